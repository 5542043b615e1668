/*
 * Plays the scripted story pieces of the chapter stages in simulated time and checks the scene at
 * chosen moments. Each test in PieceStageTests builds its stage through Level, finds objects by
 * name, steps the world past or through the intro comic, and ends by requiring an empty error
 * list. Expected positions and times are read from the chapter file's own piece where it has them,
 * so editing that file moves the expectation too. The steps share one running clock, so changing
 * one wait shifts each later check. PieceConflictTests instead adds a clashing piece to a real
 * chapter's text and expects the build to report it.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>The story pieces a stage file places, played in their stages.</summary>
public class PieceStageTests
{

    /// <summary>
    /// The callback handed to ChapterLevel writes the preference, so all stages here are built with
    /// the same setting. Callers own the level and dispose it with using.
    /// </summary>
    static ChapterLevel Level(int chapter, int stage) => new(chapter, stage, () => Prefs.SetInt("AutoSelected", 1));

    /// <summary>
    /// Follows one flight from pad to landing. The animator's moveToNext integer is the measure of
    /// progress: 1 while the first leg is pending or flown, and the number of path points once the
    /// last leg has begun.
    /// </summary>
    [Fact]
    public void TheSeaplaneRampRideFliesThePlayerRoundItsPathAfterTheComicAndSetsHimDown()
    {
        using var level = Level(3, 5);
        var heli = ChapterLevel.Find("PlayerHeliCopter2");
        var anim = heli.GetComponent<Animator>()!;
        var pm = PlayerMovement.pm!;
        var player = pm.Transform;
        // The piece is looked up by stage and kind, and its last path point doubles as the landing
        // spot.
        var piece = ChapterLevel.Content(3).Pieces.Find(p => p.stage == 5 && p.kind == PieceKind.HeliSeat)!;
        var landing = piece.path[^1];
        ChapterLevel.CalmSoldiers();

        // Aboard from the start: crouched, looking out of the open side, no stick, the flight's first leg started.
        Assert.Same(heli.Transform, player.Parent);
        Assert.False(pm.isCrouching);
        Assert.Equal(2, PlayerMovement.LimitMouseLook);
        Assert.False(pm.Joystick!.ActiveSelf);
        Assert.Equal(1, anim.GetInteger("moveToNext"));
        Assert.Same(anim, ChapterLevel.Find("Chapter3Manager").GetComponent<Chapter3Manager>()!.PlayerHeliCopter2);

        // It waits on its pad while the comic runs.
        level.W.Seconds(ChapterLevel.Intro(3, 5) - 0.5f);
        Assert.True(Vector3.Distance(heli.Transform.Position, piece.at) < 0.05f, $"helicopter at {heli.Transform.Position}");
        // The clock stood half a second before the comic's end, so this lands 5.5 s into the
        // flight, by when the rider must be above 15.
        level.W.Seconds(6f);
        Assert.True(player.Position.Y > 15f, $"rider at {player.Position.Y}");
        Assert.Same(heli.Transform, player.Parent);

        // Every marker on the way moves the flight on, up to the landing.
        Assert.True(level.W.Until(() => anim.GetInteger("moveToNext") == piece.path.Length, 60 * 60), $"the flight stopped at leg {anim.GetInteger("moveToNext")}");
        Assert.True(level.W.Until(() => player.Parent == null, 60 * 30), "the landing marker lets the player off");
        Assert.True(Vector3.Distance(heli.Transform.Position, landing) < 0.3f, $"landed at {heli.Transform.Position}");
        Assert.Equal(0, PlayerMovement.LimitMouseLook);
        Assert.True(pm.Joystick.ActiveSelf);
        level.W.Seconds(1f);
        Assert.InRange(player.Position.Y, 0.5f, 2.5f);        // on the ground beside the helicopter
        // Only the player's height is flattened, so the 6 units measure ground distance as long as
        // the landing point itself lies near y = 0.
        Assert.True(Vector3.Distance(new Vector3(player.Position.X, 0f, player.Position.Z), landing) < 6f);
        Assert.Empty(level.W.Errors);
    }

    /// <summary>
    /// The hatch sequence is checked as a timeline from the moment the player is caught: three
    /// frames in he is placed, by about 0.6 s the hands show, by 1.2 s the lamps have swapped, and
    /// by 2.2 s control is back and the way is open.
    /// </summary>
    [Fact]
    public void TheGunboatHatchPutsThePlayerInFrontTurnsTheWheelAndOpensTheWay()
    {
        using var level = Level(2, 5);
        ChapterLevel.CalmSoldiers();
        var door = ChapterLevel.Find("ShipDoorOpen");
        var hinge = ChapterLevel.Find("Hatch Hinge").Transform;
        var hands = ChapterLevel.Find("WheelHands");
        var close = ChapterLevel.Find("Hatch Camera");
        var pm = PlayerMovement.pm!;
        var look = pm.GetComponent<playerrotate>()!;
        var buttons = pm.buttonsPanel!;
        level.W.Seconds(ChapterLevel.Intro(2, 5) + 0.5f);
        Assert.True(buttons.ActiveSelf);
        // Kept from before the hatch moves, because the same direction serves both rays and the
        // facing check.
        var through = door.Transform.Forward;
        Assert.True(Kestrelgate.Engine.Physics.Raycast(door.Transform.Position, through, out var shut, 10f) && shut.GameObject!.Name == "Hatch Leaf", "the shut hatch blocks the way");

        // Walking up to it: square in front of the hatch, the controls away, the closer view.
        pm.Transform.Position = door.Transform.Position + new Vector3(0f, 0f, 1f) - through * 0.5f;
        level.W.Frames(3);
        Assert.True(Vector3.Distance(pm.Transform.Position, door.Transform.Position) < 0.1f);
        // A dot product above 0.99 allows him to be about 8 degrees off the hatch's direction.
        Assert.True(Vector3.Dot(pm.Transform.Forward, through) > 0.99f);
        Assert.False(look.Enabled);
        Assert.False(buttons.ActiveSelf);
        Assert.False(pm.weaponManagerObj!.ActiveSelf);
        Assert.True(close.ActiveSelf);
        Assert.False(hands.ActiveSelf);
        level.W.Seconds(0.6f);
        Assert.True(hands.ActiveInHierarchy);
        level.W.Seconds(0.6f);
        Assert.True(ChapterLevel.Find("Hatch Lamp Open").ActiveSelf);
        Assert.False(ChapterLevel.Find("Hatch Lamp Locked").ActiveSelf);

        // The hands let go, the hatch stands open and the way through the hull is free.
        level.W.Seconds(1f);
        Assert.True(look.Enabled);
        Assert.True(buttons.ActiveSelf);
        Assert.True(pm.weaponManagerObj.ActiveSelf);
        Assert.False(hands.ActiveSelf);
        Assert.False(close.ActiveSelf);
        Assert.InRange(hinge.LocalEulerAngles.Y, 95f, 105f);
        // Brings the colliders up to date with the turned hinge, so the ray meets the leaf where
        // it now stands.
        Kestrelgate.Engine.Physics.SyncTransforms();
        // Reaches 16 rather than the 10 used on the shut hatch, so an obstacle further along the
        // hull would fail it as well.
        Assert.False(Kestrelgate.Engine.Physics.Raycast(door.Transform.Position, through, out _, 16f), "nothing left between the hatch and the far side");
        Assert.Empty(level.W.Errors);
    }

    /// <summary>
    /// The pad must stay dead until the stage's enemies are cleared, and the win must come from the
    /// end of the fade, not from touching the pad. The outcome is therefore read as Playing three
    /// times on the way.
    /// </summary>
    [Fact]
    public void TheLastStageOfTheTownEndsWithTheHelicopterLiftingThePlayerOutBeforeItIsWon()
    {
        using var level = Level(1, 12);
        var exit = ChapterLevel.Find("Stage 12").Transform.Find("Extraction")!.GameObject;
        var heli = ChapterLevel.Find("Pickup Helicopter");
        var pm = PlayerMovement.pm!;
        var fade = pm.GetComponentInChildren<ScreenFade>()!;
        level.W.Seconds(ChapterLevel.Intro(1, 12) + 0.5f);

        // Before the last group is down the pad does nothing.
        pm.Transform.Position = exit.Transform.Position;
        level.W.Frames(5);
        Assert.False(heli.ActiveSelf);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
        // Stepping off the pad makes the later move a fresh arrival, made after the objective is
        // met.
        pm.Transform.Position = ChapterLevel.Find("StagePosition 12").Transform.Position;
        level.W.Frames(2);

        level.ClearStage();
        Assert.True(level.Om.Lv_Objective_1);
        pm.Transform.Position = exit.Transform.Position;
        level.W.Frames(3);
        Assert.True(heli.ActiveSelf);
        Assert.Same(heli.Transform, pm.Transform.Parent);
        Assert.False(pm.weaponManagerObj!.ActiveSelf);
        Assert.False(pm.buttonsPanel!.ActiveSelf);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);   // reaching the pad no longer ends it at once

        float y0 = pm.Transform.Position.Y;
        level.W.Seconds(4.5f);
        // More than 25 units in 4.5 s means an average climb above 5.5 units a second.
        Assert.True(pm.Transform.Position.Y > y0 + 25f, $"rider at {pm.Transform.Position.Y}");
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
        level.W.Seconds(1f);
        Assert.Equal(ScreenFade.FadeInState, fade.State);                // the cut's fade
        Assert.True(level.W.Until(() => level.Gm.CompletePanel!.ActiveSelf, 60 * 4), "the fade's end wins the stage");
        // He is still attached to the helicopter when the stage is won, so nothing has set him
        // down.
        Assert.Same(heli.Transform, pm.Transform.Parent);
        Assert.Empty(level.W.Errors);
    }

    [Fact]
    public void TheGunmanWaitsForTheComicThenFleesAndHisBarricadesBurnOneAfterAnother()
    {
        using var level = Level(1, 6);
        var b = ChapterLevel.Find("Butcher").GetComponent<ButcherManager>()!;
        var start = b.Transform.Position;
        var piece = ChapterLevel.Content(1).Pieces.Find(p => p.stage == 6 && p.kind == PieceKind.EscapeReveal)!;
        var things = new GameObject[piece.path.Length];
        // The scene names the barricades from 1, while the piece's path and times count from 0.
        for (int i = 0; i < things.Length; i++) things[i] = ChapterLevel.Find("Escape " + (i + 1));

        level.W.Seconds(ChapterLevel.Intro(1, 6) - 1f);
        Assert.True(Vector3.Distance(start, b.Transform.Position) < 0.5f, "he stands his ground behind the comic");
        Assert.All(things, t => Assert.False(t.ActiveInHierarchy));
        var page = ChapterLevel.Find("Comic 6");
        // The waits are measured from the moment the page goes, so the clock is lined up with that
        // moment rather than with the computed intro length.
        Assert.True(level.W.Until(() => !page.ActiveInHierarchy, 120), "the comic ends");

        float at = 0f;
        for (int i = 0; i < things.Length; i++)
        {
            // Each time is a wait after the previous barricade, not a time from the start: waits
            // of 2 and 3 would light them at 2 s and 5 s. The running sum only feeds the messages.
            at += piece.times[i];
            // Checking 0.2 s early and then on time pins each start to a narrow window. A wait
            // shorter than 0.2 would make this step negative.
            level.W.Seconds(piece.times[i] - 0.2f);
            Assert.False(things[i].ActiveInHierarchy, $"barricade {i + 1} before {at} s");
            level.W.Seconds(0.2f);
            Assert.True(things[i].ActiveInHierarchy, $"barricade {i + 1} at {at} s");
            Assert.True(Vector3.Distance(things[i].Transform.Position, piece.path[i]) < 0.01f);
        }
        Assert.True(b.isPlayerDetected || b.isRunning);
        Assert.True(Vector3.Distance(start, b.Transform.Position) > 10f, "he ran off along his route");
        Assert.Empty(level.W.Errors);
    }

    [Theory]
    [InlineData(1, 10, false)]     // 10 s: no SKIP
    [InlineData(4, 1, true)]       // 18 s: SKIP at 12 s
    [InlineData(1, 2, true)]       // the usual 14 s
    public void EachStagesComicRunsTheTimeItsChapterFileGivesIt(int chapter, int stage, bool offersSkip)
    {
        using var level = Level(chapter, stage);
        float intro = ChapterLevel.Intro(chapter, stage);
        var page = ChapterLevel.Find("Comic " + stage);
        var skip = ChapterLevel.Find("SkipBtn");
        var indicator = ChapterLevel.Find(HideIndicator.IndicatorName).Transform;
        Assert.Equal(intro, ComicManager.instance!.CurrentWaitTime);
        // Stops at 12.3 s, just after SKIP is due, or 0.3 s before the end if that comes first. A
        // 10 s comic is read at 9.7 s, an 18 s one at 12.3 s.
        level.W.Seconds(MathF.Min(12.3f, intro - 0.3f));
        Assert.Equal(offersSkip, skip.ActiveInHierarchy);
        // Spends what is left up to 0.3 s before the end: 5.4 s for an 18 s comic, nothing for a
        // 10 s one.
        level.W.Seconds(intro - 0.3f - MathF.Min(12.3f, intro - 0.3f));
        Assert.True(page.ActiveInHierarchy, "the comic runs its whole time");
        Assert.Equal(Vector3.Zero, indicator.LocalScale);
        // Now 1.5 s past the end, when the page must be gone and the indicator back at full scale.
        level.W.Seconds(1.8f);
        Assert.False(page.ActiveInHierarchy);
        Assert.Equal(Vector3.One, indicator.LocalScale);
        Assert.Empty(level.W.Errors);
    }
}

public class PieceConflictTests
{
    /// <summary>
    /// Both bodies are valid by themselves, so parsing accepts them. The clash shows only when the
    /// chapter is built, and arrives as a logged error instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(1, "kind = heliseat\nat = -84, 0, -110\npath = -84, 20, -100; -90, 0, -100\n", "already has its helicopter ride")]
    [InlineData(2, "kind = lastcut\n", "already ends with its fly-away")]
    public void APieceWhereTheStageAlreadyHasItsOwnFailsTheLoadAtItsLine(int stage, string body, string what)
    {
        var text = File.ReadAllText(ChapterContent.PathOf(2)).TrimEnd('\n') + "\n";
        // Text ending in a newline splits into one extra empty piece, so the count is already the
        // next line's number: "a\nb\n" gives 3.
        int line = text.Split('\n').Length;      // the appended section's line
        text += $"[piece extra]\nstage = {stage}\n" + body;
        var content = ChapterContent.Parse(text, "chapter2.stages", 2, GameManager.StagesPerChapter[1]);
        using var w = new TestWorld(Kestrelgate.Game.Shell.SceneTable.CreateRegistry());
        // The chapter and stage are static choices, set before Load runs the build.
        Kestrelgate.Game.Meta.StageManager.CheckChapter = 2;
        Kestrelgate.Game.Meta.MenuManager.CheckStage = stage;
        w.Load(() => ChapterKit.Build(content, new ChapterLook()));
        Assert.Contains(w.Errors, e => e.Contains($"chapter2.stages:{line}: [piece extra]: stage {stage} {what}"));
    }
}
