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
    Color[]? colors;
    Bounds bounds;

    /// <summary>Bumped on every change of the data; the GPU copy follows it.</summary>
    public int Version { get; private set; }
    /// <summary>Set once the mesh is given up (the backend frees its GPU copy).</summary>
    public bool Released { get; private set; }

    /// <summary>
    /// A coarser version drawn instead when the mesh covers only a few pixels (see
    /// <see cref="RenderWorld.LowDetailSize"/>); null draws this mesh at every distance.
    /// </summary>
    public Mesh? LowDetail;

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
    /// <summary>Per-vertex colours that multiply the light (baked occlusion); empty when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors => colors;
    public bool HasColors => colors != null;

    /// <summary>Sets the per-vertex colours (one a vertex; null removes them).</summary>
    public void SetColors(Color[]? c)
    {
        if (c != null && c.Length != positions.Length)
            throw new ArgumentException($"mesh '{Name}': {c.Length} colours for {positions.Length} vertices");
        colors = c;
        Version++;
    }
    /// <summary>Box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds => bounds;

    /// <summary>Replaces all data (a custom mesh that changes, e.g. a rebuilt ribbon).</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        Validate(Name, positions, normals, uvs, indices);
        this.positions = positions; this.normals = normals; this.uvs = uvs; this.indices = indices;
        if (colors != null && colors.Length != positions.Length) colors = null;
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
    public int IndexCount => idx.Count;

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

    /// <summary>
    /// Like <see cref="Append(Mesh, in Matrix4x4)"/>, but every placed triangle whose longest edge exceeds
    /// <paramref name="maxEdge"/> metres is split into a grid of smaller ones, so light and fog worked out at
    /// the vertices also reach the middle of a large wall or floor.
    /// </summary>
    public void Append(Mesh mesh, in Matrix4x4 world, float maxEdge)
    {
        int startIdx = idx.Count;
        Append(mesh, world);
        if (maxEdge <= 0f) return;
        int end = idx.Count;
        for (int t = startIdx; t + 2 < end; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            int steps = Steps(p[a], p[b], p[c], maxEdge);
            if (steps <= 1) continue;
            // Grid vertices (i, j) with i + j <= steps: P = A + (B - A) i/steps + (C - A) j/steps.
            int first = p.Count;
            for (int j = 0; j <= steps; j++)
                for (int i = 0; i + j <= steps; i++)
                {
                    float u = (float)i / steps, v = (float)j / steps, w = 1f - u - v;
                    p.Add(p[a] * w + p[b] * u + p[c] * v);
                    var nn = n[a] * w + n[b] * u + n[c] * v;
                    n.Add(nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : n[a]);
                    uv.Add(uv[a] * w + uv[b] * u + uv[c] * v);
                }
            int Row(int j) => first + j * (steps + 1) - j * (j - 1) / 2;
            bool replaced = false;
            for (int j = 0; j < steps; j++)
                for (int i = 0; i + j < steps; i++)
                {
                    int v0 = Row(j) + i, v1 = v0 + 1, v2 = Row(j + 1) + i;
                    if (!replaced) { idx[t] = v0; idx[t + 1] = v1; idx[t + 2] = v2; replaced = true; }
                    else { idx.Add(v0); idx.Add(v1); idx.Add(v2); }
                    if (i + j + 1 < steps)
                    {
                        int v3 = Row(j + 1) + i + 1;
                        idx.Add(v1); idx.Add(v3); idx.Add(v2);
                    }
                }
        }
    }

    /// <summary>How many vertices <see cref="Append(Mesh, in Matrix4x4, float)"/> adds for <paramref name="mesh"/>.</summary>
    public static int TessellatedVertexCount(Mesh mesh, in Matrix4x4 world, float maxEdge)
    {
        int count = mesh.VertexCount;
        if (maxEdge <= 0f) return count;
        var mp = mesh.Positions; var mi = mesh.Indices;
        for (int t = 0; t + 2 < mi.Length; t += 3)
        {
            int steps = Steps(Vector3.Transform(mp[mi[t]], world), Vector3.Transform(mp[mi[t + 1]], world), Vector3.Transform(mp[mi[t + 2]], world), maxEdge);
            if (steps > 1) count += (steps + 1) * (steps + 2) / 2;
        }
        return count;
    }

    static int Steps(Vector3 a, Vector3 b, Vector3 c, float maxEdge)
    {
        float longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
        return Math.Min(16, (int)MathF.Ceiling(longest / maxEdge));
    }

    /// <summary>True when the three vertices enclose (almost) no area, as at the poles of a sphere.</summary>
    public bool IsDegenerate(int a, int b, int c) => Vector3.Cross(p[b] - p[a], p[c] - p[a]).LengthSquared() < 1e-14f;

    public void Clear() { p.Clear(); n.Clear(); uv.Clear(); idx.Clear(); }

    public Mesh ToMesh(string name) => new(name, p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
}
