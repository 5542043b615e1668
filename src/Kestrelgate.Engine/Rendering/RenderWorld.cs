using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Renderers sharing one mesh and one material, gathered per camera pass: the window backend
/// draws a group with one instanced call (or a plain call for a single member).
/// </summary>
public sealed class DrawGroup
{
    public readonly Mesh Mesh;
    public readonly Material Material;
    /// <summary>World matrices (System.Numerics row-vector order) of the visible members, <see cref="Count"/> used.</summary>
    public Matrix4x4[] Matrices = new Matrix4x4[8];
    public int Count;
    /// <summary>Squared distance from the camera to the nearest visible member.</summary>
    public float Nearest;
    /// <summary>The box around the visible members.</summary>
    public Bounds Bounds;
    internal int members;
    /// <summary>Renderers of this group made ready at load but not shown yet.</summary>
    internal int prepared;
    internal int stamp;

    internal DrawGroup(Mesh mesh, Material material) { Mesh = mesh; Material = material; }

    internal void Add(in Matrix4x4 m)
    {
        if (Count == Matrices.Length) Array.Resize(ref Matrices, Matrices.Length * 2);
        Matrices[Count++] = m;
    }
}

/// <summary>
/// A run of a merged static mesh's triangles that lie in one small cell of its region: the pieces
/// are merged cell by cell, so each cell's triangles are contiguous and can be culled (and lit) on
/// their own while the whole mesh stays one buffer.
/// </summary>
public readonly struct StaticCell
{
    public readonly int FirstIndex, IndexCount;
    public readonly Bounds Bounds;
    public StaticCell(int firstIndex, int indexCount, Bounds bounds) { FirstIndex = firstIndex; IndexCount = indexCount; Bounds = bounds; }
}

/// <summary>Static renderers of one material, layer and region merged into meshes of at most 65,535 vertices.</summary>
public sealed class StaticChunk
{
    public readonly Material Material;
    public readonly int Layer;
    internal readonly ChunkKey key;
    internal readonly List<MeshRenderer> members = new();
    internal readonly List<Mesh> parts = new();
    internal readonly List<Bounds> partBounds = new();
    internal readonly List<StaticCell[]> partCells = new();
    internal bool dirty = true;

    internal StaticChunk(ChunkKey key) { this.key = key; Material = key.Material; Layer = key.Layer; }

    public int MemberCount => members.Count;
    public IReadOnlyList<Mesh> Parts => parts;
    /// <summary>The cells of part <paramref name="part"/>, in index order.</summary>
    public StaticCell[] CellsOf(int part) => partCells[part];
}

internal readonly record struct ChunkKey(Material Material, int Layer, int X, int Y, int Z);

/// <summary>
/// A piece of merged static geometry chosen for a camera pass: the visible run of cells
/// <see cref="FirstCell"/> .. + <see cref="CellCount"/> of a merged mesh, which is the index range
/// <see cref="FirstIndex"/> .. + <see cref="IndexCount"/>.
/// </summary>
public readonly struct StaticDraw
{
    public readonly Mesh Mesh;
    public readonly Material Material;
    /// <summary>Squared distance from the camera to the nearest point of the piece's box.</summary>
    public readonly float Distance;
    /// <summary>The box of the drawn cells.</summary>
    public readonly Bounds Bounds;
    public readonly StaticCell[] Cells;
    public readonly int FirstCell, CellCount;
    public int FirstIndex => Cells[FirstCell].FirstIndex;
    public int IndexCount
    {
        get { var last = Cells[FirstCell + CellCount - 1]; return last.FirstIndex + last.IndexCount - FirstIndex; }
    }

    public StaticDraw(Mesh mesh, Material material, float distance, Bounds bounds, StaticCell[] cells, int firstCell, int cellCount)
    {
        Mesh = mesh; Material = material; Distance = distance; Bounds = bounds;
        Cells = cells; FirstCell = firstCell; CellCount = cellCount;
    }
}

/// <summary>A see-through surface, drawn after the opaque ones from far to near.</summary>
public struct TransparentDraw
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public float Distance;
    public Bounds Bounds;
}

