using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;

namespace Kestrelgate.Game.Weapons;

/// <summary>The store's gun categories (the category icons and the silhouettes).</summary>
public enum GunKind { Rifle, Shotgun, Sniper, Pistol, Smg, Special }

/// <summary>The first-person models the rig builds.</summary>
public enum GunModel { Knife, GrenadeHand, Pistol, AssaultRifle, Smg, Shotgun, Minigun, ScopedRifle, Sniper, RocketLauncher }

/// <summary>How a weapon fires: hand-held, a plain automatic, seven pellets a shell, a scoped gun, the sniper scope, the launcher.</summary>
public enum FireMode { Melee, Automatic, Shotgun, Scoped, Sniper, Launcher }

/// <summary>
/// One weapon of the layout: what the store sells it as (name, prices, the statistics bars' share of
/// a full bar per upgrade level) and what the player holds (model, sound, fire mode, rate, and the
/// figures an unupgraded gun starts from). Fixed weapons (knife, grenade hand, the stage's heavy gun,
/// the launcher) are not sold and have no shares.
/// </summary>
public sealed class LayoutGun
{
    public string Name = "";
    /// <summary>The caption of the gun's HUD weapon button.</summary>
    public string Short = "";
    public GunKind Kind;
    /// <summary>The weapon index (<see cref="WeaponsManager.CheckWeapon"/>) the gun is held at.</summary>
    public int Slot;
    /// <summary>Menu number of the gun in its list, -1 for a weapon the store does not sell.</summary>
    public int StoreIndex = -1;
    public bool Secondary;
    public int Cash, Gold, Videos;
    /// <summary>Share of a full statistics bar each upgrade level adds.</summary>
    public float Damage, Clip, Accuracy, Range;
    public Color Tint = new(120, 128, 140, 255);

    public GunModel Model;
    public GunSound Sound;
    public FireMode Mode = FireMode.Automatic;
    public float FireRate = 10f, ReloadTime = 1.5f;
    /// <summary>The gun's figures before any bar: damage per trigger pull (a shotgun's whole shell), rounds, spread, ray length.</summary>
    public float BaseDamage;
    public int BaseMagazine = 1;
    public float BaseSpread, BaseRange = 100f;
    /// <summary>Magazines carried in reserve.</summary>
    public int Magazines = 6;
    public float SightHeight = 0.065f, FireVolume = 0.4f;
}

/// <summary>The figures of a held gun at an upgrade level.</summary>
public readonly record struct GunFigures(float Damage, int Magazine, float Spread, float Range, int Reserve);

/// <summary>
/// The weapon layout: every gun of the store and the fixed weapons, and where each sits in the
/// player's rig. Weapon indices: 0 knife, 1 grenade hand, 2 the sidearm (whichever secondary gun is
/// equipped), 3 to 7 the store's rifles and shotguns (menu number + 3), 8 the heavy gun a story stage
/// hands out, 9 the sniper rifle (whichever of the store's three is equipped, else the HAWKEYE),
/// 10 the rocket launcher. The store's bars and the held gun read the same rows: a full bar is worth
/// <see cref="DamagePerBar"/>, <see cref="MagazinePerBar"/>, <see cref="SpreadPerBar"/> and
/// <see cref="RangePerBar"/> on top of the gun's base figures.
/// </summary>
public static class WeaponLayout
{
    public const int Knife = 0, GrenadeHand = 1, Sidearm = 2, FirstPrimary = 3, ForcedStageGun = 8, SniperRifle = 9, RocketLauncher = 10;
    /// <summary>Weapon objects in the rig.</summary>
    public const int SlotCount = 11;
    public const int MaxLevel = 5;
    /// <summary>What a full statistics bar adds: damage per trigger pull, rounds, spread taken off, metres of range.</summary>
    public const float DamagePerBar = 100f, MagazinePerBar = 50f, SpreadPerBar = 0.05f, RangePerBar = 500f;
    /// <summary>Rays a shotgun shell casts; the shell's damage is shared among them.</summary>
    public const int ShotgunPellets = 7;
    /// <summary>Menu number of the sniper rifle carried when the equipped primary is no sniper.</summary>
    public const int DefaultSniper = 6;

