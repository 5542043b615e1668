using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// The main menu's manager. Holds the cross-scene selection (chapter, stage, guns, deathmatch flag),
/// applies the profile rules of every menu start, and launches levels and matches.
/// </summary>
public partial class MenuManager : Behaviour
{
    public static MenuManager? instance;

    /// <summary>Selected stage within the selected chapter, 1-based.</summary>
    public static int CheckStage = 1;
    /// <summary>Selected primary gun: menu index in the menu, in-game weapon index (+3) from a launch on.</summary>
    public static int CheckPrimaryWeapon;
    /// <summary>Selected secondary gun: menu index in the menu, in-game weapon index (+2) from a launch on.</summary>
    public static int CheckSecondaryWeapon;
    /// <summary>A team deathmatch is being played.</summary>
    public static bool isTDM;
    public static bool FirstTimePlayer;
    /// <summary>The once-per-run energy grant has been made.</summary>
    public static bool isSecondTime;

    // Launch sequences.
    public GameObject? BlockLayer, LoadingPanel, TDM_Loading, HardWarningPanel, RefillPanel, UsedEnergyMid;
    /// <summary>The five energy cell icons of the two menu views; each icon animates when enabled.</summary>
    public GameObject[] EnergyCell = Array.Empty<GameObject>(), EnergyCell2 = Array.Empty<GameObject>();

    /// <summary>Runs the first-run initialisation's control layout step (the layout editor sets it).</summary>
    public static Action<MenuManager>? ControlLayoutInitialisation;
    /// <summary>Shown by the first-run initialisation.</summary>
    public GameObject? Tut1;
    /// <summary>Texts with the stored "Gold" and "Cash".</summary>
    public Text? TotalGold, TotalCash;

    bool launching;

    public override void Awake() => instance = this;

    public override void Start()
    {
        ApplyProfileRules();
        RefreshWallet();
    }

    /// <summary>Shows the stored currencies and hides the icons of used energy cells.</summary>
    public void RefreshWallet()
    {
        if (TotalGold != null) TotalGold.Content = Prefs.GetInt("Gold").ToString(CultureInfo.InvariantCulture);
        if (TotalCash != null) TotalCash.Content = Prefs.GetInt("Cash").ToString(CultureInfo.InvariantCulture);
        int used = Math.Clamp(Prefs.GetInt("EnergyCellCounter"), 0, 5);
        for (int i = 0; i < EnergyCell.Length; i++) if (EnergyCell[i] != null) EnergyCell[i].SetActive(i >= used);
    }

    /// <summary>The profile and cross-scene rules of every menu start, in their order.</summary>
    public void ApplyProfileRules()
    {
        isTDM = false;
        TDMLoading.PlayerLoaded = 0;

        int sound = Prefs.GetInt("Sound");
        if (sound == 0) AudioListener.Volume = 1f;
        else if (sound == 1) AudioListener.Volume = 0f;

        if (Prefs.GetFloat("FirstTime") < 1f) FirstRunInitialisation();

        if (Prefs.GetInt("MediKit") < 0) Prefs.SetInt("MediKit", 0);

        if (Prefs.GetInt("Ch1L1") == 1 && Prefs.GetInt("First_Update") != 1)
        {
            Prefs.SetInt("CSHaveCard", Prefs.GetInt("CSHaveCard") + 5);
            if (Prefs.GetInt("Cash") <= 999) Prefs.SetInt("Cash", Prefs.GetInt("Cash") + 1075);
        }

        CheckPrimaryWeapon = Prefs.GetInt("SPG");
        CheckSecondaryWeapon = Prefs.GetInt("SSG");
    }

    void FirstRunInitialisation()
    {
        ControlLayoutInitialisation?.Invoke(this);
        Prefs.SetInt("CH1", 1);
        Prefs.SetFloat("SensVal", 1.7f);
        Prefs.SetInt("Grenade", 5);
        Prefs.SetInt("MediKit", 2);
        Prefs.SetInt("Pills", 3);
        Prefs.SetInt("SPG", CheckPrimaryWeapon);
        Prefs.SetInt("SSG", CheckSecondaryWeapon);
        Prefs.SetFloat("FirstTime", 1f);
        Prefs.SetInt("EnergyCellCounter", 0);
        QualitySettings.SetQualityLevel(1, true);
        QualitySettings.ResolutionScale = 0.7f;
        Prefs.SetInt("Quality", 2);
        Tut1?.SetActive(true);
    }

