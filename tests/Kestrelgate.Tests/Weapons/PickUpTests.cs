/*
 * Checks triggers that change the player's weapon on contact, and the sound of the minigun. The
 * level callback builds a trigger box at a fixed spot and adds the behaviour under test. The
 * player is then placed on that spot, and half a second passes so that the contact and the switch
 * can take place. Afterwards the static weapon indexes are compared with the weapon objects that
 * are active.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Weapons;

public class PickUpTests
{
    /// <summary>
    /// A box 3.8 high centred here has its lower edge at 1.92 − 1.9 = 0.02, just above height zero.
    /// </summary>
    static readonly Vector3 Spot = new(0f, 1.92f, 8f);

    static GameObject Trigger(string name)
    {
        var go = ArmedPlayer.Box(name, Spot, new Vector3(2f, 3.8f, 2f));
        // As a trigger the box reports contact without blocking the player, who is placed inside
        // it.
        go.GetComponent<BoxCollider>()!.IsTrigger = true;
        return go;
    }

    /// <summary>
    /// A primary replaces both the held and the equipped gun, while a sidearm changes the secondary
    /// slot alone. With selected set, the menu's gun 7 is given and the pick-up's own index 8 is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(false, false, 8, 8, 2)]    // a primary gun lying there: taken up at once
    [InlineData(false, true, 7, 7, 2)]     // "the gun chosen in the menu" instead of its own index
    [InlineData(true, false, 4, 4, 9)]     // a sidearm: stored, the held gun stays
    public void Walking_into_a_gun_takes_it(bool secondary, bool selected, int expectHeld, int expectPrimary, int expectSecondary)
    {
        GunPickUp pickUp = null!;
        using var p = new ArmedPlayer(primary: 4, level: () =>
        {
            pickUp = Trigger("Gun On The Floor").AddComponent<GunPickUp>();
            pickUp.GunIndex = secondary ? 9 : 8;
            pickUp.isSecondry = secondary;
            pickUp.isSelectedGun = selected;
        });
        // Set after the player has started with gun 4, so a 7 in the result can only have come
        // from the pick-up.
        MenuManager.CheckPrimaryWeapon = 7;         // what the menu handed over, distinct from the held gun
        p.Player.Transform.Position = Spot;
        p.W.Seconds(0.5f);
        Assert.Equal((expectHeld, expectPrimary, expectSecondary), (WeaponsManager.CheckWeapon, WeaponsManager.primaryGun, WeaponsManager.SecondaryGun));
        Assert.True(p.Manager.Weapons[expectHeld]!.ActiveSelf);
        // The variable was assigned when the level was built, so it compares equal to null because
        // the engine treats a destroyed object that way.
        Assert.True(pickUp == null, "the pick-up is used up");
    }

    [Fact]
    public void Leaving_the_rocket_position_hands_the_menu_gun_back()
    {
        ChangeWeapon change = null!;
        using var p = new ArmedPlayer(primary: 5, level: () => change = Trigger("Rocket Exit").AddComponent<ChangeWeapon>());
        var pm = p.Player.GetComponent<PlayerMovement>()!;
        change.fpsCamAnimator = pm.fpsCamAnimator;
        change.JoyStick = pm.Joystick;
        // From here to EquipGun the test imitates a player in the rocket position: joystick
        // hidden, look limited and weapon 10 in hand.
        pm.Joystick!.SetActive(false);
        PlayerMovement.LimitMouseLook = 2;
        WeaponsManager.CheckWeapon = 10;
        p.Manager.EquipGun();
        p.W.Seconds(0.4f);
        p.Player.Transform.Position = Spot;
        p.W.Seconds(0.5f);
        Assert.Equal(5, WeaponsManager.CheckWeapon);
        Assert.True(p.Manager.Weapons[5]!.ActiveSelf);
        Assert.Equal(0, PlayerMovement.LimitMouseLook);
        Assert.True(pm.Joystick.ActiveSelf);
        // The trigger switches itself off, so crossing the spot again does nothing.
        Assert.False(change.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_minigun_spins_its_own_loop_instead_of_shot_sounds()
    {
        using var p = new ArmedPlayer(primary: WeaponsManager.ForcedStageGun);   // the stage's heavy gun
        Assert.True(MiniGunController.isMiniGun);
        var mini = p.Manager.Weapons[WeaponsManager.ForcedStageGun]!.GetComponent<MiniGunController>()!;
        p.Hold(Key.Mouse0);
        p.W.Frames(20);
        Assert.True(p.Gun.roundsFired > 3);
        // The minigun has a looping sound on its own audio source, so the two checks below make
        // sure the gun's sources do not play the single-shot clip over it.
        Assert.True(mini.myAudioSource!.IsPlaying && mini.myAudioSource.Loop);
        Assert.False(p.Gun.myAudioSource!.IsPlaying && p.Gun.myAudioSource.Clip == p.Gun.Fire);
        Assert.False(p.Gun.myAudioSource2!.IsPlaying && p.Gun.myAudioSource2.Clip == p.Gun.Fire);
        p.Release(Key.Mouse0);
        p.W.Frame();
        // Releasing the trigger ends the looping; whether the rest of the clip plays out is not
        // checked.
        Assert.False(mini.myAudioSource.Loop);
        p.SwitchTo(5);
        // The minigun flag is static and would silence the next gun's shots if the switch left it
        // set.
        Assert.False(MiniGunController.isMiniGun);
        p.Hold(Key.Mouse0);
        p.W.Frames(3);
        // A shot may sound on one of three sources, so finding the clip on one of them is enough.
        Assert.Contains(new[] { p.Gun.myAudioSource, p.Gun.myAudioSource2, p.Gun.myAudioSource3 }, s => s!.IsPlaying && s.Clip == p.Gun.Fire);
    }
}