    public static readonly LayoutGun[] Primary =
    {
        new() { Name = "M4 RANGER", Short = "M4", Kind = GunKind.Rifle, Slot = 3, StoreIndex = 0, Cash = 0, Gold = 0, Videos = 0,
            Damage = 0.08f, Clip = 0.12f, Accuracy = 0.10f, Range = 0.09f, Tint = new Color(120, 128, 140, 255),
            Model = GunModel.AssaultRifle, Sound = GunSound.AssaultRifle, FireRate = 10f, ReloadTime = 1.6f,
            BaseDamage = 14f, BaseMagazine = 24, BaseSpread = 0.035f, BaseRange = 55f, SightHeight = 0.072f },
        new() { Name = "AK VANGUARD", Short = "AK", Kind = GunKind.Rifle, Slot = 4, StoreIndex = 1, Cash = 3000, Gold = 30, Videos = 3,
            Damage = 0.11f, Clip = 0.12f, Accuracy = 0.08f, Range = 0.10f, Tint = new Color(150, 110, 70, 255),
            Model = GunModel.AssaultRifle, Sound = GunSound.AssaultRifle, FireRate = 9f, ReloadTime = 1.7f,
            BaseDamage = 16f, BaseMagazine = 24, BaseSpread = 0.044f, BaseRange = 50f, SightHeight = 0.072f },
        new() { Name = "SCAR TEMPEST", Short = "SCAR", Kind = GunKind.Rifle, Slot = 5, StoreIndex = 2, Cash = 6000, Gold = 60, Videos = 4,
            Damage = 0.13f, Clip = 0.13f, Accuracy = 0.12f, Range = 0.11f, Tint = new Color(190, 170, 120, 255),
            Model = GunModel.ScopedRifle, Sound = GunSound.AssaultRifle, Mode = FireMode.Scoped, FireRate = 6f, ReloadTime = 1.8f,
            BaseDamage = 22f, BaseMagazine = 14, BaseSpread = 0.032f, BaseRange = 95f, SightHeight = 0.12f },
        new() { Name = "BREACHER 12", Short = "BREACHER", Kind = GunKind.Shotgun, Slot = 6, StoreIndex = 3, Cash = 8000, Gold = 80, Videos = 4,
            Damage = 0.16f, Clip = 0.06f, Accuracy = 0.06f, Range = 0.05f, Tint = new Color(110, 120, 100, 255),
            Model = GunModel.Shotgun, Sound = GunSound.Shotgun, Mode = FireMode.Shotgun, FireRate = 1.4f, ReloadTime = 2f,
            BaseDamage = 96f, BaseMagazine = 5, BaseSpread = 0.063f, BaseRange = 15f, SightHeight = 0.044f, FireVolume = 0.6f },
        new() { Name = "THUNDER SPAS", Short = "SPAS", Kind = GunKind.Shotgun, Slot = 7, StoreIndex = 4, Cash = 12000, Gold = 120, Videos = 5,
            Damage = 0.18f, Clip = 0.08f, Accuracy = 0.07f, Range = 0.06f, Tint = new Color(80, 86, 96, 255),
            Model = GunModel.Shotgun, Sound = GunSound.Shotgun, Mode = FireMode.Shotgun, FireRate = 1.8f, ReloadTime = 2.2f,
            BaseDamage = 108f, BaseMagazine = 4, BaseSpread = 0.0635f, BaseRange = 20f, SightHeight = 0.044f, FireVolume = 0.6f },
        new() { Name = "LONGSHOT R7", Short = "LONGSHOT", Kind = GunKind.Sniper, Slot = SniperRifle, StoreIndex = 5, Cash = 15000, Gold = 150, Videos = 5,
            Damage = 0.16f, Clip = 0.04f, Accuracy = 0.16f, Range = 0.16f, Tint = new Color(96, 120, 90, 255),
            Model = GunModel.Sniper, Sound = GunSound.Sniper, Mode = FireMode.Sniper, FireRate = 1.2f, ReloadTime = 2f,
            BaseDamage = 84f, BaseMagazine = 3, BaseSpread = 0.05f, BaseRange = 220f, SightHeight = 0.12f, FireVolume = 0.7f },
        new() { Name = "HAWKEYE M24", Short = "HAWKEYE", Kind = GunKind.Sniper, Slot = SniperRifle, StoreIndex = 6, Cash = 20000, Gold = 200, Videos = 6,
            Damage = 0.17f, Clip = 0.05f, Accuracy = 0.18f, Range = 0.18f, Tint = new Color(140, 120, 96, 255),
            Model = GunModel.Sniper, Sound = GunSound.Sniper, Mode = FireMode.Sniper, FireRate = 1f, ReloadTime = 2.2f,
            BaseDamage = 103f, BaseMagazine = 3, BaseSpread = 0.05f, BaseRange = 230f, SightHeight = 0.12f, FireVolume = 0.7f },
        new() { Name = "KESTREL .50", Short = "KESTREL", Kind = GunKind.Sniper, Slot = SniperRifle, StoreIndex = 7, Cash = 30000, Gold = 300, Videos = 8,
            Damage = 0.19f, Clip = 0.06f, Accuracy = 0.19f, Range = 0.19f, Tint = new Color(200, 160, 70, 255),
            Model = GunModel.Sniper, Sound = GunSound.Sniper, Mode = FireMode.Sniper, FireRate = 0.7f, ReloadTime = 2.6f,
            BaseDamage = 131f, BaseMagazine = 2, BaseSpread = 0.05f, BaseRange = 255f, SightHeight = 0.12f, FireVolume = 0.8f },
    };

