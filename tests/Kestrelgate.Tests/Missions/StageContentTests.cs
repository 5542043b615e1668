/*
 * Checks the chapter text format, the shipped chapter files and the ground they describe.
 * StageContentTests feeds small texts, joined from shared constants, to ChapterContent.Parse and
 * compares either the error's file, line and wording or the parsed captions, scenes and intro
 * times. It then loads the four real chapters and holds their stages to limits on enemies,
 * distance and comics. StageRouteTests goes further and builds a chapter's world, then makes a
 * navigation mesh for one stage at a time to prove that its start and finish are joined.
 */
using Kestrelgate.Engine.Content;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Missions;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>
/// The expected line numbers depend on the exact length of the constants below. Adding or removing
/// a line in one of them shifts the numbers in the cases that use it.
/// </summary>
public class StageContentTests
{
    const string Head = "[chapter 1]\nname = Test\nterrain = desert\n";
    const string Stage1 = "[stage 1]\nstart = 0, 0, -30\nobjective1 = a\nobjective2 = b\nobjective3 = c\nfinish = 0, 0, 30\n";
    /// <summary>
    /// Exactly 81 characters, the count quoted in the error it provokes. Rewording it means
    /// updating that case.
    /// </summary>
    const string Long = "A caption far too long to fit the yellow box of a comic panel, running on and on.";
    const string Stage2 = "[stage 2]\nstart = 10, 0, -30\nobjective1 = a\nobjective2 = b\nobjective3 = c\nfinish = 10, 0, 30\n";

