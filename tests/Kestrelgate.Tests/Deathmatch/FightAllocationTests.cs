using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Deathmatch;
using Kestrelgate.Game.Deathmatch;
using Xunit;

namespace Kestrelgate.Tests.Deathmatch;

public class FightAllocationTests
{
    [Fact]
    public void Cover_crouch_and_a_soldiers_first_shots_and_impacts_allocate_nothing()
    {
        using var r = new MatchRig();
        r.W.UntilRemoteValuesIn();   // the remote values come in off the main thread, and are applied when they do: not in the measured stretch
        var red = r.Red(1);
        var blue = r.Blue(1);
        FriendlyFireTests.Place(red, 26f, 14f, 180f);
        FriendlyFireTests.Place(blue, 26f, 6f);
        blue.Health.healthPoints = 1e6f;
        r.W.Frames(3);
        var ai = red.Ai;
        ai.nextPos = Array.Empty<GameObject>();
        ai.targetPlayer = blue.Transform;
        ai.Enabled = true;
        // Past the match's start call; the first round of all (the engine's one-off caches) from another soldier.
        r.W.Seconds(1f);
        r.Blue(2).Ai.shoot();
        var cover = r.B.Waypoints.First(w => w.CompareTag("takeCover")).GetComponent<BoxCollider>()!;
        var crouch = r.B.Waypoints.First(w => w.CompareTag("Crouch")).GetComponent<BoxCollider>()!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        ai.OnTriggerEnter(cover);      // engages it; it fires once out of cover
        r.W.Seconds(1f);
        ai.OnTriggerEnter(cover);      // a second cover overlapping the first
        r.W.Seconds(2.5f);
        ai.OnTriggerEnter(crouch);
        r.W.Seconds(3.2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ai.ShotsFired > 10, $"{ai.ShotsFired} shots");
        Assert.True(blue.Health.healthPoints < 1e6f, "its rounds landed");
        Assert.Equal(0, ai.VolumeSequencesRunning);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Soldiers_falling_and_returning_over_a_match_allocate_nothing()
    {
        using var r = new MatchRig(killTarget: 1000);
        r.W.UntilRemoteValuesIn();   // the remote values come in off the main thread, and are applied when they do: not in the measured stretch
        var fighters = r.All.Where(f => f.Root != r.B.Player).Take(4).ToList();
        var bodies = fighters.Select(f => f.Body).ToArray();
        void Round()
        {
            // Each falls, lies 2 s, scores for the other side, leaves its gun and comes back at a spawn point.
            foreach (var b in bodies) b.applyDamage(500f, false, false);
            r.W.Seconds(2.5f);
        }
        for (int i = 0; i < 4; i++) Round();   // the feed, the counters and the gun pickups reach their size
        int kills = SetTeamId.Blue_Counter + SetTeamId.Red_Counter;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(kills + 3 * fighters.Count, SetTeamId.Blue_Counter + SetTeamId.Red_Counter);
        Assert.All(fighters, f => Assert.False(f.dead));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_gun_pickup_that_has_gone_is_set_out_again_by_the_next_death_without_a_new_copy()
    {
        using var r = new MatchRig(killTarget: 100);
        r.W.UntilRemoteValuesIn();   // the remote values come in off the main thread, and are applied when they do: not in the measured stretch
        var red = r.Red(1);
        var body = red.Body;
        List<GameObject> Guns() => EngineObject.FindObjectsOfType<HideAfter>(true).Select(h => h.GameObject).Where(g => g.Name.StartsWith("Drop_Wali_Gun")).ToList();
        List<GameObject> Shown() => Guns().Where(g => g.ActiveSelf).ToList();
        // The pickups are made hidden while the match loads: the deaths of the fight only set them out.
        int made = Guns().Count;
        Assert.Equal(2 * DeathmatchScene.FightersPerTeam, made);
        Assert.Empty(Shown());

        FriendlyFireTests.Place(red, 20f, 10f);
        r.W.Frames(3);
        body.applyDamage(500f, false, false);
        r.W.Seconds(2.1f);
        var gun = Assert.Single(Shown());
        Assert.True(Vector3.Distance(gun.Transform.Position, new Vector3(20f, 0f, 10f)) < 0.5f, $"gun at {gun.Transform.Position}");
        r.W.Seconds(8f);
        Assert.False(gun.ActiveSelf);

        FriendlyFireTests.Place(red, -20f, 4f);
        r.W.Frames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        red.team.DropGun();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(gun, Assert.Single(Shown()));
        Assert.True(Vector3.Distance(gun.Transform.Position, new Vector3(-20f, 0f, 4f)) < 0.5f, $"gun at {gun.Transform.Position}");
        // A second death while it lies there leaves a second one.
        body.applyDamage(500f, false, false);
        r.W.Seconds(2.1f);
        Assert.Equal(2, Shown().Count);
        Assert.Equal(made, Guns().Count);
    }

    [Fact]
    public void A_live_fight_allocates_nothing_per_frame_once_under_way()
    {
        using var r = new MatchRig(killTarget: 1000, seed: 2024, ai: true);
        r.W.UntilRemoteValuesIn();   // the remote values come in off the main thread, and are applied when they do: not in the measured stretch
        // Harmless rounds, so that nobody dies, and none of them lands on the player (his hit effects are his own).
        foreach (var f in r.All)
        {
            f.Ai.damage = 0f;
            f.Ai.targetAccuracy = f.Ai.closeAccuracy = int.MaxValue;
        }
        r.W.Seconds(20f);
        int shots = r.All.Sum(f => f.Ai.ShotsFired);
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.W.Frames(60 * 40);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (60 * 40);
        Assert.True(r.All.Sum(f => f.Ai.ShotsFired) > shots + 500, "they fought");
        Assert.Equal(0, perFrame);
    }
}
