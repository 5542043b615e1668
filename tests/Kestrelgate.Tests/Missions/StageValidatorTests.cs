/*
 * Checks that the stage validators accept sound content and report each mistake at the right line.
 * The first class parses a small two-stage text put together from constants, alters one thing per
 * case and compares the line and message of the ContentException; it also runs the validator over
 * the four chapters loaded from their own files. The second class builds real stages, confirms
 * that they are clean, breaks one object in the scene and expects one problem that points back to
 * the stage's line in its file. The line numbers expected by the first class depend on the length
 * and order of the constants.
 */
using Kestrelgate.Engine.Content;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Missions;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>
/// Parse throws at the mistake, so each bad case sees one error, while Problems returns a list that
/// must be empty for good content.
/// </summary>
public class StageValidatorTests
{
    // Lines 1-3 the chapter, 4-9 stage 1, 10-15 stage 2, then what each case adds from line 16 on.
    const string Head = "[chapter 1]\nname = Test\nterrain = desert\n";
    /// <summary>
    /// The objective texts are neutral on purpose of the cases: "b" asks for nothing, so a case can
    /// swap in "Destroy 2 cars" or add a gunship that clashes with it.
    /// </summary>
    const string Stage1 = "[stage 1]\nstart = 0, 0, -30\nobjective1 = a\nobjective2 = b\nobjective3 = c\nfinish = 0, 0, 30\n";
    /// <summary>
    /// Two texts here make demands: the roof needs a place with row 1, which Roof supplies, and
    /// three head shots need three soldiers, which group c supplies.
    /// </summary>
    const string Stage2 = "[stage 2]\nstart = 40, 0, -30\nobjective1 = a\nobjective2 = Reach the roof\nobjective3 = Make 3 head shots\nfinish = 40, 0, 30\n";
    const string Roof = "[place r]\nstage = 2\nrow = 1\nat = 40, 0, 10\n";
    const string A = "[group a]\nstage = 1\npoints = 0, 0, 0; 4, 0, 0\nnext = b\n";
    const string RouteA = "[route ra]\ngroup = a\npoints = 0, 0, -4; 4, 0, -4\ntags = takeCover, nextPoint\n";
    const string B = "[group b]\nstage = 1\npoints = 0, 0, 10\nfinal = true\n";
    const string RouteB = "[route rb]\ngroup = b\npoints = 2, 0, 8; -2, 0, 8\ntags = Crouch, standPoint\n";
    const string C = "[group c]\nstage = 2\npoints = 40, 0, 0; 42, 0, 0; 44, 0, 0\nfinal = true\n";
    const string RouteC = "[route rc]\ngroup = c\npoints = 40, 0, -3; 44, 0, -3; 42, 0, -6\ntags = nextPoint, justRun, Crouch\n";
    const string Good = Head + Stage1 + Stage2 + Roof + A + RouteA + B + RouteB + C + RouteC;

    [Fact]
    public void A_stage_file_that_holds_together_loads_with_no_problems()
    {
        // The spawner names b, which a's next key names too; being called from both sides is
        // allowed.
        var c = ChapterContent.Parse(Good + "[spawner s]\nstage = 1\nat = 0, 0, 5\ngroups = b\n", "test.stages", 1, 2);
        Assert.Empty(StageValidator.Problems(c));
        // StartsOff is true for a group that has to be called, as b is, and false for a, which is
        // there from the start.
        Assert.True(StageValidator.StartsOff(c, c.GroupNamed("b")!));
        Assert.False(StageValidator.StartsOff(c, c.GroupNamed("a")!));
    }

    [Fact]
    public void The_shipped_chapters_have_no_problems()
    {
        for (int ch = 1; ch <= 4; ch++)
        {
            // The stage count comes from the game's own table, whose entries start at 0 for
            // chapter 1.
            var c = ChapterContent.Load(ch, GameManager.StagesPerChapter[ch - 1]);
            Assert.Empty(StageValidator.Problems(c));
            foreach (var g in c.Groups) Assert.NotNull(c.RouteOf(g));
        }
    }

