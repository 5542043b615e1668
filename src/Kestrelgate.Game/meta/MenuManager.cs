using System.Globalization;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// The main menu's manager. Holds the cross-scene selection (chapter, stage, guns, deathmatch flag),
/// runs the menu start, the panel changes, the item shop, and launches levels and matches.
/// The gun store, ranks, energy and video rewards are in the other parts of this class.
/// </summary>
public partial class MenuManager : Behaviour
{
    public static MenuManager? instance;

    /// <summary>Selected stage within the selected chapter, 1-based.</summary>
    public static int CheckStage = 1;
    /// <summary>Selected primary gun: menu index in the menu, in-game weapon index (the weapon layout's) from a launch on.</summary>
    public static int CheckPrimaryWeapon;
    /// <summary>Selected secondary gun: menu index in the menu, in-game weapon index (the sidearm, 2) from a launch on.</summary>
    public static int CheckSecondaryWeapon;
    /// <summary>The two guns above hold weapon indices (a launch has handed them over); the menu start puts menu indices back.</summary>
    public static bool gunsAsWeaponIndices;
    /// <summary>A team deathmatch is being played.</summary>
    public static bool isTDM;
    /// <summary>Set by the first menu start of the run for a returning player; later starts may offer the bonus.</summary>
    public static bool FirstTimePlayer;
    /// <summary>The once-per-run energy grant has been made.</summary>
    public static bool isSecondTime;

    // Launch sequences.
    public GameObject? BlockLayer, LoadingPanel, TDM_Loading, HardWarningPanel, RefillPanel, UsedEnergyMid;
    /// <summary>The five energy cell icons of the two menu views; each icon animates when enabled.</summary>
    public GameObject[] EnergyCell = Array.Empty<GameObject>(), EnergyCell2 = Array.Empty<GameObject>();

    /// <summary>Runs the first-run initialisation's control layout step (the layout editor sets it).</summary>
    public static Action<MenuManager>? ControlLayoutInitialisation;

    // Panels and the menu's views.
    public GameObject? MainPanel, ChapterPanel, ExitPanel, Hero_Main;
    public Text? LO_StageNo;
    /// <summary>The menu camera's animation: "isMenu" on the main panel, "isLoadOut" in the load-out view.</summary>
    public Animator? ManCameraAnim;
    /// <summary>The chapter cover's animation ("Selected").</summary>
    public Animator? ChpaterOne;
    /// <summary>Texts with the stored "Gold" and "Cash".</summary>
    public Text? TotalGold, TotalCash;
    /// <summary>Grenades and med kits carried.</summary>
    public Text? NOFGrenades, NOFMediPacks;
    /// <summary>Progress of the free grenade and med-kit offers ("n/1").</summary>
    public Text? NumOfGrenade, NumOfMedi;
    public GameObject? NotEnoughGold;
    /// <summary>Shown when a cash price cannot be paid.</summary>
    public GameObject? NotEnoughCash;
    /// <summary>First and second tutorial hints.</summary>
    public GameObject? Tut1, Tut2;
    /// <summary>A lock over stage 2 and a highlight on stage 1 of chapter 1, for a new player.</summary>
    public GameObject? Stage2Lock, Stage1Yellow;
    /// <summary>Two arrangements of the right-hand menu buttons.</summary>
    public GameObject? RightPck_1, RightPck_2;
    /// <summary>The bonus gold offer.</summary>
    public GameObject? BounusPanel;

    // Item shop.
    public GameObject? Grenade_Medi_Panel, GrenadeSection, MediSection;

    /// <summary>Popups closed by Escape before anything else, topmost last.</summary>
    public GameObject?[] EscapeClosable = Array.Empty<GameObject?>();

    bool launching;

    static readonly int ZoomOut = Animator.StringToHash("zoomout");
    static readonly int IsMenu = Animator.StringToHash("isMenu");
    static readonly int IsLoadOut = Animator.StringToHash("isLoadOut");
    static readonly int Selected = Animator.StringToHash("Selected");

    public override void Awake() => instance = this;

