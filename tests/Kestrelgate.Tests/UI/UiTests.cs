/*
 * Checks the interface system by its results: screen rectangles, pointer events, widget values,
 * drawn colours and fill polygons. The scene tests build a small scene through TestWorld.Load, run
 * a frame to bring layout up to date, then change properties or feed pointer and touch input and
 * run more frames, since events are delivered during a frame. Screen space starts at the top left
 * with Y down, and in the default 1280 × 720 window one canvas unit is one pixel, so builder
 * positions can be read as pixels. The fill geometry tests need no scene and call the engine
 * directly.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Xunit;
using static Kestrelgate.Tests.UI.UiTestKit;

namespace Kestrelgate.Tests.UI;

/// <summary>Writes every pointer event it gets into a journal, tagged with its object's name.</summary>
public sealed class PointerJournal : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Entries keep the order of the calls, so a test can compare a whole gesture in one assertion,
    /// including several events from one frame. Inside this class the name Log means this list, not
    /// the engine's logger.
    /// </summary>
    public List<string> Log = new();
    void Add(string what) => Log.Add(GameObject.Name + "." + what);
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
}

/// <summary>A control copy that follows the pointer while dragged (the layout editor's way).</summary>
public sealed class FollowPointer : Behaviour, IPointerDownHandler, IDragHandler
{
    public int Downs;
    public void OnPointerDown(PointerEventData e) => Downs++;
    /// <summary>
    /// ScreenPosition moves the pivot, so the pivot jumps to the pointer and the offset at which
    /// the element was grabbed is not kept. The object must carry a RectTransform, or this throws.
    /// </summary>
    public void OnDrag(PointerEventData e) => GetComponent<RectTransform>()!.ScreenPosition = e.Position;
}

public sealed class ClickCounter : Behaviour
{
    public int Clicks;
    public void Count() => Clicks++;
}

public class CanvasScalingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each data row, so each starts
    /// with its own world; Dispose then detaches that world's log handler and clears the current
    /// runtime.
    /// </summary>
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(2560, 1080, 0.5f, 1.7320508f)]   // 2^((log2 2 + log2 1.5) / 2)
    [InlineData(2560, 1080, 1f, 1.5f)]           // by height
    [InlineData(2560, 1080, 0f, 2f)]             // by width
    [InlineData(1000, 600, 0.5f, 0.8068715f)]    // sqrt(1000/1280 * 600/720)
    [InlineData(800, 600, -1f, 0.625f)]          // the whole reference fits: by the tighter side
    [InlineData(2560, 1080, -1f, 1.5f)]
    [InlineData(3840, 2160, -1f, 3f)]
    public void ReferenceResolutionIsStretchedToTheWindow(int sw, int sh, float match, float scale)
    {
        Canvas canvas = null!;
        RectTransform corner = null!;
        w.Load(() =>
        {
            canvas = MakeCanvas();
            // A negative match in the data is a marker of this test, not a value for the canvas:
            // it switches on KeepReferenceVisible, and the next line then passes 0 instead. For
            // 800 × 600 the two ratios are 800 / 1280 = 0.625 and 600 / 720 = 0.833, and the
            // smaller is expected.
            canvas.KeepReferenceVisible = match < 0f;
            canvas.MatchWidthOrHeight = MathF.Max(match, 0f);
            // 100 × 50 box 10 units in from the bottom-right corner.
            var go = new GameObject("corner");
            go.Transform.SetParent(canvas.Transform, false);
            corner = go.AddComponent<RectTransform>();
            corner.Place(Vector2.One, new Vector2(-10f, -10f), new Vector2(100f, 50f));
            go.AddComponent<Image>();
        });
        w.Runtime.ScreenWidth = sw;
        w.Runtime.ScreenHeight = sh;
        w.Frame();
        Assert.Equal(scale, canvas.CurrentScale, 4);
        Assert.Equal(sw / scale, canvas.CanvasSize.X, 2);
        Assert.Equal(sh / scale, canvas.CanvasSize.Y, 2);
        Span<Vector2> cs = stackalloc Vector2[4];
        corner.GetScreenCorners(cs);
        // Index 0 is the top-left corner and index 2 the bottom-right. At 1920 × 1080 the scale is
        // 1.5, so the 10 unit inset puts the corner at 1920 − 15 = 1905 and 1080 − 15 = 1065, and
        // the box measures 150 × 75 pixels.
        Assert.Equal(sw - 10f * scale, cs[2].X, 2);
        Assert.Equal(sh - 10f * scale, cs[2].Y, 2);
        Assert.Equal(100f * scale, cs[2].X - cs[0].X, 2);
        Assert.Equal(50f * scale, cs[2].Y - cs[0].Y, 2);
    }

    [Fact]
    public void A_graphics_shadow_is_found_when_added_later_and_forgotten_once_removed()
    {
        Image img = null!;
        w.Load(() =>
        {
            var canvas = MakeCanvas();
            var go = new GameObject("label");
            go.Transform.SetParent(canvas.Transform, false);
            go.AddComponent<RectTransform>();
            img = go.AddComponent<Image>();
        });
        w.Frame();
        Assert.Null(img.ShadowEffect);
        var shadow = img.GameObject.AddComponent<Shadow>();
        // Read without a frame in between, so the image may not go on answering with the null it
        // gave just before. Removal differs: it is checked only after a frame has followed
        // Destroy.
        Assert.Same(shadow, img.ShadowEffect);
        EngineObject.Destroy(shadow);
        w.Frame();
        Assert.Null(img.ShadowEffect);
    }

    [Fact]
    public void ConstantPixelSizeIgnoresTheWindowAndResizeRelaysOut()
    {
        Canvas canvas = null!;
        RectTransform bar = null!;
        w.Load(() =>
        {
            canvas = MakeCanvas();
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            canvas.ScaleFactor = 2f;
            var go = new GameObject("bar");
            go.Transform.SetParent(canvas.Transform, false);
            bar = go.AddComponent<RectTransform>();
            bar.Stretch(left: 5f, top: 0f, right: 5f, bottom: 0f);
            go.AddComponent<Image>();
        });
        w.Frame();
        Assert.Equal(2f, canvas.CurrentScale);
        // The window is 1280 pixels wide, so at a fixed scale of 2 the canvas is 640 units, less 5
        // units on each side.
        Assert.Equal(640f - 10f, bar.Size.X, 3);
        w.Runtime.ScreenWidth = 800;
        w.Frame();
        // Only the window changed, yet the bar must follow: 800 / 2 = 400 units, less 10. On
        // screen each inset is 5 · 2 = 10 pixels, which puts the edges at 10 and 790.
        Assert.Equal(400f - 10f, bar.Size.X, 3);
        Span<Vector2> cs = stackalloc Vector2[4];
        bar.GetScreenCorners(cs);
        Assert.Equal(10f, cs[0].X, 3);
        Assert.Equal(790f, cs[1].X, 3);
    }
}

public class LayoutTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta inside a 400 × 200 parent at (100, 100) → screen rect x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, 280f, 190f, 40f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 40f, 20f, 110f, 105f, 40f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -5f, 40f, 20f, 450f, 275f, 40f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 110f, 105f, 380f, 190f)]   // stretched with 10/5 insets
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 30f, 100f, 185f, 400f, 30f)]    // horizontal band
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5f, 0f, 0f, 0f, 205f, 100f, 200f, 200f)]      // pivot at its own top-left
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(float amx, float amy, float axx, float axy, float px, float py,
        float x, float y, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        RectTransform child = null!;
        w.Load(() =>
        {
            var c = MakeCanvas();
            var parent = Rect("parent", c, 100f, 100f, 400f, 200f);
            var go = new GameObject("child");
            go.Transform.SetParent(parent.Transform, false);
            child = go.AddComponent<RectTransform>();
            // Size is the anchor span times the parent's size, plus sizeDelta. The pivot sits at
            // the point that divides the anchor span in the pivot's own proportion, plus
            // anchoredPosition. The fourth row gives a width of 400 − 20 = 380 with the pivot at
            // 100 + 200 = 300, so the left edge is 300 − 190 = 110.
            child.AnchorMin = new(amx, amy);
            child.AnchorMax = new(axx, axy);
            child.Pivot = new(px, py);
            child.AnchoredPosition = new(x, y);
            child.SizeDelta = new(sx, sy);
        });
        w.Frame();
        Span<Vector2> cs = stackalloc Vector2[4];
        child.GetScreenCorners(cs);
        Assert.Equal(ex, cs[0].X, 3);
        Assert.Equal(ey, cs[0].Y, 3);
        Assert.Equal(ew, cs[2].X - cs[0].X, 3);
        Assert.Equal(eh, cs[2].Y - cs[0].Y, 3);
        // Size is in canvas units and equals the pixel size here only because the canvas scale is
        // 1.
        Assert.Equal(new Vector2(ew, eh), child.Size);
    }

    [Fact]
    public void ScaleAndTurnOfTheTransformApplyAboutThePivotAndToHits()
    {
        RectTransform bar = null!;
        w.Load(() =>
        {
            var c = MakeCanvas();
            bar = Rect("bar", c, 0f, 0f, 200f, 20f);
            bar.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 20f));   // centred at (640, 360)
            bar.GameObject.AddComponent<Image>();
        });
        w.Frame();
        // The bar spans 540 to 740 across and 350 to 370 down, so the first point is inside near
        // its right end and the second is 70 pixels below it. After the quarter turn it spans 630
        // to 650 and 260 to 460, and the two answers swap.
        Assert.True(bar.ContainsScreenPoint(new Vector2(730f, 360f)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(640f, 440f)));
        bar.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);   // counter-clockwise quarter turn: now a vertical bar
        w.Frame();
        Assert.False(bar.ContainsScreenPoint(new Vector2(730f, 360f)));
        Assert.True(bar.ContainsScreenPoint(new Vector2(640f, 440f)));
        Span<Vector2> cs = stackalloc Vector2[4];
        bar.GetScreenCorners(cs);
        // The top-left corner swings to the bottom-left: counter-clockwise on screen.
        Assert.Equal(630f, cs[0].X, 2);
        Assert.Equal(460f, cs[0].Y, 2);
        // The turn is undone first so that the scale is seen alone: 200 · 0.5 = 100 pixels about
        // the centre at 640, hence 590 to 690.
        bar.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        bar.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        w.Frame();
        bar.GetScreenCorners(cs);
        Assert.Equal(590f, cs[0].X, 2);
        Assert.Equal(690f, cs[1].X, 2);
    }

    [Fact]
    public void ScreenPositionMovesThePivotThroughAScaledCanvas()
    {
        RectTransform box = null!;
        w.Load(() => box = Rect("box", MakeCanvas(), 100f, 100f, 50f, 50f));
        w.Runtime.ScreenWidth = 1920;
        w.Runtime.ScreenHeight = 1080;
        w.Frame();
        // The scale is 1.5 and Rect puts the pivot at the top-left corner, so 100 units read as
        // 150 pixels. Setting the position goes the other way, 300 / 1.5 = 200 and 600 / 1.5 =
        // 400, and must reach AnchoredPosition without waiting for a frame.
        Assert.Equal(new Vector2(150f, 150f), box.ScreenPosition);
        box.ScreenPosition = new Vector2(300f, 600f);
        Assert.Equal(new Vector2(200f, 400f), box.AnchoredPosition);
        w.Frame();
        Assert.Equal(300f, box.ScreenPosition.X, 3);
        Assert.Equal(600f, box.ScreenPosition.Y, 3);
    }

    [Fact]
    public void SizeIsRightStraightAfterAChangeAndLayoutIsRecomputedOnlyOnChange()
    {
        RectTransform panel = null!, child = null!;
        w.Load(() =>
        {
            var c = MakeCanvas();
            panel = Rect("panel", c, 0f, 0f, 300f, 100f);
            child = Rect("child", panel, 0f, 0f, 0f, 0f);
            child.Stretch(10f, 10f, 10f, 10f);
        });
        w.Frame();
        Assert.Equal(new Vector2(280f, 80f), child.Size);
        panel.SizeDelta = new Vector2(500f, 100f);
        Assert.Equal(new Vector2(480f, 80f), child.Size);   // before any layout
        w.Frame();
        // The stamp changes when the element's layout is recomputed, so an equal value after idle
        // frames shows that the work was skipped. The later scale change is made on the parent,
        // and the child must be recomputed though nothing on it was touched.
        int stamp = child.stamp;
        w.Frames(3);
        Assert.Equal(stamp, child.stamp);                    // nothing changed: not recomputed
        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        w.Frame();
        Assert.NotEqual(stamp, child.stamp);
    }
}

public class PointerRoutingTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void ClickGoesToTheTopmostWidgetOnly()
    {
        // The overlaps decide each case: on both axes back covers 0 to 200, front 50 to 150 and
        // other 150 to 250. At (160, 160) back and other meet, and other, though created first,
        // must win through its canvas's higher sorting order.
        Button back = null!, front = null!, other = null!;
        int backClicks = 0, frontClicks = 0, otherClicks = 0;
        w.Load(() =>
        {
            var low = MakeCanvas("Low", sortingOrder: 0);
            var high = MakeCanvas("High", sortingOrder: 5);
            // "other" is created first on the higher canvas; "back" and "front" overlap it on the lower one.
            other = MakeButton("other", high, 150f, 150f, 100f, 100f);
            back = MakeButton("back", low, 0f, 0f, 200f, 200f);
            front = MakeButton("front", low, 50f, 50f, 100f, 100f);
        });
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);
        other.OnClick.AddListener(() => otherClicks++);
        w.Frame();

        Click(w, new Vector2(100f, 100f));        // front covers back here
        Assert.Equal((0, 1, 0), (backClicks, frontClicks, otherClicks));
        Click(w, new Vector2(20f, 20f));          // only back
        Assert.Equal((1, 1, 0), (backClicks, frontClicks, otherClicks));
        Click(w, new Vector2(160f, 160f));        // the higher canvas wins over both
        Assert.Equal((1, 1, 1), (backClicks, frontClicks, otherClicks));
        Click(w, new Vector2(600f, 600f));        // nothing there
        Assert.Equal((1, 1, 1), (backClicks, frontClicks, otherClicks));
    }

    [Theory]
    [InlineData("hidden")]          // the covering panel is inactive
    [InlineData("noRaycast")]       // it does not take hits
    [InlineData("groupPassThrough")] // its canvas group lets hits through
    public void ACoverThatDoesNotTakeHitsLetsTheClickThrough(string mode)
    {
        Button button = null!;
        Image cover = null!;
        int clicks = 0;
        w.Load(() =>
        {
            var c = MakeCanvas();
            button = MakeButton("button", c, 0f, 0f, 100f, 100f);
            cover = Panel("cover", c, 0f, 0f, 300f, 300f);
        });
        button.OnClick.AddListener(() => clicks++);
        w.Frame();
        Click(w, new Vector2(50f, 50f));
        Assert.Equal(0, clicks);                     // blocked while the cover takes hits
        switch (mode)
        {
            case "hidden": cover.GameObject.SetActive(false); break;
            case "noRaycast": cover.RaycastTarget = false; break;
            // The groupPassThrough row lands here. The cover's own RaycastTarget stays as it was,
            // so only the group added to it can let the click through.
            default: cover.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
        }
        w.Frame();
        Click(w, new Vector2(50f, 50f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAndFollowTheGestureInOrder()
    {
        PointerJournal card = null!;
        w.Load(() =>
        {
            var c = MakeCanvas();
            var panel = Panel("card", c, 100f, 100f, 200f, 200f);
            card = panel.GameObject.AddComponent<PointerJournal>();
            var label = Rect("label", panel, 10f, 10f, 100f, 30f).GameObject.AddComponent<Image>();   // no handler of its own
            _ = label;
        });
        w.Frame();
        Mouse(w, new Vector2(120f, 120f), false);    // hover over the label: the card is entered
        // Movement is measured from the press at (120, 120): (125, 122) is about 5.4 pixels away
        // and gives no event, while (160, 150) is 50 pixels away and gives both begin and the
        // first drag in one frame.
        Mouse(w, new Vector2(120f, 120f), true);
        Mouse(w, new Vector2(125f, 122f), true);     // under the drag threshold
        Mouse(w, new Vector2(160f, 150f), true);     // beyond it
        Mouse(w, new Vector2(170f, 150f), true);
        Mouse(w, new Vector2(170f, 150f), false);
        Mouse(w, new Vector2(700f, 500f), false);    // leaves
        // The label spans 110 to 210 across and 110 to 140 down, so at Y = 150 the pointer has
        // left it for the card itself, yet no exit or enter is logged, as the handler stays the
        // same. A drag does not cancel the click: the release is over the pressed card, and click
        // comes between up and end.
        Assert.Equal(new[] { "card.enter", "card.down", "card.begin", "card.drag", "card.drag", "card.up", "card.click", "card.end", "card.exit" }, card.Log);
    }

    [Fact]
    public void DraggingAControlCopyMovesItAndAReleaseOutsideIsNoClick()
    {
        FollowPointer copy = null!;
        Button button = null!;
        int clicks = 0;
        w.Load(() =>
        {
            var c = MakeCanvas();
            var img = Panel("copy", c, 100f, 100f, 80f, 80f);
            copy = img.GameObject.AddComponent<FollowPointer>();
            button = MakeButton("button", c, 400f, 100f, 80f, 80f);
        });
        button.OnClick.AddListener(() => clicks++);
        w.Frame();
        Mouse(w, new Vector2(140f, 140f), true);
        Mouse(w, new Vector2(200f, 140f), true);
        Mouse(w, new Vector2(260f, 300f), true);
        Mouse(w, new Vector2(260f, 300f), false);
        // Held frames must not count as new presses, hence one down for three frames with the
        // pointer held. The copy's pivot is its top-left corner, which ends exactly at the last
        // pointer position.
        Assert.Equal(1, copy.Downs);
        Assert.Equal(new Vector2(260f, 300f), copy.GetComponent<RectTransform>()!.ScreenPosition);
        // Press on the button, slide off and release elsewhere: no click.
        Mouse(w, new Vector2(440f, 140f), true);
        Mouse(w, new Vector2(600f, 400f), true);
        Mouse(w, new Vector2(600f, 400f), false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TouchesPressTwoButtonsAtOnceAndClickWhenLifted()
    {
        Button a = null!, b = null!;
        int aClicks = 0, bClicks = 0;
        w.Load(() =>
        {
            var c = MakeCanvas();
            a = MakeButton("a", c, 0f, 0f, 100f, 100f);
            b = MakeButton("b", c, 300f, 0f, 100f, 100f);
        });
        a.OnClick.AddListener(() => aClicks++);
        b.OnClick.AddListener(() => bClicks++);
        var ui = w.Runtime.GetSystem<UiSystem>()!;
        w.Frame();
        // The first argument ties later calls to the same finger, and the numbers need not start
        // at 0 or be consecutive. Both presses are held at the same time, and lifting one finger
        // must click its own button while the other has not clicked yet.
        ui.SetTouch(7, new Vector2(50f, 50f), true);
        ui.SetTouch(9, new Vector2(350f, 50f), true);
        w.Frame();
        Assert.True(a.IsPressed);
        Assert.True(b.IsPressed);
        Assert.True(ui.IsPointerOverUI(1));
        ui.SetTouch(7, new Vector2(50f, 50f), false);
        w.Frame();
        Assert.Equal((1, 0), (aClicks, bClicks));
        ui.SetTouch(9, new Vector2(350f, 50f), false);
        w.Frame();
        Assert.Equal((1, 1), (aClicks, bClicks));
        // A tap that goes down and up between two frames still clicks.
        ui.SetTouch(3, new Vector2(50f, 50f), true);
        // Both calls come before a frame, so this release must not simply overwrite the press. Two
        // frames are allowed before the click is checked.
        ui.SetTouch(3, new Vector2(50f, 50f), false);
        w.Frames(2);
        Assert.Equal((2, 1), (aClicks, bClicks));
    }

    [Fact]
    public void PointerOverInterfaceIsAnsweredAtOnce()
    {
        Image hud = null!;
        w.Load(() =>
        {
            var c = MakeCanvas();
            hud = Panel("hud", c, 0f, 0f, 200f, 100f);
            var label = Rect("label", c, 300f, 0f, 200f, 100f).GameObject.AddComponent<Text>();   // texts take no hits by default
            label.Content = "AMMO";
        });
        w.Frame();
        // No frame runs between moving the pointer and asking, so the answer has to come from the
        // position just set, and hiding the panel must count at once too.
        w.Input.SetPointer(new Vector2(50f, 50f), false);
        Assert.True(EventSystem.IsPointerOverGameObject());
        w.Input.SetPointer(new Vector2(350f, 50f), false);
        Assert.False(EventSystem.IsPointerOverGameObject());
        hud.GameObject.SetActive(false);
        w.Input.SetPointer(new Vector2(50f, 50f), false);
        Assert.False(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void ACopiedButtonCallsTheCopysOwnComponent()
    {
        var template = new Prefab("Row", root =>
        {
            root.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100f, 40f));
            var img = root.AddComponent<Image>();
            var counter = root.AddComponent<ClickCounter>();
            var b = root.AddComponent<Button>();
            b.TargetGraphic = img;
            // The listener is passed as a method of the component, so the delegate's target is the
            // template's own counter. Instantiate has to redirect that target to the copied
            // counter; otherwise a click on a copy would add to the template, which the last check
            // expects to stay at 0.
            b.OnClick.AddListener(counter.Count);
        });
        ClickCounter first = null!, second = null!;
        w.Load(() =>
        {
            var c = MakeCanvas();
            var a = EngineObject.Instantiate(template, c.Transform);
            var b = EngineObject.Instantiate(template, c.Transform);
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 100f);
            first = a.GetComponent<ClickCounter>()!;
            second = b.GetComponent<ClickCounter>()!;
        });
        w.Frame();
        Click(w, new Vector2(50f, 120f));
        Assert.Equal((0, 1), (first.Clicks, second.Clicks));
        Assert.Equal(0, template.Root.GetComponent<ClickCounter>()!.Clicks);
    }
}

public class WidgetTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void SliderFollowsPressAndDragAndReportsEachChangeOnce()
    {
        Slider s = null!;
        var seen = new List<float>();
        w.Load(() =>
        {
            s = MakeSlider(MakeCanvas(), 100f, 100f, 400f, 20f);
            s.MinValue = 1f;
            s.MaxValue = 10f;
        });
        s.OnValueChanged.AddListener(seen.Add);
        w.Frame();
        Mouse(w, new Vector2(400f, 110f), true);        // 75 % along
        Assert.Equal(7.75f, s.Value, 3);
        Mouse(w, new Vector2(400f, 110f), true);        // no move, no change
        Mouse(w, new Vector2(0f, 300f), true);          // dragged past the start: clamped
        Mouse(w, new Vector2(0f, 300f), false);
        Assert.Equal(new[] { 7.75f, 1f }, seen.Select(v => MathF.Round(v, 3)));
        // The fill spans the value's share of the bar.
        s.Value = 5.5f;
        w.Frame();
        // (5.5 − 1) / 9 = 0.5, and half of the 400 unit bar is 200.
        Assert.Equal(0.5f, s.FillRect!.AnchorMax.X, 4);
        Assert.Equal(200f, s.FillRect.Size.X, 2);
        // The silent change to 2 must leave no entry, and turning on whole numbers changes
        // nothing, since 2 is whole already. The next assignment is rounded before it is reported,
        // so the list gains 3 and not 3.4.
        s.SetValueWithoutNotify(2f);
        s.WholeNumbers = true;
        s.Value = 3.4f;
        Assert.Equal(new[] { 7.75f, 1f, 5.5f, 3f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void SettingTheRangeClampsTheValueAndDisabledSlidersIgnoreThePointer()
    {
        Slider s = null!;
        w.Load(() => s = MakeSlider(MakeCanvas(), 100f, 100f, 400f, 20f));
        s.MaxValue = 10f;
        s.Value = 8f;
        s.MaxValue = 5f;
        Assert.Equal(5f, s.Value);
        s.Interactable = false;
        w.Frame();
        // This point lies 5 % along the bar, so an enabled slider would have moved far from its
        // maximum.
        Click(w, new Vector2(120f, 110f));
        Assert.Equal(5f, s.Value);
        Assert.Equal(SelectionState.Disabled, s.CurrentState);
    }

    [Fact]
    public void ToggleFlipsOnClickAndGroupsKeepOneOn()
    {
        Toggle a = null!, b = null!;
        Image check = null!;
        var seen = new List<string>();
        w.Load(() =>
        {
            var c = MakeCanvas();
            var group = new GameObject("group").AddComponent<ToggleGroup>();
            a = Panel("a", c, 0f, 0f, 50f, 50f).GameObject.AddComponent<Toggle>();
            check = Panel("check", a, 5f, 5f, 40f, 40f);
            a.Graphic = check;
            b = Panel("b", c, 100f, 0f, 50f, 50f).GameObject.AddComponent<Toggle>();
            // A toggle starts on, so this one is switched off, silently, before the two join the
            // group; the group then begins with a as its single chosen member.
            b.SetIsOnWithoutNotify(false);
            a.Group = group;
            b.Group = group;
        });
        a.OnValueChanged.AddListener(v => seen.Add("a " + v));
        b.OnValueChanged.AddListener(v => seen.Add("b " + v));
        w.Frame();
        Assert.Equal(1f, check.stateAlpha);
        Click(w, new Vector2(120f, 20f));
        // One click gives two reports, and their order matters: the member that is switched off
        // reports before the clicked one.
        Assert.Equal(new[] { "a False", "b True" }, seen);
        Assert.Equal(0f, check.stateAlpha);
        Click(w, new Vector2(120f, 20f));            // the group will not leave nothing on
        Assert.True(b.IsOn);
        Assert.Equal(2, seen.Count);

        // Without a group a toggle may be switched off. Assigning the value it already has is not
        // a change, so three assignments give two reports.
        var lone = new GameObject("lone").AddComponent<Toggle>();
        var loneSeen = new List<bool>();
        lone.OnValueChanged.AddListener(loneSeen.Add);
        lone.IsOn = false;
        lone.IsOn = false;
        lone.IsOn = true;
        Assert.Equal(new[] { false, true }, loneSeen);
    }

    [Fact]
    public void ButtonLooksFollowHoverPressAndDisable()
    {
        Button b = null!;
        w.Load(() => b = MakeButton("b", MakeCanvas(), 0f, 0f, 100f, 100f));
        b.TargetGraphic!.Color = new Color(200, 100, 50, 255);
        // The third colour is used while pressed and the fourth while disabled. The state's colour
        // multiplies the graphic's own, channel by channel: pressed, 200 · 128 / 255 gives 100;
        // disabled, only alpha changes, 255 · 128 / 255 = 128. The first two are both plain white,
        // so after the release only CurrentState can show that the button is highlighted.
        b.Colors = new ColorBlock(Color.White, new Color(255, 255, 255, 255), new Color(128, 128, 128, 255), new Color(255, 255, 255, 128));
        w.Frame();
        Assert.Equal(new Color(200, 100, 50, 255), b.TargetGraphic.DrawnColor);
        Mouse(w, new Vector2(50f, 50f), true);
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.Equal(new Color(100, 50, 25, 255), b.TargetGraphic.DrawnColor);
        Mouse(w, new Vector2(50f, 50f), false);
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        b.Interactable = false;
        w.Frame();
        Assert.Equal(new Color(200, 100, 50, 128), b.TargetGraphic.DrawnColor);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Click(w, new Vector2(50f, 50f));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void CanvasGroupsMultiplyAlphaAndLockTheirBranch()
    {
        Button b = null!;
        CanvasGroup outer = null!, inner = null!;
        int clicks = 0;
        w.Load(() =>
        {
            var c = MakeCanvas();
            var panel = Panel("panel", c, 0f, 0f, 300f, 300f);
            outer = panel.GameObject.AddComponent<CanvasGroup>();
            var sub = Rect("sub", panel, 0f, 0f, 300f, 300f);
            inner = sub.GameObject.AddComponent<CanvasGroup>();
            b = MakeButton("b", sub, 10f, 10f, 100f, 100f);
        });
        b.OnClick.AddListener(() => clicks++);
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        w.Frame();
        Assert.Equal(0.25f, b.GetComponent<RectTransform>()!.EffectiveAlpha, 4);
        // 255 · 0.25 = 63.75, which is rounded to 64.
        Assert.Equal(64, b.TargetGraphic!.DrawnColor.A);
        // Only the outer group is locked while the inner one still allows interaction, so one
        // locked ancestor is enough. Unlocking it restores the button without touching the
        // button's own settings.
        outer.Interactable = false;
        w.Frame();
        Click(w, new Vector2(50f, 50f));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        outer.Interactable = true;
        w.Frame();
        Click(w, new Vector2(50f, 50f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void MaskClipsDrawingAndHits()
    {
        Button inside = null!;
        int clicks = 0;
        w.Load(() =>
        {
            var c = MakeCanvas();
            var strip = Rect("strip", c, 0f, 0f, 100f, 100f);
            strip.GameObject.AddComponent<RectMask2D>();
            inside = MakeButton("long", strip, 0f, 0f, 400f, 50f);   // sticks out to the right of the mask
        });
        inside.OnClick.AddListener(() => clicks++);
        w.Frame();
        // The point is inside the button's 400 unit width but outside the 100 unit strip, so only
        // the mask can refuse it.
        Click(w, new Vector2(300f, 20f));
        Assert.Equal(0, clicks);
        Click(w, new Vector2(50f, 20f));
        Assert.Equal(1, clicks);
        var ui = w.Runtime.GetSystem<UiSystem>()!;
        int index = ui.DrawList.ToList().IndexOf(inside.TargetGraphic!);
        Assert.Equal(new Vector4(0f, 0f, 100f, 100f), ui.GetClip(index));
    }

    [Fact]
    public void TextBreaksLinesOnlyWhenItsInputsChange()
    {
        Text t = null!;
        w.Load(() =>
        {
            t = Rect("label", MakeCanvas(), 0f, 0f, 100f, 100f).GameObject.AddComponent<Text>();
            t.FontSize = 20f;
            t.Content = "aaa bbb ccc\nd";
        });
        var ui = w.Runtime.GetSystem<UiSystem>()!;
        // Set before the first frame so that the results do not depend on a font. At size 20 the
        // box holds 100 / 10 = 10 characters a line, so the 11 characters of the first paragraph
        // break after bbb.
        ui.Measurer = new FixedWidthMeasurer();   // 10 units per character at size 20
        w.Frame();
        Assert.Equal(new[] { "aaa bbb", "ccc", "d" }, Enumerable.Range(0, t.LineCount).Select(t.GetLine));
        // Counts the line-breaking passes. Idle frames, the same string and the same characters
        // given as a span must all leave it unchanged, so new content has to be compared with the
        // old by its characters.
        int breaks = t.breaks;
        w.Frames(3);
        t.Content = "aaa bbb ccc\nd";            // the same text again
        t.SetContent("aaa bbb ccc\nd".AsSpan());
        w.Frame();
        Assert.Equal(breaks, t.breaks);          // nothing changed: not broken again
        t.Alignment = TextAnchor.MiddleRight;
        // Three lines of 24 are 72 high, leaving 14 above, so the second line's origin is at 14 +
        // 24 + 2 = 40. Its text ccc is 30 wide, so right alignment starts it at 70.
        Assert.Equal(new Vector2(100f - 30f, (100f - 72f) / 2f + 24f + 2f), t.GetLineOrigin(1));   // the label's pivot is its top-left
        t.Content = "abcdefghijklmno";            // one word wider than the box is cut
        w.Frame();
        Assert.Equal(new[] { "abcdefghij", "klmno" }, Enumerable.Range(0, t.LineCount).Select(t.GetLine));
        t.Wrap = false;
        w.Frame();
        Assert.Equal(1, t.LineCount);
        t.SetContent(12.345f, "0.0", "Sensitivity ", "%");
        Assert.Equal("Sensitivity 12.3%", t.Content);
        t.SetContent(-42);
        Assert.Equal("-42", t.Content);
        t.Content = null!;
        Assert.Equal("", t.Content);
    }

    sealed class FixedWidthMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize / 2f;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    [Fact]
    public void WorldSpaceBarsArePlacedByTheProjectionAndHiddenBehindTheCamera()
    {
        Canvas near = null!, far = null!;
        w.Load(() =>
        {
            // The near bar is created first, so finding it drawn last can only come from sorting
            // by depth, not from the order of creation.
            foreach (var (name, z) in new[] { ("near", 5f), ("far", 20f) })
            {
                var go = new GameObject(name);
                go.Transform.Position = new Vector3(0f, 2f, z);
                var c = go.AddComponent<Canvas>();
                c.RenderMode = CanvasRenderMode.WorldSpace;
                c.ReferenceResolution = new Vector2(100f, 10f);
                c.WorldScale = 0.01f;
                Panel("fill", c, 0f, 0f, 100f, 10f);
                if (name == "near") near = c; else far = c;
            }
        });
        var ui = w.Runtime.GetSystem<UiSystem>()!;
        w.Frame();
        Assert.False(near.IsVisible);   // no projection yet
        // A pinhole camera at the origin looking along +Z, 600 px focal length, centre of a 1280 × 720 window.
        ui.WorldToScreen = p => p.Z <= 0.1f ? null : new Vector2(640f + 600f * p.X / p.Z, 360f - 600f * p.Y / p.Z);
        w.Frame();
        Assert.True(near.IsVisible && far.IsVisible);
        Assert.Equal(new Vector2(640f, 360f - 600f * 2f / 5f), near.RectTransform.ScreenPosition);
        Assert.Equal(4f * far.CurrentScale, near.CurrentScale, 2);   // four times nearer, four times bigger
        Assert.Equal(new[] { far, near }, ui.DrawnCanvases);          // far first, near on top
        // At Z = −3 the hook returns null, which must both clear IsVisible and take the canvas out
        // of the drawn list.
        far.Transform.Position = new Vector3(0f, 2f, -3f);
        w.Frame();
        Assert.False(far.IsVisible);
        Assert.DoesNotContain(far, ui.DrawnCanvases);
    }
}

public class MainCameraProjectionTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void WithoutAHookWorldSpaceBarsFollowTheMainCamera()
    {
        Camera cam = null!;
        Canvas bar = null!;
        w.Runtime.AddSystem(new RenderSystem());
        w.Load(() =>
        {
            var eye = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            cam = eye.AddComponent<Camera>();
            var go = new GameObject("bar");
            go.Transform.Position = new Vector3(0f, 0f, 10f);
            bar = go.AddComponent<Canvas>();
            bar.RenderMode = CanvasRenderMode.WorldSpace;
            bar.ReferenceResolution = new Vector2(100f, 10f);
        });
        var ui = w.Runtime.GetSystem<UiSystem>()!;
        Assert.Null(ui.WorldToScreen);
        w.Frame();
        Assert.True(bar.IsVisible);
        Assert.Equal(640f, bar.RectTransform.ScreenPosition.X, 2);   // straight ahead: the middle of the window
        Assert.Equal(360f, bar.RectTransform.ScreenPosition.Y, 2);
        cam.Transform.EulerAngles = new Vector3(0f, 180f, 0f);       // turned away
        w.Frame();
        Assert.False(bar.IsVisible);
        // This hook ignores depth and direction, so the bar, at X = 0 and Y = 0, appears at (10,
        // 20) although the camera still faces away. That tells the hook's answer from the
        // camera's.
        ui.WorldToScreen = p => new Vector2(10f + 100f * p.X, 20f - 100f * p.Y);   // an explicit hook wins
        w.Frame();
        Assert.Equal(new Vector2(10f, 20f), bar.RectTransform.ScreenPosition);
    }
}

public class FillGeometryTests
{
    static float Area(ReadOnlySpan<Vector2> p)
    {
        // Shoelace formula: the cross products of neighbouring points, with the last joined to the
        // first, add up to twice the signed area. The absolute value makes the result the same for
        // either winding, and no points give 0.
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Length];
            a += u.X * v.Y - v.X * u.Y;
        }
        return MathF.Abs(a) / 2f;
    }

    [Theory]
    // method, origin, amount, clockwise → area and the last point (where the fill ends)
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, 0.125f, true, 0.125f, 0f, 1f)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, 0.25f, true, 0.25f, 0f, 0.5f)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, 0.5f, true, 0.5f, 0.5f, 0f)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, 0.75f, true, 0.75f, 1f, 0.5f)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, 0.25f, false, 0.25f, 1f, 0.5f)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Top, 0.25f, true, 0.25f, 1f, 0.5f)]
    [InlineData(FillMethod.Radial180, (int)Origin180.Bottom, 0.5f, true, 0.5f, 0.5f, 0f)]
    [InlineData(FillMethod.Radial180, (int)Origin180.Bottom, 0.25f, true, 0.125f, 0f, 0.5f)]
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, 0.5f, true, 0.5f, 1f, 0f)]
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, 0.5f, false, 0.5f, 1f, 0f)]
    public void RadialFillsSweepTheirShareOfTheTurn(FillMethod method, int origin, float amount, bool clockwise, float area, float endX, float endY)
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxPoints];
        int n = FillGeometry.Build(method, origin, amount, clockwise, pts);
        // The amount is a share of the angle, not of the area, and the two can differ: a 180° fill
        // at 0.25 turns 45° about the middle of the bottom edge, reaches (0, 0.5) and covers 0.5 ·
        // 0.5 / 2 = 0.125 of the unit square.
        Assert.Equal(area, Area(pts[..n]), 4);
        // The moving edge of the fill ends at the last point written. Y grows downwards, so a
        // clockwise quarter from the bottom ends halfway up the left side at (0, 0.5), and a
        // counter-clockwise one on the right at (1, 0.5).
        Assert.Equal(endX, pts[n - 1].X, 4);
        Assert.Equal(endY, pts[n - 1].Y, 4);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.3f, 0.7f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Bottom, 0.4f, 0f, 0.6f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 0.4f, 0f, 0f, 1f, 0.4f)]
    public void LinearFillsCoverTheirShareFromTheOrigin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxPoints];
        int n = FillGeometry.Build(method, origin, amount, true, pts);
        Assert.Equal(4, n);
        // The rectangle starts at its top-left corner and has the bottom-right at index 2. A
        // bottom origin with amount 0.4 covers Y from 1 − 0.4 = 0.6 to 1.
        Assert.Equal(new Vector2(x0, y0), pts[0]);
        Assert.Equal(new Vector2(x1, y1), pts[2]);
    }

    [Fact]
    public void EmptyAndFullFillsAndOutOfRangeAmounts()
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxPoints];
        // The return value is the number of points written, so 0 means there is nothing to draw,
        // while a full turn gives the plain four-cornered square instead of a fan.
        Assert.Equal(0, FillGeometry.Build(FillMethod.Radial360, 0, 0f, true, pts));
        Assert.Equal(4, FillGeometry.Build(FillMethod.Radial360, 0, 1f, true, pts));
        Assert.Equal(1f, Area(pts[..4]), 5);
        var img = new Image { Type = ImageType.Filled };
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -2f;
        Assert.Equal(0f, img.FillAmount);
        // NaN is a case of its own, since it compares false with both limits and an ordinary clamp
        // by comparisons would let it pass.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
        Assert.Equal(0, img.GetFillPolygon(pts));
        img.Type = ImageType.Simple;                 // only filled images are cut
        Assert.Equal(4, img.GetFillPolygon(pts));
    }
}
