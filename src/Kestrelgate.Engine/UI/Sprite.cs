using System.Numerics;

namespace Kestrelgate.Engine.UI;

/// <summary>
/// A picture made by the game: RGBA pixels (row 0 at the top) produced by a generator the first time
/// they are needed, on whatever thread asks first. Most sprites are white shapes with soft edges that
/// an image tints. <see cref="Border"/> (left, top, right, bottom, in pixels) marks the edges kept
/// unscaled when the image is drawn sliced (rounded panels at any size).
/// </summary>
public sealed class Sprite
{
    readonly Func<byte[]> generator;
    byte[]? pixels;
    readonly object gate = new();

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector4 Border { get; }
    /// <summary>Sprite pixels per canvas unit for the sliced borders (2 = borders drawn at half their pixel size).</summary>
    public float PixelsPerUnit { get; init; } = 1f;
    /// <summary>Smooth (bilinear) scaling; false keeps hard pixels.</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>The window backend's handle for the uploaded texture (0 = not uploaded).</summary>
    internal int backendSlot;

    /// <summary>A picture the window backend draws into a texture of its own (a <see cref="Snapshot"/>); its pixels are what shows until then.</summary>
    public bool Rendered { get; init; }
    /// <summary>The backend's texture holding a rendered picture (0 = not drawn yet).</summary>
    internal uint renderedTexture;

    public Sprite(string name, int width, int height, Func<byte[]> generator, Vector4 border = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        Border = border;
        this.generator = generator;
    }