    public override void Start()
    {
        instance = this;
        isTDM = false;
        TDMLoading.PlayerLoaded = 0;

        int sound = Prefs.GetInt("Sound");
        if (sound == 0) AudioListener.Volume = 1f;
        else if (sound == 1) AudioListener.Volume = 0f;

        // A desktop window never dims the screen by itself: nothing to keep awake here.
        ShowFreeItemProgress();

        if (Prefs.GetFloat("FirstTime") < 1f) FirstRunInitialisation();
        if (Prefs.GetInt("MediKit") < 0) Prefs.SetInt("MediKit", 0);

        int ch1l1 = Prefs.GetInt("Ch1L1");
        if (ch1l1 == 0)
        {
            Stage2Lock?.SetActive(true);
            Stage1Yellow?.SetActive(true);
        }
        else if (ch1l1 == 1 && Prefs.GetInt("First_Update") != 1)
        {
            StoredNumbers.Add("CSHaveCard", 5);
            if (Prefs.GetInt("Cash") <= 999) StoredNumbers.Add("Cash", 1075);
            Tut2?.SetActive(true);
            RightPck_1?.SetActive(false);
            RightPck_2?.SetActive(false);
            if (Prefs.GetInt("StoryMultiButtonPos") != 0) RightPck_2?.SetActive(true);
            else RightPck_1?.SetActive(true);
            Stage1Yellow?.SetActive(false);
        }
        else
        {
            Stage1Yellow?.SetActive(false);
            if (!FirstTimePlayer) FirstTimePlayer = true;
            else if (Rand.Range(0, 4) == 3) BounusPanel?.SetActive(true);
        }

        CheckPrimaryWeapon = Prefs.GetInt("SPG");
        CheckSecondaryWeapon = Prefs.GetInt("SSG");
        gunsAsWeaponIndices = false;
        countRank();
        ShowWallet();

        SetAll(Primary_Guns, false);
        SetAll(Primary_Guns_Mesh, false);
        SetAll(Secondary_Guns, false);
        SetAll(Secondary_Guns_Mesh, false);
        for (int n = 1; n <= PrimaryLock.Length; n++)
            if (Prefs.GetInt(Keys.At(Keys.PG, "PG", "", n)) == 1) PrimaryLock[n - 1]?.SetActive(false);
        ShowAt(Secondary_Guns, Prefs.GetInt("SSG"));
        ShowAt(Primary_Guns, Prefs.GetInt("SPG"));

        UpdateGrenadAndMedi();
        RefillEnergyFunc();
    }

