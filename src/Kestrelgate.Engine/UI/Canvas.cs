using System.Numerics;

namespace Kestrelgate.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the whole window, scaled from the reference resolution.</summary>
    ScreenSpaceOverlay,
    /// <summary>Anchored at the object's world position, facing the camera, sized in world units (enemy health bars).</summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is stretched to the window, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface: every element below it (objects with a <see cref="RectTransform"/>) is
/// laid out in its canvas units and drawn by it. Overlay canvases are drawn over the 3D view in
/// ascending <see cref="SortingOrder"/>; world-space canvases are drawn before them, farthest first.
/// A canvas below another canvas is simply part of the outer one.
/// </summary>
public sealed class Canvas : ToggleComponent
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The layout size the interface is authored for (landscape 1280×720).</summary>
    public Vector2 ReferenceResolution = new(1280f, 720f);
    /// <summary>0 scales by width, 1 by height, between blends logarithmically (only with <see cref="KeepReferenceVisible"/> off).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Scale so the whole reference resolution fits the window (a 4:3 window gets room below, an ultra-wide
    /// one at the sides), so a layout made for 1280 × 720 is never cut off at any window size.</summary>
    public bool KeepReferenceVisible = true;
    /// <summary>Pixels per canvas unit in constant-pixel-size mode.</summary>
    public float ScaleFactor = 1f;
    public int SortingOrder;
    /// <summary>Overlays keep out of the strips <see cref="UiSystem.ReservedTop"/> / <see cref="UiSystem.ReservedBottom"/>
    /// (ad banners) unless this is set (the canvas that draws the banners).</summary>
    public bool IgnoreReservedStrips;
    /// <summary>World-space canvases: metres per canvas unit (a 100 × 12 bar at 0.01 is one metre wide).</summary>
    public float WorldScale = 0.01f;
    /// <summary>World-space canvases: hidden when one canvas unit would be smaller than this many pixels (far away).</summary>
    public float MinimumPixelScale = 0.05f;

    internal bool registered;
    internal Matrix3x2 rootMatrix = Matrix3x2.Identity;
    internal float currentScale = 1f;
    internal Vector2 currentSize;
    internal bool visibleThisFrame;
    internal int rootStamp;
    internal float sortKey;
    RectTransform? rect;

    /// <summary>True for an outermost canvas (not inside another canvas).</summary>
    public bool IsRoot { get; internal set; } = true;

    /// <summary>Pixels per canvas unit from the last layout.</summary>
    public float CurrentScale => currentScale;

    /// <summary>The canvas size in canvas units (screen size divided by the scale for overlays; the reference resolution in world space).</summary>
    public Vector2 CanvasSize => RenderMode == CanvasRenderMode.WorldSpace ? ReferenceResolution : currentSize.X > 0 ? currentSize : ComputeScreenSize(Runtime.CurrentOrNull);

    /// <summary>False when a world-space canvas was behind the camera or too far away in the last layout.</summary>
    public bool IsVisible => visibleThisFrame;

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The scale factor for a window of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        if (KeepReferenceVisible) return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = MathUtil.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    Vector2 ComputeScreenSize(Runtime? rt)
    {
        float w = rt?.ScreenWidth ?? ReferenceResolution.X, h = rt?.ScreenHeight ?? ReferenceResolution.Y;
        float s = ScaleFor(w, h);
        return new Vector2(w / s, h / s);
    }

    /// <summary>A canvas not in play at load (a soldier's health bar) gets its rectangle then, not when it comes on.</summary>
    internal override void PrepareForPlay() => _ = RectTransform;

    internal override void OnEngineActivated()
    {
        _ = RectTransform;
        var rt = Runtime.CurrentOrNull;
        if (rt != null) UiSystem.For(rt).Register(this);
    }

    internal override void OnEngineDeactivated()
    {
        var rt = Runtime.CurrentOrNull;
        rt?.GetSystem<UiSystem>()?.Unregister(this);
        visibleThisFrame = false;
    }

    internal override void OnEngineDestroyed() => OnEngineDeactivated();

    public override void CopyFrom(Component source, CloneMap map) => rect = null;
}

/// <summary>
/// Fades and locks a whole branch of the interface: its alpha multiplies every element below, and
/// with <see cref="Interactable"/> or <see cref="BlocksRaycasts"/> off the branch cannot be used or hit.
/// </summary>
public sealed class CanvasGroup : ToggleComponent, IAnimatedProperties
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = MathUtil.Clamp01(float.IsNaN(value) ? 0f : value); }
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    public int ResolveAnimatedProperty(string name) => name is "alpha" or "Alpha" ? 0 : -1;
    public void SetAnimatedProperty(int id, float value) => Alpha = value;
    public float GetAnimatedProperty(int id) => alpha;

    public override void CopyFrom(Component source, CloneMap map) => alpha = ((CanvasGroup)source).alpha;
}

/// <summary>Clips the elements below it to its own rectangle (scrolling strips, bars that slide in).</summary>
public sealed class RectMask2D : ToggleComponent { }

/// <summary>Draws the image or text of its object a second time, offset and tinted, underneath (legible text over the 3D view).</summary>
public sealed class Shadow : ToggleComponent
{
    public Color EffectColor = new(0, 0, 0, 128);
    /// <summary>Offset in canvas units (y down).</summary>
    public Vector2 EffectDistance = new(2f, 2f);
}
