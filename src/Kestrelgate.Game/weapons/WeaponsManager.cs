using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Weapons;

/// <summary>
/// The player's loadout in a level: which weapon object is held (index into <see cref="Weapons"/>,
/// laid out by <see cref="WeaponLayout"/>: 0 knife, 1 grenade hand, 2 the sidearm, 3 to 7 the rifles
/// and shotguns, 8 the heavy gun of chapter 1's fifth stage, 9 sniper rifle, 10 rocket launcher), the
/// primary and secondary gun brought from the menu, switching between them, the HUD weapon buttons'
/// tints, and the two quick actions that borrow the hands: knife attack and grenade throw.
/// </summary>
public partial class WeaponsManager : Behaviour
{
    public static WeaponsManager? instance;
    /// <summary>Index of the held weapon.</summary>
    public static int CheckWeapon;
    /// <summary>Index of the primary gun.</summary>
    public static int primaryGun;
    /// <summary>Index of the secondary gun.</summary>
    public static int SecondaryGun;

    /// <summary>Weapon indices with a fixed meaning.</summary>
    public const int Knife = WeaponLayout.Knife, GrenadeHand = WeaponLayout.GrenadeHand, Sidearm = WeaponLayout.Sidearm,
        ForcedStageGun = WeaponLayout.ForcedStageGun, SniperRifle = WeaponLayout.SniperRifle, RocketLauncher = WeaponLayout.RocketLauncher;

    /// <summary>Weapon objects by index.</summary>
    public GameObject?[] Weapons = Array.Empty<GameObject?>();
    /// <summary>The layout's gun behind each weapon object (its store name and figures), by index.</summary>
    public LayoutGun?[] Layout = Array.Empty<LayoutGun?>();
    /// <summary>HUD icons of the guns, by weapon index.</summary>
    public GameObject?[] PrimaryIcons = Array.Empty<GameObject?>(), SecondaryIcons = Array.Empty<GameObject?>();
    /// <summary>The two HUD weapon button images.</summary>
    public Image? PrimaryBtn, SecondaryBtn;
    /// <summary>The index held before the current switch.</summary>
    public int lastSelected_Gun;
    /// <summary>A knife attack or grenade throw is running.</summary>
    public bool suddenAttack;

    /// <summary>Tint of the button of the held kind, and of the other one.</summary>
    public static readonly Color Selected = new(255, 225, 110, 255), Unselected = new(255, 255, 255, 255);

    static readonly int ShootId = Animator.StringToHash("shoot");

    public override void Awake() => instance = this;

    public override void Start()
    {
        instance = this;
        // Chapter 1's fifth stage hands out its heavy gun; a match is no story stage, whatever stage the menu last selected.
        if (!MenuManager.isTDM && StageManager.CheckChapter == 1 && MenuManager.CheckStage == 5) { primaryGun = ForcedStageGun; CheckWeapon = ForcedStageGun; }
        else { primaryGun = MenuManager.CheckPrimaryWeapon; CheckWeapon = MenuManager.CheckPrimaryWeapon; }
        EquipGun();
        SetActive(At(PrimaryIcons, primaryGun), true);
        lastSelected_Gun = CheckWeapon;
        SecondaryGun = MenuManager.CheckSecondaryWeapon;
        SetActive(At(SecondaryIcons, SecondaryGun), true);
        Tint(primary: true);
    }

    public override void Update()
    {
        // 1 takes up the equipped primary gun, 2 the equipped sidearm, G throws a grenade, V (or F) is the
        // knife attack; the other number keys do nothing.
        if (Input.GetKeyDown(Key.Alpha1)) TakeUp(primaryGun);
        else if (Input.GetKeyDown(Key.Alpha2)) TakeUp(SecondaryGun);
        else if (Input.GetKeyDown(Key.G)) CallThroughGrenade();
        else if (Input.GetKeyDown(Key.V)) CallKnifeAttack();
    }

