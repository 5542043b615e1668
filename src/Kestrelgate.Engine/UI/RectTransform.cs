using System.Numerics;

namespace Kestrelgate.Engine.UI;

/// <summary>
/// The placement of an interface element inside its parent's rectangle. Interface coordinates are
/// canvas units with the origin at the top-left and y growing downward (a 1280×720 reference canvas
/// spans (0, 0) to (1280, 720)). Anchors are fractions of the parent's rectangle ((0, 0) its top-left
/// corner, (1, 1) its bottom-right); the pivot is a fraction of the element's own rectangle; the
/// anchored position moves the pivot away from the anchor reference point; the size delta is added
/// to the anchored span (with both anchors at one point it is the element's size).
/// The object's <see cref="Transform.LocalScale"/> (x, y) scales the element about its pivot and the
/// z part of <see cref="Transform.LocalRotation"/> turns it (positive = counter-clockwise on screen);
/// <see cref="Transform.LocalPosition"/> plays no part.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f), anchoredPosition, sizeDelta = new(100f, 100f);
    internal int version = 1;

    // ---- results of the last layout (UiSystem) ----
    internal Matrix3x2 world = Matrix3x2.Identity, worldInverse = Matrix3x2.Identity;
    internal Vector2 size, rectMin;
    internal int stamp;
    internal int seenVersion, seenTransformVersion = -1, seenParentStamp = -1;
    internal float alpha = 1f;
    internal bool interactable = true, blocksRaycasts = true, laidOut;
    internal Vector4 clip;                  // screen-space min x, min y, max x, max y
    internal bool clipped;
    internal long layoutFrame = -1;
    internal Canvas? canvas;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; version++; } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; version++; } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; version++; } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; version++; } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; version++; } } }

    /// <summary>Both anchors at once (a point when equal).</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Stretches over the whole parent with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>Anchors and pivot at the same fraction of the parent (e.g. (1, 0) = top-right corner), then places and sizes the element.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>The element's canvas parent (its parent object's rectangle), or null at a canvas root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p == null || GetComponent<Canvas>() is { IsRoot: true } ? null : p.GameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>Current width and height in canvas units (computed from the parent's rectangle now, so it is right straight after a change).</summary>
    public Vector2 Size
    {
        get
        {
            var own = GetComponent<Canvas>();
            if (own is { IsRoot: true }) return own.CanvasSize;
            var parent = ParentRect;
            var ps = parent != null ? parent.Size : Vector2.Zero;
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the width or height keeping the anchors (adjusts the size delta).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        var ps = parent != null ? parent.Size : Vector2.Zero;
        SizeDelta = size - (anchorMax - anchorMin) * ps;
    }

    /// <summary>The element's rectangle relative to its pivot (x, y = top-left corner; z, w = width, height), in its own unscaled units.</summary>
    public Vector4 Rect
    {
        get { var s = Size; return new Vector4(-s.X * pivot.X, -s.Y * pivot.Y, s.X, s.Y); }
    }

    /// <summary>True once the element has been laid out in a frame in which it was on a live canvas.</summary>
    public bool IsLaidOut => laidOut;

    /// <summary>The pivot's point on the screen, in pixels (origin top-left). Setting it moves the anchored position.</summary>
    public Vector2 ScreenPosition
    {
        get => world.Translation;
        set
        {
            var parentWorld = world;
            // The pivot's screen point is anchoredPosition pushed through the parent's matrix;
            // the difference in parent space is the change of the anchored position.
            var p = Transform.Parent?.GameObject.GetComponent<RectTransform>();
            if (p != null && p.laidOut) parentWorld = p.world;
            else if (canvas != null) parentWorld = canvas.rootMatrix;
            if (!Matrix3x2.Invert(parentWorld, out var inv)) return;
            var now = Vector2.Transform(world.Translation, inv);
            var wanted = Vector2.Transform(value, inv);
            AnchoredPosition += wanted - now;
            world.Translation = value;
        }
    }

    /// <summary>Converts a screen point to this element's local coordinates (relative to its pivot, unscaled). False when the element is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!laidOut) { local = default; return false; }
        local = Vector2.Transform(screen, worldInverse);
        return true;
    }

    /// <summary>Converts a screen point to fractions of this element's rectangle ((0, 0) top-left, (1, 1) bottom-right).</summary>
    public Vector2 ScreenToNormalized(Vector2 screen)
    {
        if (!ScreenToLocal(screen, out var l) || size.X == 0f || size.Y == 0f) return new Vector2(0.5f);
        return new Vector2((l.X - rectMin.X) / size.X, (l.Y - rectMin.Y) / size.Y);
    }

    /// <summary>True when the screen point lies inside the element's rectangle as drawn (scale and turn included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ScreenToLocal(screen, out var l)) return false;
        return l.X >= rectMin.X && l.Y >= rectMin.Y && l.X <= rectMin.X + size.X && l.Y <= rectMin.Y + size.Y;
    }

    /// <summary>The four screen corners as drawn: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(rectMin, world);
        corners[1] = Vector2.Transform(rectMin + new Vector2(size.X, 0f), world);
        corners[2] = Vector2.Transform(rectMin + size, world);
        corners[3] = Vector2.Transform(rectMin + new Vector2(0f, size.Y), world);
    }

    /// <summary>The element's local-to-screen matrix from the last layout.</summary>
    public Matrix3x2 LocalToScreen => world;

    /// <summary>Combined canvas-group opacity of the element from the last layout.</summary>
    public float EffectiveAlpha => alpha;

    public override void CopyFrom(Component source, CloneMap map)
    {
        var s = (RectTransform)source;
        anchorMin = s.anchorMin; anchorMax = s.anchorMax; pivot = s.pivot;
        anchoredPosition = s.anchoredPosition; sizeDelta = s.sizeDelta;
        version++;
    }

    /// <summary>Lays this element out inside a parent (used by the interface system; exposed for tests through the system).</summary>
    internal void Compute(in Matrix3x2 parentWorld, Vector2 parentSize, Vector2 parentRectMin)
    {
        var aMin = parentRectMin + anchorMin * parentSize;
        var aMax = parentRectMin + anchorMax * parentSize;
        size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        rectMin = -size * pivot;
        var tr = Transform;
        var ls = tr.LocalScale;
        var rx = Vector3.Transform(Vector3.UnitX, tr.LocalRotation);
        float angle = MathF.Abs(rx.X) < 1e-7f && MathF.Abs(rx.Y) < 1e-7f ? 0f : MathF.Atan2(rx.Y, rx.X);
        var local = Matrix3x2.CreateScale(ls.X, ls.Y);
        if (angle != 0f) local *= Matrix3x2.CreateRotation(-angle);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        world = local * parentWorld;
        if (!Matrix3x2.Invert(world, out worldInverse)) worldInverse = new Matrix3x2(float.NaN, 0, 0, float.NaN, 0, 0);
        laidOut = true;
    }

    /// <summary>Lays out a canvas root: its own rectangle is the canvas, placed by the canvas's matrix.</summary>
    internal void ComputeRoot(in Matrix3x2 rootMatrix, Vector2 canvasSize, Vector2 rootPivot)
    {
        size = canvasSize;
        rectMin = -canvasSize * rootPivot;
        world = rootMatrix;
        if (!Matrix3x2.Invert(world, out worldInverse)) worldInverse = new Matrix3x2(float.NaN, 0, 0, float.NaN, 0, 0);
        laidOut = true;
    }
}
