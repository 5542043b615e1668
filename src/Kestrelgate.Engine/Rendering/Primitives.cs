using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Procedural meshes. The shared unit shapes (<see cref="Cube"/>, <see cref="Sphere"/>...) are built
/// once and meant to be reused by every renderer; scale them with the transform. All are centred on
/// the origin and stand along +Y, except <see cref="Plane"/> (lies in XZ at y = 0, faces +Y) and
/// <see cref="Quad"/> (lies in XY, faces -Z, toward a camera looking along +Z). Round shapes use a
/// multiple of four slices so their boxes are exact; they are kept coarse, because every triangle
/// costs set-up time on a software rasteriser.
/// </summary>
public static class Primitives
{
    static Mesh? cube, sphere, cylinder, capsule, plane, cone, quad;

    /// <summary>1 × 1 × 1 box.</summary>
    public static Mesh Cube => cube ??= Box(Vector3.One);
    /// <summary>Sphere of radius 0.5.</summary>
    public static Mesh Sphere => sphere ??= WithLowDetail(CreateSphere(0.5f, 10, 16), CreateSphere(0.5f, 6, 8));
    /// <summary>Cylinder of radius 0.5 and height 1.</summary>
    public static Mesh Cylinder => cylinder ??= WithLowDetail(CreateCylinder(0.5f, 1f, 16), CreateCylinder(0.5f, 1f, 8));
    /// <summary>Capsule of radius 0.5 and height 2 (a standing character's size).</summary>
    public static Mesh Capsule => capsule ??= WithLowDetail(CreateCapsule(0.5f, 2f, 8, 16), CreateCapsule(0.5f, 2f, 4, 8));
    /// <summary>1 × 1 plane in XZ facing +Y.</summary>
    // Coarser shapes for parts that are never more than a few hundred pixels across (a figure's limbs,
    // head and hands): on the software rasteriser every triangle costs main-thread time, and a figure
    // made of the full shapes has a few thousand of them.
    static Mesh? smallSphere, smallCylinder, smallCapsule;
    public static Mesh SmallSphere => smallSphere ??= WithLowDetail(CreateSphere(0.5f, 7, 10), CreateSphere(0.5f, 4, 6));
    public static Mesh SmallCylinder => smallCylinder ??= WithLowDetail(CreateCylinder(0.5f, 1f, 10), CreateCylinder(0.5f, 1f, 6));
    public static Mesh SmallCapsule => smallCapsule ??= WithLowDetail(CreateCapsule(0.5f, 2f, 4, 10), CreateCapsule(0.5f, 2f, 2, 6));
    public static Mesh Plane => plane ??= CreatePlane(1f, 1f, 1, 1, Vector2.One);
    /// <summary>Cone of base radius 0.5 and height 1, apex up.</summary>
    public static Mesh Cone => cone ??= WithLowDetail(CreateCone(0.5f, 1f, 16), CreateCone(0.5f, 1f, 8));
    /// <summary>1 × 1 quad in XY facing -Z.</summary>
    public static Mesh Quad => quad ??= CreateQuad();

