using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Deathmatch;
using Kestrelgate.Game.Content.Weapons;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Deathmatch;

/// <summary>Whom the player's and the soldiers' damage reaches in a match.</summary>
public class FriendlyFireTests
{
    /// <summary>Stands <paramref name="f"/> at (x, z) on the yard's floor facing <paramref name="yaw"/>.</summary>
    internal static void Place(Fighter f, float x, float z, float yaw = 0f)
    {
        f.Agent.Warp(new Vector3(x, 0f, z));
        f.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    internal static void PlacePlayer(MatchRig r, float x, float z)
        => r.B.Player.Transform.Position = new Vector3(x, PlayerMovement.StandingHeight * 0.5f + 0.02f, z);

    [Theory]
    [InlineData("gun", false)]
    [InlineData("gun", true)]
    [InlineData("knife", false)]
    [InlineData("knife", true)]
    [InlineData("grenade", false)]
    [InlineData("stealth kill", false)]
    public void The_players_damage_leaves_blue_teammates_whole_and_hurts_red_soldiers(string weapon, bool head)
    {
        using var r = new MatchRig();
        var blue = r.Blue(1);
        var red = r.Red(1);
        // Both within a knife's reach in front of the player (who faces north), 4 m apart.
        Place(blue, -2f, -29f);
        Place(red, 2f, -29f);
        r.W.Frames(3);

        Hit(r, blue, weapon, head);
        Assert.Equal(DeathmatchScene.FighterHealth, blue.Health.healthPoints);
        Assert.False(blue.dead);
        // A teammate's head is no head shot: no count, no badge.
        Assert.Equal(0, r.Match.YourHeadShotsCounter);
        Assert.False(r.Match.HeadShotBatch!.ActiveSelf);
        Assert.False(r.B.Player.GetComponentsInChildren<KnifeAttack>(true).Single().headShotImg!.ActiveSelf);

        Hit(r, red, weapon, head);
        Assert.True(red.Health.healthPoints < DeathmatchScene.FighterHealth, $"{weapon}: red left with {red.Health.healthPoints}");
        Assert.Equal(head && weapon == "gun" ? 1 : 0, r.Match.YourHeadShotsCounter);
        Assert.Equal(0, SetTeamId.Red_Counter);
        Assert.Empty(r.W.Errors);
    }

    static void Hit(MatchRig r, Fighter f, string weapon, bool head)
    {
        switch (weapon)
        {
            case "gun":
                r.PlayerShot(f, head);
                break;
            case "knife":
                // The stab goes along the view: look straight at the zone.
                var knife = r.B.Player.GetComponentsInChildren<KnifeAttack>(true).Single();
                var zone = head ? f.Head : f.Body;
                knife.fpsCam!.Transform.Rotation = MathUtil.LookRotation(zone.Transform.Position - knife.shootPoint!.Position, Vector3.UnitY);
                Kestrelgate.Engine.Physics.SyncTransforms();
                knife.Shoot();
                break;
            case "grenade":
                var g = EngineObject.Instantiate(WeaponRig.Grenade.Root, f.Transform.Position + new Vector3(0f, 1f, -1f), Quaternion.Identity);
                g.GetComponent<GrenadeExplosion>()!.Explode();
                break;
            case "stealth kill":
                var victim = f.Root.AddComponent<StealthKill_me>();
                victim.EH = f.Health;
                victim.StealthKill();
                break;
        }
    }

    [Theory]
    [InlineData(SetTeamId.RedTeam, "blue soldier", true)]
    [InlineData(SetTeamId.RedTeam, "red soldier", false)]
    [InlineData(SetTeamId.BlueTeam, "red soldier", true)]
    [InlineData(SetTeamId.BlueTeam, "blue soldier", false)]
    [InlineData(SetTeamId.RedTeam, "player", true)]
    [InlineData(SetTeamId.BlueTeam, "player", false)]
    public void A_soldiers_rounds_hurt_the_other_side_only(int shooterTeam, string victim, bool hurt)
    {
        using var r = new MatchRig();
        // The shooter is the second soldier of its side; a soldier victim is the third of its side.
        var shooter = shooterTeam == SetTeamId.RedTeam ? r.Red(1) : r.Blue(1);
        Fighter? soldier = victim switch
        {
            "blue soldier" => r.Blue(2),
            "red soldier" => r.Red(2),
            _ => null,
        };
        // Face to face 8 m apart in the open east side of the yard, only the shooter awake.
        Place(shooter, 26f, 14f, 180f);
        Transform target;
        Func<float> health;
        if (soldier != null)
        {
            Place(soldier, 26f, 6f);
            soldier.Health.healthPoints = 1e6f;   // standing through the whole burst
            target = soldier.Transform;
            health = () => soldier.Health.healthPoints;
        }
        else
        {
            PlacePlayer(r, 26f, 6f);
            target = r.B.Player.Transform;
            var ph = r.B.Player.GetComponent<PlayerHealth>()!;
            ph.healthPoints = 1e6f;
            health = () => ph.healthPoints;
        }
        r.W.Frames(3);
        float before = health();
        var ai = shooter.Ai;
        ai.nextPos = Array.Empty<GameObject>();
        ai.targetPlayer = target;
        ai.closeAccuracy = 1;          // every round that reaches the player lands
        ai.isShooting = true;
        ai.Enabled = true;
        r.W.Seconds(1.7f);   // one burst

        Assert.True(ai.ShotsFired >= 9, $"{ai.ShotsFired} shots");
        Assert.Same(target, ai.targetPlayer);
        if (hurt) Assert.True(health() <= before - 3 * ai.damage, $"{victim} left with {health()} of {before}");
        else Assert.Equal(before, health());
        Assert.Equal(0, SetTeamId.Red_Counter + SetTeamId.Blue_Counter);
        Assert.Empty(r.W.Errors);
    }
}

/// <summary>How a match's soldier chooses whom to fight.</summary>
public class TargetChoiceTests
{
    // Round a red soldier at S (-6, -12), south of the southern container: H straight north behind
    // the container (9 m, out of sight), V1 in the open to the south-east (13.4 m), V2 to the east
    // (16 m), a red teammate nearer than all of them (5.7 m) and the player out of sight behind the
    // northern container unless the case brings him close (8 m, in sight).
    static readonly Vector3 S = new(-6f, 0f, -12f);

