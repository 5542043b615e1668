using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Tests.Missions;
using Xunit;

namespace Kestrelgate.Tests.Enemies;

/// <summary>
/// A chapter stage's soldiers coming into play and being taken away again: what the engine does
/// for them (bodies, shapes, agents, health-bar canvases, removal) was made at load, so neither
/// allocates. Chapter 1 stage 2: a pair at the start, a group of three coming on once they are down.
/// </summary>
public class SoldierAllocationTests
{
    static List<T> Below<T>(GameObject go) where T : Component
    {
        var list = new List<T>();
        go.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>A ray through each soldier's chest, as a round flies, stops on that soldier.</summary>
    static void RoundsFind(GameObject group)
    {
        foreach (var soldier in Below<EnemyHealth>(group))
        {
            var chest = ChapterLevel.FindBelow(soldier.Transform, "Chest")!.GetComponent<Collider>()!;
            Assert.True(chest.IsRegistered);
            var at = chest.Transform.Position;
            Assert.True(Kestrelgate.Engine.Physics.Raycast(at + new Vector3(0f, 0f, -0.8f), Vector3.UnitZ, out var hit, 1.6f, ~0, QueryTriggerInteraction.Ignore));
            var t = hit.Transform;
            while (t != null && t != soldier.Transform) t = t.Parent;
            Assert.True(t != null, hit.Transform!.GameObject.Path + " stopped the ray, not the soldier");
        }
    }

    [Fact]
    public void A_group_coming_on_joins_the_physics_and_the_navigation_without_allocating()
    {
        using var level = new ChapterLevel(1, 2);
        var group = ChapterLevel.Find("Stage 2/Group 2.b");
        Assert.False(group.ActiveInHierarchy);
        var colliders = Below<Collider>(group);
        var agents = Below<NavAgent>(group);
        Assert.True(colliders.Count >= 15 && agents.Count == 3, $"{colliders.Count} colliders, {agents.Count} agents");
        // The game's own behaviours are held back while it comes on: what is measured is the
        // engine's part (their first moves are the soldiers' own, measured with their fights).
        var behaviours = Below<Behaviour>(group).FindAll(b => b.Enabled);
        foreach (var b in behaviours) b.Enabled = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        group.SetActive(true);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var b in behaviours) b.Enabled = true;

        Assert.Equal(0, spent);
        Assert.All(colliders, c => Assert.True(c.IsRegistered, c.GameObject.Path));
        // The soldiers' limbs move with their agents; the route's volumes sit still where they were built.
        foreach (var a in agents)
            foreach (var c in Below<Collider>(a.GameObject))
                Assert.Same(a.group, c.group);
        level.W.Frames(2);
        RoundsFind(group);
    }

    [Fact]
    public void A_fallen_soldier_taken_away_allocates_nothing_and_the_next_group_still_stands_in_the_physics()
    {
        using var level = new ChapterLevel(1, 2);
        var w = level.W;
        var pair = Below<EnemyHealth>(ChapterLevel.Find("Stage 2/Group 2.a"));
        Assert.Equal(2, pair.Count);
        // The first one falls and is taken away by the game, as any fallen soldier is.
        pair[0].Damage(1000f, true);
        Assert.True(w.Until(() => pair[0].IsDestroyed, 60 * 5), "the first soldier was not taken away");
        pair[1].Damage(1000f, true);
        w.Seconds(1f);                         // his fall, before the group is cleared
        var limbs = Below<Collider>(pair[1].GameObject);
        Assert.NotEmpty(limbs);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Runtime.DestroyImmediate(pair[1].GameObject);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, spent);
        Assert.All(limbs, c => Assert.False(c.IsRegistered));

        // The pair down, the next group comes on: its soldiers take up bodies let go of, and rounds find them.
        var next = ChapterLevel.Find("Stage 2/Group 2.b");
        Assert.True(w.Until(() => next.ActiveInHierarchy, 60 * 10), "the next group never came on");
        w.Frames(2);
        RoundsFind(next);
    }

    [Fact]
    public void A_fighters_first_fall_in_the_match_allocates_nothing_and_he_stands_again()
    {
        using var r = new Kestrelgate.Tests.Deathmatch.MatchRig(killTarget: 30);
        r.W.UntilRemoteValuesIn();
        void Down(Kestrelgate.Tests.Deathmatch.Fighter f)
        {
            for (int i = 0; i < 20 && !f.Health.checkDead; i++) r.PlayerShot(f, head: true);
        }
        // The first kill of the match brings its own one-offs (the feed's first line, the badges).
        var first = r.Red(0);
        var second = r.Red(1);
        Down(first);
        r.W.Seconds(3f);
        var head = second.Head.GameObject;
        var health = second.Health;
        var gun = Kestrelgate.Game.Weapons.WeaponBehaviour.instance!;
        // Rounds of the player's gun into his head, found before they fly.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20 && !health.checkDead; i++) gun.applyDamage(head);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, spent);
        Assert.True(second.Health.checkDead);
        Assert.True(r.W.Until(() => !second.Health.checkDead, 60 * 3), "he did not stand again");
    }
}