    static Mesh WithLowDetail(Mesh mesh, Mesh coarse)
    {
        coarse.Name = mesh.Name + " (low detail)";
        mesh.LowDetail = coarse;
        return mesh;
    }

    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube,
        PrimitiveType.Sphere => Sphere,
        PrimitiveType.Cylinder => Cylinder,
        PrimitiveType.Capsule => Capsule,
        PrimitiveType.Plane => Plane,
        PrimitiveType.Cone => Cone,
        PrimitiveType.Quad => Quad,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>Box of the given size; <paramref name="uvPerMetre"/> &gt; 0 tiles textures by world size instead of once per face.</summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 0f)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Vector2 Uv(float w, float hh) => uvPerMetre > 0f ? new Vector2(w * uvPerMetre, hh * uvPerMetre) : Vector2.One;
        b.AddFace(new(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y, Uv(size.X, size.Y));
        b.AddFace(new(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y, Uv(size.X, size.Y));
        b.AddFace(new(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y, Uv(size.Z, size.Y));
        b.AddFace(new(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y, Uv(size.Z, size.Y));
        b.AddFace(new(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z, Uv(size.X, size.Z));
        b.AddFace(new(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z, Uv(size.X, size.Z));
        return b.ToMesh("Box");
    }

    public static Mesh CreateSphere(float radius, int rings, int slices)
    {
        rings = Math.Max(rings, 3); slices = Math.Max(slices, 3);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI / 2f - MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float lon = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                b.AddVertex(n * radius, n, new Vector2((float)s / slices, (float)r / rings));
            }
        }
        Grid(b, 0, rings, slices);
        return b.ToMesh("Sphere");
    }

    public static Mesh CreateCylinder(float radius, float height, int slices)
    {
        slices = Math.Max(slices, 3);
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        for (int row = 0; row < 2; row++)
            for (int s = 0; s <= slices; s++)
            {
                float a = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.AddVertex(new Vector3(n.X * radius, row == 0 ? hy : -hy, n.Z * radius), n, new Vector2((float)s / slices, row));
            }
        Grid(b, 0, 1, slices);
        Cap(b, radius, hy, Vector3.UnitY, slices);
        Cap(b, radius, -hy, -Vector3.UnitY, slices);
        return b.ToMesh("Cylinder");
    }

    public static Mesh CreateCapsule(float radius, float height, int rings, int slices)
    {
        int half = Math.Max(rings / 2, 2); slices = Math.Max(slices, 3);
        float body = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        int rowCount = 0;
        for (int hemi = 0; hemi < 2; hemi++)
            for (int r = 0; r <= half; r++)
            {
                float lat = hemi == 0 ? MathF.PI / 2f * (1f - (float)r / half) : -MathF.PI / 2f * r / half;
                float offset = hemi == 0 ? body : -body;
                for (int s = 0; s <= slices; s++)
                {
                    float lon = 2f * MathF.PI * s / slices;
                    var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                    var pos = n * radius + new Vector3(0, offset, 0);
                    b.AddVertex(pos, n, new Vector2((float)s / slices, 0.5f - pos.Y / MathF.Max(height, 1e-4f)));
                }
                rowCount++;
            }
        Grid(b, 0, rowCount - 1, slices);
        return b.ToMesh("Capsule");
    }

    public static Mesh CreatePlane(float width, float depth, int cellsX, int cellsZ, Vector2 uvScale)
    {
        cellsX = Math.Max(cellsX, 1); cellsZ = Math.Max(cellsZ, 1);
        var b = new MeshBuilder();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = (float)x / cellsX, fz = (float)z / cellsZ;
                b.AddVertex(new Vector3((fx - 0.5f) * width, 0, (0.5f - fz) * depth), Vector3.UnitY, new Vector2(fx * uvScale.X, fz * uvScale.Y));
            }
        Grid(b, 0, cellsZ, cellsX);
        return b.ToMesh("Plane");
    }

    public static Mesh CreateCone(float radius, float height, int slices)
    {
        slices = Math.Max(slices, 3);
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        float slope = radius / MathF.Max(height, 1e-4f);
        for (int s = 0; s < slices; s++)
        {
            float a0 = 2f * MathF.PI * s / slices, a1 = 2f * MathF.PI * (s + 1) / slices, am = (a0 + a1) * 0.5f;
            Vector3 N(float a) => Vector3.Normalize(new Vector3(MathF.Sin(a), slope, MathF.Cos(a)));
            int apex = b.AddVertex(new Vector3(0, hy, 0), N(am), new Vector2((s + 0.5f) / slices, 0));
            int v0 = b.AddVertex(new Vector3(MathF.Sin(a0) * radius, -hy, MathF.Cos(a0) * radius), N(a0), new Vector2((float)s / slices, 1));
            int v1 = b.AddVertex(new Vector3(MathF.Sin(a1) * radius, -hy, MathF.Cos(a1) * radius), N(a1), new Vector2((float)(s + 1) / slices, 1));
            b.AddTriangleFacingNormals(apex, v0, v1);
        }
        Cap(b, radius, -hy, -Vector3.UnitY, slices);
        return b.ToMesh("Cone");
    }

    static Mesh CreateQuad()
    {
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f, Vector2.One);
        return b.ToMesh("Quad");
    }

    /// <summary>Triangles between consecutive rows of (columns + 1) vertices, turned to face their normals.</summary>
    static void Grid(MeshBuilder b, int first, int rows, int columns)
    {
        int stride = columns + 1;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int i0 = first + r * stride + c, i1 = i0 + 1, i2 = i0 + stride, i3 = i2 + 1;
                if (!Degenerate(b, i0, i2, i3)) b.AddTriangleFacingNormals(i0, i2, i3);
                if (!Degenerate(b, i0, i3, i1)) b.AddTriangleFacingNormals(i0, i3, i1);
            }
    }

    static bool Degenerate(MeshBuilder b, int a, int c, int d) => b.IsDegenerate(a, c, d);

    static void Cap(MeshBuilder b, float radius, float y, Vector3 normal, int slices)
    {
        int center = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float a = 2f * MathF.PI * s / slices;
            b.AddVertex(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), normal, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f - MathF.Cos(a) * 0.5f));
        }
        for (int s = 0; s < slices; s++) b.AddTriangleFacingNormals(center, first + s, first + s + 1);
    }
}

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Cone, Quad }
