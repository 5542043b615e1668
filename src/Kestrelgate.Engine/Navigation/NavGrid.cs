using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrelgate.Engine;

/// <summary>How walkable ground is found when navigation data is built.</summary>
public sealed class NavBuildSettings
{
    /// <summary>Edge length of one grid cell in metres (raised automatically for very large levels).</summary>
    public float CellSize = 0.5f;
    /// <summary>Agents keep at least about this distance from walls and ledges.</summary>
    public float AgentRadius = 0.4f;
    /// <summary>Free height needed above walkable ground.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Highest step between neighbouring cells that an agent walks up or down.</summary>
    public float MaxClimb = 0.45f;
    /// <summary>Steepest walkable surface in degrees.</summary>
    public float MaxSlope = 45f;
    /// <summary>Layers of static colliders that count as ground and walls.</summary>
    public int LayerMask = Layers.Everything;
    /// <summary>Area to cover; when null, the bounds of all static colliders.</summary>
    public Vector3? BoundsMin, BoundsMax;
    /// <summary>Upper limit on grid columns (the cell size grows to stay below it).</summary>
    public int MaxColumns = 300_000;
}

/// <summary>
/// Layered walkability grid: each column of the level's ground plane holds up to
/// <see cref="Layers"/> walkable surfaces (floors of a building, a bridge over a road), found by
/// casting rays down through the static colliders. A surface is walkable when it is flat enough,
/// there is head room above it and the agent's radius fits (cells near walls and ledges are
/// dropped). Neighbouring surfaces connect when their heights differ by at most the climb.
/// </summary>
internal sealed class NavGrid
{
    public const int Layers = 4;
    public readonly NavBuildSettings Settings;
    public readonly float Cell;
    public readonly Vector3 Origin;   // min corner (x, z) and bottom y
    public readonly int NX, NZ;
    public readonly float Top;
    public readonly float[] Y;        // surface height per slot (column * Layers + layer)
    public readonly byte[] Count;     // surfaces per column
    public readonly bool[] Walk;      // walkable after erosion
    /// <summary>Connected area id per walkable slot (0 = none).</summary>
    public int[] Region { get; private set; }
    readonly sbyte[] links;           // per slot and direction: layer of the walkable neighbour, or -1
    readonly bool[] open;             // surface with head room (before erosion)
    readonly int erosion;

    public int Slots => NX * NZ * Layers;

    static readonly int[] DX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    static readonly int[] DZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    public NavGrid(NavBuildSettings s, Vector3 min, Vector3 max)
    {
        Settings = s;
        float cell = MathF.Max(0.1f, s.CellSize);
        float w = MathF.Max(max.X - min.X, cell), d = MathF.Max(max.Z - min.Z, cell);
        while ((long)MathF.Ceiling(w / cell) * (long)MathF.Ceiling(d / cell) > s.MaxColumns) cell *= 1.25f;
        Cell = cell;
        NX = Math.Max(1, (int)MathF.Ceiling(w / cell));
        NZ = Math.Max(1, (int)MathF.Ceiling(d / cell));
        Origin = new Vector3(min.X, min.Y, min.Z);
        Top = max.Y;
        int slots = NX * NZ * Layers;
        Y = new float[slots];
        Count = new byte[NX * NZ];
        Walk = new bool[slots];
        open = new bool[slots];
        Region = new int[slots];
        regionBack = new int[slots];
        links = new sbyte[slots * 8];
        Array.Fill(links, (sbyte)-1);
        erosion = Math.Max(0, (int)MathF.Ceiling((s.AgentRadius - cell * 0.5f) / cell - 1e-4f));
    }

    public Vector3 ColumnCenter(int ix, int iz) => new(Origin.X + (ix + 0.5f) * Cell, 0f, Origin.Z + (iz + 0.5f) * Cell);
    public Vector3 SlotPosition(int slot)
    {
        int col = slot / Layers;
        var c = ColumnCenter(col % NX, col / NX);
        c.Y = Y[slot];
        return c;
    }