    /// <summary>The layout's gun at weapon index <paramref name="index"/>, if the rig has one there.</summary>
    public LayoutGun? GunAt(int index) => index >= 0 && index < Layout.Length ? Layout[index] : null;

    /// <summary>The gun in the player's hands.</summary>
    public LayoutGun? HeldGun => GunAt(CheckWeapon);

    /// <summary>Switches to the weapon of <see cref="CheckWeapon"/>.</summary>
    public void EquipGun() => equip.Start();

    /// <summary>Takes up the equipped gun of index <paramref name="index"/> from whatever is held (the number keys).</summary>
    void TakeUp(int index)
    {
        if (index == CheckWeapon || suddenAttack || At(Weapons, index) == null) return;
        CheckWeapon = index;
        EquipGun();
    }

    /// <summary>Takes up the primary gun; only while the secondary gun (index 2) is held.</summary>
    public void EquipPrimary()
    {
        if (CheckWeapon != 2) return;
        CheckWeapon = primaryGun;
        EquipGun();
    }

    /// <summary>Takes up the secondary gun; only while a primary gun (above 2) is held.</summary>
    public void EquipSecondary()
    {
        if (CheckWeapon <= 2) return;
        CheckWeapon = SecondaryGun;
        EquipGun();
    }

    /// <summary>The switch: leaves the old gun's zoom, shows the icon and tints, swaps the objects, and allows firing 0.3 s later.</summary>
    Wait hideAllWeapons(int step)
    {
        if (step > 0)
        {
            WeaponBehaviour.canShot = true;
            WeaponBehaviour.instance?.showCrossHair();
            lastSelected_Gun = CheckWeapon;
            return Wait.Done;
        }
        var last = At(Weapons, lastSelected_Gun);
        if (last != null && last.GetComponent<Gun_Zooming>() != null) Gun_Zooming.instance?.Change_Gun_Zoom();
        if (CheckWeapon > 2)
        {
            foreach (var icon in PrimaryIcons) SetActive(icon, false);
            SetActive(At(PrimaryIcons, CheckWeapon), true);
        }
        Tint(CheckWeapon > 2);
        WeaponBehaviour.canShot = false;
        ShowOnly(CheckWeapon);
        return Wait.Seconds(0.3f);
    }

    /// <summary>The knife attack, unless a quick action runs.</summary>
    public void CallKnifeAttack()
    {
        if (suddenAttack) return;
        suddenAttack = true;
        knifeAttack.Start();
    }

    /// <summary>The grenade throw, unless a quick action runs or no grenade is owned.</summary>
    public void CallThroughGrenade()
    {
        if (suddenAttack || Prefs.GetInt("Grenade") <= 0) return;
        suddenAttack = true;
        grenadeThrow.Start();
    }

    /// <summary>Sets the held index, then throws a grenade (the on-screen grenade button).</summary>
    public void SelectGun(int i)
    {
        CheckWeapon = i;
        CallThroughGrenade();
    }

    // The switch, the knife attack and the grenade throw are kept sequences, started again at each use.
    readonly Routine equip, knifeAttack, grenadeThrow;
    int quickRemembered;     // the gun a knife attack or throw goes back to

    public WeaponsManager()
    {
        equip = MakeRoutine(hideAllWeapons);
        knifeAttack = MakeRoutine(KnifeAttackSteps);
        grenadeThrow = MakeRoutine(GrenadeSteps);
    }

    Wait KnifeAttackSteps(int step)
    {
        switch (step)
        {
            case 0:
                quickRemembered = quickActionFrom = CheckWeapon;
                try
                {
                    CheckWeapon = 0;
                    WeaponBehaviour.canShot = false;
                    ShowOnly(0);
                    WeaponBehaviour.canShot = true;
                    AnimatorOf(0)?.SetTrigger(ShootId);
                }
                catch (Exception e) { Log.Warn("knife attack: " + e.Message); }
                return Wait.Seconds(0.3f);
            case 1:
                KnifeAttack.instance?.Shoot();
                return Wait.Seconds(0.3f);
            default:
                try
                {
                    SetActive(At(Weapons, CheckWeapon), false);
                    CheckWeapon = quickRemembered;
                    SetActive(At(Weapons, CheckWeapon), true);
                }
                catch (Exception e) { Log.Warn("knife attack: " + e.Message); }
                suddenAttack = false;
                quickActionFrom = -1;
                return Wait.Done;
        }
    }

