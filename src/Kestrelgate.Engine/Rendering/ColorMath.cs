using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>Colour arithmetic the renderer needs beyond <see cref="Color"/> itself.</summary>
public static class ColorMath
{
    /// <summary>Red, green and blue in 0..1.</summary>
    public static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>Each of red, green and blue multiplied by <paramref name="k"/> (clamped); alpha kept.</summary>
    public static Color Scale(Color c, float k) => new(Color.ToByte(c.Rf * k), Color.ToByte(c.Gf * k), Color.ToByte(c.Bf * k), c.A);

    /// <summary>An opaque colour from 0..1 components.</summary>
    public static Color Rgb(float r, float g, float b, float a = 1f) => Color.FromFloats(r, g, b, a);
}
