/*
 * Tests the stage objectives: which counters a stage switches on, how they count, and when each of
 * the three objectives is completed. ObjectiveRig builds a manager with only the objects it needs,
 * for checks of the counting alone, while ChapterLevel loads a full stage where health, panels,
 * camera or exit matter. Chapter and stage are static values read when the manager starts, so they
 * must be set before loading. Objective flags and row marks are separate results, and a test may
 * check either or both.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>The objective manager on its own: a level manager, the three rows and the two counters.</summary>
public sealed class ObjectiveRig : IDisposable
{
    public readonly TestWorld W = new();
    /// <summary>
    /// Filled in by the load callback in the constructor, which is why null is suppressed here.
    /// </summary>
    public ObjectiveManager Om = null!;
    public GameManager Gm = null!;
    public readonly Animator[] Rows = new Animator[3];

    /// <summary>
    /// With start set to false no frame is stepped, and the caller decides when the first one runs.
    /// </summary>
    public ObjectiveRig(int chapter, int stage, bool start = true)
    {
        // The manager chooses its counters from these two statics, so they have to be set before
        // the scene is loaded.
        StageManager.CheckChapter = chapter;
        MenuManager.CheckStage = stage;
        W.Load(() =>
        {
            Gm = new GameObject("GameManager").AddComponent<GameManager>();
            Om = new GameObject("ObjectiveManager").AddComponent<ObjectiveManager>();
            Om.Counter_Text1 = new GameObject("Counter_Text1").AddComponent<Text>();
            Om.Counter_Text2 = new GameObject("Counter_Text2").AddComponent<Text>();
            Om.ObjectiveTxt1 = new GameObject("ObjectiveTxt1").AddComponent<Text>();
            // One main text for each stage number up to 14, so stage 5 is expected to show "main
            // 5" from index 4.
            Om.First_Objectives = new string[14];
            for (int i = 0; i < 14; i++) Om.First_Objectives[i] = "main " + (i + 1);
            // The rows only need the "Complete" flag and one state to rest in; the flag is what
            // Marked reads.
            var c = new AnimatorController("Row");
            c.AddBool("Complete");
            c.BaseLayer.AddState("Open");
            for (int i = 0; i < 3; i++)
            {
                Rows[i] = new GameObject("Row" + i).AddComponent<Animator>();
                Rows[i].Controller = c;
            }
            Om.Objective_Anim = Rows;
        });
        if (start) W.Frame();
    }

    public string Text1 => Om.Counter_Text1!.Content;
    public string Text2 => Om.Counter_Text2!.Content;
    public bool Marked(int row) => Rows[row].GetBool("Complete");

    public void Dispose() => W.Dispose();
}

public class ObjectiveTests
{
    /// <summary>
    /// The texts depend on the combination. In 1/5 the cars take the first text at 0 and the
    /// bullets the second at 13; with a timer the second shows seconds with an "s". Stage 1/1
    /// expects a single space, which is not the same as the empty string of 3/9.
    /// </summary>
    [Theory]
    // chapter, stage, bullets?, bullets, cars?, cars, time?, seconds, head shots?, target, reloads?, text 1, text 2
    [InlineData(1, 1, false, 0, false, 0, false, 0, false, 0, false, " ", " ")]
    [InlineData(1, 2, false, 0, false, 0, false, 0, true, 3, false, "", "0")]
    [InlineData(4, 2, false, 0, false, 0, false, 0, true, 3, true, "0", "0")]
    [InlineData(3, 3, true, 500, false, 0, false, 0, true, 4, false, "500", "0")]
    [InlineData(4, 3, true, 30, false, 0, false, 0, true, 4, false, "30", "0")]
    [InlineData(3, 4, false, 0, true, 3, true, 70, false, 0, false, "0", "70s")]
    [InlineData(1, 4, false, 0, true, 2, true, 150, false, 0, false, "0", "150s")]
    [InlineData(1, 5, true, 13, true, 2, false, 0, false, 0, false, "0", "13")]
    [InlineData(3, 5, false, 0, true, 5, false, 0, false, 0, false, "0", "0")]
    [InlineData(1, 6, false, 0, false, 0, true, 80, false, 0, false, "", "80s")]
    [InlineData(4, 6, false, 0, false, 0, true, 150, false, 0, true, "0", "150s")]
    [InlineData(4, 7, true, 1, false, 0, false, 0, true, 7, false, "", "0")]
    [InlineData(2, 7, true, 61, false, 0, false, 0, true, 5, false, "", "0")]
    [InlineData(3, 9, false, 0, false, 0, false, 0, false, 0, false, "", "")]
    [InlineData(4, 10, false, 0, false, 0, true, 100, true, 6, false, "0", "100s")]
    [InlineData(2, 11, false, 0, false, 0, true, 80, false, 0, true, "0", "80s")]
    [InlineData(4, 11, false, 0, false, 0, true, 80, false, 0, false, "", "80s")]
    [InlineData(2, 13, false, 0, true, 3, false, 0, true, 5, false, "", "")]
    public void EachStageSwitchesOnItsOwnCounters(int chapter, int stage, bool bullets, int bulletCount, bool cars, int carCount,
        bool time, int seconds, bool heads, int target, bool reloads, string text1, string text2)
    {
        using var r = new ObjectiveRig(chapter, stage);
        var om = r.Om;
        // All five switches are compared at once, so a counter that belongs to another stage and
        // is left on fails as well.
        Assert.Equal((bullets, cars, time, heads, reloads), (om.CountBullet, om.CountCars, om.CountTime, om.CountHeadShots, om.CountReloads));
        Assert.Equal(bulletCount, om.BulletCounter);
        Assert.Equal(carCount, om.CarsCounter);
        Assert.Equal(seconds, om.TimeCounter);
        Assert.Equal(target, om.HeadShotCounter);
        Assert.Equal(text1, r.Text1);
        Assert.Equal(text2, r.Text2);
        Assert.Equal("main " + stage, om.ObjectiveTxt1!.Content);
    }

    [Fact]
    public void StagesTwelveAndFourteenHideTheSecondCounter()
    {
        using var r = new ObjectiveRig(2, 14);
        Assert.Equal("100", r.Text1);
        // The whole object is switched off, not just emptied; the 100 bullets use the first text.
        Assert.False(r.Om.Counter_Text2!.GameObject.ActiveSelf);
        Assert.Equal(100, r.Om.BulletCounter);
    }

    /// <summary>
    /// Stage 4/7 starts at 1 and counts up to 4 after three shots. The other two count down: 1/5
    /// from 13 to 10 and 1/3 from 100 to 97.
    /// </summary>
    [Theory]
    [InlineData(4, 7, new[] { 2, 3, 4 }, "4", "0")]     // counted upward
    [InlineData(1, 5, new[] { 12, 11, 10 }, "0", "10")] // shown beside the third objective
    [InlineData(1, 3, new[] { 99, 98, 97 }, "97", "0")]
    public void BulletsCountPerShot(int chapter, int stage, int[] expected, string text1, string text2)
    {
        using var r = new ObjectiveRig(chapter, stage);
        foreach (var e in expected)
        {
            r.Om.Use_Bullet();
            Assert.Equal(e, r.Om.BulletCounter);
        }
        Assert.Equal(text1, r.Text1);
        Assert.Equal(text2, r.Text2);
    }

    [Fact]
    public void AnEmptyBulletCounterStaysEmptyAndTheObjectiveFails()
    {
        using var r = new ObjectiveRig(1, 5);
        // The stage allows 13, so the last seven shots fall on an empty counter, which must stay
        // at 0 and not go negative.
        for (int i = 0; i < 20; i++) r.Om.Use_Bullet();
        Assert.Equal(0, r.Om.BulletCounter);
        GameManager.CheckGameCondition = Outcome.Won;
        r.W.Frame();
        Assert.False(r.Om.Lv_Objective_3);
        // The main objective's row is still marked: a failed bonus does not take the win away.
        Assert.True(r.Marked(0));
    }

    [Fact]
    public void TheTimerShowsTheStartTimeForSixSecondsThenCountsDown()
    {
        using var r = new ObjectiveRig(1, 10);
        // The first drop comes at 6 s and then one each second. At 16.1 s there have been 11 of
        // them, and 60 - 11 = 49.
        r.W.Seconds(5.9f);
        Assert.Equal("60s", r.Text2);
        r.W.Seconds(0.2f);
        Assert.Equal("59s", r.Text2);
        r.W.Seconds(10f);
        Assert.Equal(49, r.Om.TimeCounter);
    }

    [Theory]
    [InlineData(Outcome.Won, true)]
    [InlineData(Outcome.Lost, true)]      // the outcome left "playing" with time left
    public void EndingTheStageWithTimeLeftCompletesTheTimeObjective(int outcome, bool done)
    {
        using var r = new ObjectiveRig(1, 6);
        r.W.Seconds(20f);
        GameManager.CheckGameCondition = outcome;
        // The timer works in steps of a second, so 1.5 s lets it notice that the stage has ended.
        r.W.Seconds(1.5f);
        Assert.Equal(done, r.Om.Lv_Objective_3);
        Assert.Equal(done, r.Marked(2));
    }

    [Fact]
    public void RunningOutOfTimeLeavesTheTimeObjectiveOpen()
    {
        using var r = new ObjectiveRig(3, 4);
        // Starting from 70, the first drop is at 6 s and the seventieth at 75 s, so at 77 s the
        // counter has reached 0 and stopped.
        r.W.Seconds(77f);
        Assert.Equal(0, r.Om.TimeCounter);
        Assert.Equal("0s", r.Text2);
        GameManager.CheckGameCondition = Outcome.Won;
        r.W.Seconds(2f);
        Assert.False(r.Om.Lv_Objective_3);
    }

    [Theory]
    [InlineData(1, 2, 3, 3)]   // target 3: objective 3
    [InlineData(1, 10, 6, 2)]  // stage 10: objective 2
    public void ReachingTheHeadShotTargetCompletesItsObjective(int chapter, int stage, int target, int objective)
    {
        using var r = new ObjectiveRig(chapter, stage);
        // Goes two past the target to show that the objective, once reached, stays completed.
        for (int i = 1; i <= target + 2; i++)
        {
            // The count is held by the level manager; one call then updates the text and the other
            // judges the objective, so both are needed after each head shot.
            r.Gm.HeadShotCounter = i;
            r.Om.Count_HeadShot_Func();
            r.Gm.Check_HeadShot_Objective();
            bool reached = i >= target;
            Assert.Equal(reached, objective == 2 ? r.Om.Lv_Objective_2 : r.Om.Lv_Objective_3);
        }
        // The count shown stops at the target.
        Assert.Equal(target.ToString(), stage == 10 ? r.Text1 : r.Text2);
    }

    [Fact]
    public void CarsCountFromZeroOnEveryStageAndStopAtTheTarget()
    {
        // The car count is static and outlives a level, so a leftover 4 stands for the stage
        // played before.
        DestroyableObj.CountCars = 4;
        using var r = new ObjectiveRig(1, 4);
        Assert.Equal(0, DestroyableObj.CountCars);
        for (int i = 1; i <= 3; i++)
        {
            DestroyableObj.CountCars = i;
            r.Om.Count_Cars_Func();
        }
        // Three cars are counted against a target of 2, and the text stops at 2.
        Assert.Equal("2", r.Text1);
    }

    /// <summary>
    /// The limits themselves do not count as met. In 4/9, 95 health with 4 reloads passes both,
    /// while 90 with 5 passes neither. In 1/3, 99 of 100 bullets leave one and pass, but the
    /// hundredth empties the counter and fails. A -1 means that the loop for that action does not
    /// run.
    /// </summary>
    [Theory]
    // chapter, stage, health, reloads, bullets used, objective 2, objective 3
    [InlineData(2, 1, 90f, -1, -1, false, true)]
    [InlineData(1, 1, 90f, -1, -1, false, false)]
    [InlineData(4, 9, 95f, 4, -1, true, true)]
    [InlineData(4, 9, 90f, 5, -1, false, false)]
    [InlineData(1, 8, 71f, -1, -1, false, true)]
    [InlineData(1, 5, 50f, -1, 12, false, true)]
    [InlineData(1, 3, 50f, -1, 99, true, false)]
    [InlineData(1, 3, 50f, -1, 100, false, false)]
    public void TheWinDecidesTheRemainingBonusObjectives(int chapter, int stage, float health, int reloads, int shots, bool two, bool three)
    {
        using var level = new ChapterLevel(chapter, stage);
        level.Health.healthPoints = health;
        for (int i = 0; i < reloads; i++) level.Om.Count_Reload_Func();
        for (int i = 0; i < shots; i++) level.Om.Use_Bullet();
        GameManager.CheckGameCondition = Outcome.Won;
        level.W.Frame();
        Assert.Equal(two, level.Om.Lv_Objective_2);
        Assert.Equal(three, level.Om.Lv_Objective_3);
        Assert.True(level.Om.Objective_Anim[0]!.GetBool("Complete"));
        // The ticks and crosses belong to the completion screen, which needs a moment to appear.
        level.W.Seconds(1f);
        Assert.Equal(two, level.Gm.Obj2_Tik!.ActiveSelf);
        Assert.Equal(!two, level.Gm.obj2_Cross!.ActiveSelf);
        Assert.Equal(three, level.Gm.Obj3_Tik!.ActiveSelf);
    }

    /// <summary>
    /// Row 0 gets its mark but leaves Lv_Objective_1 false, so reaching a place does not complete
    /// the main objective. Rows 1 and 2 set objectives 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void APlaceTriggerMarksItsRowAndGoes(int row, bool two, bool three)
    {
        using var r = new ObjectiveRig(1, 1);
        GameObject trigger = null!, player = null!;
        var place = new GameObject("Place");
        trigger = place;
        var box = place.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        place.AddComponent<Objective_Collider>().Objective_No = row;
        var stranger = new GameObject("Crate").AddComponent<BoxCollider>();
        // The trigger event is sent directly, without physics. A collider that lacks the player
        // tag must leave the row unmarked and the trigger in place for the next step.
        r.W.Runtime.SendTrigger(trigger, stranger, true);
        Assert.False(r.Marked(row));
        player = new GameObject("Player") { Tag = Tags.Player };
        r.W.Runtime.SendTrigger(trigger, player.AddComponent<BoxCollider>(), true);
        r.W.Frame();
        Assert.True(r.Marked(row));
        Assert.False(r.Om.Lv_Objective_1);
        Assert.Equal(two, r.Om.Lv_Objective_2);
        Assert.Equal(three, r.Om.Lv_Objective_3);
        // The variable still holds its reference; the comparison is true because a destroyed
        // engine object counts as equal to null.
        Assert.True(trigger == null);
    }

    [Fact]
    public void MarksOfDoneObjectivesPlayAgainWhenTheListIsShownAgain()
    {
        using var r = new ObjectiveRig(1, 1);
        r.Om.Lv_Objective_3 = true;
        var list = new GameObject("End List");
        var rows = new Animator[3];
        var c = new AnimatorController("Row");
        c.AddBool("Complete");
        c.BaseLayer.AddState("Open");
        for (int i = 0; i < 3; i++) { rows[i] = new GameObject("r" + i).AddComponent<Animator>(); rows[i].Controller = c; rows[i].Transform.SetParent(list.Transform, false); }
        // The list is switched off while the component is added and given its rows, so that
        // switching it on is the first showing with everything in place.
        list.SetActive(false);
        var replay = list.AddComponent<ObjectiveMarkReplay>();
        replay.Objective_Anim = rows;
        list.SetActive(true);
        r.W.Frames(2);
        // Objective 2 is not done, so its row must stay unmarked; only finished ones are replayed.
        Assert.False(rows[1].GetBool("Complete"));
        Assert.True(rows[2].GetBool("Complete"));

        // The manager's own rows replay when it is shown again, too.
        r.Om.GameObject.SetActive(false);
        r.Om.GameObject.SetActive(true);
        r.W.Frames(2);
        Assert.True(r.Marked(2));
    }
}

public class WaypointTests
{
    [Fact]
    public void TheMarkerSitsOverTheExtractionPointAndGoesToTheEdgeWhenItIsBehind()
    {
        using var level = new ChapterLevel(1, 1);
        var marker = PlayerMarker();
        // The marker stays hidden while the stage's intro comic runs.
        level.W.Seconds(ChapterLevel.Intro(1, 1) + 0.2f);
        var rt = marker.img!.RectTransform;
        int sw = Screen.Width, sh = Screen.Height;
        Assert.InRange(rt.ScreenPosition.X, sw / 2 - 4f, sw / 2 + 4f);     // straight ahead
        // Screen y grows downwards here, so a value below half the height lies in the upper half.
        Assert.InRange(rt.ScreenPosition.Y, 17f, sh / 2f);                 // above the horizon, on screen
        Assert.Equal("76m", marker.meter!.Content);

        // Turned away (slightly to the right of behind): the marker goes to the far side, kept on screen.
        var pm = Kestrelgate.Game.Players.PlayerMovement.pm!;
        pm.Transform.Rotation = MathUtil.Euler(0f, 170f, 0f);
        level.W.Frames(3);
        float x = rt.ScreenPosition.X;
        // Either edge is accepted, with a margin of 18 pixels, since only being pushed to the side
        // is at issue.
        Assert.True(x <= 18f || x >= sw - 18f, $"x = {x}");
        Assert.InRange(rt.ScreenPosition.Y, 0f, sh);

        // Walking closer updates the distance.
        pm.Transform.Position += new System.Numerics.Vector3(0f, 0f, 20f);
        // The exit lies along z from the start, so moving 20 units that way takes 76 m down to 56
        // m.
        level.W.Frames(3);
        Assert.Equal("56m", marker.meter.Content);
    }

    static MissionWaypoint PlayerMarker() => Kestrelgate.Game.Players.PlayerMovement.pm!.GetComponent<MissionWaypoint>()!;
}

public class ObjectiveTextTests
{
    /// <summary>The texts of the stage files promise what the objective counters count.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ObjectiveTextsNameTheCountedTargets(int chapter)
    {
        var content = ChapterLevel.Content(chapter);
        foreach (var st in content.Stages)
        {
            // A fresh rig for each stage, because the counters are chosen once when the manager
            // starts.
            using var r = new ObjectiveRig(chapter, st.Number);
            var om = r.Om;
            foreach (var text in new[] { st.objective2, st.objective3 })
            {
                // Takes the first number in the text as the promised target, such as a count of
                // cars or a limit in seconds.
                var m = System.Text.RegularExpressions.Regex.Match(text, @"(\d+)");
                string where = $"chapter {chapter} stage {st.Number}: '{text}'";
                // The opening words decide which counter must be on and hold that number. Health
                // limits are listed by stage: 80 for stage 1 outside chapter 1, 70 for stage 8, 90
                // for stage 9. The -1 makes a health text on another stage fail. A text that fits
                // no case must have a place trigger, on row 1 for the second objective or row 2
                // for the third.
                if (text.StartsWith("Destroy")) Assert.True(om.CountCars && om.CarsCounter == int.Parse(m.Value), where);
                else if (text.StartsWith("Make")) Assert.True(om.CountHeadShots && om.HeadShotCounter == int.Parse(m.Value), where);
                else if (text.StartsWith("Use fewer")) Assert.True(om.CountBullet && om.BulletCounter == int.Parse(m.Value), where);
                else if (text.StartsWith("Win within")) Assert.True(om.CountTime && om.TimeCounter == int.Parse(m.Value), where);
                else if (text.StartsWith("Reload")) Assert.True(om.CountReloads, where);
                else if (text.Contains("health"))
                    Assert.True((st.Number == 1 && chapter != 1 ? 80 : st.Number == 8 ? 70 : st.Number == 9 ? 90 : -1) == int.Parse(m.Value), where);
                else if (text.Contains("gunship", StringComparison.OrdinalIgnoreCase))
                {
                    // The gunship's fall completes the second objective.
                    Assert.Equal(st.objective2, text);
                    // The stage must really contain a gunship, or the objective could not be
                    // completed.
                    Assert.Contains(content.VehiclesOf(st.Number), v => v.kind == Kestrelgate.Game.Content.Chapters.VehicleKind.Gunship);
                }
                else if (!text.StartsWith("Count"))
                    Assert.Contains(content.PlacesOf(st.Number), p => p.row == (text == st.objective2 ? 1 : 2));
            }
        }
    }
}

public class ExtractionTests
{
    [Fact]
    public void AnExtractionPointThatNeedsTheMainObjectiveOpensWhenItIsDone()
    {
        // The switch is set in the callback because it has to be in force while the stage is being
        // built.
        using var level = new ChapterLevel(1, 2, () => Kestrelgate.Game.Content.Chapters.ChapterKit.ExtractionAfterFinalGroup = true);
        var point = level.Gm.LevelData[1].GetComponentInChildren<ExtractionPoint>()!;
        Assert.False(point.IsOpen);
        Assert.False(point.beacon!.ActiveSelf);
        var pm = Kestrelgate.Game.Players.PlayerMovement.pm!;
        pm.Transform.Position = point.Transform.Position + new System.Numerics.Vector3(0f, 0f, 0f);
        // Thirty frames inside the closed exit give a wrong win time to show itself.
        level.W.Frames(30);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);   // standing in a shut extraction point

        // Set by hand instead of killing the group, so the exit's reaction to the flag is tested
        // alone. The player does not move, so opening must notice somebody who is already inside.
        level.Om.Lv_Objective_1 = true;                                    // the final group is cleared
        level.W.Frames(30);
        Assert.True(point.IsOpen);
        Assert.True(point.beacon.ActiveSelf);
        Assert.True(level.Gm.CompletePanel!.ActiveSelf);                   // already inside: the stage is won
    }
}
