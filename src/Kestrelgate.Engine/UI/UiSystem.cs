using System.Numerics;

namespace Kestrelgate.Engine.UI;

/// <summary>
/// Lays out, routes pointer events to, and lists for drawing every live canvas.
///
/// Timing: everything happens in <see cref="LateFrame"/>, after LateUpdate: layout of the canvases,
/// then pointer routing against that layout (hover, down, up, click, drag, in the frame whose input
/// was latched), then a second layout if any handler ran, so the frame is drawn with the effects of
/// its clicks. Behaviours therefore see the results of a click in their next Update (one frame
/// later, always). <see cref="IsPointerOverUI"/> answers at once against the last layout.
///
/// Layout is cached: an element is recomputed only when its rectangle, its transform or its parent
/// changed; text is re-broken only when its content, size, width or font changed.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    public const int MaxTouches = 10;

    readonly List<Canvas> canvases = new();
    readonly List<Graphic> drawList = new(256);
    readonly List<Vector4> drawClips = new(256);
    readonly List<Canvas> drawCanvases = new(16);
    readonly List<int> canvasStarts = new(16);
    readonly List<Component> scratch = new(8);
    int stampCounter = 1;
    bool eventsDelivered;

    /// <summary>
    /// Projects a world point to screen pixels, or null when it is behind the camera; world-space
    /// canvases and skeleton gizmos need it. Left null, the camera on screen projects
    /// (<see cref="Kestrelgate.Engine.Camera.View"/>: a cut scene's camera while one plays, else the
    /// main camera); set it to project through another view.
    /// </summary>
    public Func<Vector3, Vector2?>? WorldToScreen;
    readonly Func<Vector3, Vector2?> viewCameraProjection;

    /// <summary>The projection in use: <see cref="WorldToScreen"/>, else the on-screen camera's, else null (no camera).</summary>
    public Func<Vector3, Vector2?>? Projection => WorldToScreen ?? (Kestrelgate.Engine.Camera.View != null ? viewCameraProjection : null);

    static Vector2? ProjectThroughViewCamera(Vector3 p)
    {
        var cam = Kestrelgate.Engine.Camera.View;
        if (cam == null) return null;
        var s = cam.WorldToScreenPoint(p);
        return s.Z <= cam.NearClipPlane ? null : new Vector2(s.X, s.Y);
    }
    /// <summary>Optional pick of a scene object under a screen point when no interface element is there (objects turned by dragging).</summary>
    public Func<Vector2, GameObject?>? WorldPicker;
    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public float DragThreshold = 10f;
    /// <summary>Two clicks closer than this many seconds (real time) count as a double click.</summary>
    public float DoubleClickTime = 0.3f;
    /// <summary>The mouse is ignored while a touch is down (touch screens also report the first finger as the mouse).</summary>
    public bool IgnoreMouseWhileTouching = true;

    ITextMeasurer measurer = EstimatedTextMeasurer.Instance;
    public ITextMeasurer Measurer { get => measurer; set => measurer = value ?? EstimatedTextMeasurer.Instance; }

    /// <summary>Screen pixels at the top and bottom kept for banners: overlay canvases are laid out between them.</summary>
    public float ReservedTop, ReservedBottom;
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    // ---- pointers ----
    sealed class PointerSlot
    {
        public readonly PointerEventData Data = new();
        public readonly List<GameObject> Hovered = new(8);
        public bool WasDown;
        public Vector2 LastPosition;
        public bool HasPosition;
        // touch feed
        public int TouchId = -1;
        public bool RawDown, TapLatch;
        public Vector2 RawPosition;
    }

    readonly PointerSlot[] slots = new PointerSlot[MaxTouches + 1];

    public UiSystem()
    {
        viewCameraProjection = ProjectThroughViewCamera;
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = new PointerSlot();
            slots[i].Data.PointerId = i;
            slots[i].Data.IsTouch = i > 0;
        }
    }

    /// <summary>The system of <paramref name="rt"/>, added on first use.</summary>
    public override void Attached() => Runtime.Input.PointerOverInterface = OwnsClickAt;

    /// <summary>True when a click at <paramref name="screen"/> lands on an interface element that keeps it from
    /// the game (everything but surfaces that play the game, such as the touch look area).</summary>
    public bool OwnsClickAt(Vector2 screen)
    {
        var hit = Raycast(screen);
        return hit != null && hit.GetComponent<IGameInputSurface>() == null;
    }

    public static UiSystem For(Runtime rt) => rt.GetSystem<UiSystem>() ?? rt.AddSystem(new UiSystem());

    internal static ITextMeasurer MeasurerFor(Runtime? rt) => rt?.GetSystem<UiSystem>()?.measurer ?? EstimatedTextMeasurer.Instance;

    /// <summary>Graphics in drawing order (back to front), from the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    /// <summary>Screen clip rectangle (min x, min y, max x, max y) of draw list entry <paramref name="index"/>; infinite when unclipped.</summary>
    public Vector4 GetClip(int index) => drawClips[index];

    /// <summary>Canvases drawn in the last layout, back to front.</summary>
    public IReadOnlyList<Canvas> DrawnCanvases => drawCanvases;

    internal void Register(Canvas c)
    {
        if (c.registered) return;
        c.registered = true;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        if (!c.registered) return;
        c.registered = false;
        canvases.RemoveSame(c);
    }

    public override void SceneUnloaded(Scene scene)
    {
        foreach (var s in slots)
        {
            s.Hovered.Clear();
            s.Data.PointerPress = s.Data.PointerDrag = s.Data.RawPointerPress = s.Data.PointerEnter = null;
            s.Data.Dragging = false;
        }
    }

    // ---- touch feed -----------------------------------------------------------------------------

    /// <summary>Reports a finger (by the platform's touch id): position in screen pixels and whether it is down. Call every frame for every finger; fingers not reported are lifted.</summary>
    public void SetTouch(int touchId, Vector2 position, bool down)
    {
        PointerSlot? free = null;
        for (int i = 1; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.TouchId == touchId) { if (down) Runtime.Input.NoteDevice(InputMode.Touch); Feed(s, position, down); return; }
            if (free == null && s.TouchId < 0 && !s.WasDown) free = s;
        }
        if (free == null || !down) return;
        Runtime.Input.NoteDevice(InputMode.Touch);
        free.TouchId = touchId;
        Feed(free, position, down);

        static void Feed(PointerSlot s, Vector2 p, bool d)
        {
            if (d && !s.RawDown) s.TapLatch = true;
            s.RawDown = d;
            s.RawPosition = p;
        }
    }

    /// <summary>Lifts every finger not reported since the last call (the window calls this after feeding a frame's touches).</summary>
    public void LiftTouchesExcept(ReadOnlySpan<int> touchIds)
    {
        for (int i = 1; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.TouchId < 0) continue;
            bool seen = false;
            foreach (var id in touchIds) if (id == s.TouchId) { seen = true; break; }
            if (!seen) s.RawDown = false;
        }
    }

    // ---- frame --------------------------------------------------------------------------------------

    public override void LateFrame()
    {
        var rt = Runtime;
        ScreenWidth = Math.Max(1, rt.ScreenWidth);
        ScreenHeight = Math.Max(1, rt.ScreenHeight);
        Layout();
        eventsDelivered = false;
        Navigate();
        RoutePointers();
        if (eventsDelivered) Layout();
    }

    /// <summary>Lays out every live canvas and rebuilds the draw list (the frame does this itself; tests may call it).</summary>
    public void Layout()
    {
        drawList.Clear();
        drawClips.Clear();
        drawCanvases.Clear();
        canvasStarts.Clear();
        PrepareCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.visibleThisFrame) continue;
            drawCanvases.Add(c);
            canvasStarts.Add(drawList.Count);
            LayoutCanvas(c);
        }
        FindCover();
    }

    /// <summary>
    /// Index in <see cref="DrawList"/> of the topmost plain opaque rectangle that fills the whole screen
    /// (a full-screen page such as a stage's comic), or −1. Nothing listed before it can be seen, nor the
    /// 3D world behind the interface: the window then draws neither.
    /// </summary>
    public int CoverIndex { get; private set; } = -1;

    /// <summary>An opaque interface page hides the whole screen (see <see cref="CoverIndex"/>).</summary>
    public bool CoversScreen => CoverIndex >= 0;

    void FindCover()
    {
        CoverIndex = -1;
        for (int i = drawList.Count - 1; i >= 0; i--)
            if (Covers(drawList[i], drawClips[i])) { CoverIndex = i; return; }
    }

    bool Covers(Graphic g, Vector4 clip)
    {
        // Only a plain rectangle is known to be opaque everywhere: a sprite may have see-through pixels.
        if (g is not Image { Sprite: null } img || !g.live || g.destroyed) return false;
        if (img.Type == ImageType.Filled && img.FillAmount < 1f) return false;
        if (g.DrawnColor.A < 255) return false;
        float w = ScreenWidth, h = ScreenHeight;
        if (clip.X > 0f || clip.Y > 0f || clip.Z < w || clip.W < h) return false;
        var rt = g.RectTransform;
        // A turned page is not known to cover the corners.
        var m = rt.LocalToScreen;
        if (m.M12 != 0f || m.M21 != 0f) return false;
        Span<Vector2> cs = stackalloc Vector2[4];
        rt.GetScreenCorners(cs);
        float minX = MathF.Min(cs[0].X, cs[2].X), maxX = MathF.Max(cs[0].X, cs[2].X);
        float minY = MathF.Min(cs[0].Y, cs[2].Y), maxY = MathF.Max(cs[0].Y, cs[2].Y);
        return minX <= 0f && minY <= 0f && maxX >= w && maxY >= h;
    }

    void PrepareCanvases()
    {
        // Roots, placement and sort keys; nested canvases are laid out by their outer one.
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.IsRoot = true;
            for (var p = c.Transform.Parent; p != null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() is { } outer && outer.IsActiveAndEnabled) { c.IsRoot = false; break; }
            c.visibleThisFrame = c.IsRoot && PlaceCanvas(c);
        }
        // Insertion sort (stable, allocation-free): world canvases far to near, then overlays by order.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b)
        {
            bool aw = a.RenderMode == CanvasRenderMode.WorldSpace, bw = b.RenderMode == CanvasRenderMode.WorldSpace;
            if (aw != bw) return aw;
            if (aw) return a.sortKey < b.sortKey;
            return a.SortingOrder < b.SortingOrder;
        }
    }

    bool PlaceCanvas(Canvas c)
    {
        Matrix3x2 m;
        Vector2 size, pivot;
        float scale;
        if (c.RenderMode == CanvasRenderMode.WorldSpace)
        {
            var hook = Projection;
            if (hook == null) return false;
            var pos = c.Transform.Position;
            var centre = hook(pos);
            var up = hook(pos + new Vector3(0f, 0.5f, 0f));
            var down = hook(pos - new Vector3(0f, 0.5f, 0f));
            if (centre is not { } sc || up is not { } su || down is not { } sd) return false;
            float pixelsPerMetre = Vector2.Distance(su, sd);
            scale = pixelsPerMetre * c.WorldScale;
            if (!float.IsFinite(scale) || scale < c.MinimumPixelScale) return false;
            size = c.ReferenceResolution;
            pivot = new Vector2(0.5f);
            m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(sc);
            c.sortKey = scale;
        }
        else
        {
            float top = 0f, height = ScreenHeight;
            if (!c.IgnoreReservedStrips)
            {
                top = Math.Clamp(ReservedTop, 0f, ScreenHeight * 0.25f);
                height = MathF.Max(1f, ScreenHeight - top - Math.Clamp(ReservedBottom, 0f, ScreenHeight * 0.25f));
            }
            scale = c.ScaleFor(ScreenWidth, height);
            size = new Vector2(ScreenWidth / scale, height / scale);
            pivot = Vector2.Zero;
            m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(0f, top);
        }
        if (m != c.rootMatrix || size != c.currentSize || c.rootStamp == 0)
        {
            c.rootMatrix = m;
            c.currentSize = size;
            c.rootStamp = ++stampCounter;
        }
        c.currentScale = scale;
        var rect = c.RectTransform;
        if (rect.seenParentStamp != c.rootStamp)
        {
            rect.ComputeRoot(m, size, pivot);
            rect.stamp = c.rootStamp;
            rect.seenParentStamp = c.rootStamp;
        }
        return true;
    }

    static readonly Vector4 NoClip = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    void LayoutCanvas(Canvas c)
    {
        var root = c.RectTransform;
        root.canvas = c;
        root.layoutFrame = Runtime.Time.FrameCount;
        root.alpha = 1f;
        root.interactable = true;
        root.blocksRaycasts = true;
        root.clipped = false;
        root.clip = NoClip;
        VisitElementComponents(root, c, true, true, 1f, NoClip, out float alpha, out bool inter, out bool blocks, out var clip);
        WalkChildren(root, c, alpha, inter, blocks, clip);
    }

    void WalkChildren(RectTransform parent, Canvas canvas, float alpha, bool interactable, bool blocks, Vector4 clip)
    {
        var kids = parent.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].owner;
            if (!go.activeSelf || go.destroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (rt.version != rt.seenVersion || kids[i].Version != rt.seenTransformVersion || parent.stamp != rt.seenParentStamp || !rt.laidOut)
            {
                rt.Compute(parent.world, parent.size, parent.rectMin);
                rt.seenVersion = rt.version;
                rt.seenTransformVersion = kids[i].Version;
                rt.seenParentStamp = parent.stamp;
                rt.stamp = ++stampCounter;
            }
            rt.canvas = canvas;
            rt.layoutFrame = Runtime.Time.FrameCount;
            VisitElementComponents(rt, canvas, interactable, blocks, alpha, clip, out float a, out bool inter, out bool bl, out var cl);
            // A slider may have moved its fill and handle anchors: their own versions make them recompute below.
            WalkChildren(rt, canvas, a, inter, bl, cl);
        }
    }

    void VisitElementComponents(RectTransform rt, Canvas canvas, bool interactable, bool blocks, float alpha, Vector4 clip,
        out float outAlpha, out bool outInteractable, out bool outBlocks, out Vector4 outClip)
    {
        var comps = rt.GameObject.components;
        Graphic? graphic = null;
        bool mask = false;
        // Canvas groups first: they set what the rest of this element and its branch get.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.live)
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
            }
            else if (comps[i] is RectMask2D m && m.live) mask = true;
        }
        rt.alpha = alpha;
        rt.interactable = interactable;
        rt.blocksRaycasts = blocks;
        rt.clip = clip;
        rt.clipped = !float.IsInfinity(clip.X);
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.live) continue;
            if (comp is Selectable s) s.UpdateVisual(interactable);
            else if (graphic == null && comp is Graphic gr) graphic = gr;
        }
        if (graphic != null)
        {
            if (graphic is Text t) t.EnsureLines(measurer, rt.size.X);
            drawList.Add(graphic);
            drawClips.Add(clip);
        }
        if (mask)
        {
            Span<Vector2> cs = stackalloc Vector2[4];
            rt.GetScreenCorners(cs);
            var box = new Vector4(
                MathF.Min(MathF.Min(cs[0].X, cs[1].X), MathF.Min(cs[2].X, cs[3].X)),
                MathF.Min(MathF.Min(cs[0].Y, cs[1].Y), MathF.Min(cs[2].Y, cs[3].Y)),
                MathF.Max(MathF.Max(cs[0].X, cs[1].X), MathF.Max(cs[2].X, cs[3].X)),
                MathF.Max(MathF.Max(cs[0].Y, cs[1].Y), MathF.Max(cs[2].Y, cs[3].Y)));
            clip = new Vector4(MathF.Max(clip.X, box.X), MathF.Max(clip.Y, box.Y), MathF.Min(clip.Z, box.Z), MathF.Min(clip.W, box.W));
        }
        outAlpha = alpha;
        outInteractable = interactable;
        outBlocks = blocks;
        outClip = clip;
    }

    // ---- hit testing -------------------------------------------------------------------------------

    /// <summary>The topmost interface element under a screen point that takes hits, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.RaycastTarget || !g.live || g.destroyed) continue;
            var rt = g.RectTransform;
            if (!rt.blocksRaycasts || !rt.GameObject.ActiveInHierarchy) continue;
            var clip = drawClips[i];
            if (screen.X < clip.X || screen.Y < clip.Y || screen.X > clip.Z || screen.Y > clip.W) continue;
            if (rt.ContainsScreenPoint(screen)) return g.GameObject;
        }
        return null;
    }

    /// <summary>Every interface element under a screen point that takes hits, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<GameObject> hits)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.RaycastTarget || !g.live || g.destroyed) continue;
            var rt = g.RectTransform;
            if (!rt.blocksRaycasts || !rt.GameObject.ActiveInHierarchy) continue;
            var clip = drawClips[i];
            if (screen.X < clip.X || screen.Y < clip.Y || screen.X > clip.Z || screen.Y > clip.W) continue;
            if (rt.ContainsScreenPoint(screen)) hits.Add(g.GameObject);
        }
    }

    /// <summary>True when pointer <paramref name="pointerId"/> (0 = mouse / primary) is over an element that takes hits.</summary>
    public bool IsPointerOverUI(int pointerId = 0)
    {
        if (pointerId < 0 || pointerId >= slots.Length) return false;
        Vector2 pos;
        if (pointerId == 0) pos = Runtime.Input.PointerPosition;
        else
        {
            var s = slots[pointerId];
            if (s.TouchId < 0 && !s.WasDown) return false;
            pos = s.RawPosition;
        }
        return Raycast(pos) != null;
    }

    /// <summary>The pointer's event data (position, press and drag targets) as of the last routing.</summary>
    public PointerEventData GetPointer(int pointerId) => slots[pointerId].Data;

    // ---- routing --------------------------------------------------------------------------------------

    void RoutePointers()
    {
        var input = Runtime.Input;
        bool anyTouch = false;
        for (int i = 1; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.TouchId < 0 && !s.WasDown) continue;
            bool down = s.RawDown || s.TapLatch;
            s.TapLatch = false;
            anyTouch |= down || s.WasDown;
            Process(s, s.RawPosition, down);
            if (!s.RawDown && !s.WasDown) s.TouchId = -1;
        }
        var mouse = slots[0];
        bool mouseDown = input.PointerHeld;
        if (anyTouch && IgnoreMouseWhileTouching && !mouse.WasDown) mouseDown = false;
        Process(mouse, input.PointerPosition, mouseDown);
    }

    void Process(PointerSlot s, Vector2 pos, bool down)
    {
        var e = s.Data;
        e.ResetUsed();
        e.Delta = s.HasPosition ? pos - s.LastPosition : Vector2.Zero;
        e.Position = pos;
        s.LastPosition = pos;
        s.HasPosition = true;
        bool pressed = down && !s.WasDown, released = !down && s.WasDown;
        s.WasDown = down;

        var hit = Raycast(pos);
        if (hit == null && WorldPicker != null)
        {
            try { hit = WorldPicker(pos); }
            catch (Exception ex) { Runtime.ReportException(null, "world pick", ex); hit = null; }
        }
        e.PointerCurrentRaycast = hit;

        if (pressed)
        {
            if (e.IsTouch) HandleEnterExit(s, hit);
            Press(s, hit);
        }
        if (released) Release(s, hit);
        if (!e.IsTouch) HandleEnterExit(s, hit);
        else if (down && !pressed) HandleEnterExit(s, hit);
        if (down && !pressed) Drag(s);
        if (released && e.IsTouch) HandleEnterExit(s, null);
    }

    void Press(PointerSlot s, GameObject? hit)
    {
        var e = s.Data;
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.RawPointerPress = hit;
        if (hit == null) { e.PointerPress = null; e.PointerDrag = null; return; }
        var pressTarget = ExecuteHierarchy(hit, e, Events.Down);
        pressTarget ??= FindHandler(hit, Events.Click);
        float now = Runtime.Time.Realtime;
        if (pressTarget != null && ReferenceEquals(pressTarget, e.PointerPress) && now - e.clickTime < DoubleClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.clickTime = now;
        e.PointerPress = pressTarget;
        e.PointerDrag = FindHandler(hit, Events.Drag);
        if (e.PointerDrag != null) Execute(e.PointerDrag, e, Events.InitDrag);
    }

    void Release(PointerSlot s, GameObject? hit)
    {
        var e = s.Data;
        if (e.PointerPress != null) Execute(e.PointerPress, e, Events.Up);
        var clickHandler = hit != null ? FindHandler(hit, Events.Click) : null;
        if (e.PointerPress != null && ReferenceEquals(e.PointerPress, clickHandler) && e.EligibleForClick)
            Execute(e.PointerPress, e, Events.Click);
        else if (e.Dragging && hit != null)
            ExecuteHierarchy(hit, e, Events.Drop);
        if (e.PointerDrag != null && e.Dragging) Execute(e.PointerDrag, e, Events.EndDrag);
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.Dragging = false;
        e.PointerDrag = null;
    }

    void Drag(PointerSlot s)
    {
        var e = s.Data;
        if (e.PointerDrag == null) return;
        if (!e.PointerDrag.ActiveInHierarchy) { e.PointerDrag = null; e.Dragging = false; return; }
        if (!e.Dragging)
        {
            bool start = !e.UseDragThreshold || (e.Position - e.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!start) return;
            Execute(e.PointerDrag, e, Events.BeginDrag);
            e.Dragging = true;
            // A press on something else than the dragged object loses its click.
            if (e.PointerPress != null && !ReferenceEquals(e.PointerPress, e.PointerDrag))
            {
                Execute(e.PointerPress, e, Events.Up);
                e.EligibleForClick = false;
                e.PointerPress = null;
                e.RawPointerPress = null;
            }
        }
        if (e.Dragging && (e.Delta != Vector2.Zero || !e.UseDragThreshold)) Execute(e.PointerDrag, e, Events.Drag);
    }

    void HandleEnterExit(PointerSlot s, GameObject? target)
    {
        var e = s.Data;
        var hovered = s.Hovered;
        if (target != null && e.PointerEnter != null && ReferenceEquals(target, e.PointerEnter) && e.PointerEnter.ActiveInHierarchy) return;
        if (target == null)
        {
            for (int i = hovered.Count - 1; i >= 0; i--) Execute(hovered[i], e, Events.Exit);
            hovered.Clear();
            e.PointerEnter = null;
            return;
        }
        // Keep the common ancestors, leave the rest of the old chain, enter the new part.
        int common = -1;
        for (var t = target.Transform; t != null && common < 0; t = t.Parent)
            for (int i = 0; i < hovered.Count; i++)
                if (ReferenceEquals(hovered[i], t.GameObject)) { common = i; break; }
        for (int i = hovered.Count - 1; i > common; i--)
        {
            var go = hovered[i];
            hovered.RemoveAt(i);
            if (!go.destroyed) Execute(go, e, Events.Exit);
        }
        var stop = common >= 0 ? hovered[common].Transform : null;
        // Enter from the outermost new ancestor down to the target.
        int insertAt = hovered.Count;
        for (var t = target.Transform; t != null && !ReferenceEquals(t, stop); t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectTransform>() == null && !ReferenceEquals(t.GameObject, target)) break;
            hovered.Insert(insertAt, t.GameObject);
        }
        e.PointerEnter = target;
        for (int i = insertAt; i < hovered.Count; i++) Execute(hovered[i], e, Events.Enter);
    }

    // ---- dispatch ------------------------------------------------------------------------------------------

    enum Events { Enter, Exit, Down, Up, Click, InitDrag, BeginDrag, Drag, EndDrag, Drop }

    static bool Handles(Component c, Events ev) => ev switch
    {
        Events.Enter => c is IPointerEnterHandler,
        Events.Exit => c is IPointerExitHandler,
        Events.Down => c is IPointerDownHandler,
        Events.Up => c is IPointerUpHandler,
        Events.Click => c is IPointerClickHandler,
        Events.InitDrag => c is IInitializePotentialDragHandler,
        Events.BeginDrag => c is IBeginDragHandler,
        Events.Drag => c is IDragHandler,
        Events.EndDrag => c is IEndDragHandler,
        _ => c is IDropHandler,
    };

    /// <summary>Delivers an event to every live handler on <paramref name="go"/>; true if any took it.</summary>
    bool Execute(GameObject go, PointerEventData e, Events ev)
    {
        if (go.destroyed) return false;
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live || !Handles(c, ev)) continue;
            any = true;
            eventsDelivered = true;
            try
            {
                switch (ev)
                {
                    case Events.Enter: ((IPointerEnterHandler)c).OnPointerEnter(e); break;
                    case Events.Exit: ((IPointerExitHandler)c).OnPointerExit(e); break;
                    case Events.Down: ((IPointerDownHandler)c).OnPointerDown(e); break;
                    case Events.Up: ((IPointerUpHandler)c).OnPointerUp(e); break;
                    case Events.Click: ((IPointerClickHandler)c).OnPointerClick(e); break;
                    case Events.InitDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(e); break;
                    case Events.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(e); break;
                    case Events.Drag: ((IDragHandler)c).OnDrag(e); break;
                    case Events.EndDrag: ((IEndDragHandler)c).OnEndDrag(e); break;
                    case Events.Drop: ((IDropHandler)c).OnDrop(e); break;
                }
            }
            catch (Exception ex) { Runtime.ReportException(c, "On" + ev, ex); }
            if (go.destroyed) break;
        }
        return any;
    }

    /// <summary>Delivers to the first object from <paramref name="start"/> upward that handles the event; returns it.</summary>
    GameObject? ExecuteHierarchy(GameObject start, PointerEventData e, Events ev)
    {
        var h = FindHandler(start, ev);
        if (h != null) Execute(h, e, ev);
        return h;
    }

    static GameObject? FindHandler(GameObject start, Events ev)
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].live && Handles(comps[i], ev)) return t.GameObject;
        }
        return null;
    }
}
