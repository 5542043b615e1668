/*
 * Checks that the comic panels of a stage are photographed from cameras that show what they
 * should. The first test starts real stages and follows each panel from its pending snapshot to
 * the image on the page, then projects the posed soldiers into the picture. The other two need no
 * running stage: they load a chapter's content, resolve the shot of each panel with ComicShots and
 * test the camera against the stage's data. Where a test may skip panels, it counts the ones it
 * checked or relies on the other cases, so look at those counters when changing a skip condition.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Tests.Missions;
using Xunit;

namespace Kestrelgate.Tests.Rendering;

/// <summary>Comic panels shot from the stage they open.</summary>
public class ComicPanelTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    public void EachPanelIsAskedForWhenTheComicStartsAndFramesItsPosedSoldiers(int chapter, int stage)
    {
        using var level = new ChapterLevel(chapter, stage);
        var page = Runtime.Current.Find("Comic " + stage, includeInactive: true)!;
        Assert.True(page.ActiveInHierarchy, "the comic shows at the start of the stage");
        var panels = page.GetComponent<ComicPanels>()!;
        // The loop below runs over exactly three panels, so the length is settled first.
        Assert.Equal(3, panels.Panels.Length);
        var sys = level.W.Runtime.GetSystem<RenderSystem>()!;
        // Counts the panels that pose a group, so the test cannot pass by skipping the framing
        // check for all of them.
        int posed = 0;
        for (int i = 0; i < 3; i++)
        {
            var shot = panels.Panels[i];
            // Headless nothing draws them: they wait for the renderer, once each, with the panel's picture in the frame.
            Assert.Contains(shot, sys.PendingSnapshots);
            var image = page.Transform.Find("Panel " + (i + 1))!.Find("Shot")!.GetComponent<Kestrelgate.Engine.UI.Image>()!;
            // Must be the same object, not an equal one: the page shows the picture that the
            // snapshot will be drawn into.
            Assert.Same(shot.Picture, image.Sprite);
            // An empty group name means the panel poses nobody, so there is nothing to frame.
            if (panels.Groups[i].Length == 0) continue;
            posed++;
            var group = Runtime.Current.Find("Group " + panels.Groups[i], includeInactive: true)!;
            // A posed group stands in the stage while the comic shows (one called in later would not be drawn).
            Assert.True(group.ActiveInHierarchy, $"panel {i + 1} poses group {panels.Groups[i]}, which is not in the stage yet");
            var view = shot.View;
            int soldiers = 0;
            foreach (var r in group.GetComponentsInChildren<MeshRenderer>())
            {
                // Parts that are switched off do not appear in the picture and may lie outside it.
                if (!r.GameObject.ActiveInHierarchy || !r.Enabled) continue;
                var b = r.Bounds;
                soldiers++;
                // The three bits of k choose min or max on x, y and z, which gives the eight
                // corners of the box. For example k = 5 (binary 101) takes max X, min Y, max Z.
                for (int k = 0; k < 8; k++)
                {
                    var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var s = view.WorldToScreen(corner, ViewportRect.Full, shot.Width, shot.Height);
                    // The depth is tested too, because a point behind the camera can still project
                    // to coordinates inside the picture.
                    Assert.True(s.Z > CameraShot.Near && s.X >= 0f && s.X <= shot.Width && s.Y >= 0f && s.Y <= shot.Height,
                        $"panel {i + 1}: {r.GameObject.Name} of group {panels.Groups[i]} at {corner} projects to {s}, outside {shot.Width} x {shot.Height}");
                }
            }
            Assert.True(soldiers > 0, $"group {panels.Groups[i]} has nothing drawn");
        }
        Assert.True(posed > 0, "no panel poses a group");
        level.W.Frames(5);
        Assert.Equal(3, Count(sys.PendingSnapshots, panels.Panels));   // asked once, not again every frame
    }

    /// <summary>
    /// Counts pending entries, not distinct panels: a panel queued twice counts twice, so asking
    /// again every frame would push the result above 3.
    /// </summary>
    static int Count(IReadOnlyList<Snapshot> pending, Snapshot[] panels)
    {
        int n = 0;
        foreach (var s in pending) if (Array.IndexOf(panels, s) >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void AMountainPanelWithoutAShotOfItsOwnLooksAcrossTheStageAtItsSoldiers(int chapter)
    {
        // Snow and island stages open on the hills; the shot must still show the stage in front of them,
        // not the bare face of the nearest slope: some soldier standing there from the start is in it.
        var c = ChapterContent.Load(chapter, GameManager.StagesPerChapter[chapter - 1]);
        int panels = 0;
        foreach (var st in c.Stages)
        {
            // A stage that does not name exactly three scenes gets the defaults for the chapter's
            // terrain.
            var scenes = st.Scenes.Length == 3 ? st.Scenes : StageScripts.DefaultScenes(c.Info.terrain);
            for (int p = 0; p < 3; p++)
            {
                // Shots may be shorter than three or hold null, and both mean that the panel has
                // no shot of its own. The length is tested first to keep the index in range.
                if (scenes[p] != 3 || (p < st.Shots.Length && st.Shots[p] != null)) continue;
                panels++;
                var shot = ComicShots.Resolve(c, st, p, 3);
                var view = shot.Camera.View(ComicShots.Aspect);
                int seen = 0;
                foreach (var g in c.GroupsOf(st.Number))
                {
                    // Groups called in later are left out, since they would not be standing there
                    // when the picture is taken.
                    if (!ComicShots.StandsAtStart(c, g)) continue;
                    foreach (var feet in g.points)
                    {
                        // Projects a point 1.9 above the feet, so a soldier counts when about head
                        // height is in view even if a slope or the frame cuts off his legs.
                        // Terrain in between is not tested here.
                        var s = view.WorldToScreen(feet + new Vector3(0f, 1.9f, 0f), ViewportRect.Full, ComicShots.PanelWidth, ComicShots.PanelHeight);
                        if (s.Z > CameraShot.Near && s.X is > 0f and < ComicShots.PanelWidth && s.Y is > 0f and < ComicShots.PanelHeight) seen++;
                    }
                }
                Assert.True(seen > 0, $"chapter {chapter} stage {st.Number} panel {p + 1}: no soldier of the stage in the shot from {shot.Camera.Position} to {shot.Camera.LookAt}");
            }
        }
        Assert.True(panels > 0, $"chapter {chapter} has no mountain panel of its own scene");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryStagesShotsStandInThePlayAreaAndKeepTheirGroupInThePanel(int chapter)
    {
        var c = ChapterContent.Load(chapter, GameManager.StagesPerChapter[chapter - 1]);
        foreach (var st in c.Stages)
        {
            var scenes = st.Scenes.Length == 3 ? st.Scenes : new[] { 0, 0, 2 };
            for (int p = 0; p < 3; p++)
            {
                var shot = ComicShots.Resolve(c, st, p, scenes[p]);
                var from = shot.Camera.Position;
                // The camera may stand up to 60 units outside the play area on x and z. With a
                // half size of 100, that allows -160 to 160.
                Assert.True(MathF.Abs(from.X) < c.Info.half_size + 60f && MathF.Abs(from.Z) < c.Info.half_size + 60f && from.Y > 0.3f,
                    $"chapter {chapter} stage {st.Number} panel {p + 1}: camera at {from}");
                // Position and target need some distance between them, or the viewing direction
                // would be undefined.
                Assert.True(Vector3.Distance(from, shot.Camera.LookAt) > 1f);
                if (shot.Group.Length == 0) continue;
                var g = c.Groups.Find(x => x.Id == shot.Group)!;
                // Guards against a shot that poses a group belonging to another stage of the
                // chapter.
                Assert.Equal(st.Number, g.stage);
                Assert.True(ComicShots.Frames(shot.Camera, g.points, out var outside), $"chapter {chapter} stage {st.Number} panel {p + 1}: group {g.Id} member at {outside} is outside");
            }
        }
    }
}
