/*
 * Checks when an opaque page over the whole screen makes the renderer leave the world undrawn. One
 * test plays real stages and follows a comic from its first frame to its end; the other builds a
 * small canvas with one page in it and changes a single property per case. Both read the same two
 * results after a frame: WorldLayer.WorldHidden, and the UiSystem's CoverIndex, which points into
 * DrawList at the covering graphic and is -1 when nothing covers.
 */
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Missions;
using Kestrelgate.Tests.Missions;
using Kestrelgate.Window.Render;
using Xunit;
using static Kestrelgate.Tests.UI.UiTestKit;

namespace Kestrelgate.Tests.Rendering;

/// <summary>An opaque full-screen page (a stage's comic) hides the world, which is then not drawn.</summary>
public class ScreenCoverTests
{
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(3, 2, true)]
    [InlineData(4, 1, false)]
    public void The_world_is_not_drawn_under_a_stages_comic_and_is_drawn_again_once_it_ends(int chapter, int stage, bool skipped)
    {
        using var level = new ChapterLevel(chapter, stage);
        var rt = level.W.Runtime;
        var ui = rt.GetSystem<UiSystem>()!;
        var page = Runtime.Current.Find("Comic " + stage, includeInactive: true)!;
        Assert.True(page.ActiveInHierarchy, "the comic shows at the start of the stage");
        Assert.True(WorldLayer.WorldHidden(rt), "the world is drawn under the comic");
        // The page itself is the cover: its panels, captions and title lie over it and are still drawn.
        Assert.Same(page, ui.DrawList[ui.CoverIndex].GameObject);
        Assert.Contains(ui.DrawList, g => g.GameObject.Name == "Caption Text" && IndexOf(ui, g) > ui.CoverIndex);

        // Cases marked skipped end the comic through the manager; the others wait for it to run
        // out, so both ways of closing the page must bring the world back.
        if (skipped) ComicManager.instance!.SkipComic();
        Assert.True(level.W.Until(() => !page.ActiveInHierarchy, 60 * 40), "the comic never ended");
        level.W.Frame();
        Assert.False(WorldLayer.WorldHidden(rt), "the world stays hidden after the comic");
        Assert.Equal(-1, ui.CoverIndex);
        level.W.Frames(30);
        Assert.False(WorldLayer.WorldHidden(rt));
    }

    /// <summary>
    /// Compares by reference and gives -1 for a graphic that is not in the list, which can never
    /// pass as lying above a cover.
    /// </summary>
    static int IndexOf(UiSystem ui, Graphic g)
    {
        for (int i = 0; i < ui.DrawList.Count; i++) if (ReferenceEquals(ui.DrawList[i], g)) return i;
        return -1;
    }

    public static TheoryData<string, bool> Pages => new()
    {
        { "opaque", true },
        { "nearly opaque", false },
        { "sprite", false },
        { "faded group", false },
        { "inset", false },
        { "half filled", false },
        { "banner strip", false },
        { "strip ignored", true },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Only_a_plain_opaque_rectangle_over_the_whole_screen_covers_it(string kind, bool covers)
    {
        using var w = new TestWorld();
        Image page = null!;
        Graphic label = null!;
        w.Load(() =>
        {
            var canvas = MakeCanvas();
            canvas.IgnoreReservedStrips = kind == "strip ignored";
            Panel("Under", canvas, 100f, 100f, 200f, 200f);
            page = Rect("Page", canvas, 0f, 0f, 0f, 0f).GameObject.AddComponent<Image>();
            // An inset of one unit on a single side already leaves part of the screen open, so the
            // page must not count as a cover.
            if (kind == "inset") page.RectTransform.Stretch(1f, 0f, 0f, 0f); else page.RectTransform.Stretch();
            page.Color = new Color(246, 238, 214, kind == "nearly opaque" ? (byte)250 : (byte)255);
            if (kind == "sprite") page.Sprite = Sprites.RoundedRect;
            if (kind == "faded group") page.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            if (kind == "half filled") { page.Type = ImageType.Filled; page.FillAmount = 0.5f; }
            label = Panel("Over", canvas, 10f, 10f, 50f, 50f);
        });
        var ui = w.Runtime.GetSystem<UiSystem>()!;
        // Both strip cases reserve the same 50 units at the top. The page covers only on the
        // canvas that ignores reserved strips; otherwise the strip stays outside it.
        if (kind is "banner strip" or "strip ignored") ui.ReservedTop = 50f;
        w.Frame();
        Assert.Equal(covers, WorldLayer.WorldHidden(w.Runtime));
        // CoverIndex has to agree with WorldHidden, and without a cover there is no list entry to
        // look at, so these cases end here.
        if (!covers) { Assert.Equal(-1, ui.CoverIndex); return; }
        Assert.Same(page, ui.DrawList[ui.CoverIndex]);
        Assert.Same(label, ui.DrawList[ui.CoverIndex + 1]);
        // Once the page is gone the world shows again.
        page.GameObject.SetActive(false);
        w.Frame();
        Assert.False(WorldLayer.WorldHidden(w.Runtime));
    }
}
