using System.Numerics;

namespace Kestrelgate.Engine.UI;

/// <summary>
/// Lets an animation clip drive named float values of a component ("alpha", "fill", "color.a"...).
/// Names are resolved once when an animator binds its clips; values are then set by id each frame.
/// </summary>
public interface IAnimatedProperties
{
    /// <summary>An id ≥ 0 for a property this component exposes, or −1.</summary>
    int ResolveAnimatedProperty(string name);
    void SetAnimatedProperty(int id, float value);
    float GetAnimatedProperty(int id);
}

/// <summary>
/// Anything an interface element draws: an image or a text. It has a colour (tint, with alpha) and
/// is hit by the pointer when <see cref="RaycastTarget"/> is on.
/// </summary>
public abstract class Graphic : ToggleComponent, IAnimatedProperties
{
    Shadow? shadow;
    int shadowVersion = -1;

    /// <summary>The <see cref="Shadow"/> on this graphic's object, if any (looked up again only when its components change).</summary>
    public Shadow? ShadowEffect
    {
        get
        {
            var go = GameObject;
            if (shadowVersion != go.componentsVersion)
            {
                shadow = go.GetComponent<Shadow>();
                shadowVersion = go.componentsVersion;
            }
            return shadow;
        }
    }

    public Color Color = Color.White;
    /// <summary>Takes pointer hits (and so blocks what is under it).</summary>
    public bool RaycastTarget = true;

    internal Color stateTint = Color.White;   // set by the selectable that targets this graphic
    internal float stateAlpha = 1f;           // toggle check marks
    RectTransform? rect;

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour as drawn in the last frame: own colour × button state × canvas-group alpha.</summary>
    public Color DrawnColor
    {
        get
        {
            var c = Color * stateTint;
            float a = RectTransform.alpha * stateAlpha;
            return a >= 1f ? c : c.Faded(a);
        }
    }

    /// <summary>Sets the colour's alpha (0..1), keeping red, green and blue.</summary>
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);

    public virtual int ResolveAnimatedProperty(string name) => name switch
    {
        "color.r" => 0, "color.g" => 1, "color.b" => 2, "color.a" or "alpha" => 3, _ => -1,
    };

    public virtual void SetAnimatedProperty(int id, float value)
    {
        byte v = Color.ToByte(value);
        Color = id switch
        {
            0 => Color with { R = v }, 1 => Color with { G = v }, 2 => Color with { B = v }, 3 => Color with { A = v }, _ => Color,
        };
    }

    public virtual float GetAnimatedProperty(int id) => id switch
    {
        0 => Color.Rf, 1 => Color.Gf, 2 => Color.Bf, 3 => Color.Af, _ => 0f,
    };

    public override void CopyFrom(Component source, CloneMap map) => rect = null;
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a horizontal fill starts (<see cref="Image.FillOrigin"/>).</summary>
public enum OriginHorizontal { Left, Right }
/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom, Top }
/// <summary>The corner a quarter-pie fill turns about.</summary>
public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
/// <summary>The edge a half-pie fill turns about.</summary>
public enum Origin180 { Bottom, Left, Top, Right }
/// <summary>Where a full-pie fill starts.</summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>
/// A tinted picture (a procedural <see cref="Sprite"/>, or a plain rectangle without one). Filled
/// images show only <see cref="FillAmount"/> of themselves: horizontally, vertically or as a pie.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>,
    /// <see cref="Origin180"/> or <see cref="Origin360"/> value by fill method, as a number.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple images).</summary>
    public bool PreserveAspect;
    /// <summary>Scales the sliced borders (2 = twice as wide).</summary>
    public float PixelsPerUnitMultiplier = 1f;

    float fillAmount = 1f;

    /// <summary>Shown fraction, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    public override int ResolveAnimatedProperty(string name) => name is "fill" or "fillAmount" ? 10 : base.ResolveAnimatedProperty(name);
    public override void SetAnimatedProperty(int id, float value) { if (id == 10) FillAmount = value; else base.SetAnimatedProperty(id, value); }
    public override float GetAnimatedProperty(int id) => id == 10 ? fillAmount : base.GetAnimatedProperty(id);

    public override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        fillAmount = ((Image)source).fillAmount;
    }

    /// <summary>
    /// The visible part of a filled image as a polygon in fractions of the rectangle ((0, 0) top-left,
    /// (1, 1) bottom-right), convex around its first point so it can be drawn as a fan from there.
    /// Returns the number of points written (0 when nothing shows; at most 7).
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points) => FillGeometry.Build(Type == ImageType.Filled ? FillMethod : FillMethod.Horizontal,
        FillOrigin, Type == ImageType.Filled ? fillAmount : 1f, FillClockwise, points);
}

