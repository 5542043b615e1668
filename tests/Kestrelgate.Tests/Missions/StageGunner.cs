using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;

namespace Kestrelgate.Tests.Missions;

/// <summary>
/// The player of a loaded stage firing his held weapon at something: he steps to a spot from which
/// the gun's own ray reaches the target first, turns the camera onto it and pulls the trigger
/// (<see cref="WeaponBehaviour.Shoot"/>), round after round, as long as the target stands.
/// </summary>
public static class StageGunner
{
    /// <summary>What the menu's launch leaves before a stage: the first rifle and the pistol handed over, the auto-fire question answered.</summary>
    public static void Armed()
    {
        Kestrelgate.Game.Meta.MenuManager.CheckPrimaryWeapon = WeaponLayout.FirstPrimary;
        Kestrelgate.Game.Meta.MenuManager.CheckSecondaryWeapon = WeaponLayout.Sidearm;
        Kestrelgate.Engine.Storage.Prefs.SetInt("AutoSelected", 1);
    }

    /// <summary>Directions tried round the target, nearest first.</summary>
    static readonly float[] Distances = { 9f, 14f, 20f, 28f, 40f, 50f, 60f };

    /// <summary>
    /// Puts the player where a round aimed at <paramref name="aim"/> hits <paramref name="receiver"/> (the
    /// receiver the ray's collider answers to) and returns true, or false when no such spot exists.
    /// </summary>
    public static bool TakeAim(ChapterLevel level, Component receiver, Vector3 aim, float eyeAbove = 0f)
    {
        var pm = PlayerMovement.pm!;
        foreach (var d in Distances)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f;
                var feet = new Vector3(aim.X + MathF.Sin(a) * d, 0f, aim.Z + MathF.Cos(a) * d);
                if (MathF.Abs(feet.X) > 165f || MathF.Abs(feet.Z) > 165f) continue;
                pm.Transform.Position = feet + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.05f + eyeAbove, 0f);
                level.W.Frames(2);
                var gun = WeaponBehaviour.instance!;
                Aim(gun, aim);
                var from = gun.shootPoint != null ? gun.shootPoint.Position : gun.fpsCam!.Transform.Position;
                bool any = Kestrelgate.Engine.Physics.Raycast(from, gun.fpsCam!.Transform.Forward, out var hit, gun.range, gun.hitMask);
                if (any && ReferenceEquals(DamageRouting.ReceiverOf(hit.GameObject, hit.Rigidbody), receiver))
                    return true;
            }
        return false;
    }

    /// <summary>Fires the held weapon at <paramref name="aim"/> until <paramref name="done"/> or <paramref name="maxRounds"/>; returns the rounds fired.</summary>
    public static int FireUntil(ChapterLevel level, Func<Vector3> aim, Func<bool> done, int maxRounds = 200)
    {
        for (int i = 0; i < maxRounds; i++)
        {
            if (done()) return i;
            var gun = WeaponBehaviour.instance!;
            if (gun.bulletsLeft <= 0) gun.reloadMag();
            if (gun.bulletsLeft <= 0) { gun.totalBullets = 100; gun.reloadMag(); }
            Aim(gun, aim());
            gun.Shoot();
            level.W.Frame();
        }
        return done() ? maxRounds : -1;
    }

    public static void Aim(WeaponBehaviour gun, Vector3 at)
    {
        var cam = gun.fpsCam!.Transform;
        var from = gun.shootPoint != null ? gun.shootPoint.Position : cam.Position;
        cam.Rotation = MathUtil.LookRotation(at - from);
    }
}