    /// <summary>
    /// Fills what a level started without the menu (from the command line, a tool or a test) would
    /// otherwise miss in a profile the menu has never seen: the first-run look sensitivity and kit
    /// counts, and the starting combat level the menu repairs a missing one to. Stored values stay.
    /// Without it a fresh profile started straight in a stage could not look around (sensitivity 0)
    /// and met soldiers raised for a 500-level deficit.
    /// </summary>
    public static void FillFirstRunGaps()
    {
        if (!Prefs.HasKey("SensVal")) Prefs.SetFloat("SensVal", 1.7f);
        if (!Prefs.HasKey("MediKit")) Prefs.SetInt("MediKit", 2);
        if (!Prefs.HasKey("Pills")) Prefs.SetInt("Pills", 3);
        if (!Prefs.HasKey("Grenade")) Prefs.SetInt("Grenade", 5);
        if (Prefs.GetInt("Com_Lv") < 100) Prefs.SetInt("Com_Lv", 500);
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

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>
    /// Escape and the device's back button: closes the topmost open popup, else steps back from the
    /// store, the stage list or the chapter panel, else toggles the exit panel.
    /// </summary>
    public void Back()
    {
        if (launching) return;
        for (int i = EscapeClosable.Length - 1; i >= 0; i--)
        {
            var p = EscapeClosable[i];
            // A popup on a panel that is not showing (a hint on the main panel behind the store) cannot be seen: it does not take the key.
            if (p == null || !p.ActiveInHierarchy) continue;
            if (Spinning_Wheel_Manager.isSpinning && p.GetComponent<Spinning_Wheel_Manager>() != null) return;   // the wheel stays until it stops
            if (p == RankPack && RankPackTrigger) ShowRank();   // keeps the rank list's toggle in step
            else p.SetActive(false);
            return;
        }
        var stages = StageManager.instance != null ? StageManager.instance.StagesPanel : null;
        var cards = StageManager.instance != null ? StageManager.instance.CardsPanel : null;
        if (gunsStorePanel != null && gunsStorePanel.ActiveSelf) { BackFromGunStore(); return; }
        if (stages != null && stages.ActiveSelf) { stages.SetActive(false); Hero_Main?.SetActive(false); BackFromStages(); return; }
        if (cards != null && cards.ActiveSelf) { cards.SetActive(false); MainPanel?.SetActive(true); return; }
        if (ChapterPanel != null && ChapterPanel.ActiveSelf) { backFromChapterPanel(); return; }
        ShowExitPanel();
    }

    /// <summary>Shows the stored currencies.</summary>
    public void ShowWallet()
    {
        TotalGold?.SetContent(Prefs.GetInt("Gold"));
        TotalCash?.SetContent(Prefs.GetInt("Cash"));
    }

    void ShowFreeItemProgress()
    {
        SetProgress(NumOfGrenade, Prefs.GetInt("FreeGrenade"));
        SetProgress(NumOfMedi, Prefs.GetInt("FreeMedi"));
    }

    static void SetProgress(Text? text, int count)
    {
        if (text == null) return;
        var t = new TextComposer(stackalloc char[16]);
        t.Append(count);
        t.Append("/1");
        text.SetContent(t.Written);
    }

    // ---- panels ---------------------------------------------------------------------------------

    /// <summary>Lets the hiding panel zoom out, then swaps it for the showing one.</summary>
    public IEnumerator<Wait> ChangePanel(GameObject? hidingPanel, GameObject? ShowingPanel)
    {
        if (hidingPanel != null)
        {
            var anim = hidingPanel.GetComponent<Animator>();
            if (anim != null && hidingPanel.ActiveInHierarchy) anim.SetTrigger(ZoomOut);
        }
        yield return Wait.Seconds(0.18f);
        hidingPanel?.SetActive(false);
        ShowingPanel?.SetActive(true);
    }

    public void GoToChapterPanel()
    {
        StartRoutine(ChangePanel(MainPanel, ChapterPanel));
        ManCameraAnim?.SetBool(IsMenu, false);
        StartRoutine(ChapCoverAnim());
    }

    public void backFromChapterPanel()
    {
        StartRoutine(ChangePanel(ChapterPanel, MainPanel));
        ManCameraAnim?.SetBool(IsMenu, true);
    }

    public void BackFromStages()
    {
        ChapterPanel?.SetActive(true);
        StartRoutine(ChapCoverAnim());
    }

    public IEnumerator<Wait> ChapCoverAnim()
    {
        yield return Wait.Seconds(0.2f);
        ChpaterOne?.SetBool(Selected, true);
    }

    /// <summary>Selects a stage of the selected chapter: the mission card shows it and its combat level requirement.</summary>
    public void SelectStage(int stageNo)
    {
        CheckStage = stageNo;
        Hero_Main?.SetActive(true);
        LO_StageNo?.SetContent(stageNo, "0", "LEVEL 0");
        CombatLevel_Manager.instance?.UpdateRequirded_Lv();
    }

    public void ShowExitPanel()
    {
        if (ExitPanel != null) ExitPanel.SetActive(!ExitPanel.ActiveSelf);
    }

    public void ExitGame() => App.Quit();

    /// <summary>Deletes every key and reloads the menu, whose start initialises a fresh profile.</summary>
    public void ResetGame()
    {
        Prefs.DeleteAll();
        // The wiped profile owns only the first guns: the selection held for the run goes with it,
        // else the first-run values would store the last equipped gun as the new player's.
        CheckPrimaryWeapon = 0;
        CheckSecondaryWeapon = 0;
        gunsAsWeaponIndices = false;
        StageManager.CheckChapter = 1;
        CheckStage = 1;
        Scenes.Reload();
    }

    /// <summary>Deletes every key and nothing else.</summary>
    public void DeleteAllPref() => Prefs.DeleteAll();

    public void CustomLink(string link) => App.OpenUrl(link);

    public void OpenCard_Scene() => Scenes.LoadAsync(3);

    // ---- item shop ------------------------------------------------------------------------------

    public void Open_Grenade_Medi_Panel(int i)
    {
        Grenade_Medi_Panel?.SetActive(true);
        GrenadeSection?.SetActive(i == 0);
        MediSection?.SetActive(i != 0);
    }

    public void BuyGrenade(int i) => BuyItem(i, "Grenade");
    public void BuyMediKit(int i) => BuyItem(i, "MediKit");

    void BuyItem(int price, string key)
    {
        int amount = ItemsForPrice(price);
        if (amount == 0) return;   // only the four pack prices are sold
        if (Prefs.GetInt("Gold") < price)
        {
            NotEnoughGold?.SetActive(true);
            return;
        }
        StoredNumbers.Add(key, amount);
        UpdateGrenadAndMedi();
        Prefs.SetInt("Gold", Prefs.GetInt("Gold") - price);
        TotalGold?.SetContent(Prefs.GetInt("Gold"));
    }

    /// <summary>Items in the pack sold for this many gold: 50 → 1, 200 → 5, 350 → 10, 1500 → 50.</summary>
    public static int ItemsForPrice(int price) => price switch { 50 => 1, 200 => 5, 350 => 10, 1500 => 50, _ => 0 };

    public void UpdateGrenadAndMedi()
    {
        NOFGrenades?.SetContent(Prefs.GetInt("Grenade"));
        NOFMediPacks?.SetContent(Prefs.GetInt("MediKit"));
    }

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
            FullEnergyMid?.SetActive(false);
            return;
        }
        launching = true;
        ShiftGunsToWeaponIndices();
        int n = Prefs.GetInt("EnergyCellCounter");
        if (n >= 0 && n < EnergyCell.Length && EnergyCell[n] != null) EnableAnimation(EnergyCell[n]);
        StartRoutine(LevelLoading());
    }

    /// <summary>Turns the selected guns' menu indices into the weapon indices they are held at (rifles and shotguns menu index + 3, snipers 9, sidearms 2).</summary>
    static void ShiftGunsToWeaponIndices()
    {
        if (gunsAsWeaponIndices) return;
        CheckPrimaryWeapon = Weapons.WeaponLayout.PrimarySlot(CheckPrimaryWeapon);
        CheckSecondaryWeapon = Weapons.WeaponLayout.SecondarySlot(CheckSecondaryWeapon);
        gunsAsWeaponIndices = true;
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
        ShiftGunsToWeaponIndices();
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
        if (!App.InternetReachable) return;
        if (ISM.Instance != null) ISM.Instance.ShowInterstitial();
        else AdLayer.Current?.ShowInterstitial();
    }

    /// <summary>Plays an energy icon's animation: the icon's animation runs when its object is enabled.</summary>
    static void EnableAnimation(GameObject icon)
    {
        if (icon == null) throw new NullReferenceException("energy cell icon is absent");
        if (icon.ActiveSelf) icon.SetActive(false);
        icon.SetActive(true);
    }

    // ---- helpers --------------------------------------------------------------------------------

    internal static void SetAll(GameObject?[] items, bool active)
    {
        foreach (var g in items) g?.SetActive(active);
    }

    internal static void ShowAt(GameObject?[] items, int index)
    {
        if (index >= 0 && index < items.Length) items[index]?.SetActive(true);
    }
}

/// <summary>Profile keys built from gun numbers, made once so that no frame builds a key.</summary>
public static class Keys
{
    public static readonly string[] PG = Make("PG", "", 8), SG = Make("SG", "", 4);
    public static readonly string[] GunLevel = Make("Gun", "Level", 8), GunSecondaryLevel = Make("GunSecondary", "Level", 4);
    public static readonly string[] Video = Make("Video", "", 8), VideoS = Make("VideoS", "", 4);

    static string[] Make(string prefix, string suffix, int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = prefix + i.ToString(CultureInfo.InvariantCulture) + suffix;
        return a;
    }

    /// <summary>The key for gun <paramref name="n"/>, built on the spot when it lies outside the table.</summary>
    public static string At(string[] table, string prefix, string suffix, int n)
        => n >= 0 && n < table.Length ? table[n] : prefix + n.ToString(CultureInfo.InvariantCulture) + suffix;
}

/// <summary>Marks a stage's mission content in a chapter scene; it has no behaviour.</summary>
public sealed class Stage_Mission_Checker : Behaviour { }
