using System.Numerics;
using Kestrelgate.Engine;
using Raylib_cs;
using EColor = Kestrelgate.Engine.Color;

namespace Kestrelgate.Window.Render;

/// <summary>
/// The gradient sky: a dome round the eye (turned with the view, never moved), coloured per vertex
/// from the overhead colour down to the haze at the horizon with the sun's glow, then the sun's
/// disc. Drawn after a camera's clear with depth test and writes off, through rlgl's batch with the
/// default program (vertex colours only: the pixel stage is a copy, which the software rasteriser does fastest).
/// </summary>
internal static class SkyDome
{
    const int Segments = 24, Rings = 8;
    // Elevation of each ring, from a little below the horizon to the top.
    static readonly float[] ringSin = BuildRings();
    static readonly Vector3[] ring = new Vector3[(Rings + 1) * Segments];
    static readonly EColor[] colours = new EColor[(Rings + 1) * Segments];

    static float[] BuildRings()
    {
        var r = new float[Rings + 1];
        r[0] = -0.25f;
        for (int i = 1; i <= Rings; i++)
        {
            float t = (i - 1) / (float)(Rings - 1);
            r[i] = MathF.Sin(t * t * MathF.PI * 0.5f * 0.999f);
        }
        return r;
    }

    /// <summary>Draws the sky of <paramref name="a"/> for a view whose rotation-only model-view is current.</summary>
    public static void Draw(Atmosphere a, Vector3 toSun, Vector3 sunColour, float near)
    {
        var top = ColorMath.Rgb(a.SkyColor);
        var horizon = ColorMath.Rgb(a.Horizon);
        float glow = MathUtil.Clamp01(a.SunGlow);
        var sunTint = Vector3.Min(sunColour, new Vector3(1.6f)) * 0.6f;
        float radius = near * 20f;
        for (int i = 0; i <= Rings; i++)
        {
            float y = ringSin[i], c = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            // Haze hangs low: the horizon colour holds for the first few degrees, then gives way.
            float t = MathF.Pow(MathUtil.Clamp01(y / 0.55f), 0.65f);
            var baseCol = Vector3.Lerp(horizon, top, t);
            for (int k = 0; k < Segments; k++)
            {
                float ang = k * (MathF.PI * 2f / Segments);
                var d = new Vector3(MathF.Cos(ang) * c, y, MathF.Sin(ang) * c);
                float s = MathF.Max(0f, Vector3.Dot(d, toSun));
                float g = s * s; g *= g;                 // s^4: the wide glow
                float g2 = g * g; g2 *= g2;              // s^16: the bright halo
                var col = baseCol + sunTint * (glow * (0.35f * g + 0.5f * g2));
                ring[i * Segments + k] = d * radius;
                colours[i * Segments + k] = EColor.FromFloats(col.X, col.Y, col.Z);
            }
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(0);
        Rlgl.CheckRenderBatchLimit(Rings * Segments * 6 + 64 * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Rings; i++)
            for (int k = 0; k < Segments; k++)
            {
                int k1 = (k + 1) % Segments;
                int a0 = i * Segments + k, a1 = i * Segments + k1, b0 = a0 + Segments, b1 = a1 + Segments;
                V(a0); V(b0); V(b1);
                V(a0); V(b1); V(a1);
            }
        Rlgl.End();
        if (a.SunDiscSize > 0f && toSun.Y > -0.05f)
        {
            // The disc: a bright fan, its rim blended into the glow.
            var sunCol = Vector3.Min(Vector3.One, Vector3.Lerp(Vector3.One, sunColour, 0.25f) * 1.05f);
            var rim = Vector3.Min(Vector3.One, Vector3.Lerp(horizon, sunCol, 0.5f));
            var axisA = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
            var axisB = Vector3.Cross(toSun, axisA);
            float r = MathF.Tan(a.SunDiscSize * MathUtil.Deg2Rad);
            var centre = toSun * radius;
            const int fan = 20;
            Rlgl.Begin(DrawMode.Triangles);
            for (int k = 0; k < fan; k++)
            {
                float a0 = k * (MathF.PI * 2f / fan), a1 = (k + 1) * (MathF.PI * 2f / fan);
                var p0 = centre + (axisA * MathF.Cos(a0) + axisB * MathF.Sin(a0)) * (r * radius);
                var p1 = centre + (axisA * MathF.Cos(a1) + axisB * MathF.Sin(a1)) * (r * radius);
                P(centre, sunCol); P(p1, rim); P(p0, rim);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void V(int i)
    {
        var c = colours[i];
        var p = ring[i];
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void P(Vector3 p, Vector3 c)
    {
        Rlgl.Color4ub(EColor.ToByte(c.X), EColor.ToByte(c.Y), EColor.ToByte(c.Z), 255);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