    [Theory]
    [InlineData(Head + Stage1 + Stage2 + "[group g]\nstage = 3\npoints = 0, 0, 0\n", 16, "'stage' must be from 1 to 2")]
    [InlineData(Head + Stage1 + Stage2 + "[group g]\nstage = 1\npoints = 0, 0; 1, 1, 1\n", 18, "expected three numbers")]
    [InlineData(Head + Stage1 + Stage2 + "[prop p]\nstage = 1\nkind = tank\nat = 0, 0, 0\n", 18, "expected one of")]
    [InlineData(Head + Stage1 + Stage2 + "[place p]\nstage = 2\nrow = 0\nat = 0, 0, 0\n", 16, "'row' must be 1 or 2")]
    [InlineData(Head + Stage1 + Stage2 + "[stage 1]\nstart = 0, 0, 0\n", 16, "stage 1 is described twice")]
    [InlineData(Head + Stage1 + "[stage 2]\nstart = 10, 0, -30\nobjective1 = a\nobjective2 = b\nfinish = 10, 0, 30\n", 10, "needs a value for 'objective3'")]
    [InlineData(Head + Stage1 + Stage2 + "[group g]\nstage = 1\npoints = 0, 0, 500\n", 16, "outside the play area")]
    [InlineData(Head + Stage1 + "[stage 2]\nstart = 10, 0, -30\nobjective1 = a\nobjective2 = b\nobjective3 = c\nfinish = 10, 0, 30\nspeed = 3\n", 16, "unknown field 'speed'")]
    [InlineData(Head + Stage1, 1, "stage 2 is missing")]
    [InlineData("[chapter 2]\nname = x\nterrain = snow\n" + Stage1 + Stage2, 1, "this file is chapter 1")]
    [InlineData(Head + Stage1 + Stage2 + "[enemy e]\n", 16, "unknown section kind 'enemy'")]
    [InlineData(Head + "fog_end = far\n" + Stage1 + Stage2, 4, "expected a number")]
    [InlineData(Head + Stage1 + Stage2 + "comic = a | b\n", 16, "'comic' needs 3 captions separated by '|', found 2")]
    [InlineData(Head + Stage1 + Stage2 + "comic = a | b | c | d\n", 16, "'comic' needs 3 captions separated by '|', found 4")]
    [InlineData(Head + Stage1 + Stage2 + "comic = a |  | c\n", 16, "'comic' caption 2 is empty")]
    [InlineData(Head + Stage1 + Stage2 + "comic = a | b | " + Long + "\n", 16, "'comic' caption 3 has 81 characters")]
    [InlineData(Head + Stage1 + Stage2 + "comic = a | b | c\ncomic_scenes = town, harbour, soldiers\n", 17, "unknown scene 'harbour'")]
    [InlineData(Head + Stage1 + Stage2 + "comic = a | b | c\ncomic_scenes = town, soldiers\n", 17, "'comic_scenes' needs 3 scenes")]
    [InlineData(Head + Stage1 + Stage2 + "comic_scenes = town, town, town\n", 16, "has 'comic_scenes' but no 'comic'")]
    [InlineData(Head + Stage1 + "comic = a | b | c\ncomic_shot1 = from 0, 5, -40 look 0, 0, 0\n" + Stage2, 11, "'comic_shot1': unknown word 'look'")]
    [InlineData(Head + Stage1 + "comic = a | b | c\ncomic_shot2 = to 0, 0, 0\n" + Stage2, 11, "'to' needs a 'from'")]
    [InlineData(Head + Stage1 + "comic = a | b | c\ncomic_shot3 = from 0, 5, -40\n" + Stage2, 11, "'from' needs a 'to' or a 'group'")]
    [InlineData(Head + Stage1 + "comic = a | b | c\ncomic_shot1 = from 0, 5 to 0, 0, 0\n" + Stage2, 11, "a point needs three numbers")]
    [InlineData(Head + Stage1 + "comic = a | b | c\ncomic_shot1 = group g fov 150\n" + Stage2 + "[group g]\nstage = 1\npoints = 0, 0, 0; 4, 0, 0\n", 11, "'fov' must be from 20 to 90")]
    [InlineData(Head + Stage1 + "comic = a | b | c\ncomic_shot1 = group h\n" + Stage2 + "[group g]\nstage = 1\npoints = 0, 0, 0; 4, 0, 0\n", 11, "no [group h] in this file")]
    [InlineData(Head + Stage1 + Stage2 + "comic = a | b | c\ncomic_shot1 = group g\n" + "[group g]\nstage = 1\npoints = 0, 0, 0; 4, 0, 0\n", 17, "group g belongs to stage 1, not 2")]
    [InlineData(Head + Stage1 + "comic = a | b | c\ncomic_shot1 = from 0, 5, -900 to 0, 0, 0\n" + Stage2, 11, "far outside the play area")]
    [InlineData(Head + Stage1 + "comic = a | b | c\ncomic_shot1 = from 30, 4, 0 to 60, 4, 0 group g\n" + Stage2 + "[group g]\nstage = 1\npoints = 0, 0, 0; 4, 0, 0\n", 11, "group g falls outside the panel")]
    [InlineData(Head + Stage1 + Stage2 + "comic_shot1 = group g\n" + "[group g]\nstage = 1\npoints = 0, 0, 0; 4, 0, 0\n", 16, "stage 2 has 'comic_shot1' but no 'comic'")]
    [InlineData(Head + Stage1 + "comic = a | b | c\ncomic_shot1 = group h\n" + Stage2 + "[group g]\nstage = 1\npoints = 0, 0, 0\nnext = h\n[group h]\nstage = 1\npoints = 4, 0, 0\n", 11, "group h is called in later")]
    [InlineData(Head + "intro = 0, 70\n" + Stage1 + Stage2 + "comic = a | b | c\n", 4, "stage 2 asks for 70 s")]
    [InlineData(Head + "intro = -2\n" + Stage1 + Stage2, 4, "stage 1 asks for -2 s")]
    [InlineData(Head + "intro = 12\n" + Stage1 + Stage2, 4, "stage 1 has no comic to run for 12 s")]
    [InlineData(Head + "intro = 1, 2, 3\n" + Stage1 + Stage2, 4, "'intro' lists 3 times for 2 stages")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = trapdoor\n", 18, "expected one of HeliSeat, ShipDoor, LastCut, EscapeReveal")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 3\nkind = shipdoor\nat = 0, 0, 0\n", 16, "'stage' must be from 1 to 2")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = heliseat\npath = 0, 30, 0; 0, 0, 10\n", 16, "a HeliSeat needs 'at'")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = heliseat\nat = 0, 0, 0\npath = 0, 30, 0\n", 20, "a 'path' of at least 2 points")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = heliseat\nat = 0, 0, 0\npath = 0, 30, 0; 9, 0, 9\nspeed = 0\n", 21, "'speed' must be from 1 to 60")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = shipdoor\n", 16, "a ShipDoor needs 'at'")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = shipdoor\nat = 0, 0, 400\n", 19, "[piece p] 'at' (0, 400) lies outside the play area")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = shipdoor\nat = 0, 0, 0\ntimes = 1\n", 20, "only an EscapeReveal takes 'times'")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = lastcut\nat = 0, 0, 0\n", 19, "a LastCut takes no 'at'")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = lastcut\npath = 0, 0, 0\n", 19, "a LastCut takes no 'path'")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = escapereveal\npath = 0, 0, 0; 1, 0, 1\ntimes = 2\n", 20, "'times' needs one wait a 'path' point (2), found 1")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 1\nkind = escapereveal\npath = 0, 0, 0\ntimes = -1\n", 20, "'times' must not be negative")]
    [InlineData(Head + Stage1 + Stage2 + "[piece p]\nstage = 2\nkind = lastcut\n[piece q]\nstage = 2\nkind = lastcut\n", 19, "stage 2 already has a LastCut piece ([piece p] at line 16)")]
    public void MistakesNameTheFileAndLine(string text, int line, string what)
    {
        // The arguments after the name ask for chapter 1 with 2 stages, which is why stage = 3 is
        // out of range and a text with only Stage1 is incomplete.
        var e = Assert.Throws<ContentException>(() => ChapterContent.Parse(text, "test.stages", 1, 2));
        Assert.Equal("test.stages", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(what, e.Message);
        // The position must also lead the message itself, so that a log showing only the text
        // still tells where to look.
        Assert.StartsWith($"test.stages:{line}: ", e.Message);
    }

    /// <summary>
    /// Spaces around the separators go, but the double space and the comma inside the second
    /// caption stay, since only '|' divides captions.
    /// </summary>
    [Fact]
    public void AComicLineGivesTrimmedCaptionsAndItsScenesInOrder()
    {
        var c = ChapterContent.Parse(Head + Stage1 + "comic = First light. |Second,  with a comma | Third\ncomic_scenes = Mountains, helicopter ,town\n" + Stage2, "test.stages", 1, 2);
        Assert.Equal(new[] { "First light.", "Second,  with a comma", "Third" }, c.Stages[0].Captions);
        // Scene names become numbers in the order written, not sorted. Letter case and surrounding
        // spaces don't matter: "Mountains" gives 3, " helicopter " 1 and "town" 0.
        Assert.Equal(new[] { 3, 1, 0 }, c.Stages[0].Scenes);
        // A stage without a comic gets empty arrays, so callers can test the length.
        Assert.Empty(c.Stages[1].Captions);
        Assert.Empty(c.Stages[1].Scenes);
    }

    /// <summary>
    /// The list is read by stage position. A 0 stands for the usual time when the stage has a
    /// comic, so "0, 9" gives stage 1 the default and stage 2 nine seconds. With no list, a comic
    /// alone decides between the default and 0.
    /// </summary>
    [Fact]
    public void TheIntroListGivesEachComicItsTimeAndTheRestTheUsualOne()
    {
        var c = ChapterContent.Parse(Head + "intro = 0, 9\n" + Stage1 + "comic = a | b | c\n" + Stage2 + "comic = d | e | f\n", "test.stages", 1, 2);
        Assert.Equal(ChapterContent.DefaultIntroSeconds, c.Stages[0].IntroSeconds);
        Assert.Equal(9f, c.Stages[1].IntroSeconds);
        var none = ChapterContent.Parse(Head + Stage1 + Stage2 + "comic = d | e | f\n", "test.stages", 1, 2);
        Assert.Equal(0f, none.Stages[0].IntroSeconds);      // no comic, no intro
        Assert.Equal(ChapterContent.DefaultIntroSeconds, none.Stages[1].IntroSeconds);
    }

    /// <summary>
    /// Guards the real files against edits that parse well but make a poor or unfinishable stage.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryChapterFileDescribesEveryStageWithAFinalGroupAndRoomToFight(int chapter)
    {
        // The stage counts are indexed from 0 while chapters count from 1, and Load is told how
        // many stages to expect.
        var c = ChapterContent.Load(chapter, GameManager.StagesPerChapter[chapter - 1]);
        Assert.Equal(GameManager.StagesPerChapter[chapter - 1], c.Stages.Length);
        foreach (var st in c.Stages)
        {
            // Exactly one group may be marked final: neither none nor two will pass.
            Assert.Single(c.GroupsOf(st.Number), g => g.final);
            int enemies = 0;
            // A group's points are counted as its enemies, one for each point, so groups of 2 and
            // 3 points just reach the minimum of 5.
            foreach (var g in c.GroupsOf(st.Number)) enemies += g.points.Length;
            Assert.True(enemies >= 5, $"chapter {chapter} stage {st.Number} has {enemies} enemies");
            float route = System.Numerics.Vector3.Distance(st.start, st.finish);
            // This is the straight line from start to finish; the walk round obstacles may be
            // longer.
            Assert.InRange(route, 40f, 140f);
            // The three texts are joined first, so this asks for words in at least one of them.
            Assert.False(string.IsNullOrWhiteSpace(st.objective1 + st.objective2 + st.objective3));
            Assert.True(st.Captions.Length == 3 && st.Scenes.Length == 3, $"chapter {chapter} stage {st.Number} has no full intro comic");
        }
    }
}