    /// <summary>
    /// The number in each case is the line of the finished text. An added route starts at 44, so
    /// its group key is on 45; a spawner's fourth line is 47. A mistake about a whole stage or
    /// group is given at its header, such as 4 for stage 1 or 20 for group a, even when an added
    /// section caused it.
    /// </summary>
    [Theory]
    // Each case changes the good file: replaces one text with another, then adds sections at line 44.
    // A group without a route: the group's section is named.
    [InlineData(RouteB, "", "", 28, "[group b] has no route")]
    [InlineData("", "", "[route x]\ngroup = z\npoints = 0, 0, 1; 1, 0, 1\ntags = nextPoint, nextPoint\n", 45, "[route x]: no [group z]")]
    [InlineData("", "", "[route x]\ngroup = a\npoints = 0, 0, 1; 1, 0, 1\ntags = nextPoint, nextPoint\n", 20, "[group a] has 2 routes")]
    [InlineData("tags = takeCover, nextPoint", "tags = takeCover", "", 27, "'tags' needs one tag a point (2), found 1")]
    [InlineData("tags = takeCover, nextPoint", "tags = takeCover, hide", "", 27, "unknown tag 'hide'")]
    [InlineData("points = 0, 0, -4; 4, 0, -4\ntags = takeCover, nextPoint", "points = 0, 0, -4\ntags = takeCover", "", 26, "at least 2 points")]
    [InlineData("points = 0, 0, -4; 4, 0, -4", "points = 0, 0, -4; 0, 0, -60", "", 26, "is 60 from the nearest post of [group a]")]
    [InlineData("tags = takeCover, nextPoint", "tags = takeCover, justRun", "", 27, "at least 2 stops besides its 'justRun' volumes, found 1")]
    // What a group's keys name must exist, in its own stage.
    [InlineData("next = b", "next = q", "", 23, "'next' names no group")]
    [InlineData("next = b", "next = c", "", 23, "'next' names [group c] of stage 2")]
    [InlineData("next = b", "next = a", "", 23, "'next' names the group itself")]
    [InlineData("next = b", "opens = gate", "", 23, "'opens' names no [prop] of stage 1")]
    // Spawners.
    [InlineData("", "", "[spawner s]\nstage = 1\nat = 0, 0, 5\ngroups = c\n", 47, "[spawner s] of stage 1 names [group c] of stage 2")]
    [InlineData("", "", "[spawner s]\nstage = 1\nat = 0, 0, 5\ngroups = q\n", 47, "[spawner s]: no [group q]")]
    [InlineData("", "", "[spawner s]\nstage = 1\nat = 0, 0, 5\nsize = 0, 4, 4\ngroups = b\n", 47, "'size' must be at least 1")]
    [InlineData("", "", "[spawner s]\nstage = 1\nat = 0, 0, 5\ngroups = a\n", 4, "every group waits for a spawner or another group")]
    // Each fighting stage has one final group.
    [InlineData("points = 0, 0, 10\nfinal = true", "points = 0, 0, 10", "", 4, "stage 1 has 0 final groups")]
    // Soldiers and route points clear of the props.
    [InlineData("", "", "[prop p]\nstage = 1\nkind = car\nat = 0, 0, 1\n", 22, "the post at (0, 0) stands in [prop p] (Car)")]
    [InlineData("", "", "[prop p]\nstage = 1\nkind = wall\nat = 3, 0, 8\n", 34, "the point (2, 8) lies in [prop p] (Wall)")]
    // Objectives that name a thing.
    [InlineData(Roof, "", "", 10, "objective 2 \"Reach the roof\" needs a [place] with 'row = 1' in stage 2")]
    [InlineData("points = 40, 0, 0; 42, 0, 0; 44, 0, 0", "points = 40, 0, 0; 42, 0, 0", "", 10, "asks for 3 head shots, the stage has 2 soldiers")]
    // Cars, vehicles and the protected tank against the objectives.
    [InlineData("objective2 = b", "objective2 = Destroy 2 cars", "[prop k]\nstage = 1\nkind = car\nat = 20, 0, 0\n", 4, "asks for 2 cars, the stage has 1")]
    [InlineData("objective2 = b", "objective2 = Bring down the gunship", "", 4, "needs a [vehicle] with 'kind = gunship'")]
    [InlineData("", "", "[vehicle g]\nstage = 1\nkind = gunship\nat = 0, 20, 20\n", 44, "its fall completes objective 2, which reads \"b\"")]
    [InlineData("objective2 = Reach the roof", "objective2 = Bring down the gunship", "[vehicle g]\nstage = 2\nkind = gunship\nat = 40, 20, 20\n", 16, "[place r]: objective 2 of stage 2 is the gunship's")]
    [InlineData("", "", "[vehicle t]\nstage = 1\nkind = truck\nat = 20, 0, -30\nstop = 0\ntrigger = 10, 0, 0\n", 44, "beating the truck ends stage 1")]
    [InlineData("", "", "[prop f]\nstage = 1\nkind = fueltank\nat = 20, 0, 0\n", 4, "losing its fuel tank fails the stage")]
    // Vehicle and spot data.
    [InlineData("", "", "[vehicle d]\nstage = 1\nkind = drone\nat = 0, 10, 0\npath = 0, 2, 0\n", 48, "is below 4")]
    [InlineData("", "", "[vehicle t]\nstage = 1\nkind = truck\nat = 20, 0, -30\nyaw = 90\nstop = 0\ntrigger = 10, 0, 0\n", 48, "'yaw' must be 0 or 180")]
    [InlineData("", "", "[vehicle t]\nstage = 1\nkind = truck\nat = 20, 0, -30\nstop = -40\ntrigger = 10, 0, 0\n", 48, "'stop' -40 lies behind the truck")]
    [InlineData("", "", "[vehicle b]\nstage = 1\nkind = boat\nat = 0, 0, 250\npath = 0, 0, 250; 10, 0, 250\n", 44, "a boat needs the sea")]
    [InlineData("", "", "[spot s]\nstage = 1\nkind = reveal\nat = 10, 0, 0\nhide = nope\n", 48, "'hide' names prop nope, which stage 1 does not have")]
    [InlineData("", "", "[spot s]\nstage = 1\nkind = gunpickup\nat = 10, 0, 0\ngun = 11\n", 48, "'gun' must be a gun's weapon index")]
    [InlineData("", "", "[spot s]\nstage = 1\nkind = ammo\nat = 10, 0, 0\nshow = a\n", 48, "only a Reveal takes 'hide' and 'show'")]
    public void Mistakes_name_the_file_and_line(string find, string replace, string extra, int line, string what)
    {
        // An empty search text means that nothing is replaced, and it has to be kept from Replace,
        // which throws on an empty string. Replace changes every match, so a search text must
        // occur only once in Good.
        var text = (find.Length > 0 ? Good.Replace(find, replace) : Good) + extra;
        var e = Assert.Throws<ContentException>(() => ChapterContent.Parse(text, "test.stages", 1, 2));
        Assert.Equal(line, e.Line);
        Assert.Contains(what, e.Message);
        // The position is checked in the message as well as in the Line property, since the
        // message is what a reader of the error sees.
        Assert.StartsWith($"test.stages:{line}: ", e.Message);
    }
}