    public static readonly LayoutGun[] Secondary =
    {
        new() { Name = "P9 SIDEARM", Short = "P9", Kind = GunKind.Pistol, Slot = Sidearm, StoreIndex = 0, Secondary = true, Cash = 0, Gold = 0, Videos = 0,
            Damage = 0.07f, Clip = 0.08f, Accuracy = 0.10f, Range = 0.06f, Tint = new Color(110, 116, 128, 255),
            Model = GunModel.Pistol, Sound = GunSound.Pistol, FireRate = 5f, ReloadTime = 1.2f,
            BaseDamage = 11f, BaseMagazine = 8, BaseSpread = 0.03f, BaseRange = 50f, SightHeight = 0.048f },
        new() { Name = "VECTOR MK2", Short = "VECTOR", Kind = GunKind.Smg, Slot = Sidearm, StoreIndex = 1, Secondary = true, Cash = 2500, Gold = 25, Videos = 3,
            Damage = 0.08f, Clip = 0.14f, Accuracy = 0.08f, Range = 0.07f, Tint = new Color(70, 76, 86, 255),
            Model = GunModel.Smg, Sound = GunSound.SubmachineGun, FireRate = 15f, ReloadTime = 1.4f,
            BaseDamage = 6f, BaseMagazine = 25, BaseSpread = 0.054f, BaseRange = 45f, SightHeight = 0.06f },
        new() { Name = "UZI FALCON", Short = "UZI", Kind = GunKind.Smg, Slot = Sidearm, StoreIndex = 2, Secondary = true, Cash = 5000, Gold = 50, Videos = 4,
            Damage = 0.09f, Clip = 0.16f, Accuracy = 0.07f, Range = 0.06f, Tint = new Color(150, 140, 110, 255),
            Model = GunModel.Smg, Sound = GunSound.SubmachineGun, FireRate = 18f, ReloadTime = 1.5f,
            BaseDamage = 4f, BaseMagazine = 22, BaseSpread = 0.0635f, BaseRange = 40f, SightHeight = 0.06f },
        new() { Name = "DESERT HAWK", Short = "HAWK", Kind = GunKind.Pistol, Slot = Sidearm, StoreIndex = 3, Secondary = true, Cash = 9000, Gold = 90, Videos = 5,
            Damage = 0.15f, Clip = 0.06f, Accuracy = 0.12f, Range = 0.09f, Tint = new Color(200, 170, 90, 255),
            Model = GunModel.Pistol, Sound = GunSound.Pistol, FireRate = 3f, ReloadTime = 1.5f,
            BaseDamage = 20f, BaseMagazine = 4, BaseSpread = 0.036f, BaseRange = 55f, SightHeight = 0.048f },
    };

    /// <summary>The weapons the store does not sell, by their fixed index.</summary>
    public static readonly LayoutGun KnifeGun = new()
    {
        Name = "KNIFE", Short = "KNIFE", Kind = GunKind.Special, Slot = Knife, Model = GunModel.Knife, Sound = GunSound.Pistol, Mode = FireMode.Melee,
        FireRate = 2f, ReloadTime = 0.5f, BaseDamage = 50f, BaseMagazine = 1, BaseRange = 3f, Magazines = 0,
    };

    public static readonly LayoutGun GrenadeHandGun = new()
    {
        Name = "GRENADE", Short = "NADE", Kind = GunKind.Special, Slot = GrenadeHand, Model = GunModel.GrenadeHand, Sound = GunSound.Pistol, Mode = FireMode.Melee,
        FireRate = 1f, ReloadTime = 0.5f, BaseDamage = 0f, BaseMagazine = 1, Magazines = 0,
    };

    /// <summary>The heavy gun chapter 1's fifth stage puts in the player's hands.</summary>
    public static readonly LayoutGun StageGun = new()
    {
        Name = "MINIGUN", Short = "MINIGUN", Kind = GunKind.Special, Slot = ForcedStageGun, Model = GunModel.Minigun, Sound = GunSound.MachineGun,
        FireRate = 20f, ReloadTime = 3f, BaseDamage = 12f, BaseMagazine = 120, BaseSpread = 0.05f, Magazines = 4, SightHeight = 0.11f,
    };