/// <summary>
/// Tests reachability on the built scenery, which the text checks above can't see.
/// </summary>
public class StageRouteTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryStageCanBeWalkedFromItsStartToItsExtractionPoint(int chapter)
    {
        // One world serves the whole chapter. It is built for stage 1, and the loop then switches
        // the stage objects itself.
        using var level = new ChapterLevel(chapter, 1);
        var content = ChapterLevel.Content(chapter);
        var corners = new List<System.Numerics.Vector3>();
        // Blocked stages are gathered instead of failing at the first, so one run lists them all.
        var blocked = new List<int>();
        for (int s = 0; s < content.Stages.Length; s++)
        {
            // Only the tested stage's object is left on, so that another stage's props can't block
            // or bridge its route.
            for (int i = 0; i < level.Gm.LevelData.Length; i++) level.Gm.LevelData[i].SetActive(i == s);
            var st = content.Stages[s];
            // The mesh covers the box round both ends plus 40 units to each side, 2 below and 30
            // above, leaving room for detours. From (0, 0, -30) to (0, 0, 30) that is x -40 to 40,
            // y -2 to 30 and z -70 to 70. A way round that leaves the box would count as blocked.
            var lo = System.Numerics.Vector3.Min(st.start, st.finish) - new System.Numerics.Vector3(40f, 2f, 40f);
            var hi = System.Numerics.Vector3.Max(st.start, st.finish) + new System.Numerics.Vector3(40f, 30f, 40f);
            // The player's capsule: 0.6 wide each side, 3.8 tall, steps of 0.5.
            Kestrelgate.Engine.NavMesh.Build(new Kestrelgate.Engine.NavBuildSettings { AgentRadius = 0.7f, AgentHeight = 3.8f, MaxClimb = 0.5f, BoundsMin = lo, BoundsMax = hi });
            // Corners is only a reused buffer here. A path that gets part of the way is reported
            // as found but not complete, so both results are needed.
            bool found = Kestrelgate.Engine.NavMesh.CalculatePath(st.start, st.finish, corners, out bool complete);
            if (!found || !complete) blocked.Add(s + 1);
        }
        // A failure shows the blocked stage numbers, counted from 1 as in the chapter files.
        Assert.Empty(blocked);
    }
}