/// <summary>
/// Covers what the text alone cannot show: names, tags and components that a stage's script looks
/// for in the built scene.
/// </summary>
public class StageSceneValidatorTests
{
    /// <summary>A built stage missing what its script waits for is reported with its stage's file and line.</summary>
    [Theory]
    [InlineData(1, 6, "rename-trap", "no turn named \"MovePoint(11)\"")]
    [InlineData(1, 6, "stand-on-route", "is a stand point: he would run toward it for good")]
    [InlineData(1, 6, "no-charge", "no charge (FirstBomb)")]
    [InlineData(4, 3, "no-restart", "finds 1 \"SW\"/\"SR\" markers")]
    [InlineData(1, 2, "no-route", "has no waypoints")]
    public void A_stage_missing_a_trigger_its_script_waits_for_is_reported(int chapter, int stage, string fault, string what)
    {
        using var level = new ChapterLevel(chapter, stage);
        var content = ChapterLevel.Content(chapter);
        var root = level.Gm.LevelData[stage - 1];
        // The untouched stage must be clean, so that the problem found later can only come from
        // the fault put in below.
        Assert.Empty(StageValidator.SceneProblems(content, stage, root));
        // Only some stages have this component, so the result may be null; the cases that use it
        // are all run on chapter 1, stage 6.
        var gunman = root.GetComponentInChildren<ButcherManager>(true);
        switch (fault)
        {
            case "rename-trap": gunman!.movePoint[StageScripts.GunmanTrap].GameObject.Name = "MovePoint(x)"; break;
            case "stand-on-route": gunman!.movePoint[3].GameObject.Tag = "standPoint"; break;
            // Removal has to be immediate, because no frame runs between this and the second
            // check.
            case "no-charge": level.W.Runtime.DestroyImmediate(root.GetComponentInChildren<FirstBomb>(true)!); break;
            // Only one marker is renamed, and the expected message accordingly finds 1 left.
            case "no-restart": Kestrelgate.Engine.GameObject.FindIncludingInactive(DostManager.StartWalking)!.Name = "gone"; break;
            case "no-route": root.GetComponentInChildren<Kestrelgate.Game.Enemies.AI>(true)!.nextPos = Array.Empty<Kestrelgate.Engine.GameObject>(); break;
        }
        var problems = StageValidator.SceneProblems(content, stage, root);
        // Exactly one problem is allowed, so a fault that sets off further reports fails too.
        var p = Assert.Single(problems);
        // The scene has no lines of its own, so the report borrows the line of the stage's section
        // in the content.
        Assert.StartsWith($"chapter{chapter}.stages:{content.Stages[stage - 1].Line}: stage {stage}: ", p);
        Assert.Contains(what, p);
    }
}
