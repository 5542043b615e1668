using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>
/// What the player does again and again in a stage (reload, pills, the knife, switching guns) runs
/// timed steps; after the first use none of them allocates.
/// </summary>
public class TimedActionAllocationTests
{
    static void Tap(ChapterLevel level, Key key)
    {
        level.W.Input.PressVirtual(key);
        level.W.Frame();
        level.W.Input.ReleaseVirtual(key);
        level.W.Frame();
    }

    /// <summary>One round of the player's timed actions, each run to its end, with what each should have done checked.</summary>
    static void Round(ChapterLevel level)
    {
        var gun = WeaponBehaviour.instance!;
        gun.bulletsLeft = 1;
        gun.totalBullets = 200;
        Tap(level, Key.R);
        Assert.True(gun.isReloading, "R started the reload");
        level.W.Seconds(gun.reloadTime + 0.2f);
        Assert.False(gun.isReloading);
        Assert.True(gun.bulletsLeft == gun.magCapacity, "the magazine is full");

        level.Health.healthPoints = 50f;
        int pills = Prefs.GetInt("Pills");
        Tap(level, Key.J);
        Assert.True(PlayerMovement.pm!.PillsHand!.ActiveSelf, "J took a pill");
        level.W.Seconds(2.2f);
        Assert.True(level.Health.healthPoints == 70f && Prefs.GetInt("Pills") == pills - 1, "the pill healed and was used up");

        Tap(level, Key.V);
        Assert.True(WeaponsManager.instance!.suddenAttack, "V started the knife attack");
        level.W.Seconds(0.8f);
        Assert.False(WeaponsManager.instance!.suddenAttack);

        int held = WeaponsManager.CheckWeapon;
        Tap(level, held == WeaponsManager.SecondaryGun ? Key.Alpha1 : Key.Alpha2);
        Assert.True(held != WeaponsManager.CheckWeapon, "the other gun is held");
        Assert.False(WeaponBehaviour.canShot, "a gun just taken up cannot fire yet");
        level.W.Seconds(0.5f);
        Assert.True(WeaponBehaviour.canShot);
    }

    [Fact]
    public void Reload_pills_knife_and_gun_switch_in_a_stage_allocate_nothing_after_their_first_use()
    {
        using var level = new ChapterLevel(1, 4);
        ChapterLevel.CalmSoldiers();
        Prefs.SetInt("Pills", 50);
        level.W.Seconds(ChapterLevel.Intro(1, 4) + 1f);      // past the comic: the controls are the player's
        level.W.UntilRemoteValuesIn();
        Round(level);                                        // the first use of each
        Round(level);
        long bytes = SteadyAllocation.Bytes(() => Round(level));
        Assert.Equal(0, bytes);
        Assert.Empty(level.W.Errors);
    }
}
