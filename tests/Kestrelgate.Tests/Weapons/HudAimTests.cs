/*
 * Checks the on-screen controls, aiming down the sights and the crosshair. The helpers find a
 * control by name under the player, work out its centre on screen and press it with a simulated
 * pointer; other tests use keys. After letting game time pass, the tests compare the gun's state,
 * the camera's field of view and the crosshair objects. The aiming flags are static and shared by
 * the guns, which is why switching and reloading while aimed get their own tests.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Content.Weapons;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Weapons;

public class HudAimTests
{
    /// <summary>
    /// Throws if the player has no control of that name, so a renamed button fails here and not as
    /// a click that does nothing.
    /// </summary>
    static RectTransform Control(ArmedPlayer p, string name) => WeaponRig.Find(p.Player.Transform, name)!.GameObject.GetComponent<RectTransform>()!;

    static Vector2 Centre(RectTransform r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetScreenCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre of the
        // rectangle.
        return (c[0] + c[2]) * 0.5f;
    }

    static void Click(ArmedPlayer p, string name)
    {
        var at = Centre(Control(p, name));
        // Press and release get a frame apiece, because the interface has to see the pointer go
        // down and then come up to register a click.
        p.W.Input.SetPointer(at, true);
        p.W.Frame();
        p.W.Input.SetPointer(at, false);
        p.W.Frame();
    }

    [Fact]
    public void On_screen_buttons_fire_switch_guns_and_stab_and_the_ammunition_text_follows()
    {
        using var p = new ArmedPlayer();
        var ammo = p.Gun.AmmoText!;
        Assert.Equal("30 / 180", ammo.Content);

        var fire = Centre(Control(p, FirstPersonPlayer.FireName));
        // The input mode is switched to touch, with a frame to take effect, before the first
        // button is pressed.
        p.W.Input.NoteDevice(InputMode.Touch);
        p.W.Frame();
        p.W.Input.SetPointer(fire, true);
        p.W.Frames(3);
        p.W.Input.SetPointer(fire, false);
        p.W.Frame();
        Assert.True(p.Gun.roundsFired > 0);
        // Firing takes from the magazine only, so the reserve still reads 180.
        Assert.Equal($"{p.Gun.bulletsLeft} / 180", ammo.Content);

        Click(p, FirstPersonPlayer.Weapon2Name);     // the sidearm button
        // Longer than the 0.3 seconds for which a switch blocks the gun.
        p.W.Seconds(0.4f);
        Assert.Equal(2, WeaponsManager.CheckWeapon);
        Assert.Equal("12 / 72", ammo.Content);
        Click(p, FirstPersonPlayer.Weapon1Name);     // the primary button
        p.W.Seconds(0.4f);
        Assert.Equal(3, WeaponsManager.CheckWeapon);

        Click(p, WeaponRig.KnifeButtonName);
        Assert.True(p.Manager.suddenAttack);
        p.W.Seconds(0.7f);
        Assert.False(p.Manager.suddenAttack);
        // The stab borrows the hands, and the primary must return without another press.
        Assert.Equal(3, WeaponsManager.CheckWeapon);
        Assert.Equal(0, p.W.Runtime.ExceptionCount);
    }

    [Fact]
    public void Aiming_moves_the_gun_to_its_sights_narrows_the_view_and_a_reload_returns_to_aim()
    {
        using var p = new ArmedPlayer();
        var gun = p.Gun;
        float hipFov = p.Cam.FieldOfView;
        var pos = gun.GP!;
        // The right mouse button is a toggle: this tap starts aiming and the one near the end
        // stops it.
        p.Tap(Key.Mouse1);
        Assert.True(WeaponBehaviour.isAiming && WeaponBehaviour.isZoomed && pos.isZoomed);
        // Aiming cuts the sway from 0.025 and 0.05 to 0.003 and 0.006, so the sights hold still.
        Assert.Equal((0.003f, 0.006f), (GunSway.instance!.amount, GunSway.instance.maxAmount));
        Assert.False(gun.CrosshairAnimator!.GameObject.ActiveSelf);
        p.W.Seconds(1f);
        // The gun glides to its sights over several frames, so the position is compared after a
        // second and with a small tolerance.
        Assert.True(Vector3.Distance(pos.Target, gun.Transform.LocalPosition) < 0.01f);
        Assert.True(p.Cam.FieldOfView < hipFov - 10f);

        // Makes room in the magazine, since a full one would refuse the reload.
        gun.bulletsLeft = 3;
        p.Tap(Key.R);
        Assert.True(gun.isReloading);
        Assert.False(pos.isZoomed);
        p.W.Seconds(gun.reloadTime + 0.1f);
        Assert.False(gun.isReloading);
        // The sights come back by themselves after the reload, without a new press.
        Assert.True(pos.isZoomed && gun.IsAimSet);

        p.Tap(Key.Mouse1);
        Assert.False(WeaponBehaviour.isAiming || pos.isZoomed);
        Assert.Equal((0.025f, 0.05f), (GunSway.instance.amount, GunSway.instance.maxAmount));
        Assert.True(gun.CrosshairAnimator.GameObject.ActiveSelf);
        p.W.Seconds(1f);
        Assert.Equal(hipFov, p.Cam.FieldOfView, 1);
    }

    /// <summary>
    /// Weapon 3 has the normal crosshair, 10 the launcher's, and 9 neither.
    /// </summary>
    [Theory]
    [InlineData(3, true, false)]
    [InlineData(9, false, false)]
    [InlineData(10, false, true)]
    public void The_crosshair_suits_the_held_weapon(int weapon, bool normal, bool launcher)
    {
        using var p = new ArmedPlayer(primary: weapon);
        Assert.Equal(normal, p.Gun.CrosshairAnimator!.GameObject.ActiveSelf);
        Assert.Equal(launcher, p.Gun.BakozaCrossHair!.ActiveSelf);
    }

    [Fact]
    public void The_crosshair_turns_to_a_target_under_it()
    {
        using var p = new ArmedPlayer(level: () => ArmedPlayer.Box("Soldier", new Vector3(0f, 3.42f, 10f), new Vector3(2f, 2f, 1f), tag: "flesh"));
        Assert.True(p.Gun.CrosshairAnimator!.GetBool(Animator.StringToHash("onTarget")));
    }
}

public class SwitchWhileAimingTests
{
    [Fact]
    public void Switching_while_aiming_leaves_no_slowed_look_or_narrowed_view_behind()
    {
        using var p = new ArmedPlayer();
        float hipFov = p.Cam.FieldOfView;
        p.Tap(Key.Mouse1);
        p.W.Seconds(0.5f);
        Assert.True(WeaponBehaviour.isAiming);
        // Nothing ends the aim before the switch, so the switch itself has to clear the static
        // flags.
        p.SwitchTo(5);
        Assert.False(WeaponBehaviour.isAiming || WeaponBehaviour.isZoomed);
        p.W.Seconds(1f);
        Assert.Equal(hipFov, p.Cam.FieldOfView, 1);
        Assert.True(p.Gun.CrosshairAnimator!.GameObject.ActiveSelf);
        // If a flag were left over from the old gun, this press would end an aim instead of
        // starting one.
        p.Tap(Key.Mouse1);                          // one press aims the new gun
        Assert.True(WeaponBehaviour.isAiming);
    }

    [Fact]
    public void A_reload_from_the_hip_keeps_the_players_view()
    {
        using var p = new ArmedPlayer();
        float hipFov = p.Cam.FieldOfView;
        p.Gun.bulletsLeft = 2;
        p.Tap(Key.R);
        Assert.True(p.Gun.isReloading);
        // A reload restores the aim only if there was one; from the hip the view must stay as it
        // was.
        Assert.Equal(hipFov, p.Cam.FieldOfView, 2);
    }
}