    public static readonly LayoutGun RocketLauncherGun = new()
    {
        Name = "ROCKET LAUNCHER", Short = "ROCKET", Kind = GunKind.Special, Slot = RocketLauncher, Model = GunModel.RocketLauncher, Sound = GunSound.Rocket,
        Mode = FireMode.Launcher, FireRate = 0.8f, ReloadTime = 2.5f, BaseDamage = 150f, BaseMagazine = 1, BaseRange = 200f, Magazines = 8,
        SightHeight = 0.13f, FireVolume = 0.8f,
    };

    /// <summary>The store's primary gun at menu number <paramref name="n"/> (the first one for a number outside the list).</summary>
    public static LayoutGun PrimaryGun(int n) => n >= 0 && n < Primary.Length ? Primary[n] : Primary[0];
    /// <summary>The store's secondary gun at menu number <paramref name="n"/> (the first one for a number outside the list).</summary>
    public static LayoutGun SecondaryGun(int n) => n >= 0 && n < Secondary.Length ? Secondary[n] : Secondary[0];

    /// <summary>The weapon index a menu primary gun is held at.</summary>
    public static int PrimarySlot(int menuPrimary) => PrimaryGun(menuPrimary).Slot;
    /// <summary>The weapon index a menu secondary gun is held at: every sidearm is index 2.</summary>
    public static int SecondarySlot(int menuSecondary) => SecondaryGun(menuSecondary).Slot;

    /// <summary>
    /// The rig's weapons by index for an equipped primary and secondary gun (menu numbers): the fixed
    /// weapons, the equipped sidearm at 2, the rifles and shotguns at their own indices, and at 9 the
    /// equipped sniper rifle or, with no sniper equipped, the default one.
    /// </summary>
    public static LayoutGun[] Rig(int equippedPrimary, int equippedSecondary)
    {
        var rig = new LayoutGun[SlotCount];
        rig[Knife] = KnifeGun;
        rig[GrenadeHand] = GrenadeHandGun;
        rig[Sidearm] = SecondaryGun(equippedSecondary);
        foreach (var g in Primary) if (g.Slot != SniperRifle) rig[g.Slot] = g;
        rig[ForcedStageGun] = StageGun;
        var primary = PrimaryGun(equippedPrimary);
        rig[SniperRifle] = primary.Slot == SniperRifle ? primary : Primary[DefaultSniper];
        rig[RocketLauncher] = RocketLauncherGun;
        return rig;
    }

    /// <summary>The rig for the guns equipped in the profile ("SPG", "SSG").</summary>
    public static LayoutGun[] EquippedRig() => Rig(Prefs.GetInt("SPG"), Prefs.GetInt("SSG"));

    /// <summary>A statistics bar at an upgrade level: the level's share of a full bar, at most a full bar.</summary>
    public static float Bar(float share, int level) => MathF.Min(1f, share * ClampLevel(level));

    /// <summary>The stored upgrade level of a store gun (a level never stored counts as the first); 1 for a fixed weapon.</summary>
    public static int LevelOf(LayoutGun gun)
    {
        if (gun.StoreIndex < 0) return 1;
        string key = gun.Secondary
            ? Keys.At(Keys.GunSecondaryLevel, "GunSecondary", "Level", gun.StoreIndex)
            : Keys.At(Keys.GunLevel, "Gun", "Level", gun.StoreIndex);
        return ClampLevel(Prefs.GetInt(key));
    }

    static int ClampLevel(int level) => Math.Clamp(level, 1, MaxLevel);

    /// <summary>What the held gun does at an upgrade level: each bar the store shows, turned into the gun's figure.</summary>
    public static GunFigures Figures(LayoutGun gun, int level)
    {
        float damage = gun.BaseDamage + DamagePerBar * Bar(gun.Damage, level);
        if (gun.Mode == FireMode.Shotgun) damage /= ShotgunPellets;
        int magazine = (int)MathF.Round(gun.BaseMagazine + MagazinePerBar * Bar(gun.Clip, level), MidpointRounding.AwayFromZero);
        float spread = MathF.Max(0f, gun.BaseSpread - SpreadPerBar * Bar(gun.Accuracy, level));
        float range = gun.BaseRange + RangePerBar * Bar(gun.Range, level);
        return new GunFigures(damage, magazine, spread, range, magazine * gun.Magazines);
    }

    /// <summary>
    /// The guns brought into a level or match that was not launched from the menu (started from the
    /// command line): the profile's equipped guns as weapon indices, as the launch hands them over.
    /// </summary>
    public static void TakeEquippedGuns()
    {
        if (MenuManager.gunsAsWeaponIndices) return;
        MenuManager.CheckPrimaryWeapon = PrimarySlot(Prefs.GetInt("SPG"));
        MenuManager.CheckSecondaryWeapon = SecondarySlot(Prefs.GetInt("SSG"));
        MenuManager.gunsAsWeaponIndices = true;
    }
}