    public bool ColumnOf(Vector3 p, out int ix, out int iz)
    {
        ix = (int)MathF.Floor((p.X - Origin.X) / Cell);
        iz = (int)MathF.Floor((p.Z - Origin.Z) / Cell);
        return ix >= 0 && iz >= 0 && ix < NX && iz < NZ;
    }

    // ---- building ----------------------------------------------------------------------------

    /// <summary>Samples the columns of a rectangle (inclusive) and redoes erosion around it.</summary>
    public void BuildColumns(PhysicsQueries q, int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(NX - 1, x1); z1 = Math.Min(NZ - 1, z1);
        if (x0 > x1 || z0 > z1) return;
        SampleColumns(q, x0, z0, x1, z1);
        FinishColumns(x0, z0, x1, z1);
    }

    /// <summary>
    /// Samples every column with the work shared among up to <paramref name="workers"/> threads, each
    /// with its own query helper from <paramref name="queries"/> (made on demand). Every column is
    /// sampled on its own, so the grid is the same however the rows were shared out.
    /// </summary>
    public void BuildAllColumns(Func<PhysicsQueries> queries, int workers)
    {
        const int RowsPerBand = 8;
        int bands = (NZ + RowsPerBand - 1) / RowsPerBand;
        if (workers <= 1 || bands < 2)
        {
            BuildColumns(queries(), 0, 0, NX - 1, NZ - 1);
            return;
        }
        Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = workers }, queries,
            (band, _, q) =>
            {
                int z0 = band * RowsPerBand;
                SampleColumns(q, 0, z0, NX - 1, Math.Min(NZ - 1, z0 + RowsPerBand - 1));
                return q;
            }, _ => { });
        // Erosion reads only the sampled surfaces and links only the eroded ones, so each pass
        // shares out its rows the same way once the one before it has finished.
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers };
        Parallel.For(0, bands, options, band => Erode(0, band * RowsPerBand, NX - 1, band * RowsPerBand + RowsPerBand - 1));
        Parallel.For(0, bands, options, band => Link(0, band * RowsPerBand, NX - 1, band * RowsPerBand + RowsPerBand - 1));
    }

    void FinishColumns(int x0, int z0, int x1, int z1)
    {
        int m = erosion + 1;
        Erode(x0 - m, z0 - m, x1 + m, z1 + m);
        Link(x0 - m - 1, z0 - m - 1, x1 + m + 1, z1 + m + 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SampleColumns(PhysicsQueries q, int x0, int z0, int x1, int z1)
    {
        var s = Settings;
        float cosSlope = MathF.Cos(s.MaxSlope * MathUtil.Deg2Rad) - 1e-4f;
        float climb = s.MaxClimb;
        float bodyHeight = MathF.Max(0.1f, s.AgentHeight - climb);
        var half = new Vector3(Cell * 0.2f, bodyHeight * 0.5f, Cell * 0.2f);
        float bottom = Origin.Y - 1f;
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                int col = iz * NX + ix;
                var c = ColumnCenter(ix, iz);
                // A small offset keeps the rays off exact mesh edges and box seams.
                c.X += Cell * 0.013f; c.Z += Cell * 0.017f;
                float y = Top + 1f;
                int n = 0;
                for (int guard = 0; guard < 16 && n < Layers; guard++)
                {
                    if (!q.RaycastStatic(new Vector3(c.X, y, c.Z), -Vector3.UnitY, y - bottom, s.LayerMask, out var hit, out var normal)) break;
                    if (normal.Y >= cosSlope)
                    {
                        var box = new Vector3(c.X, hit.Y + climb + bodyHeight * 0.5f + 0.01f, c.Z);
                        if (!q.CheckBox(box, half, Quaternion.Identity, s.LayerMask, onlyStatic: true))
                        {
                            int slot = col * Layers + n;
                            Y[slot] = hit.Y;
                            n++;
                        }
                    }
                    y = hit.Y - 0.02f;
                }
                Count[col] = (byte)n;
                for (int l = 0; l < Layers; l++) open[col * Layers + l] = l < n;
            }
    }

    /// <summary>Stores, per walkable slot and direction, which surface of the neighbouring column it leads to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Link(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(NX - 1, x1); z1 = Math.Min(NZ - 1, z1);
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                int col = iz * NX + ix;
                for (int l = 0; l < Layers; l++)
                {
                    int slot = col * Layers + l;
                    for (int d = 0; d < 8; d++)
                    {
                        int n = -1;
                        if (Walk[slot])
                        {
                            int dx = DX[d], dz = DZ[d];
                            if (dx == 0 || dz == 0 || (Neighbour(slot, dx, 0) >= 0 && Neighbour(slot, 0, dz) >= 0))
                                n = Neighbour(slot, dx, dz);
                        }
                        links[slot * 8 + d] = (sbyte)(n < 0 ? -1 : n % Layers);
                    }
                }
            }
    }

    static readonly int[] DirOf = { 7, 3, 5, 1, -1, 0, 6, 2, 4 }; // index (dz + 1) * 3 + (dx + 1)

    /// <summary>Walkable neighbour by offset (-1..1 each), using the stored links.</summary>
    public int Linked(int slot, int dx, int dz)
    {
        int d = DirOf[(dz + 1) * 3 + dx + 1];
        return d < 0 ? slot : Step(slot, d);
    }

    /// <summary>Finds the surface in a neighbouring column reachable from <paramref name="slot"/> (before erosion when <paramref name="raw"/>).</summary>
    public int Neighbour(int slot, int dx, int dz, bool raw = false)
    {
        int col = slot / Layers;
        int ix = col % NX + dx, iz = col / NX + dz;
        if ((uint)ix >= (uint)NX || (uint)iz >= (uint)NZ) return -1;
        int ncol = iz * NX + ix;
        int n = Count[ncol];
        if (n == 0) return -1;
        float y = Y[slot];
        float climb = Settings.MaxClimb;
        int best = -1;
        float bestDy = float.MaxValue;
        for (int l = 0; l < n; l++)
        {
            int ns = ncol * Layers + l;
            if (raw ? !open[ns] : !Walk[ns]) continue;
            float dy = MathF.Abs(Y[ns] - y);
            if (dy <= climb && dy < bestDy) { bestDy = dy; best = ns; }
        }
        return best;
    }

    /// <summary>Neighbour in one of 8 directions; diagonal moves need both straight neighbours (no corner cutting).</summary>
    public int Step(int slot, int dir)
    {
        int l = links[slot * 8 + dir];
        if (l < 0) return -1;
        int col = slot / Layers + DX[dir] + DZ[dir] * NX;
        return col * Layers + l;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Erode(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(NX - 1, x1); z1 = Math.Min(NZ - 1, z1);
        for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                int col = iz * NX + ix;
                for (int l = 0; l < Layers; l++)
                {
                    int slot = col * Layers + l;
                    Walk[slot] = open[slot] && Clear(slot);
                }
            }
    }

    /// <summary>True when every column within the erosion radius holds a connected open surface.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Clear(int slot)
    {
        int e = erosion;
        if (e == 0) return true;
        // Walk outward ring by ring along straight lines from the slot, keeping to connected surfaces.
        for (int dz = -e; dz <= e; dz++)
            for (int dx = -e; dx <= e; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int cur = slot;
                int sx = Math.Sign(dx), sz = Math.Sign(dz);
                int ax = Math.Abs(dx), az = Math.Abs(dz);
                int mx = 0, mz = 0;
                while ((mx < ax || mz < az) && cur >= 0)
                {
                    int stepX = mx < ax ? sx : 0, stepZ = mz < az ? sz : 0;
                    cur = Neighbour(cur, stepX, stepZ, raw: true);
                    mx += stepX != 0 ? 1 : 0; mz += stepZ != 0 ? 1 : 0;
                }
                if (cur < 0) return false;
            }
        return true;
    }

    readonly Stack<int> regionStack = new(1024);
    // Labelling spread over frames: written into the back array, which replaces the labels when done.
    int[] regionBack;
    int relabelClear = -1, relabelScan, relabelNext;

    /// <summary>True while <see cref="ContinueRelabel"/> has work left (the labels in use are the previous ones).</summary>
    public bool Relabeling => relabelClear >= 0;

    /// <summary>Starts labelling the areas again over the coming frames (after a local change of the grid).</summary>
    public void StartRelabel()
    {
        relabelClear = 0;
        relabelScan = 0;
        relabelNext = 0;
        regionStack.Clear();
    }

    /// <summary>
    /// Labels within a budget of work units (about one per visited surface); true once the new
    /// labels are in use. Newly walkable surfaces have area 0 until then, which only makes searches
    /// from them shorter.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool ContinueRelabel(int budget)
    {
        if (relabelClear < 0) return true;
        var back = regionBack;
        while (relabelClear < back.Length && budget > 0)
        {
            int n = Math.Min(back.Length - relabelClear, budget * 16);
            Array.Clear(back, relabelClear, n);
            relabelClear += n;
            budget -= n / 16 + 1;
        }
        if (relabelClear < back.Length) return false;
        var stack = regionStack;
        while (budget > 0)
        {
            if (stack.Count > 0)
            {
                int s = stack.Pop();
                budget--;
                for (int d = 0; d < 8; d++)
                {
                    int n = Step(s, d);
                    if (n < 0 || back[n] != 0) continue;
                    back[n] = relabelNext;
                    stack.Push(n);
                }
                continue;
            }
            // The next surface not yet labelled starts a new area.
            int end = Math.Min(Walk.Length, relabelScan + budget * 8);
            int slot = relabelScan;
            while (slot < end && (!Walk[slot] || back[slot] != 0)) slot++;
            budget -= (slot - relabelScan) / 8 + 1;
            relabelScan = slot;
            if (slot >= Walk.Length)
            {
                regionBack = Region;
                Region = back;
                relabelClear = -1;
                return true;
            }
            if (slot >= end) continue;
            back[slot] = ++relabelNext;
            stack.Push(slot);
        }
        return false;
    }

    /// <summary>Labels connected walkable areas, so paths to unreachable places are found quickly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LabelRegions()
    {
        relabelClear = -1;
        Array.Clear(Region);
        // Kept between calls: a moving obstacle relabels the grid up to five times a second.
        var stack = regionStack;
        stack.Clear();
        int next = 0;
        for (int slot = 0; slot < Walk.Length; slot++)
        {
            if (!Walk[slot] || Region[slot] != 0) continue;
            next++;
            Region[slot] = next;
            stack.Push(slot);
            while (stack.Count > 0)
            {
                int s = stack.Pop();
                for (int d = 0; d < 8; d++)
                {
                    int n = Step(s, d);
                    if (n < 0 || Region[n] != 0) continue;
                    Region[n] = next;
                    stack.Push(n);
                }
            }
        }
    }

    // ---- lookups -----------------------------------------------------------------------------

    /// <summary>The walkable surface nearest to <paramref name="p"/> within <paramref name="searchCells"/> columns (-1 if none).</summary>
    public int Nearest(Vector3 p, int searchCells, float maxDy = 3f, int preferRegion = 0)
    {
        if (preferRegion != 0)
        {
            int inRegion = NearestIn(p, searchCells, maxDy, preferRegion);
            if (inRegion >= 0) return inRegion;
        }
        return NearestIn(p, searchCells, maxDy, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int NearestIn(Vector3 p, int searchCells, float maxDy, int onlyRegion)
    {
        ColumnOf(p, out int cx, out int cz);
        int best = -1;
        float bestD = float.MaxValue;
        for (int r = 0; r <= searchCells; r++)
        {
            for (int iz = cz - r; iz <= cz + r; iz++)
                for (int ix = cx - r; ix <= cx + r; ix++)
                {
                    if (Math.Max(Math.Abs(ix - cx), Math.Abs(iz - cz)) != r) continue;
                    if ((uint)ix >= (uint)NX || (uint)iz >= (uint)NZ) continue;
                    int col = iz * NX + ix;
                    var cc = ColumnCenter(ix, iz);
                    for (int l = 0; l < Count[col]; l++)
                    {
                        int slot = col * Layers + l;
                        if (!Walk[slot] || (onlyRegion != 0 && Region[slot] != onlyRegion)) continue;
                        float dy = p.Y - Y[slot];
                        if (dy < -maxDy * 0.5f || dy > maxDy) continue;
                        float dx = cc.X - p.X, dz = cc.Z - p.Z;
                        float d = dx * dx + dz * dz + dy * dy * 4f;
                        if (d < bestD) { bestD = d; best = slot; }
                    }
                }
            // Anything found in this ring beats farther rings except by a diagonal margin.
            if (best >= 0 && r >= 1) break;
        }
        return best;
    }

    /// <summary>Ground height at (x, z) near <paramref name="slot"/>, blended with connected neighbours.</summary>
    public float HeightAt(int slot, float x, float z)
    {
        int col = slot / Layers;
        var c = ColumnCenter(col % NX, col / NX);
        float fx = (x - c.X) / Cell, fz = (z - c.Z) / Cell;
        int sx = fx >= 0f ? 1 : -1, sz = fz >= 0f ? 1 : -1;
        float ax = MathF.Min(MathF.Abs(fx), 1f), az = MathF.Min(MathF.Abs(fz), 1f);
        float y0 = Y[slot];
        int nx = Neighbour(slot, sx, 0, raw: true), nz = Neighbour(slot, 0, sz, raw: true);
        float yx = nx >= 0 ? Y[nx] : y0, yz = nz >= 0 ? Y[nz] : y0;
        int nd = nx >= 0 ? Neighbour(nx, 0, sz, raw: true) : -1;
        float yd = nd >= 0 ? Y[nd] : (yx + yz) * 0.5f;
        float a = y0 + (yx - y0) * ax, b = yz + (yd - yz) * ax;
        return a + (b - a) * az;
    }

    /// <summary>Is the straight walk between two slots on connected walkable cells?</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Line(int from, int to)
    {
        if (from == to) return true;
        var a = SlotPosition(from);
        var b = SlotPosition(to);
        int cur = from;
        int colTo = to / Layers;
        float x = (a.X - Origin.X) / Cell, z = (a.Z - Origin.Z) / Cell;
        float tx = (b.X - Origin.X) / Cell, tz = (b.Z - Origin.Z) / Cell;
        float ddx = tx - x, ddz = tz - z;
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        int stepX = Math.Sign(ddx), stepZ = Math.Sign(ddz);
        float tMaxX = stepX != 0 ? ((stepX > 0 ? ix + 1 - x : x - ix) / MathF.Abs(ddx)) : float.MaxValue;
        float tMaxZ = stepZ != 0 ? ((stepZ > 0 ? iz + 1 - z : z - iz) / MathF.Abs(ddz)) : float.MaxValue;
        float tDX = stepX != 0 ? 1f / MathF.Abs(ddx) : float.MaxValue;
        float tDZ = stepZ != 0 ? 1f / MathF.Abs(ddz) : float.MaxValue;
        for (int guard = 0; guard < 4 * (NX + NZ); guard++)
        {
            if (cur / Layers == colTo) return cur == to || MathF.Abs(Y[cur] - Y[to]) <= Settings.MaxClimb;
            int mx = 0, mz = 0;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f) { mx = stepX; mz = stepZ; tMaxX += tDX; tMaxZ += tDZ; }
            else if (tMaxX < tMaxZ) { mx = stepX; tMaxX += tDX; }
            else { mz = stepZ; tMaxZ += tDZ; }
            int next = Linked(cur, mx, mz);
            if (next < 0) return false;
            cur = next;
        }
        return false;
    }
}