    /// <summary>Deletes every key and reloads the menu, whose start initialises a fresh profile.</summary>
    public void ResetGame()
    {
        Prefs.DeleteAll();
        Scenes.Reload();
    }

    /// <summary>Deletes every key and nothing else.</summary>
    public void DeleteAllPref() => Prefs.DeleteAll();

    // ---- launches -------------------------------------------------------------------------------

    /// <summary>The play action for a chapter level: combat-level gate, energy gate, then the launch.</summary>
    public void LoadGame() => Launch(checkCombatLevel: true);

    /// <summary>The same without the combat-level gate.</summary>
    public void Load_Game() => Launch(checkCombatLevel: false);

    void Launch(bool checkCombatLevel)
    {
        if (launching) return;   // a second tap while a launch runs must not shift the guns twice
        if (checkCombatLevel && Prefs.GetInt("Com_Lv") < CombatLevel_Manager.RequiredCom_Lv)
        {
            HardWarningPanel?.SetActive(true);
            return;
        }
        if (Prefs.GetInt("EnergyCellCounter") > 4)
        {
            RefillPanel?.SetActive(true);
            UsedEnergyMid?.SetActive(true);
            return;
        }
        launching = true;
        CheckPrimaryWeapon += 3;
        CheckSecondaryWeapon += 2;
        int n = Prefs.GetInt("EnergyCellCounter");
        if (n >= 0 && n < EnergyCell.Length) EnableAnimation(EnergyCell[n]);
        StartRoutine(LevelLoading());
    }

    IEnumerator<Wait> LevelLoading()
    {
        BlockLayer?.SetActive(true);
        yield return Wait.Seconds(1.5f);
        LoadingPanel?.SetActive(true);
        try
        {
            int n = Prefs.GetInt("EnergyCellCounter");
            EnergyCell[n].SetActive(false);
            EnergyCell2[n].SetActive(false);
            Prefs.SetInt("EnergyCellCounter", n + 1);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException)
        {
            // An icon array shorter than the counter does not stop the launch.
        }
        yield return Wait.Seconds(1f);
        yield return Wait.Seconds(2f);
        Scenes.LoadAsync(StageManager.CheckChapter + 1);
        ShowInterStitial();
        if (App.InternetReachable)
            Analytics.LogEvent("CH_No_" + StageManager.CheckChapter.ToString(CultureInfo.InvariantCulture) + "Start_Lv_" + CheckStage.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The deathmatch launch, called by the lobby once its players have joined. No gate applies.</summary>
    public void LoadTDM()
    {
        if (launching) return;
        launching = true;
        StartRoutine(DeathmatchLoading());
        if (App.InternetReachable) Analytics.LogEvent("TDM_Load");
    }

    IEnumerator<Wait> DeathmatchLoading()
    {
        CheckPrimaryWeapon += 3;
        CheckSecondaryWeapon += 2;
        BlockLayer?.SetActive(true);
        try
        {
            int n = Prefs.GetInt("EnergyCellCounter");
            EnableAnimation(EnergyCell[n]);
            Prefs.SetInt("EnergyCellCounter", n + 1);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException)
        {
            // With every cell used the icon is missing and the counter stays as it was.
        }
        yield return Wait.Seconds(1f);
        TDM_Loading?.SetActive(true);
        yield return Wait.Seconds(1.6f);
        yield return Wait.Seconds(2f);
        Scenes.LoadAsync(SceneTable.Deathmatch);
        ShowInterStitial();
    }

    /// <summary>Shows an interstitial through the ad layer when the internet is reachable.</summary>
    public void ShowInterStitial()
    {
        if (App.InternetReachable) AdLayer.Current?.ShowInterstitial();
    }

    /// <summary>Plays an energy icon's animation: the icon's animation runs when its object is enabled.</summary>
    static void EnableAnimation(GameObject icon)
    {
        if (icon == null) throw new NullReferenceException("energy cell icon is absent");
        if (icon.ActiveSelf) icon.SetActive(false);
        icon.SetActive(true);
    }
}
