/*
 * Keeps the gun part of the menu in step with the stored values: "SPG" and "SSG" select a primary
 * and a secondary gun, each gun has its own level key, and "Cash" pays for upgrades. MenuManager's
 * store code writes the selection and then calls in through the static instance to redraw the
 * name, level, statistics, category and prices. Upgrades go through one shared payment check that
 * stores the new cash and level before the labels are redrawn. Level and price lookups read the
 * stored selection, so it has to be written before these methods are called.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Ads;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// Gun levels and upgrades, the gun in view's name, level, spec panel and category icon, the load-out
/// texts and the gun in the hero's hands.
/// </summary>
public sealed class GunsManager : Behaviour
{
    public static GunsManager? instance;

    /// <summary>Highest upgrade level of a gun.</summary>
    public const int MaxLevel = 5;
    /// <summary>Cash per level for the next upgrade: a gun at level L costs L × 1500.</summary>
    public const int PricePerLevel = 1500;

    /// <summary>
    /// Indexed by gun number, the same number that "SPG" or "SSG" stores; the name and spec arrays
    /// below use the same order.
    /// </summary>
    public Animator?[] PrimaryBtn = Array.Empty<Animator?>(), SecondaryBtn = Array.Empty<Animator?>();
    public string[] PrimaryName = Array.Empty<string>(), SecondaryName = Array.Empty<string>();
    public GameObject?[] PrimarySpec = Array.Empty<GameObject?>(), SecondarySpec = Array.Empty<GameObject?>();
    public Text? CashTxt, NameText, GunLevelText, GunLevelText2;
    /// <summary>
    /// LO_P_G_Lv shows the primary gun's level and LO_L_G_Lv the secondary's.
    /// </summary>
    public Text? LO_PrimaryName, LO_SecondaryName, LO_P_G_Lv, LO_L_G_Lv;
    public Animator? GunNamePackAnim;
    public GameObject? MaxUpgraded_Img, WeaponPanel, UpgradeEffect;
    public GameObject? RifleIcon, ShotIcon, SniperIcon, SidearmIcon;
    public Text? UpgradeTxt, UpgradeTxt_S;
    /// <summary>The gun in the menu hero's hands, one per primary gun.</summary>
    public GameObject?[] P_gun = Array.Empty<GameObject?>();
    /// <summary>Shown when an upgrade cannot be paid.</summary>
    public GameObject? NotEnoughCash;

    static readonly int IsActive = Animator.StringToHash("IsActive");
    static readonly int PlayNameAnim = Animator.StringToHash("PlayNameAnim");

    public override void Awake() => instance = this;

    public override void OnEnable()
    {
        int spg = Prefs.GetInt("SPG");
        ClearActive(PrimaryBtn);
        SetActiveFlag(PrimaryBtn, spg);
        ChangeCatagory(Category(spg));
        LO_PrimaryName?.SetContent(NameOf(PrimaryName, spg));
        LO_SecondaryName?.SetContent(NameOf(SecondaryName, Prefs.GetInt("SSG")));
        SetPlayerHand_Gun();
    }

    public override void Start()
    {
        instance = this;
        // Hidden until CheckIfMax decides, which happens when a gun comes into view or is
        // upgraded.
        MaxUpgraded_Img?.SetActive(false);
        // Levels count from 1. A level left at 0 would show as "Lv. 0" and make the next upgrade
        // cost 0 × 1500 = 0, so this runs before the levels are read below.
        for (int n = 0; n < 8; n++) if (Prefs.GetInt(Keys.GunLevel[n]) <= 0) Prefs.SetInt(Keys.GunLevel[n], 1);
        for (int n = 0; n < 4; n++) if (Prefs.GetInt(Keys.GunSecondaryLevel[n]) <= 0) Prefs.SetInt(Keys.GunSecondaryLevel[n], 1);
        int p = PrimaryLevel(), s = SecondaryLevel();
        ShowLevel(GunLevelText, p);
        ShowLevel(LO_P_G_Lv, p);
        ShowLevel(GunLevelText2, s);
        ShowLevel(LO_L_G_Lv, s);
        ShowUpgradePanel();
        if (ISM.Instance != null) ISM.Instance.HideBigBanner();
    }

    /// <summary>The category tab of a primary gun: 0 rifles (guns 0 to 2), 1 shotguns (3 and 4), 2 sniper rifles (5 to 7).</summary>
    public static int Category(int primary) => Weapons.WeaponLayout.PrimaryGun(primary).Kind switch
    {
        Weapons.GunKind.Rifle => 0,
        Weapons.GunKind.Shotgun => 1,
        _ => 2,
    };

    /// <summary>
    /// Follows "SPG", which the store rewrites while browsing, so this can be the level of a gun
    /// that is in view but not owned.
    /// </summary>
    public static int PrimaryLevel() => Prefs.GetInt(Keys.At(Keys.GunLevel, "Gun", "Level", Prefs.GetInt("SPG")));
    public static int SecondaryLevel() => Prefs.GetInt(Keys.At(Keys.GunSecondaryLevel, "GunSecondary", "Level", Prefs.GetInt("SSG")));

    /// <summary>
    /// Redraws the panel for primary gun x. The name, spec and level come from x, but CheckIfMax
    /// and ShowUpgradePanel read "SPG", so x must already be stored there, as ShowStoreTab does by
    /// calling MenuManager.setGunPrimary first. The category icon is left to the caller.
    /// </summary>
    public void setGunPrimary(int x)
    {
        CheckIfMax(0);
        ClearActive(PrimaryBtn);
        MenuManager.SetAll(PrimarySpec, false);
        MenuManager.SetAll(SecondarySpec, false);    // one gun's statistics at a time
        MenuManager.ShowAt(PrimarySpec, x);
        SetActiveFlag(PrimaryBtn, x);
        NameText?.SetContent(NameOf(PrimaryName, x));
        ShowLevel(GunLevelText, Prefs.GetInt(Keys.At(Keys.GunLevel, "Gun", "Level", x)));
        GunNamePackAnim?.SetTrigger(PlayNameAnim);
        ShowUpgradePanel();
    }

    /// <summary>
    /// The secondary counterpart, relying on "SSG" already holding x. It sets the category itself
    /// because secondary guns share a single one.
    /// </summary>
    public void setGunSecondary(int x)
    {
        ClearActive(SecondaryBtn);
        MenuManager.SetAll(SecondarySpec, false);
        MenuManager.SetAll(PrimarySpec, false);
        MenuManager.ShowAt(SecondarySpec, x);
        ChangeCatagory(SidearmCategory);
        SetActiveFlag(SecondaryBtn, x);
        NameText?.SetContent(NameOf(SecondaryName, x));
        ShowLevel(GunLevelText2, Prefs.GetInt(Keys.At(Keys.GunSecondaryLevel, "GunSecondary", "Level", x)));
        GunNamePackAnim?.SetTrigger(PlayNameAnim);
        CheckIfMax(1);
        ShowUpgradePanel();
    }

    /// <summary>The category of every secondary gun.</summary>
    public const int SidearmCategory = 3;

    /// <summary>Shows the category caption: 0 assault rifle, 1 shotgun, 2 sniper rifle, 3 sidearm.</summary>
    public void ChangeCatagory(int i)
    {
        RifleIcon?.SetActive(i == 0);
        ShotIcon?.SetActive(i == 1);
        SniperIcon?.SetActive(i == 2);
        SidearmIcon?.SetActive(i == SidearmCategory);
    }

    /// <summary>
    /// Both prices are level × 1500, so a gun at level 3 shows 4500. MenuManager also calls this
    /// after a gun purchase to refresh the cash.
    /// </summary>
    public void ShowUpgradePanel()
    {
        UpgradeTxt?.SetContent(PrimaryLevel() * PricePerLevel);
        UpgradeTxt_S?.SetContent(SecondaryLevel() * PricePerLevel);
        CashTxt?.SetContent(Prefs.GetInt("Cash"));
    }

    /// <summary>Upgrades the equipped primary gun one level for cash.</summary>
    public void UpgradeGun()
    {
        string key = Keys.At(Keys.GunLevel, "Gun", "Level", Prefs.GetInt("SPG"));
        if (Upgrade(key, MenuManager.OwnsPrimary(Prefs.GetInt("SPG"))))
        {
            int level = Prefs.GetInt(key);
            ShowLevel(GunLevelText, level);
            ShowLevel(LO_P_G_Lv, level);
            CheckIfMax(0);
            StartRoutine(PlayUpgradeEffect());
        }
        // Runs after a refusal too; the level is read again, so going from level 2 to 3 moves the
        // price from 3000 to 4500.
        UpgradeTxt?.SetContent(Prefs.GetInt(key) * PricePerLevel);
    }

    /// <summary>Upgrades the equipped secondary gun one level for cash.</summary>
    public void UpgradeSecondaryGun()
    {
        string key = Keys.At(Keys.GunSecondaryLevel, "GunSecondary", "Level", Prefs.GetInt("SSG"));
        if (Upgrade(key, MenuManager.OwnsSecondary(Prefs.GetInt("SSG"))))
        {
            int level = Prefs.GetInt(key);
            ShowLevel(GunLevelText2, level);
            ShowLevel(LO_L_G_Lv, level);
            CheckIfMax(1);
            StartRoutine(PlayUpgradeEffect());
        }
        UpgradeTxt_S?.SetContent(Prefs.GetInt(key) * PricePerLevel);
    }

    /// <summary>
    /// Returns true only when the upgrade was paid and stored; a refusal changes no stored value.
    /// With level 2 and 4000 cash the price is 3000, leaving 1000 and level 3. Cash equal to the
    /// price is enough.
    /// </summary>
    bool Upgrade(string levelKey, bool owned)
    {
        int level = Prefs.GetInt(levelKey);
        if (!owned || level > 4) return false;   // a gun not bought is not upgraded; level 5 is the last
        int price = level * PricePerLevel;
        int cash = Prefs.GetInt("Cash");
        if (cash < price)
        {
            NotEnoughCash?.SetActive(true);
            return false;
        }
        Prefs.SetInt("Cash", cash - price);
        CashTxt?.SetContent(cash - price);
        // The menu has its own cash label, which would otherwise keep the old sum.
        MenuManager.instance?.TotalCash?.SetContent(cash - price);
        Prefs.SetInt(levelKey, level + 1);
        return true;
    }

    /// <summary>
    /// Both kinds share one image, so i must name the kind in view: 0 for primary, any other value
    /// for secondary.
    /// </summary>
    public void CheckIfMax(int i)
    {
        int level = i == 0 ? PrimaryLevel() : SecondaryLevel();
        MaxUpgraded_Img?.SetActive(level == MaxLevel);
    }

    /// <summary>
    /// MenuManager.EquipGun calls this last, once unowned selections have been put back, so the
    /// load-out shows only the final choice.
    /// </summary>
    public void GunEquip()
    {
        LO_PrimaryName?.SetContent(NameOf(PrimaryName, Prefs.GetInt("SPG")));
        LO_SecondaryName?.SetContent(NameOf(SecondaryName, Prefs.GetInt("SSG")));
        ShowLevel(LO_P_G_Lv, PrimaryLevel());
        ShowLevel(LO_L_G_Lv, SecondaryLevel());
        SetPlayerHand_Gun();
    }

    public void SetPlayerHand_Gun()
    {
        MenuManager.SetAll(P_gun, false);
        MenuManager.ShowAt(P_gun, Prefs.GetInt("SPG"));
    }

    /// <summary>
    /// The weapon panel stays hidden for the 3.5 seconds of the effect and returns only through the
    /// last line.
    /// </summary>
    public IEnumerator<Wait> PlayUpgradeEffect()
    {
        WeaponPanel?.SetActive(false);
        UpgradeEffect?.SetActive(true);
        yield return Wait.Seconds(3.5f);
        UpgradeEffect?.SetActive(false);
        WeaponPanel?.SetActive(true);
    }

    static void ShowLevel(Text? text, int level)
    {
        if (text == null) return;
        // "Lv. " takes 4 characters and an int at most 11, so 16 are enough.
        var t = new TextComposer(stackalloc char[16]);
        t.Append("Lv. ");
        t.Append(level);
        text.SetContent(t.Written);
    }

    /// <summary>
    /// An index outside the array gives empty text instead of an exception.
    /// </summary>
    static string NameOf(string[] names, int i) => i >= 0 && i < names.Length ? names[i] : "";

    static void ClearActive(Animator?[] buttons)
    {
        foreach (var b in buttons) if (b != null && b.GetBool(IsActive)) b.SetBool(IsActive, false);
    }

    /// <summary>
    /// An index outside the array or an empty slot is ignored. Call ClearActive first, since this
    /// does not reset the other buttons.
    /// </summary>
    static void SetActiveFlag(Animator?[] buttons, int i)
    {
        if (i >= 0 && i < buttons.Length) buttons[i]?.SetBool(IsActive, true);
    }
}
