/*
 * Runs the match with the AutoFire value stored as 1 or 0 before the scene is built, pitches the
 * camera onto a soldier standing straight ahead, then compares rounds fired and the soldier's
 * health over half a second.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Deathmatch;

/// <summary>Automatic fire in the match, which has no settings panel of its own: the stored choice decides.</summary>
public class AutoFireTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_held_gun_fires_by_itself_at_a_soldier_in_the_crosshair_only_with_auto_fire_stored(int autoFire, bool fires)
    {
        using var r = new MatchRig(profile: () => Prefs.SetInt("AutoFire", autoFire));
        var red = r.Red(1);
        FriendlyFireTests.Place(red, 0f, -23f, 180f);      // 8 m ahead of the player, who faces north
        var gun = WeaponBehaviour.instance!;
        var look = r.B.Player.GetComponentInChildren<CameraLook>()!;
        r.W.Frames(3);
        var eye = gun.shootPoint!.Position;
        var body = red.Body.Transform.Position;
        // Pitch comes from the height difference over the Z distance alone, which holds because
        // the soldier stands due north with no sideways offset; a body below the muzzle gives a
        // negative angle.
        look.rotationY = MathF.Atan2(body.Y - eye.Y, body.Z - eye.Z) * MathUtil.Rad2Deg;
        r.W.Frames(40);
        Assert.True(Kestrelgate.Engine.Physics.Raycast(gun.shootPoint.Position, gun.fpsCam!.Transform.Forward, out var hit, gun.range, gun.hitMask)
            && hit.GameObject!.GetComponent<getHit>() != null, "the soldier is not in the crosshair");

        int rounds = gun.roundsFired;
        float health = red.Health.healthPoints;
        r.W.Seconds(0.5f);
        // With 0 stored both comparisons must come out false, so a stray round fails the test as
        // surely as a silent gun does.
        Assert.Equal(fires, gun.roundsFired > rounds);
        Assert.Equal(fires, red.Health.healthPoints < health || red.dead);
    }
}
