/*
 * Plays the built skirmish scene from start to end: alert, firefight, first group cleared, second
 * group on, boss killed, yard cleared. It loads SkirmishScene itself, without EnemyYard, and
 * borrows only that class's hit-zone lookup. The steps depend on each other, since the boss
 * belongs to the group that appears after the first one is dead.
 */
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Skirmish;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Enemies;

/// <summary>The skirmish yard as a whole: the fight starts, the groups hand over, the boss's kill camera clears the yard.</summary>
public class SkirmishTests
{
    /// <summary>
    /// Dead soldiers can still be found, so they are filtered out. The list is a snapshot, which
    /// lets a loop kill its members while it runs.
    /// </summary>
    static List<AI> Living() => EngineObject.FindObjectsOfType<AI>().Where(a => !a.isDead).ToList();

    [Fact]
    public void Alerted_soldiers_hurt_the_player_and_clearing_both_groups_ends_in_the_boss_kill_camera()
    {
        using var w = new TestWorld();
        w.Load(SkirmishScene.Build);
        w.Frames(5);
        var health = PlayerHealth.instance!;
        // Enough to outlast the firefight, and the first hit still shows as a drop below this
        // value.
        health.healthPoints = 1e5f;
        var flow = EngineObject.FindObjectOfType<SkirmishFlow>()!;
        Assert.Equal(4, Living().Count);
        Assert.Equal(4, flow.SoldiersLeft());

        w.Input.SetScripted(Key.Mouse0, true);                    // the fire button alerts everyone
        w.Frame();
        w.Input.SetScripted(Key.Mouse0, false);
        Assert.All(Living(), a => Assert.True(a.startMoving));
        Assert.True(w.Until(() => health.healthPoints < 1e5f, 60 * 20), "the soldiers open fire and hit");

        foreach (var a in Living()) EnemyYard.Zone(a.GameObject, "head").applyDamage(300f, true, true);
        Assert.Equal(4, GameManager.EnemyKillCounter);
        var second = GameObject.FindIncludingInactive(SkirmishScene.SecondGroupName)!;
        Assert.False(second.ActiveSelf);
        // Just past the two-second delay between a group's last death and its hand-over.
        w.Seconds(2.1f);
        Assert.True(second.ActiveSelf, "the second group comes on when the first is cleared");
        w.Frames(2);
        Assert.Equal(2, flow.SoldiersLeft());

        // Single also demands that exactly one living soldier is a boss.
        var boss = Living().Single(a => a.GetComponent<EnemyHealth>()!.isBoss);
        EnemyYard.Zone(boss.GameObject, "head").applyDamage(300f, true, true);
        Assert.True(GameObject.Find("Kill Cam")!.ActiveSelf);
        Assert.True(w.Until(() => Time.TimeScale < 1f, 60));
        Assert.True(w.Until(() => flow.Message!.Content == "YARD CLEARED", 600));
        Assert.Equal(Outcome.Handled, GameManager.CheckGameCondition);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }
}
