using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Missions;

public class StageFightTests
{
    public static IEnumerable<object[]> AllStages()
    {
        for (int ch = 1; ch <= 4; ch++)
            for (int st = 1; st <= GameManager.StagesPerChapter[ch - 1]; st++)
                yield return new object[] { ch, st };
    }

    /// <summary>
    /// With the player standing in the open in front of a soldier of the stage's first group, that
    /// soldier is alerted, takes his route, opens fire and hurts the player within 10 s of game time.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllStages))]
    public void A_soldier_of_the_first_group_fires_at_the_player_in_his_sight_and_hurts_him(int chapter, int stage)
    {
        using var level = new ChapterLevel(chapter, stage, () => Kestrelgate.Engine.Storage.Prefs.SetInt("AutoSelected", 1));
        var content = ChapterLevel.Content(chapter);
        // What the stage's scripts and groups wait for is there.
        Assert.Empty(StageValidator.SceneProblems(content, stage, level.Gm.LevelData[stage - 1]));
        level.W.Seconds(ChapterLevel.Intro(chapter, stage) + 0.5f);
        // An opening cut may hide the stage for a while after the comic.
        Assert.True(level.W.Until(() => ChapterLevel.StageEnemies().Count > 0, 60 * 60), "the stage's soldiers never came into play");
        var first = content.GroupsOf(stage).First();
        var soldiers = ChapterLevel.StageEnemies();
        var soldier = soldiers.Select(e => e.GetComponent<AI>()!).OrderBy(a => Vector3.Distance(a.Transform.Position, first.points[0])).First();
        var pm = PlayerMovement.pm!;
        var me = soldier.Transform.Position;
        var st = content.Stages[stage - 1];
        var toStart = Vector3.Normalize(new Vector3(st.start.X - me.X, 0f, st.start.Z - me.Z));
        pm.Transform.Position = me + toStart * 8f + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f);
        Assert.Equal(1f, Time.TimeScale);
        float before = level.Health.healthPoints;
        int shots = soldier.ShotsFired;
        level.W.Seconds(10f);
        Assert.True(soldier.ShotsFired > shots, $"{soldier.GameObject.Name} at {soldier.Transform.Position} fired {soldier.ShotsFired - shots}, engaged {soldier.isShooting}, alerted {soldier.startMoving}, heading for a {soldier.CurrentPosition?.Tag} point");
        Assert.True(level.Health.healthPoints < before, $"health {level.Health.healthPoints}");
    }
}

public class StageGroupTests
{
    /// <summary>
    /// A later group waits switched off: the player walking up to its spawner leaves it off, one step in
    /// switches it on (once); or, if the player hangs back, clearing the group before switches it on.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1.b", true)]
    [InlineData(2, 5, "5.c", true)]
    [InlineData(4, 9, "9.b", true)]
    [InlineData(3, 2, "2.b", false)]
    [InlineData(1, 7, "7.b", false)]
    public void A_later_group_comes_on_when_the_player_walks_into_its_spawner_or_the_group_before_falls(int chapter, int stage, string group, bool walk)
    {
        using var level = new ChapterLevel(chapter, stage, () => Kestrelgate.Engine.Storage.Prefs.SetInt("AutoSelected", 1));
        ChapterLevel.CalmSoldiers();
        var content = ChapterLevel.Content(chapter);
        var root = level.Gm.LevelData[stage - 1].Transform;
        var g = root.Find("Group " + group)!.GameObject;
        var spawner = root.Find("EnemySpawner " + group)!;
        var box = spawner.GameObject.GetComponent<Kestrelgate.Engine.BoxCollider>()!;
        var pm = PlayerMovement.pm!;
        var st = content.Stages[stage - 1];
        // The way in runs from the stage's start through the spawner; "before" stops short of its near face.
        var through = Vector3.Normalize(new Vector3(spawner.Position.X - st.start.X, 0f, spawner.Position.Z - st.start.Z));
        var up = new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f);
        var before = new Vector3(spawner.Position.X, 0f, spawner.Position.Z) - through * (box.Size.Z * 0.5f + PlayerMovementRadius + 1f);
        pm.Transform.Position = before + up;
        level.W.Seconds(1f);
        Assert.False(g.ActiveSelf, "the group came on before the player reached its spawner");
        if (walk)
        {
            pm.Transform.Position = new Vector3(spawner.Position.X, 0f, spawner.Position.Z) + up;
            level.W.Frames(3);
            Assert.True(g.ActiveSelf);
            Assert.True(spawner == null, "a spawner fires once and goes");
        }
        else
        {
            // The group before this one is the one whose 'next' names it.
            var previous = content.GroupsOf(stage).First(o => o.next == group);
            foreach (var e in root.Find("Group " + previous.Id)!.GameObject.GetComponentsInChildren<EnemyHealth>()) e.Damage(100000f, true);
            level.W.Seconds(1f);
            Assert.False(g.ActiveSelf);   // the counter hands over 2 s after the last death
            level.W.Seconds(1.5f);
            Assert.True(g.ActiveSelf);
        }
    }

    const float PlayerMovementRadius = 0.6f;

    /// <summary>Every soldier of a stage, crews and sentries placed with its vehicles and pieces too, hits with the chapter's tuning for that stage.</summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(1, 10)]
    [InlineData(2, 13)]
    [InlineData(4, 7)]
    public void Every_soldier_of_a_stage_hits_as_its_chapter_says(int chapter, int stage)
    {
        using var level = new ChapterLevel(chapter, stage);
        var info = ChapterLevel.Content(chapter).Info;
        var soldiers = level.Gm.LevelData[stage - 1].GetComponentsInChildren<AI>(true);
        Assert.True(soldiers.Length > 0);
        foreach (var ai in soldiers)
        {
            // Start has run for the awake ones; the player has the stage's level, so nothing is added.
            Assert.Equal(info.SoldierDamage(stage), ai.damage, 4);
            Assert.Equal(info.soldier_odds[0], ai.targetAccuracy);
            Assert.Equal(info.soldier_odds[1], ai.closeAccuracy);
        }
    }
}