    /// <summary>A sprite computed pixel by pixel (x right, y down).</summary>
    public static Sprite Create(string name, int width, int height, Func<int, int, Color> pixel, Vector4 border = default)
        => new(name, width, height, () =>
        {
            var data = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = pixel(x, y);
                    int i = (y * width + x) * 4;
                    data[i] = c.R; data[i + 1] = c.G; data[i + 2] = c.B; data[i + 3] = c.A;
                }
            return data;
        }, border);

    public bool IsGenerated => Volatile.Read(ref pixels) != null;

    /// <summary>RGBA bytes, Width × Height × 4.</summary>
    public byte[] Pixels
    {
        get
        {
            var p = Volatile.Read(ref pixels);
            if (p != null) return p;
            lock (gate)
            {
                if (pixels != null) return pixels;
                var made = generator();
                if (made.Length != Width * Height * 4)
                    throw new InvalidOperationException($"sprite '{Name}' generator made {made.Length} bytes, expected {Width * Height * 4}");
                Volatile.Write(ref pixels, made);
                return made;
            }
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// The interface's stock shapes, all white with anti-aliased edges, made on first use. Tint them
/// with an image's colour.
/// </summary>
public static class Sprites
{
    static Sprite? circle, ring, roundedRect, roundedFrame, knob, check, cross, arrow, chevron, softCircle, vignette, gradient;

    /// <summary>Filled disc.</summary>
    public static Sprite Circle => circle ??= Disc("Circle", 128, 0f);
    /// <summary>Ring, about an eighth of the radius thick (countdown and radial bars).</summary>
    public static Sprite Ring => ring ??= Disc("Ring", 128, 0.76f);
    /// <summary>Rounded rectangle for panels and buttons; draw it sliced.</summary>
    public static Sprite RoundedRect => roundedRect ??= Rounded("RoundedRect", 64, 16f, 0f);
    /// <summary>Rounded outline, 4 pixels wide; draw it sliced.</summary>
    public static Sprite RoundedFrame => roundedFrame ??= Rounded("RoundedFrame", 64, 16f, 4f);
    /// <summary>Slider knob: a disc with a darker rim.</summary>
    public static Sprite Knob => knob ??= Sprite.Create("Knob", 64, 64, (x, y) =>
    {
        float d = Dist(x, y, 64, 64) - 30f;
        float a = Coverage(d);
        byte shade = (byte)(d > -5f ? 200 : 255);
        return new Color(shade, shade, shade, Color.ToByte(a));
    });
    /// <summary>Tick mark for toggles.</summary>
    public static Sprite Check => check ??= Sprite.Create("Check", 64, 64, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        float d = MathF.Min(SegmentDistance(p, new(12, 34), new(26, 48)), SegmentDistance(p, new(26, 48), new(52, 16))) - 5f;
        return new Color(255, 255, 255, Color.ToByte(Coverage(d)));
    });
    /// <summary>Diagonal cross (close buttons).</summary>
    public static Sprite Cross => cross ??= Sprite.Create("Cross", 64, 64, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        float d = MathF.Min(SegmentDistance(p, new(14, 14), new(50, 50)), SegmentDistance(p, new(50, 14), new(14, 50))) - 5f;
        return new Color(255, 255, 255, Color.ToByte(Coverage(d)));
    });
    /// <summary>Solid triangle pointing up (damage indicators, markers).</summary>
    public static Sprite Arrow => arrow ??= Sprite.Create("Arrow", 64, 64, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        float d = TriangleDistance(p, new(32, 4), new(60, 58), new(4, 58));
        return new Color(255, 255, 255, Color.ToByte(Coverage(d)));
    });
    /// <summary>Open chevron pointing right (next/back buttons).</summary>
    public static Sprite Chevron => chevron ??= Sprite.Create("Chevron", 64, 64, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        float d = MathF.Min(SegmentDistance(p, new(22, 10), new(44, 32)), SegmentDistance(p, new(44, 32), new(22, 54))) - 5f;
        return new Color(255, 255, 255, Color.ToByte(Coverage(d)));
    });
    /// <summary>Disc fading out from the centre (glows, flashes).</summary>
    public static Sprite SoftCircle => softCircle ??= Sprite.Create("SoftCircle", 64, 64, (x, y) =>
    {
        float r = Dist(x, y, 64, 64) / 32f;
        float a = MathUtil.Clamp01(1f - r);
        return new Color(255, 255, 255, Color.ToByte(a * a));
    });
    /// <summary>Transparent centre darkening toward the edges (hit effect, scope).</summary>
    public static Sprite Vignette => vignette ??= Sprite.Create("Vignette", 128, 128, (x, y) =>
    {
        float r = Dist(x, y, 128, 128) / 64f;
        float a = MathUtil.SmoothStep(0f, 1f, (r - 0.55f) / 0.6f);
        return new Color(255, 255, 255, Color.ToByte(a));
    });
    /// <summary>White at the top fading to 45 % grey at the bottom (panel backgrounds).</summary>
    public static Sprite VerticalGradient => gradient ??= Sprite.Create("VerticalGradient", 4, 64, (x, y) =>
    {
        byte v = (byte)(255 - y * 140 / 63);
        return new Color(v, v, v, 255);
    });

    static Sprite Disc(string name, int size, float inner)
        => Sprite.Create(name, size, size, (x, y) =>
        {
            float half = size / 2f;
            float r = Dist(x, y, size, size);
            float outer = Coverage(r - (half - 1f));
            float a = inner > 0f ? MathF.Min(outer, Coverage(inner * (half - 1f) - r)) : outer;
            return new Color(255, 255, 255, Color.ToByte(a));
        });

    static Sprite Rounded(string name, int size, float radius, float frame)
    {
        float b = radius + 4f;
        return Sprite.Create(name, size, size, (x, y) =>
        {
            float d = RoundedBoxDistance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f), new Vector2(size / 2f - 1f), radius);
            float a = Coverage(d);
            if (frame > 0f) a = MathF.Min(a, Coverage(-(d + frame)));
            return new Color(255, 255, 255, Color.ToByte(a));
        }, new Vector4(b, b, b, b));
    }

    // ---- shape helpers (signed distances in pixels; negative inside) ----

    /// <summary>Edge coverage of a pixel at signed distance <paramref name="d"/>: 1 inside, 0 outside, a one-pixel ramp between.</summary>
    public static float Coverage(float d) => MathUtil.Clamp01(0.5f - d);

    static float Dist(int x, int y, int w, int h) => Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(w / 2f, h / 2f));

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    static float TriangleDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
        bool inside = Side(p, a, b) >= 0 && Side(p, b, c) >= 0 && Side(p, c, a) >= 0
                   || Side(p, a, b) <= 0 && Side(p, b, c) <= 0 && Side(p, c, a) <= 0;
        return inside ? -d : d;
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    }

    static float RoundedBoxDistance(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}