/// <summary>The shape of a filled image.</summary>
public static class FillGeometry
{
    public const int MaxPoints = 7;

    public static int Build(FillMethod method, int origin, float amount, bool clockwise, Span<Vector2> pts)
    {
        amount = MathUtil.Clamp01(amount);
        if (amount <= 0f) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float x0 = origin == (int)OriginHorizontal.Right ? 1f - amount : 0f, x1 = x0 + amount;
                return Quad(pts, x0, 0f, x1, 1f);
            }
            case FillMethod.Vertical:
            {
                // Bottom origin grows upward (toward y = 0 in interface space).
                float y0 = origin == (int)OriginVertical.Top ? 0f : 1f - amount, y1 = y0 + amount;
                return Quad(pts, 0f, y0, 1f, y1);
            }
        }
        if (amount >= 1f) return Quad(pts, 0f, 0f, 1f, 1f);
        Vector2 centre;
        float start, span;
        const float Pi = MathF.PI;
        // Angles are measured with y down, so growing angles turn clockwise on screen.
        switch (method)
        {
            case FillMethod.Radial90:
                span = Pi / 2f;
                (centre, start) = (origin & 3) switch
                {
                    (int)Origin90.TopLeft => (new Vector2(0f, 0f), 0f),
                    (int)Origin90.TopRight => (new Vector2(1f, 0f), Pi / 2f),
                    (int)Origin90.BottomRight => (new Vector2(1f, 1f), Pi),
                    _ => (new Vector2(0f, 1f), -Pi / 2f),
                };
                break;
            case FillMethod.Radial180:
                span = Pi;
                (centre, start) = (origin & 3) switch
                {
                    (int)Origin180.Left => (new Vector2(0f, 0.5f), -Pi / 2f),
                    (int)Origin180.Top => (new Vector2(0.5f, 0f), 0f),
                    (int)Origin180.Right => (new Vector2(1f, 0.5f), Pi / 2f),
                    _ => (new Vector2(0.5f, 1f), Pi),
                };
                break;
            default:
                span = 2f * Pi;
                centre = new Vector2(0.5f);
                start = (origin & 3) switch
                {
                    (int)Origin360.Right => 0f,
                    (int)Origin360.Top => -Pi / 2f,
                    (int)Origin360.Left => Pi,
                    _ => Pi / 2f,
                };
                break;
        }
        float sweep = span * amount;
        float dir = 1f;
        if (!clockwise)
        {
            dir = -1f;
            if (method != FillMethod.Radial360) start += span;
        }
        int n = 0;
        pts[n++] = centre;
        pts[n++] = RayToBox(centre, start);
        // Corners strictly inside the swept angle, in sweep order.
        Span<float> rel = stackalloc float[4];
        Span<Vector2> cs = stackalloc Vector2[4];
        int m = 0;
        for (int k = 0; k < 4; k++)
        {
            var c = new Vector2(k == 1 || k == 2 ? 1f : 0f, k >= 2 ? 1f : 0f);
            var d = c - centre;
            if (d.LengthSquared() < 1e-9f) continue;
            float a = MathF.Atan2(d.Y, d.X);
            float r = (a - start) * dir;
            r -= MathF.Floor(r / (2f * Pi)) * 2f * Pi;
            if (r <= 1e-5f || r >= sweep - 1e-5f) continue;
            int j = m++;
            while (j > 0 && rel[j - 1] > r) { rel[j] = rel[j - 1]; cs[j] = cs[j - 1]; j--; }
            rel[j] = r; cs[j] = c;
        }
        for (int k = 0; k < m; k++) pts[n++] = cs[k];
        pts[n++] = RayToBox(centre, start + dir * sweep);
        return n;
    }

    static int Quad(Span<Vector2> pts, float x0, float y0, float x1, float y1)
    {
        pts[0] = new Vector2(x0, y0);
        pts[1] = new Vector2(x1, y0);
        pts[2] = new Vector2(x1, y1);
        pts[3] = new Vector2(x0, y1);
        return 4;
    }

    /// <summary>Where a ray from <paramref name="c"/> (inside or on the unit square) at <paramref name="angle"/> leaves the square.</summary>
    static Vector2 RayToBox(Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1f - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1f - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        var p = c + d * t;
        return new Vector2(MathUtil.Clamp01(p.X), MathUtil.Clamp01(p.Y));
    }
}
