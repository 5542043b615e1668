using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Triangle geometry on the CPU side: positions, normals and texture coordinates per vertex, and a
/// triangle list of indices. Engine coordinates (+X right, +Y up, +Z forward). A triangle (a, b, c)
/// faces the side that <c>Vector3.Cross(b - a, c - a)</c> points to: seen from its front it runs
/// clockwise. Texture coordinate (0, 0) is the top-left of a texture image, v grows downward.
/// The window backend uploads a mesh on first use and again after each change (<see cref="Version"/>).
/// Meshes are shared: many renderers may draw one mesh.
/// </summary>
public sealed class Mesh
{
    public string Name;
    Vector3[] positions;
    Vector3[] normals;
    Vector2[] uvs;
    int[] indices;
    Bounds bounds;

    /// <summary>Bumped on every change of the data; the GPU copy follows it.</summary>
    public int Version { get; private set; }
    /// <summary>Set once the mesh is given up (the backend frees its GPU copy).</summary>
    public bool Released { get; private set; }

    /// <summary>The window backend's handle for the uploaded copy.</summary>
    internal object? gpuHandle;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        Name = name;
        this.positions = positions; this.normals = normals; this.uvs = uvs; this.indices = indices;
        Validate(name, positions, normals, uvs, indices);
        bounds = ComputeBounds(positions);
    }

    public int VertexCount => positions.Length;
    public int IndexCount => indices.Length;
    public int TriangleCount => indices.Length / 3;
    public ReadOnlySpan<Vector3> Positions => positions;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<Vector2> UVs => uvs;
    public ReadOnlySpan<int> Indices => indices;
    /// <summary>Box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds => bounds;

    /// <summary>Replaces all data (a custom mesh that changes, e.g. a rebuilt ribbon).</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        Validate(Name, positions, normals, uvs, indices);
        this.positions = positions; this.normals = normals; this.uvs = uvs; this.indices = indices;
        bounds = ComputeBounds(positions);
        Version++;
    }

    /// <summary>Recomputes smooth vertex normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var f = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Version++;
    }

    /// <summary>Gives the mesh up: renderers stop drawing it and the backend frees its GPU copy.</summary>
    public void Release() => Released = true;

    static void Validate(string name, Vector3[] p, Vector3[] n, Vector2[] uv, int[] idx)
    {
        ArgumentNullException.ThrowIfNull(p); ArgumentNullException.ThrowIfNull(n);
        ArgumentNullException.ThrowIfNull(uv); ArgumentNullException.ThrowIfNull(idx);
        if (n.Length != p.Length || uv.Length != p.Length)
            throw new ArgumentException($"mesh '{name}': {p.Length} positions but {n.Length} normals and {uv.Length} texture coordinates");
        if (idx.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': {idx.Length} indices is not a whole number of triangles");
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= (uint)p.Length)
                throw new ArgumentException($"mesh '{name}': index {i} refers to vertex {idx[i]}, but there are {p.Length} vertices");
    }

    static Bounds ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0) return default;
        Vector3 min = p[0], max = p[0];
        for (int i = 1; i < p.Length; i++) { min = Vector3.Min(min, p[i]); max = Vector3.Max(max, p[i]); }
        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>Builds a <see cref="Mesh"/> vertex by vertex (custom shapes, composite parts, merged batches).</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> p = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<int> idx = new();

    public int VertexCount => p.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 texCoord)
    {
        p.Add(position); n.Add(normal); uv.Add(texCoord);
        return p.Count - 1;
    }

    /// <summary>A triangle whose front is the side <c>Cross(b - a, c - a)</c> points to.</summary>
    public void AddTriangle(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

    /// <summary>A triangle turned so that its front faces the same way as its vertex normals.</summary>
    public void AddTriangleFacingNormals(int a, int b, int c)
    {
        var f = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(f, n[a] + n[b] + n[c]) < 0f) (b, c) = (c, b);
        AddTriangle(a, b, c);
    }

    /// <summary>A quad of four vertices given in order around it (a-b-c-d): triangles a-b-c and a-c-d.</summary>
    public void AddQuad(int a, int b, int c, int d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }

    /// <summary>A flat rectangle facing <paramref name="normal"/>, <paramref name="up"/> its upward edge direction.</summary>
    public void AddFace(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight, Vector2 uvScale)
    {
        var right = Vector3.Cross(normal, up);   // Cross(up, right) == normal, so a-b-c below faces 'normal'
        var u = right * halfWidth; var v = up * halfHeight;
        int a = AddVertex(center - u - v, normal, new Vector2(0, uvScale.Y));
        int b = AddVertex(center - u + v, normal, new Vector2(0, 0));
        int c = AddVertex(center + u + v, normal, new Vector2(uvScale.X, 0));
        int d = AddVertex(center + u - v, normal, new Vector2(uvScale.X, uvScale.Y));
        AddQuad(a, b, c, d);
    }

    /// <summary>Appends another mesh placed by <paramref name="world"/> (normals by its inverse transpose).</summary>
    public void Append(Mesh mesh, in Matrix4x4 world)
    {
        int baseIndex = p.Count;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool flip = world.GetDeterminant() < 0f;
        var mp = mesh.Positions; var mn = mesh.Normals; var muv = mesh.UVs; var mi = mesh.Indices;
        for (int i = 0; i < mp.Length; i++)
        {
            p.Add(Vector3.Transform(mp[i], world));
            var nn = Vector3.TransformNormal(mn[i], normalMatrix);
            n.Add(nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY);
            uv.Add(muv[i]);
        }
        for (int i = 0; i + 2 < mi.Length; i += 3)
        {
            if (flip) { idx.Add(baseIndex + mi[i]); idx.Add(baseIndex + mi[i + 2]); idx.Add(baseIndex + mi[i + 1]); }
            else { idx.Add(baseIndex + mi[i]); idx.Add(baseIndex + mi[i + 1]); idx.Add(baseIndex + mi[i + 2]); }
        }
    }

    /// <summary>True when the three vertices enclose (almost) no area, as at the poles of a sphere.</summary>
    public bool IsDegenerate(int a, int b, int c) => Vector3.Cross(p[b] - p[a], p[c] - p[a]).LengthSquared() < 1e-14f;

    public void Clear() { p.Clear(); n.Clear(); uv.Clear(); idx.Clear(); }

    public Mesh ToMesh(string name) => new(name, p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
}
