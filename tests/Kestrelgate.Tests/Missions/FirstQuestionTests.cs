using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>
/// A first start opens chapter 1 stage 1 with the automatic-fire question. Its soldiers wait while
/// the question is up, also while the opening cut scene hides it, and fight once it is answered.
/// </summary>
public class FirstQuestionTests
{
    [Fact]
    public void Soldiers_hold_fire_until_the_automatic_fire_question_is_answered()
    {
        using var level = new ChapterLevel(1, 1, () => Prefs.SetFloat("SensVal", 1.7f));
        var w = level.W;
        w.Seconds(13f);
        ComicManager.instance!.SkipComic();             // into the opening cut scene, which hides the question
        int before = MissionStats.RoundsAtPlayer;
        w.Seconds(2f);
        ChapterManager.instance!.SkipCutFunction();     // as its SKIP button does
        w.Seconds(12f);                                 // some time with the question up
        Assert.True(level.Gm.AutoPanel_Point!.ActiveInHierarchy, "the question is back once the cut scene is over");
        Assert.All(ChapterLevel.StageEnemies(), e => Assert.False(e.GetComponent<AI>()?.Enabled ?? false, $"{e.GameObject.Name} is awake"));
        Assert.Equal(before, MissionStats.RoundsAtPlayer);

        level.AnswerAutoFireNo();
        Assert.False(level.Gm.AutoPanel_Point.ActiveSelf);

        // Answered: a soldier with the player in the open in front of him fights.
        var soldier = ChapterLevel.StageEnemies()[0].GetComponent<AI>()!;
        var me = soldier.Transform.Position;
        var st = ChapterLevel.Content(1).Stages[0];
        var toStart = Vector3.Normalize(new Vector3(st.start.X - me.X, 0f, st.start.Z - me.Z));
        Kestrelgate.Game.Players.PlayerMovement.pm!.Transform.Position = me + toStart * 8f + new Vector3(0f, Kestrelgate.Game.Players.PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f);
        w.Seconds(10f);
        Assert.True(soldier.Enabled, "the soldier woke when the question closed");
        Assert.True(MissionStats.RoundsAtPlayer > before, "the soldiers fire once the question is answered");
    }
}
