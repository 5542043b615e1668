/*
 * Checks which weapon the player holds, and how switching, grenades, the knife and scopes change
 * that. The weapon manager keeps the held index and the equipped primary and secondary in static
 * fields, while the weapon objects are switched on and off to match. The tests therefore compare
 * the indexes with the objects that are active. Actions take game time, so checks are placed just
 * before and just after a delay ends.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Weapons;

public class LoadoutTests
{
    /// <summary>
    /// Goes through the whole weapon array, so it catches a gun left visible as well as one that
    /// failed to appear.
    /// </summary>
    static void OnlyActive(ArmedPlayer p, int index)
    {
        for (int i = 0; i < p.Manager.Weapons.Length; i++)
            Assert.True(p.Manager.Weapons[i]!.ActiveSelf == (i == index), $"weapon {i} active should be {i == index}");
    }

    [Fact]
    public void Start_takes_the_menu_guns_and_switching_blocks_firing_for_0_3_seconds()
    {
        using var p = new ArmedPlayer(primary: 4, secondary: 2);
        // In order: the weapon held, the equipped primary and the equipped secondary. The player
        // starts with the primary in hand.
        Assert.Equal((4, 4, 2), (WeaponsManager.CheckWeapon, WeaponsManager.primaryGun, WeaponsManager.SecondaryGun));
        OnlyActive(p, 4);
        // The static instance must follow the held gun, as other code reaches the current weapon
        // through it.
        Assert.Same(p.At(4), WeaponBehaviour.instance);
        Assert.Equal(WeaponsManager.Selected, p.Manager.PrimaryBtn!.Color);
        Assert.Equal(WeaponsManager.Unselected, p.Manager.SecondaryBtn!.Color);
        Assert.True(p.Manager.PrimaryIcons[4]!.ActiveSelf);
        Assert.True(p.Manager.SecondaryIcons[2]!.ActiveSelf);

        p.Manager.EquipSecondary();
        p.W.Frame();
        Assert.Equal(2, WeaponsManager.CheckWeapon);
        Assert.False(WeaponBehaviour.canShot);
        OnlyActive(p, 2);
        Assert.Equal(WeaponsManager.Selected, p.Manager.SecondaryBtn.Color);
        p.Hold(Key.Mouse0);
        // 0.2 seconds lie inside the 0.3-second block, so the held trigger fires nothing. The next
        // 0.15 seconds pass its end.
        p.W.Seconds(0.2f);
        Assert.Equal(0, p.At(2).roundsFired);
        p.W.Seconds(0.15f);
        Assert.True(WeaponBehaviour.canShot);
        Assert.Equal(2, p.Manager.lastSelected_Gun);
        p.W.Seconds(0.25f);                          // the trigger held during the switch still keeps the rate
        Assert.True(p.At(2).roundsFired > 0);
        p.Release(Key.Mouse0);

        // A held weapon keeps its rounds while put away.
        int pistolRounds = p.At(2).bulletsLeft;
        p.Manager.EquipSecondary();                 // a primary is not held: nothing
        Assert.Equal(2, WeaponsManager.CheckWeapon);
        p.Manager.EquipPrimary();
        p.W.Seconds(0.4f);
        Assert.Equal(4, WeaponsManager.CheckWeapon);
        p.Manager.EquipPrimary();                   // only from the secondary gun
        p.W.Seconds(0.4f);
        Assert.Equal(4, WeaponsManager.CheckWeapon);
        // The magazine count belongs to the gun itself and must outlive being put away.
        Assert.Equal(pistolRounds, p.At(2).bulletsLeft);
    }

    [Theory]
    [InlineData(Key.Alpha2, 2)]      // the equipped sidearm
    [InlineData(Key.Alpha1, 3)]      // already on the primary: stays
    [InlineData(Key.Alpha3, 3)]      // the other number keys are free
    [InlineData(Key.Alpha5, 3)]
    [InlineData(Key.Alpha0, 3)]
    public void Number_keys_take_up_only_the_equipped_guns(Key key, int held)
    {
        using var p = new ArmedPlayer(primary: 3, secondary: 2);
        p.Switch(key);
        Assert.Equal(held, WeaponsManager.CheckWeapon);
        // Pressing a number key changes what is held, not what is equipped.
        Assert.Equal((3, 2), (WeaponsManager.primaryGun, WeaponsManager.SecondaryGun));
        OnlyActive(p, held);
        Assert.Same(p.At(held), WeaponBehaviour.instance);
    }

    [Fact]
    public void One_brings_back_the_primary_and_V_or_F_stabs()
    {
        using var p = new ArmedPlayer(primary: 4, secondary: 2);
        p.Switch(Key.Alpha2);
        p.Switch(Key.Alpha1);
        Assert.Equal(4, WeaponsManager.CheckWeapon);
        foreach (var knife in new[] { Key.V, Key.F })
        {
            // The key is down for one frame; the attack then runs on without it.
            p.W.Input.SetHardwareKey(knife, true);
            p.W.Frame();
            p.W.Input.SetHardwareKey(knife, false);
            Assert.True(p.Manager.suddenAttack, $"{knife} starts the knife attack");
            // Waits for the stab to finish, so that the second key starts with free hands.
            p.W.Seconds(3f);
            Assert.False(p.Manager.suddenAttack);
        }
    }

    [Fact]
    public void Chapter_one_stage_five_always_starts_with_weapon_8()
    {
        using var p = new ArmedPlayer(primary: 5, statics: () => { StageManager.CheckChapter = 1; MenuManager.CheckStage = 5; });
        // The stage overrides the chosen gun 5 both in the hands and as the equipped primary, so
        // switching away and back cannot bring 5 out.
        Assert.Equal((8, 8), (WeaponsManager.CheckWeapon, WeaponsManager.primaryGun));
        OnlyActive(p, 8);
    }

    [Fact]
    public void Grenade_throw_and_knife_attack_borrow_the_hands_and_exclude_each_other()
    {
        using var p = new ArmedPlayer();
        // The number of grenades carried is kept in the preferences, and a throw needs at least
        // one.
        Prefs.SetInt("Grenade", 2);
        p.Tap(Key.G);
        Assert.True(p.Manager.suddenAttack);
        // The throw uses weapon slot 1 and the stab slot 0. While either runs, suddenAttack is set
        // and the other is refused.
        Assert.Equal(1, WeaponsManager.CheckWeapon);
        OnlyActive(p, 1);
        // The grenade is paid for as the throw begins: 2 becomes 1.
        Assert.Equal(1, Prefs.GetInt("Grenade"));
        p.Manager.CallKnifeAttack();                // ignored during the throw
        p.W.Seconds(0.5f);
        Assert.Equal(1, WeaponsManager.CheckWeapon);
        p.W.Seconds(0.5f);
        Assert.False(p.Manager.suddenAttack);
        // The gun held before the throw comes back by itself within a second.
        Assert.Equal(3, WeaponsManager.CheckWeapon);
        OnlyActive(p, 3);

        p.Manager.CallKnifeAttack();
        Assert.Equal(0, WeaponsManager.CheckWeapon);
        p.Tap(Key.G);                               // ignored during the stab
        // A refused throw must not cost a grenade.
        Assert.Equal(1, Prefs.GetInt("Grenade"));
        p.W.Seconds(0.7f);
        Assert.Equal(3, WeaponsManager.CheckWeapon);
        Assert.False(p.Manager.suddenAttack);

        Prefs.SetInt("Grenade", 0);
        p.Manager.SelectGun(6);
        Assert.Equal(6, WeaponsManager.CheckWeapon);
        Assert.False(p.Manager.suddenAttack);
        OnlyActive(p, 3);                           // the index changed but nothing was shown
    }

    [Fact]
    public void Scoped_gun_shows_its_scope_on_aim_and_comes_back_after_a_reload()
    {
        using var p = new ArmedPlayer(primary: WeaponLayout.PrimarySlot(2));      // the SCAR carries a scope
        var zoom = p.Manager.Weapons[5]!.GetComponent<Gun_Zooming>()!;
        // The scope's static instance belongs to the held gun.
        Assert.Same(zoom, Gun_Zooming.instance);
        zoom.Change_Gun_Zoom();                     // not scoped: nothing
        Assert.False(zoom.IsScoped);

        p.Tap(Key.Mouse1);
        Assert.True(WeaponBehaviour.isAiming && WeaponBehaviour.isZoomed);
        Assert.False(zoom.zoomBtn!.ActiveSelf);
        // The scope opens shortly after the aim begins, not in the same frame, so its button is
        // still hidden just before this wait.
        p.W.Seconds(0.1f);
        Assert.True(zoom.IsScoped);
        // The gun's own parts are hidden while scoped, so they do not block the view.
        Assert.All(zoom.Gun_Child, c => Assert.False(c!.ActiveSelf));
        Assert.All(zoom.OffOnBtn, c => Assert.False(c!.ActiveSelf));
        Assert.True(zoom.zoomBtn.ActiveSelf);

        p.Tap(Key.R);                               // full magazine: stays scoped
        p.W.Frame();
        Assert.True(zoom.IsScoped);

        p.Gun.bulletsLeft = 5;
        p.Tap(Key.R);
        p.W.Frame();
        Assert.False(zoom.IsScoped);
        // The scope closes for the reload, but the aim goes on, so the hidden buttons stay hidden.
        Assert.All(zoom.OffOnBtn, c => Assert.False(c!.ActiveSelf));
        // The scope's own reloadTime decides when it reopens; 0.2 seconds are added as a margin.
        p.W.Seconds(zoom.reloadTime + 0.2f);
        Assert.True(zoom.IsScoped);
        Assert.Equal(p.Gun.magCapacity, p.Gun.bulletsLeft);
        Assert.True(WeaponBehaviour.isAiming);

        p.Tap(Key.Mouse1);
        Assert.False(WeaponBehaviour.isAiming);
        Assert.False(zoom.IsScoped);
        // Leaving the aim closes the scope at once, while the buttons are given a moment to
        // return.
        p.W.Seconds(0.25f);
        Assert.All(zoom.OffOnBtn, c => Assert.True(c!.ActiveSelf));
    }

    [Fact]
    public void Sniper_scope_drives_the_field_of_view_from_its_slider()
    {
        using var p = new ArmedPlayer(primary: 9);
        var scope = p.Manager.Weapons[9]!.GetComponent<SniperZooming>()!;
        p.W.Frame();
        // Out of the scope the sniper's view is held at this fixed value.
        Assert.Equal(SniperZooming.UnscopedFov, p.Cam.FieldOfView);
        p.Tap(Key.Mouse1);
        p.W.Seconds(0.3f);
        Assert.True(scope.IsScoped);
        Assert.Equal(60f, scope.zoomSlider!.Value);
        Assert.Equal(60f, p.Cam.FieldOfView);
        // While scoped, the slider's value is the field of view, and a change reaches the camera
        // on the next frame.
        scope.zoomSlider.Value = 20f;
        p.W.Frame();
        Assert.Equal(20f, p.Cam.FieldOfView);
        Assert.All(scope.SniperChild, c => Assert.False(c!.ActiveSelf));

        // The last round ends the scope and reloads 1.3 s later; the scope returns 2.6 s after that.
        var gun = p.Gun;
        gun.bulletsLeft = 1;
        p.Tap(Key.Mouse0);
        Assert.Equal(0, gun.bulletsLeft);
        // 1.2 seconds fall just short of the 1.3-second delay, and 0.2 more go past it.
        p.W.Seconds(1.2f);
        Assert.False(gun.isReloading);
        p.W.Seconds(0.2f);
        Assert.True(gun.isReloading);
        Assert.False(scope.IsScoped);
        // About 1.4 + 2.7 = 4.1 seconds after the shot, which is beyond the 1.3 + 2.6 = 3.9 at
        // which the scope returns.
        p.W.Seconds(2.7f);
        Assert.True(scope.IsScoped);
        Assert.Equal(gun.magCapacity, gun.bulletsLeft);
    }
}
