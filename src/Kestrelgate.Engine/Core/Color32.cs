namespace Kestrelgate.Engine;

/// <summary>
/// An 8-bit RGBA colour (the game writes colours as red, green, blue, alpha bytes, e.g. (60, 200, 70, 255)).
/// Mixing and fading are done in floating point and rounded back. It is the same colour as
/// <see cref="Color"/>, into which it turns wherever one is expected (image tints, materials):
/// <c>image.Color = new Color32(60, 200, 70, 255)</c>.
/// </summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Gray = new(128, 128, 128, 255);
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 Yellow = new(255, 235, 4, 255);

    /// <summary>From components in 0..1 (clamped).</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f)
        => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    public readonly float Rf => R / 255f;
    public readonly float Gf => G / 255f;
    public readonly float Bf => B / 255f;
    public readonly float Af => A / 255f;

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (0..1).</summary>
    public readonly Color32 Faded(float factor) => this with { A = ToByte(Af * factor) };

    public readonly Color32 WithAlpha(float alpha) => this with { A = ToByte(alpha) };

    /// <summary>Component-wise product (tinting).</summary>
    public static Color32 operator *(Color32 a, Color32 b)
        => new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return new(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
        static byte L(byte x, byte y, float t) => (byte)(x + (y - x) * t + 0.5f);
    }

    public static implicit operator Color(Color32 c) => new(c.R, c.G, c.B, c.A);
    public static explicit operator Color32(Color c) => new(c.R, c.G, c.B, c.A);

    public override readonly string ToString() => $"({R}, {G}, {B}, {A})";
}