    sealed class Ring : IDisposable
    {
        public readonly MatchRig R = new();
        public Fighter Shooter => R.Red(1);
        public Fighter Mate => R.Red(2);
        public Fighter H => R.Blue(0);
        public Fighter V1 => R.Blue(1);
        public Fighter V2 => R.Blue(2);

        public Ring(bool playerInSight, float shooterYaw = 0f)
        {
            FriendlyFireTests.Place(Shooter, S.X, S.Z, shooterYaw);
            FriendlyFireTests.Place(Mate, -10f, -16f);
            FriendlyFireTests.Place(H, -6f, -3f);
            FriendlyFireTests.Place(V1, 6f, -18f);
            FriendlyFireTests.Place(V2, 10f, -12f);
            if (playerInSight) FriendlyFireTests.PlacePlayer(R, -6f, -20f);
            else FriendlyFireTests.PlacePlayer(R, 6f, 13f);
            R.W.Frames(3);
            Shooter.Ai.nextPos = Array.Empty<GameObject>();
        }

        public Transform? Named(string? name) => name switch
        {
            null => null,
            "H" => H.Transform,
            "V1" => V1.Transform,
            "V2" => V2.Transform,
            "player" => R.B.Player.Transform,
            _ => throw new ArgumentException(name),
        };

        public void Dispose() => R.Dispose();
    }

    [Theory]
    [InlineData(null, "", false, "V1")]          // no target: the nearest opponent in sight (not the nearer hidden one, never the teammate)
    [InlineData("H", "", false, "V1")]           // its target out of sight: the nearest one in sight instead
    [InlineData("V2", "", false, "V2")]          // a target in sight is kept, even with a nearer one about
    [InlineData("V1", "V1", false, "V2")]        // its target falls: the next nearest in sight
    [InlineData("H", "V1,V2", false, "H")]       // none other in sight: it stays on the hidden one
    [InlineData("V1", "V1,V2", false, null)]     // its target falls and nobody is in sight: no target
    [InlineData("H", "V1,V2", true, "player")]   // the player is an opponent of red like any other
    public void A_soldier_keeps_a_standing_opponent_in_sight_and_otherwise_takes_the_nearest_in_sight(string? target, string dead, bool playerInSight, string? expected)
    {
        using var ring = new Ring(playerInSight);
        var ai = ring.Shooter.Ai;
        ai.targetPlayer = ring.Named(target);
        foreach (var name in dead.Split(',', StringSplitOptions.RemoveEmptyEntries))
            (name == "V1" ? ring.V1 : ring.V2).Damage(500f, false, false);
        ai.Enabled = true;
        ring.R.W.Frames(3);

        Assert.Same(ring.Named(expected), ai.targetPlayer);
        // The choice is for the fight: dropped targets are not taken again while they are down.
        ring.R.W.Seconds(1f);
        Assert.Same(ring.Named(expected), ai.targetPlayer);
        Assert.Empty(ring.R.W.Errors);
    }

    [Theory]
    [InlineData(false, "H")]    // straight ahead at the edge of its sweep: it turns on H, though V2 is in sight
    [InlineData(true, "V2")]    // a fallen one met by the sweep is no target
    public void The_sweep_ahead_takes_a_standing_opponent_over_the_one_in_sight(bool hDown, string expected)
    {
        using var ring = new Ring(playerInSight: false, shooterYaw: 90f);
        // H 10.5 m straight ahead (east), V2 16 m behind it on the same line.
        FriendlyFireTests.Place(ring.H, S.X + 10.5f, S.Z);
        ring.R.W.Frames(3);
        var ai = ring.Shooter.Ai;
        ai.targetPlayer = ring.V2.Transform;
        if (hDown) ring.H.Damage(500f, false, false);
        ai.Enabled = true;
        // The sweep comes round once every look interval.
        ring.R.W.Seconds(ai.targetLookInterval + 0.05f);
        Assert.Same(ring.Named(expected), ai.targetPlayer);
    }

    [Fact]
    public void A_red_round_that_lands_on_the_player_makes_him_the_target()
    {
        using var r = new MatchRig();
        var red = r.Red(1);
        var blue = r.Blue(1);
        FriendlyFireTests.Place(red, 26f, 14f, 180f);
        // The blue soldier stands behind the player on the line of fire: the rounds meet the player first.
        FriendlyFireTests.PlacePlayer(r, 26f, 8f);
        FriendlyFireTests.Place(blue, 26f, 2f);
        r.W.Frames(3);
        var ai = red.Ai;
        ai.nextPos = Array.Empty<GameObject>();
        ai.applySpredValue = 0f;
        ai.targetPlayer = blue.Transform;
        // Muzzle straight at the player's middle.
        var muzzle = ai.ShootPoint!.Transform;
        ai.Enabled = true;
        r.W.Frame();
        muzzle.Rotation = MathUtil.LookRotation(r.B.Player.Transform.Position - muzzle.Position, Vector3.UnitY);
        ai.shoot();
        Assert.Same(r.B.Player.Transform, ai.targetPlayer);
    }
}