    Wait GrenadeSteps(int step)
    {
        if (step == 0)
        {
            quickRemembered = quickActionFrom = CheckWeapon;
            CheckWeapon = 1;
            WeaponBehaviour.canShot = false;
            ShowOnly(1);
            WeaponBehaviour.canShot = true;
            AnimatorOf(1)?.SetTrigger(ShootId);
            GrenadeThrow.instance?.ThrowGrenade();
            return Wait.Seconds(0.9f);
        }
        SetActive(At(Weapons, CheckWeapon), false);
        CheckWeapon = quickRemembered;
        SetActive(At(Weapons, CheckWeapon), true);
        suddenAttack = false;
        quickActionFrom = -1;
        return Wait.Done;
    }

    // A throw or knife attack cut short (a cut scene puts the weapons away mid-throw ends its sequence)
    // must not leave the player on the grenade hand or the knife, with no gun button that works.
    int quickActionFrom = -1;
    bool takeUpAgain;

    public override void OnDisable()
    {
        if (!suddenAttack) return;
        suddenAttack = false;
        if (quickActionFrom >= 0) { CheckWeapon = quickActionFrom; takeUpAgain = true; }
        quickActionFrom = -1;
    }

    public override void OnEnable()
    {
        if (!takeUpAgain) return;
        takeUpAgain = false;
        EquipGun();
    }

    void ShowOnly(int index)
    {
        foreach (var w in Weapons) SetActive(w, false);
        SetActive(At(Weapons, index), true);
    }

    void Tint(bool primary)
    {
        if (PrimaryBtn != null) PrimaryBtn.Color = primary ? Selected : Unselected;
        if (SecondaryBtn != null) SecondaryBtn.Color = primary ? Unselected : Selected;
    }

    Animator? AnimatorOf(int index)
    {
        var w = At(Weapons, index);
        if (w == null) return null;
        var wb = w.GetComponent<WeaponBehaviour>();
        return wb != null && wb.myAnimator != null ? wb.myAnimator : w.GetComponent<Animator>();
    }

    static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}

/// <summary>Hands the primary gun back when the player leaves a scripted position (the rocket launcher's).</summary>
public class ChangeWeapon : Behaviour
{
    public Animator? fpsCamAnimator;
    public GameObject? JoyStick;
    static readonly int MainFadeOut = Animator.StringToHash("MainFadeOut");

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player)) return;
        fpsCamAnimator?.Play(MainFadeOut);
        PlayerMovement.LimitMouseLook = 0;
        if (JoyStick != null) JoyStick.SetActive(true);
        WeaponsManager.CheckWeapon = MenuManager.CheckPrimaryWeapon;
        WeaponsManager.instance?.EquipGun();
        GameObject.SetActive(false);
    }
}

/// <summary>A gun lying in the level: walking into it replaces the primary (taken at once) or the secondary gun.</summary>
public class GunPickUp : Behaviour
{
    public int GunIndex;
    /// <summary>Give the gun chosen in the menu instead of <see cref="GunIndex"/>.</summary>
    public bool isSelectedGun;
    /// <summary>Replaces the secondary gun (the held weapon stays).</summary>
    public bool isSecondry;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player)) return;
        if (isSecondry) WeaponsManager.SecondaryGun = isSelectedGun ? MenuManager.CheckSecondaryWeapon : GunIndex;
        else
        {
            int gun = isSelectedGun ? MenuManager.CheckPrimaryWeapon : GunIndex;
            WeaponsManager.primaryGun = gun;
            WeaponsManager.CheckWeapon = gun;
        }
        WeaponsManager.instance?.EquipGun();
        Destroy(GameObject);
    }
}