/// <summary>
/// What one camera pass draws, filled by <see cref="RenderWorld.Extract"/> and reused every frame. The
/// groups' matrices belong to the latest extraction: draw a list before extracting the next one.
/// </summary>
public sealed class RenderList
{
    public readonly List<StaticDraw> Static = new(64);
    public readonly List<DrawGroup> Groups = new(64);
    public readonly List<TransparentDraw> Transparent = new(32);
    /// <summary>Renderers (and static chunks) skipped because the camera cannot see them.</summary>
    public int Culled;
    /// <summary>Cells of merged static meshes left out because the camera cannot see them.</summary>
    public int CulledCells;
    /// <summary>Movable renderers drawn.</summary>
    public int VisibleRenderers;

    /// <summary>Draw calls the list needs: one per static part, per group and per transparent surface.</summary>
    public int DrawCalls => Static.Count + Groups.Count + Transparent.Count;

    internal void Reset()
    {
        Static.Clear(); Groups.Clear(); Transparent.Clear();
        Culled = 0; CulledCells = 0; VisibleRenderers = 0;
    }
}

/// <summary>
/// The renderers of the running game, organised for drawing: static ones merged into chunks per
/// material, layer and region (rebuilt when a member appears, disappears or moves), movable ones
/// grouped by mesh and material. <see cref="Extract"/> culls both against a camera's view.
/// Nothing here allocates once the scene's groups and chunks exist.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>Edge of the cubic regions static geometry is merged by (metres); smaller regions cull finer.</summary>
    public float ChunkSize = 64f;
    /// <summary>
    /// Edge of the cells (metres) a region's merged geometry is ordered by: a camera pass draws only the
    /// runs of cells in its view, so a region half in view submits about half its triangles. 0 keeps one
    /// cell per merged mesh.
    /// </summary>
    public float CellSize = 16f;
    public const int MaxChunkVertices = 65535;
    /// <summary>
    /// Merged static triangles longer than this (metres) are split, so what the low preset works out per vertex
    /// (point lights) reaches the middle of large floors and walls; 0 (the default) keeps the triangles as they
    /// are. On the software rasteriser every extra triangle costs: 4 m made the benchmark scene's frame about
    /// 30 % slower, so a level turns it on only where its lights need it.
    /// </summary>
    public float TessellateEdge = 0f;

    /// <summary>Ambient occlusion baked into merged static geometry (see <see cref="OcclusionField"/>); off: plain white vertices.</summary>
    public bool BakeOcclusion = true;
    public readonly OcclusionField Occlusion = new();
    /// <summary>
    /// A movable renderer whose box radius is below this fraction of its distance (about 20 pixels
    /// across at 720 lines and a 60° view; narrower views scale it) is drawn with its mesh's <see cref="Mesh.LowDetail"/>.
    /// </summary>
    public float LowDetailSize = 0.015f;
    /// <summary>Below this fraction (under a pixel) a movable renderer is not drawn at all.</summary>
    public float MinimumSize = 0.0008f;

    readonly List<MeshRenderer> dynamic = new(256);
    readonly List<MeshRenderer> statics = new(256);
    readonly Dictionary<(Mesh, Material), DrawGroup> groups = new();
    readonly Dictionary<ChunkKey, StaticChunk> chunks = new();
    readonly List<StaticChunk> chunkList = new();
    readonly List<StaticChunk> dirty = new();
    readonly List<Mesh> retired = new();
    readonly MeshBuilder builder = new();
    int extractions;

    public int DynamicCount => dynamic.Count;
    public int StaticCount => statics.Count;
    public IReadOnlyList<StaticChunk> Chunks => chunkList;
    /// <summary>Merged meshes given up since the last call of <see cref="TakeRetired"/> (the backend frees them).</summary>
    public int RetiredCount => retired.Count;

    internal void Add(MeshRenderer r)
    {
        if (r.world != null) return;
        r.world = this;
        if (r.Static && r.SharedMaterial is { Transparent: false }) AddStatic(r);
        else AddDynamic(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.world != this) return;
        if (r.filedStatic)
        {
            if (r.chunk != null)
            {
                r.chunk.members.Remove(r);
                MarkDirty(r.chunk);
                r.chunk = null;
            }
            SwapRemove(statics, r);
            r.filedStatic = false;
        }
        else
        {
            if (r.group != null) { r.group.members--; r.group = null; }
            if (r.lowGroup != null) { r.lowGroup.members--; r.lowGroup = null; }
            SwapRemove(dynamic, r);
        }
        r.world = null;
    }

    /// <summary>The renderer's mesh, material or static flag changed: file it again.</summary>
    internal void Refresh(MeshRenderer r)
    {
        if (r.world != this) return;
        Remove(r);
        Add(r);
    }

    void AddDynamic(MeshRenderer r)
    {
        r.worldSlot = dynamic.Count;
        dynamic.Add(r);
        var mesh = r.Mesh; var mat = r.SharedMaterial;
        if (mesh == null || mat == null) return;
        r.group = GroupFor(mesh, mat);
        if (mesh.LowDetail != null && !mat.Transparent) r.lowGroup = GroupFor(mesh.LowDetail, mat);
    }

    /// <summary>
    /// A moving renderer that is not shown yet (a group that comes on later): make its draw group and
    /// room for it now, so showing it mid-fight allocates nothing.
    /// </summary>
    internal void PrepareDynamic(MeshRenderer r)
    {
        if (r.world != null || (r.Static && r.SharedMaterial is { Transparent: false })) return;
        var mesh = r.Mesh; var mat = r.SharedMaterial;
        if (mesh == null || mat == null) return;
        if (dynamic.Capacity < dynamic.Count + ++preparedDynamic) dynamic.Capacity = Math.Max(dynamic.Capacity * 2, dynamic.Count + preparedDynamic);
        Reserve(mesh, mat);
        if (mesh.LowDetail != null && !mat.Transparent) Reserve(mesh.LowDetail, mat);
    }

    int preparedDynamic;

    void Reserve(Mesh mesh, Material mat)
    {
        if (!groups.TryGetValue((mesh, mat), out var g))
        {
            g = new DrawGroup(mesh, mat);
            groups[(mesh, mat)] = g;
        }
        int want = g.members + ++g.prepared;
        if (g.Matrices.Length < want) Array.Resize(ref g.Matrices, Math.Max(g.Matrices.Length * 2, want));
    }

    DrawGroup GroupFor(Mesh mesh, Material mat)
    {
        if (!groups.TryGetValue((mesh, mat), out var g))
        {
            g = new DrawGroup(mesh, mat);
            groups[(mesh, mat)] = g;
        }
        g.members++;
        return g;
    }

    void AddStatic(MeshRenderer r)
    {
        r.worldSlot = statics.Count;
        statics.Add(r);
        r.filedStatic = true;
        var mat = r.SharedMaterial;
        if (r.Mesh == null || mat == null) return;
        var c = r.Bounds.Center;
        float s = MathF.Max(ChunkSize, 1f);
        var key = new ChunkKey(mat, r.GameObject.Layer, (int)MathF.Floor(c.X / s), (int)MathF.Floor(c.Y / s), (int)MathF.Floor(c.Z / s));
        if (!chunks.TryGetValue(key, out var chunk))
        {
            chunk = new StaticChunk(key);
            chunks[key] = chunk;
            chunkList.Add(chunk);
        }
        chunk.members.Add(r);
        r.chunk = chunk;
        r.batchedVersion = r.Transform.Version;
        MarkDirty(chunk);
    }

    void MarkDirty(StaticChunk c)
    {
        if (c.dirty && dirty.Contains(c)) return;
        c.dirty = true;
        dirty.Add(c);
    }

    static void SwapRemove(List<MeshRenderer> list, MeshRenderer r)
    {
        int i = r.worldSlot;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], r)) { i = list.IndexOf(r); if (i < 0) return; }
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.worldSlot = i;
        list.RemoveAt(last);
        r.worldSlot = -1;
    }

    /// <summary>
    /// Once per frame before the camera passes: static renderers that moved are filed again, and
    /// chunks whose members changed are merged anew.
    /// </summary>
    public void Prepare()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var r = statics[i];
            if (r.chunk != null && r.batchedVersion != r.Transform.Version)
            {
                Refresh(r);
                i--;   // the renderer went to the end of the list; look again at what took its place
            }
        }
        if (dirty.Count == 0) return;
        if (BakeOcclusion) Occlusion.Build(statics);
        for (int i = 0; i < dirty.Count; i++) Rebuild(dirty[i]);
        dirty.Clear();
    }

    void Rebuild(StaticChunk c)
    {
        c.dirty = false;
        for (int i = 0; i < c.parts.Count; i++) { c.parts[i].Release(); retired.Add(c.parts[i]); }
        c.parts.Clear();
        c.partBounds.Clear();
        c.partCells.Clear();
        if (c.members.Count == 0)
        {
            chunks.Remove(c.key);
            chunkList.Remove(c);
            return;
        }
        builder.Clear();
        cells.Clear();
        OrderByCell(c.members);
        int partNo = 0;
        long cell = long.MinValue;
        for (int i = 0; i < c.members.Count; i++)
        {
            var r = c.members[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.Released) continue;
            var world = r.Transform.LocalToWorldMatrix;
            int added = MeshBuilder.TessellatedVertexCount(mesh, world, TessellateEdge);
            // A mesh too detailed to split within one part keeps its own triangles.
            float edge = added <= MaxChunkVertices ? TessellateEdge : 0f;
            if (edge == 0f) added = mesh.VertexCount;
            if (builder.VertexCount > 0 && builder.VertexCount + added > MaxChunkVertices) { Flush(c, ref partNo); cell = long.MinValue; }
            long key = CellKey(r.Bounds.Center);
            if (key != cell) { CloseCell(); cell = key; cellFirst = builder.IndexCount; cellBounds = r.Bounds; }
            else cellBounds.Encapsulate(r.Bounds);
            builder.Append(mesh, world, edge);
            r.batchedVersion = r.Transform.Version;
        }
        if (builder.VertexCount > 0) Flush(c, ref partNo);
    }

    readonly List<StaticCell> cells = new();
    int cellFirst = -1;
    Bounds cellBounds;

    void CloseCell()
    {
        if (cellFirst >= 0 && builder.IndexCount > cellFirst) cells.Add(new StaticCell(cellFirst, builder.IndexCount - cellFirst, cellBounds));
        cellFirst = -1;
    }

    long CellKey(Vector3 centre)
    {
        if (CellSize <= 0f) return 0;
        float s = CellSize;
        long x = (long)MathF.Floor(centre.X / s) & 0x1FFFFF, y = (long)MathF.Floor(centre.Y / s) & 0x1FFFFF, z = (long)MathF.Floor(centre.Z / s) & 0x1FFFFF;
        return (x << 42) | (y << 21) | z;
    }

    long[] cellKeys = new long[64];
    MeshRenderer[] cellOrder = new MeshRenderer[64];

    /// <summary>Members ordered by cell (the same members always come out in the same order).</summary>
    void OrderByCell(List<MeshRenderer> members)
    {
        int n = members.Count;
        if (CellSize <= 0f || n < 2) return;
        if (cellKeys.Length < n) { cellKeys = new long[n * 2]; cellOrder = new MeshRenderer[n * 2]; }
        for (int i = 0; i < n; i++) { cellOrder[i] = members[i]; cellKeys[i] = CellKey(members[i].Bounds.Center); }
        Array.Sort(cellKeys, cellOrder, 0, n);
        for (int i = 0; i < n; i++) members[i] = cellOrder[i];
        Array.Clear(cellOrder, 0, n);
    }

    void Flush(StaticChunk c, ref int partNo)
    {
        CloseCell();
        var m = builder.ToMesh($"static {c.Material.Name} [{c.key.X},{c.key.Y},{c.key.Z}] #{partNo++}");
        if (BakeOcclusion) Occlusion.Bake(m);
        c.parts.Add(m);
        c.partBounds.Add(m.Bounds);
        if (cells.Count == 0) cells.Add(new StaticCell(0, m.IndexCount, m.Bounds));
        c.partCells.Add(cells.ToArray());
        cells.Clear();
        builder.Clear();
    }

    /// <summary>Moves the merged meshes given up since the last call into <paramref name="into"/>.</summary>
    public void TakeRetired(List<Mesh> into)
    {
        into.AddRange(retired);
        retired.Clear();
    }

    /// <summary>Culls everything against <paramref name="view"/> and fills <paramref name="list"/> with what remains.</summary>
    public void Extract(in CameraView view, int cullingMask, RenderList list)
    {
        list.Reset();
        int stamp = ++extractions;
        // Sizes are given for a 60° view; a zoomed view shows far things larger.
        float zoom = view.TanHalfFov / 0.57735f;
        float lowSq = LowDetailSize * LowDetailSize * zoom * zoom, minSq = MinimumSize * MinimumSize * zoom * zoom;
        for (int i = 0; i < chunkList.Count; i++)
        {
            var c = chunkList[i];
            if ((cullingMask & (1 << c.Layer)) == 0) continue;
            for (int p = 0; p < c.parts.Count; p++)
            {
                if (!view.Frustum.Intersects(c.partBounds[p])) { list.Culled++; continue; }
                // Runs of cells in view, each one draw.
                var cs = c.partCells[p];
                int run = -1;
                Bounds rb = default;
                for (int k = 0; k <= cs.Length; k++)
                {
                    bool visible = k < cs.Length && view.Frustum.Intersects(cs[k].Bounds);
                    if (visible)
                    {
                        if (run < 0) { run = k; rb = cs[k].Bounds; }
                        else rb.Encapsulate(cs[k].Bounds);
                        continue;
                    }
                    if (k < cs.Length) list.CulledCells++;
                    if (run < 0) continue;
                    var nearest = Vector3.Clamp(view.Position, rb.Min, rb.Max);
                    list.Static.Add(new StaticDraw(c.parts[p], c.Material, Vector3.DistanceSquared(nearest, view.Position), rb, cs, run, k - run));
                    run = -1;
                }
            }
        }
        for (int i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            var g = r.group;
            if (g == null || g.Mesh.Released) continue;
            if ((cullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            r.RefreshBounds();
            if (!view.Frustum.Intersects(r.worldBounds)) { list.Culled++; continue; }
            float dist = Vector3.DistanceSquared(r.worldBounds.Center, view.Position);
            float radius = r.worldBounds.Extents.LengthSquared();
            if (radius < minSq * dist) { list.Culled++; continue; }
            if (r.lowGroup != null && radius < lowSq * dist && !r.lowGroup.Mesh.Released) g = r.lowGroup;
            list.VisibleRenderers++;
            if (g.Material.Transparent)
            {
                list.Transparent.Add(new TransparentDraw
                {
                    Mesh = g.Mesh, Material = g.Material, World = r.Transform.LocalToWorldMatrix,
                    Distance = dist, Bounds = r.worldBounds,
                });
                continue;
            }
            if (g.stamp != stamp) { g.stamp = stamp; g.Count = 0; g.Nearest = dist; g.Bounds = r.worldBounds; list.Groups.Add(g); }
            else
            {
                if (dist < g.Nearest) g.Nearest = dist;
                g.Bounds.Encapsulate(r.worldBounds);
            }
            g.Add(r.Transform.LocalToWorldMatrix);
        }
        SortFarthestFirst(list.Transparent);
        SortNearestFirst(list.Static);   // near surfaces first, so the depth test spares hidden pixels
        SortNearestFirst(list.Groups);
    }

    static void SortNearestFirst(List<DrawGroup> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Nearest > x.Nearest) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    static void SortNearestFirst(List<StaticDraw> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Distance > x.Distance) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    // Insertion sort: List.Sort with a comparer allocates a delegate per call, and the lists are short.
    static void SortFarthestFirst(List<TransparentDraw> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Distance < x.Distance) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    /// <summary>Forgets groups no renderer uses any more (after a scene change).</summary>
    internal void TrimGroups()
    {
        List<(Mesh, Material)>? dead = null;
        foreach (var kv in groups) if (kv.Value.members <= 0) (dead ??= new()).Add(kv.Key);
        if (dead != null) foreach (var k in dead) groups.Remove(k);
        foreach (var kv in groups) kv.Value.prepared = 0;
        preparedDynamic = 0;
    }
}
