using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Ambient occlusion baked into the vertex colours of merged static geometry: walls darken towards
/// their foot and where something stands close in front of them, tops of low things darken beside
/// taller ones, undersides are in shade. Worked out from a height map of the static pieces' boxes
/// (1 m cells) when the static geometry is merged; it costs nothing while drawing.
/// </summary>
public sealed class OcclusionField
{
    public const float Cell = 1f;
    /// <summary>Pieces with a larger footprint (the ground, hills) cast no occlusion.</summary>
    public const float LargestFootprint = 2500f;
    const int MaxCells = 1024;
    const float None = -1e6f;

    float[] heights = Array.Empty<float>();
    int nx, nz;
    float ox, oz;

    /// <summary>How strong the occlusion is, 0 (none) to 1.</summary>
    public float Strength = 1f;

    public bool IsEmpty => nx == 0;

    /// <summary>Rasterises the boxes of <paramref name="statics"/> into the height map.</summary>
    internal void Build(List<MeshRenderer> statics)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < statics.Count; i++)
        {
            if (!Occludes(statics[i], out var b)) continue;
            minX = MathF.Min(minX, b.Min.X); minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X); maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        if (minX > maxX) { nx = nz = 0; return; }
        // A margin for the samples taken beside the outermost pieces.
        ox = MathF.Floor(minX) - 8f; oz = MathF.Floor(minZ) - 8f;
        nx = Math.Min(MaxCells, (int)MathF.Ceiling((maxX + 8f - ox) / Cell) + 1);
        nz = Math.Min(MaxCells, (int)MathF.Ceiling((maxZ + 8f - oz) / Cell) + 1);
        if (heights.Length < nx * nz) heights = new float[nx * nz];
        Array.Fill(heights, None, 0, nx * nz);
        for (int i = 0; i < statics.Count; i++)
        {
            if (!Occludes(statics[i], out var b)) continue;
            int x0 = Math.Max(0, (int)((b.Min.X - ox) / Cell)), x1 = Math.Min(nx - 1, (int)((b.Max.X - ox) / Cell));
            int z0 = Math.Max(0, (int)((b.Min.Z - oz) / Cell)), z1 = Math.Min(nz - 1, (int)((b.Max.Z - oz) / Cell));
            float top = b.Max.Y;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    ref float h = ref heights[z * nx + x];
                    if (top > h) h = top;
                }
        }
    }

    static bool Occludes(MeshRenderer r, out Bounds b)
    {
        b = r.Bounds;
        var size = b.Extents * 2f;
        return r.Mesh != null && size.Y >= 0.3f && size.X * size.Z <= LargestFootprint;
    }

    /// <summary>Top of the tallest piece over (x, z), or very low where none stands.</summary>
    public float HeightAt(float x, float z)
    {
        int cx = (int)MathF.Floor((x - ox) / Cell), cz = (int)MathF.Floor((z - oz) / Cell);
        if ((uint)cx >= (uint)nx || (uint)cz >= (uint)nz) return None;
        return heights[cz * nx + cx];
    }

    /// <summary>How much light reaches a surface at <paramref name="p"/> facing <paramref name="n"/>, 0..1.</summary>
    public float Visibility(Vector3 p, Vector3 n)
    {
        if (n.Y < -0.7f) return 1f - 0.2f * Strength;
        float occ;
        if (n.Y > 0.7f)
        {
            // The ground itself (its vertices lie metres apart) is left alone; tops of things look round them.
            if (p.Y < 0.25f) return 1f;
            float sum = 0f;
            for (int k = 0; k < 8; k++)
            {
                float a = k * (MathF.PI / 4f), dx = MathF.Cos(a), dz = MathF.Sin(a);
                sum += Rise(p, dx, dz, 1.5f) + Rise(p, dx, dz, 3.5f);
            }
            occ = 0.5f * sum / 16f;
        }
        else
        {
            // Walls: darker towards their foot, and where something stands close in front.
            var o = new Vector2(n.X, n.Z);
            o = o.LengthSquared() > 1e-6f ? Vector2.Normalize(o) : Vector2.UnitX;
            float ground = MathF.Max(0f, HeightAt(p.X + o.X * 0.6f, p.Z + o.Y * 0.6f));
            if (ground > p.Y + 0.1f) ground = 0f;   // a face buried in a neighbour: measure from the ground
            float above = MathF.Max(0f, p.Y - ground);
            float t = MathUtil.Clamp01(above / 3.5f);
            occ = 0.4f * (1f - t * t * (3f - 2f * t));
            occ += 0.15f * (Rise(p, o.X, o.Y, 2f) + Rise(p, o.X, o.Y, 5f));
        }
        return MathUtil.Clamp(1f - occ * Strength, 0.45f, 1f);
    }

    float Rise(Vector3 p, float dx, float dz, float d)
    {
        float h = HeightAt(p.X + dx * d, p.Z + dz * d) - p.Y;
        return h <= 0f ? 0f : MathF.Min(h / d, 1f);
    }

    /// <summary>Writes each vertex's visibility into <paramref name="mesh"/>'s colours (grey levels, alpha 255).</summary>
    public void Bake(Mesh mesh)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var colours = new Color[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            byte v = Color.ToByte(IsEmpty ? 1f : Visibility(p[i], n[i]));
            colours[i] = new Color(v, v, v, 255);
        }
        mesh.SetColors(colours);
    }
}
