using System.Globalization;
using System.Text.Json;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Weapons;

/// <summary>
/// The gun bought, upgraded and equipped in the menu's store is the gun held in a chapter stage and
/// in the match, each scene built by its own builder after the menu's launch.
/// </summary>
public sealed class StoreLoadoutTests : IDisposable
{
    readonly TestWorld w = new(SceneTable.CreateRegistry());
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public StoreLoadoutTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        w.Runtime.AddSystem(new RenderSystem());
        w.Runtime.AddSystem(new Kestrelgate.Engine.Animation.AnimationSystem());
        w.Runtime.AddSystem(new Kestrelgate.Engine.UI.UiSystem());
        Prefs.SetFloat("FirstTime", 1f);
        Prefs.SetFloat("SensVal", 1.7f);
        Prefs.SetInt("Cash", 1_000_000);
        Prefs.SetInt("Com_Lv", 500);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        w.Dispose();
    }

    MenuManager Menu => MenuManager.instance!;
    GunsManager Guns => GunsManager.instance!;

    void StartMenu()
    {
        w.Runtime.LoadNow(SceneTable.Menu);
        w.Frame();
    }

    /// <summary>What the store's statistics panel of a gun shows once its bars are filled: damage and clip-size bars.</summary>
    (float damage, float clip) StoreBars(bool secondary, int gun)
    {
        Menu.GotoGunsPanel(secondary ? 2 : 0);
        w.Seconds(0.4f);                              // the panel change, then the bars fill
        var spec = MenuWorldObj((secondary ? "SecondarySpec" : "PrimarySpec") + gun).GetComponent<SpecController>()!;
        Assert.True(spec.GameObject.ActiveInHierarchy);
        return (spec.DAMGE, spec.CLIP_SIZE);
    }

    static GameObject MenuWorldObj(string name) => GameObject.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>Browses to both guns, buys what is not owned with cash and leaves the store with them equipped.</summary>
    void BuyAndEquip(int primary, int secondary)
    {
        Menu.GotoGunsPanel(0);
        w.Seconds(0.3f);
        Menu.setGunPrimary(primary);
        Guns.setGunPrimary(primary);
        if (primary > 0) Menu.BuyPrimaryGun(1);
        Assert.Equal(Prefs.GetInt("Cash").ToString(CultureInfo.InvariantCulture), Guns.CashTxt!.Content);   // the upgrade panel shows what is left
        Menu.ShowStoreTab(true);
        Menu.SetGunSecondary(secondary);
        Guns.setGunSecondary(secondary);
        if (secondary > 0) Menu.BuySecondryGun(1);
        Menu.EquipGun();
        w.Seconds(0.3f);
        Assert.Equal((primary, secondary), (Prefs.GetInt("SPG"), Prefs.GetInt("SSG")));
    }

    /// <summary>The held weapon is the layout's gun, with the store's figures, in its fire mode, and it fires.</summary>
    static void HoldsTheStoreGun(LayoutGun gun, int index, (float damage, float clip) bars, StoreLoadoutTests t)
    {
        var manager = WeaponsManager.instance!;
        Assert.Equal(index, WeaponsManager.CheckWeapon);
        Assert.Same(gun, manager.HeldGun);
        var wb = WeaponBehaviour.instance!;
        Assert.Same(manager.Weapons[index], wb.GameObject);
        Assert.Equal(gun.Name, wb.GameObject.Name);
        Assert.Equal(gun.Mode == FireMode.Shotgun, wb.isShotGun);
        Assert.Equal(gun.Mode == FireMode.Scoped, wb.GetComponent<Gun_Zooming>() != null);
        Assert.Equal(gun.Mode == FireMode.Sniper, wb.GetComponent<SniperZooming>() != null);
        // Damage per trigger pull above the gun's base is what the damage bar is worth.
        float pull = wb.damage * (wb.isShotGun ? WeaponLayout.ShotgunPellets : 1);
        Assert.Equal(bars.damage, (pull - gun.BaseDamage) / WeaponLayout.DamagePerBar, 3);
        Assert.Equal((int)MathF.Round(gun.BaseMagazine + WeaponLayout.MagazinePerBar * bars.clip, MidpointRounding.AwayFromZero), wb.magCapacity);

        int rounds = wb.roundsFired;
        t.w.Input.SetScripted(Key.Y, true);
        t.w.Frames(3);
        t.w.Input.SetScripted(Key.Y, false);
        t.w.Frame();
        Assert.True(wb.roundsFired > rounds, $"{gun.Name} did not fire");
    }

    /// <summary>The primary in hand, the sidearm button takes the sidearm, the primary button brings the primary back.</summary>
    void HoldsBoth(int primary, int secondary, (float, float) primaryBars, (float, float) secondaryBars)
    {
        w.Seconds(0.5f);
        HoldsTheStoreGun(WeaponLayout.Primary[primary], WeaponLayout.PrimarySlot(primary), primaryBars, this);
        var manager = WeaponsManager.instance!;
        manager.EquipSecondary();
        w.Seconds(0.4f);
        HoldsTheStoreGun(WeaponLayout.Secondary[secondary], WeaponsManager.Sidearm, secondaryBars, this);
        manager.EquipPrimary();
        w.Seconds(0.4f);
        Assert.Equal(WeaponLayout.PrimarySlot(primary), WeaponsManager.CheckWeapon);
        Assert.Same(WeaponLayout.Primary[primary], manager.HeldGun);
    }

    public static IEnumerable<object[]> EveryStoreGun()
    {
        // Every primary gun, each with one of the four sidearms (each sidearm twice).
        for (int p = 0; p < WeaponLayout.Primary.Length; p++) yield return new object[] { p, p % WeaponLayout.Secondary.Length };
    }

    [Theory]
    [MemberData(nameof(EveryStoreGun))]
    public void The_gun_bought_and_upgraded_in_the_store_is_the_gun_held_in_a_stage_and_in_the_match(int primary, int secondary)
    {
        StartMenu();
        BuyAndEquip(primary, secondary);
        var p1 = StoreBars(false, primary);
        var s1 = StoreBars(true, secondary);
        Menu.EquipGun();
        w.Seconds(0.3f);

        // A chapter stage launched from the menu, guns at their first level.
        StageManager.CheckChapter = 1;
        MenuManager.CheckStage = 2;
        Menu.Load_Game();
        Assert.True(w.Until(() => Scenes.Active.BuildIndex == SceneTable.Chapter1, 900));
        HoldsBoth(primary, secondary, p1, s1);

        // Back in the menu both guns are upgraded to the last level, then the match is launched.
        StartMenu();
        for (int i = 1; i < WeaponLayout.MaxLevel; i++) { Guns.UpgradeGun(); Guns.UpgradeSecondaryGun(); }
        Assert.Equal(WeaponLayout.MaxLevel, GunsManager.PrimaryLevel());
        Assert.Equal(WeaponLayout.MaxLevel, GunsManager.SecondaryLevel());
        w.Seconds(3.6f);                              // the upgrade celebration hides the statistics
        var p5 = StoreBars(false, primary);
        var s5 = StoreBars(true, secondary);
        Menu.EquipGun();
        w.Seconds(0.3f);
        Assert.True(p5.damage > p1.damage && p5.clip > p1.clip);
        Menu.LoadTDM();
        Assert.True(w.Until(() => Scenes.Active.BuildIndex == SceneTable.Deathmatch, 900));
        HoldsBoth(primary, secondary, p5, s5);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Chapter_one_stage_five_hands_out_its_heavy_gun_and_a_match_after_it_holds_the_equipped_primary()
    {
        StartMenu();
        BuyAndEquip(7, 3);
        StageManager.CheckChapter = 1;
        MenuManager.CheckStage = 5;
        Menu.Load_Game();
        Assert.True(w.Until(() => Scenes.Active.BuildIndex == SceneTable.Chapter1, 900));
        w.Seconds(0.5f);
        Assert.Equal(WeaponsManager.ForcedStageGun, WeaponsManager.CheckWeapon);
        Assert.Same(WeaponLayout.StageGun, WeaponsManager.instance!.HeldGun);

        StartMenu();                                   // chapter 1 stage 5 stays selected
        Assert.Equal((1, 5), (StageManager.CheckChapter, MenuManager.CheckStage));
        Menu.LoadTDM();
        Assert.True(w.Until(() => Scenes.Active.BuildIndex == SceneTable.Deathmatch, 900));
        w.Seconds(0.5f);
        Assert.Equal(WeaponsManager.SniperRifle, WeaponsManager.CheckWeapon);
        Assert.Equal("KESTREL .50", WeaponsManager.instance!.HeldGun!.Name);
    }

    [Theory]
    [InlineData("chapter1-3", 7, 3, WeaponsManager.SniperRifle, "KESTREL .50")]
    [InlineData("7", 3, 1, 6, "BREACHER 12")]
    [InlineData("7", 5, 0, WeaponsManager.SniperRifle, "LONGSHOT R7")]
    public void A_scene_started_from_the_command_line_carries_the_profiles_equipped_guns(string scene, int spg, int ssg, int index, string name)
    {
        Prefs.SetInt("SPG", spg);
        Prefs.SetInt("SSG", ssg);
        Prefs.SetInt(Keys.GunLevel[spg], 3);
        w.Runtime.LoadNow(w.Runtime.Registry.Resolve(scene)!);
        w.Seconds(0.5f);
        Assert.Equal(index, WeaponsManager.CheckWeapon);
        Assert.Equal(WeaponsManager.Sidearm, WeaponsManager.SecondaryGun);
        Assert.Same(WeaponLayout.Secondary[ssg], WeaponsManager.instance!.GunAt(WeaponsManager.Sidearm));

        LoadoutSummary.Install();
        LoadoutSummary.Install();                     // a second runtime set-up adds no second field
        string line = w.Host.Summary();
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(line, "\"weapon\""));
        using var doc = JsonDocument.Parse(line["SUMMARY ".Length..]);
        var weapon = doc.RootElement.GetProperty("weapon");
        var figures = WeaponLayout.Figures(WeaponLayout.Primary[spg], 3);
        Assert.Equal(index, weapon.GetProperty("index").GetInt32());
        Assert.Equal(name, weapon.GetProperty("name").GetString());
        Assert.Equal(figures.Magazine, weapon.GetProperty("magazine").GetInt32());
        Assert.Equal(figures.Damage, weapon.GetProperty("damage").GetSingle(), 2);
    }
}
