using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrelgate.Engine;

/// <summary>
/// The navigation of one runtime: the walkability grid built from the static colliders, path
/// planning (A* over the grid, then straightened), and the agents, moved after the frame's updates.
/// Path requests queue up and are planned within a per-frame budget of searched grid cells, so many
/// agents asking at once spread over a few frames, the same way on every run (the agents report <see cref="NavAgent.PathPending"/> meanwhile).
/// Static colliders that appear, vanish, move or change size rebuild the grid around them, a few
/// rows of columns per frame, then the connected areas are labelled again over a few more frames.
/// </summary>
internal sealed class NavWorld
{
    readonly PhysicsSystem sys;
    public NavBuildSettings Settings = new();
    public NavGrid? Grid;
    /// <summary>
    /// dirty means dirtyMin and dirtyMax hold a box waiting to be rebuilt. nothingToBuild records
    /// that the last Build found no usable collider, which stops Ready from trying again each frame
    /// until geometry changes or Clear runs.
    /// </summary>
    bool dirty, nothingToBuild;
    double lastRebuild = double.NegativeInfinity;
    /// <summary>Local rebuilds after static changes happen at most this often (seconds of real time).</summary>
    public float RebuildInterval = 0.2f;
    Vector3 dirtyMin, dirtyMax;
    readonly List<NavAgent> agents = new();
    readonly Queue<NavAgent> requests = new();

    /// <summary>Grid cells the planner may search in one frame, each plan also counting
    /// <see cref="PlanCostCells"/> (a request in progress still completes; the rest wait for the next
    /// frame). A count, not a clock, so the same seed plans the same paths on the same frames.
    /// A squad sent off at once (the match's soldiers at its start) is planned over two or three
    /// frames instead of all in the one that switched them on.</summary>
    public int PlanBudgetCells = 500;
    /// <summary>What a plan costs besides its search, in cells' worth: finding its ends and straightening the path.</summary>
    public int PlanCostCells = 64;
    public int MaxExpansions = 80_000;
    /// <summary>Above 1 the search prefers heading for the goal over the shortest grid path (straightening evens it out).</summary>
    public float HeuristicWeight = 1.15f;

    // A* scratch
    float[] g = Array.Empty<float>();
    int[] parent = Array.Empty<int>(), stamp = Array.Empty<int>(), closed = Array.Empty<int>();
    int search, expanded;
    readonly MinHeap open = new(16384);
    readonly List<int> cells = new(256);

    /// <summary>
    /// Counts agent plans taken from the queue, successful or not; direct FindPath calls are not
    /// included.
    /// </summary>
    public int PathsPlanned { get; private set; }
    public int Rebuilds { get; private set; }

    /// <summary>Threads that sample a whole-grid build.</summary>
    public static int BuildThreads = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    public NavWorld(PhysicsSystem system) => sys = system;

    public IReadOnlyList<NavAgent> Agents => agents;

    // ---- building -------------------------------------------------------------------------------------

    public void Build(NavBuildSettings? settings = null)
    {
        if (settings != null) Settings = settings;
        var s = Settings;
        Vector3 min, max;
        if (s.BoundsMin is { } bmin && s.BoundsMax is { } bmax) { min = Vector3.Min(bmin, bmax); max = Vector3.Max(bmin, bmax); }
        else if (!StaticBounds(out min, out max)) { Grid = null; dirty = false; nothingToBuild = true; return; }
        nothingToBuild = false;
        var margin = new Vector3(s.CellSize, 0f, s.CellSize);
        Grid = new NavGrid(s, min - margin, max + margin);
        var grid = Grid;
        // The whole grid is built while a scene loads (or before the first agent walks): its rays
        // are shared among a few threads, each with its own query helper, as the world is not
        // stepping meanwhile. Local rebuilds in play stay on the main thread.
        grid.BuildAllColumns(() => new PhysicsQueries(sys), BuildThreads);
        grid.LabelRegions();
        EnsureScratch(grid.Slots);
        Rehearse(grid);
        dirty = false;
        rebuilding = false;
        Rebuilds++;
        foreach (var a in agents) a.OnGridRebuilt(new Vector3(float.MinValue), new Vector3(float.MaxValue));
    }

    /// <summary>
    /// Returns false when no collider passes the filter; min and max are then still the inverted
    /// start values and must not be used.
    /// </summary>
    bool StaticBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        bool any = false;
        var list = sys.StaticColliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger || c.shapes.Count == 0 || (Settings.LayerMask & (1 << c.Layer)) == 0) continue;
            c.GetBounds(out var a, out var b);
            min = Vector3.Min(min, a); max = Vector3.Max(max, b);
            any = true;
        }
        return any;
    }

    readonly List<Vector3> rehearsal = new(16);

    /// <summary>
    /// Plans one path across the new grid and forgets it: the first search and straightening of a
    /// run bind code and data the runtime had not touched yet (a quarter of a millisecond when the
    /// match's fighters first set off together), which belongs to the load.
    /// </summary>
    void Rehearse(NavGrid grid)
    {
        int first = Array.IndexOf(grid.Walk, true), last = Array.LastIndexOf(grid.Walk, true);
        if (first < 0 || last == first) return;
        // Across the grid, with turns to straighten, but a bounded search (about a millisecond).
        int saved = expanded, limit = MaxExpansions;
        MaxExpansions = Math.Min(limit, 4_000);
        try { FindPath(grid, grid.SlotPosition(first), grid.SlotPosition(last), rehearsal, out _); }
        finally { MaxExpansions = limit; expanded = saved; }
        rehearsal.Clear();
    }

    void EnsureScratch(int slots)
    {
        if (g.Length >= slots) return;
        g = new float[slots];
        parent = new int[slots];
        stamp = new int[slots];
        closed = new int[slots];
        // Fresh arrays this large are pages the system has not handed over yet; the first search
        // would take a fault on every page it touches (about 2 ms for the first guard who walks
        // across a big stage). Write them once here, while the stage loads.
        Array.Fill(g, 0f);
        Array.Fill(parent, 0);
        Array.Fill(stamp, 0);
        Array.Fill(closed, 0);
        search = 0;
    }

    /// <summary>
    /// Only records the change: the collider's current bounds are merged into one pending box, and
    /// Ready does the rebuilding later. Without a grid there is nothing to patch, so it just allows
    /// the next Ready to build.
    /// </summary>
    public void StaticGeometryChanged(Collider c)
    {
        if (c.IsTrigger || c.shapes.Count == 0) return;
        if (Grid == null) { nothingToBuild = false; return; }
        c.GetBounds(out var a, out var b);
        if (!dirty) { dirtyMin = a; dirtyMax = b; dirty = true; }
        else { dirtyMin = Vector3.Min(dirtyMin, a); dirtyMax = Vector3.Max(dirtyMax, b); }
    }

    /// <summary>Grid columns sampled again per frame by a local rebuild (it spreads over frames; rows are not split).</summary>
    public int RebuildColumnsPerFrame = 256;
    /// <summary>Work units per frame for labelling the connected areas after a local rebuild.</summary>
    public int RelabelPerFrame = 10_000;

    // The local rebuild under way: its rectangle of columns and the next row.
    bool rebuilding;
    int rx0, rz0, rx1, rz1, rRow;

    void StartRebuild()
    {
        dirty = false;
        var grid = Grid!;
        float pad = grid.Settings.AgentRadius + grid.Cell;
        grid.ColumnOf(dirtyMin - new Vector3(pad), out int x0, out int z0);
        grid.ColumnOf(dirtyMax + new Vector3(pad), out int x1, out int z1);
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(grid.NX - 1, x1); z1 = Math.Min(grid.NZ - 1, z1);
        if (x0 > x1 || z0 > z1) return;
        rebuilding = true;
        rx0 = x0; rz0 = z0; rx1 = x1; rz1 = z1; rRow = z0;
    }

    /// <summary>Samples the next rows of the local rebuild; when the last is done the areas are labelled again over the next frames.</summary>
    void ContinueRebuild(NavGrid grid)
    {
        int rows = Math.Max(1, RebuildColumnsPerFrame / (rx1 - rx0 + 1));
        int last = Math.Min(rz1, rRow + rows - 1);
        grid.BuildColumns(sys.Queries, rx0, rRow, rx1, last);
        rRow = last + 1;
        if (rRow <= rz1) return;
        rebuilding = false;
        Rebuilds++;
        grid.StartRelabel();
        var lo = grid.ColumnCenter(rx0, rz0) - new Vector3(grid.Cell, 0f, grid.Cell);
        var hi = grid.ColumnCenter(rx1, rz1) + new Vector3(grid.Cell, 0f, grid.Cell);
        foreach (var a in agents) a.OnGridRebuilt(lo, hi);
    }

    public void Clear()
    {
        Grid = null;
        dirty = false;
        rebuilding = false;
        nothingToBuild = false;
        requests.Clear();
    }

    public void SceneLoaded()
    {
        if (agents.Count > 0) Build();
    }

    NavGrid? Ready()
    {
        if (Grid == null) { if (!nothingToBuild) Build(); }
        else
        {
            if (dirty && !rebuilding)
            {
                double now = sys.Runtime.Time.Realtime;
                if (now - lastRebuild >= RebuildInterval || double.IsNegativeInfinity(lastRebuild))
                {
                    lastRebuild = now;
                    StartRebuild();
                }
            }
            if (rebuilding) ContinueRebuild(Grid);
            else if (Grid.Relabeling) Grid.ContinueRelabel(RelabelPerFrame);
        }
        return Grid;
    }

    // ---- agents -------------------------------------------------------------------------------------

    public void Add(NavAgent a)
    {
        if (!agents.ContainsSame(a)) agents.Add(a);
    }

    public void Remove(NavAgent a)
    {
        agents.RemoveSame(a);
    }

    public void Request(NavAgent a)
    {
        // The flag keeps an agent in the queue at most once, however often it asks.
        if (a.queued) return;
        a.queued = true;
        requests.Enqueue(a);
    }

    /// <summary>Time spent in <see cref="Update"/> since start-up (for measurements).</summary>
    internal long UpdateTicks;

    public void Update(float dt)
    {
        // With no agents and no requests the grid is not refreshed either; a pending dirty box
        // waits until someone needs it.
        if (agents.Count == 0 && requests.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        try { UpdateAgents(dt); }
        finally { UpdateTicks += Stopwatch.GetTimestamp() - t0; }
    }

    void UpdateAgents(float dt)
    {
        var grid = Ready();
        if (requests.Count > 0)
        {
            expanded = 0;
            while (requests.Count > 0)
            {
                var a = requests.Dequeue();
                a.queued = false;
                if (a.IsDestroyed || !a.active) continue;
                a.Plan(this, grid);
                PathsPlanned++;
                // Every plan costs something, so a frame of trivial requests also ends.
                expanded += PlanCostCells;
                if (expanded >= PlanBudgetCells) break;
            }
        }
        if (grid == null || dt <= 0f) return;
        for (int i = 0; i < agents.Count; i++) agents[i].Steer(grid, dt);
        Separate(grid);
        for (int i = 0; i < agents.Count; i++) agents[i].Apply(grid, dt);
    }

    /// <summary>Up to this many agents every pair is checked; more are sorted into buckets of nearby ground first.</summary>
    public int SeparateAllPairsUpTo = 32;

    // Separation buckets: a hashed grid of cells a little wider than the widest pair of agents.
    const int BucketCount = 1024;
    readonly int[] bucketHead = new int[BucketCount];
    int[] bucketNext = new int[64], cellX = new int[64], cellZ = new int[64];

    /// <summary>Pushes overlapping agents apart (simple separation, not full avoidance).</summary>
    void Separate(NavGrid grid)
    {
        int n = agents.Count;
        if (n <= SeparateAllPairsUpTo)
        {
            for (int i = 0; i < n; i++)
            {
                if (!agents[i].onGrid) continue;
                for (int j = i + 1; j < n; j++) SeparatePair(i, j);
            }
            return;
        }
        if (bucketNext.Length < n) { bucketNext = new int[n * 2]; cellX = new int[n * 2]; cellZ = new int[n * 2]; }
        float widest = 0f;
        for (int i = 0; i < n; i++) widest = MathF.Max(widest, agents[i].Radius);
        // Room for the pushes made while the pass runs (each at most a radius).
        float size = MathF.Max(0.25f, 3f * widest);
        Array.Fill(bucketHead, -1);
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.onGrid) continue;
            int cx = (int)MathF.Floor(a.next.X / size), cz = (int)MathF.Floor(a.next.Z / size);
            cellX[i] = cx; cellZ[i] = cz;
            int h = Bucket(cx, cz);
            bucketNext[i] = bucketHead[h];
            bucketHead[h] = i;
        }
        for (int i = 0; i < n; i++)
        {
            if (!agents[i].onGrid) continue;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int cx = cellX[i] + dx, cz = cellZ[i] + dz;
                    for (int j = bucketHead[Bucket(cx, cz)]; j >= 0; j = bucketNext[j])
                        if (j > i && cellX[j] == cx && cellZ[j] == cz) SeparatePair(i, j);
                }
        }
    }

    static int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u ^ (uint)cz * 19349663u) & (BucketCount - 1));

    void SeparatePair(int i, int j)
    {
        var a = agents[i];
        var b = agents[j];
        if (!b.onGrid) return;
        var d = b.next - a.next;
        if (MathF.Abs(d.Y) > 1.5f) return;
        d.Y = 0f;
        float min = a.Radius + b.Radius;
        float dsq = d.LengthSquared();
        if (dsq >= min * min) return;
        float dist = MathF.Sqrt(dsq);
        var dir = dist > 1e-4f ? d / dist : new Vector3(((i * 7 + j) & 1) == 0 ? 1f : -1f, 0f, 0f);
        float push = (min - dist) * 0.5f;
        a.next -= dir * push;
        b.next += dir * push;
    }

    // ---- planning -------------------------------------------------------------------------------------

    /// <summary>Plans from one point to another; corners go into <paramref name="corners"/> (first = start). False when no walkable start was found.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool FindPath(NavGrid grid, Vector3 from, Vector3 to, List<Vector3> corners, out bool complete)
    {
        corners.Clear();
        complete = false;
        int s = grid.Nearest(from, 4);
        if (s < 0) return false;
        // Prefer a goal the start can reach; failing that, head as close as a short search gets.
        int goal = grid.Nearest(to, 6, 3f, grid.Region[s]);
        var startPos = from;
        startPos.Y = grid.HeightAt(s, from.X, from.Z);
        // No goal slot near the target still returns true, with the start as sole corner and
        // complete false; callers must check complete.
        if (goal < 0)
        {
            corners.Add(startPos);
            return true;
        }
        int end = AStar(grid, s, goal, out complete);
        cells.Clear();
        // The start slot is its own parent, which ends the walk back. If the search got no closer
        // than the start, the list holds one cell and straightening is skipped.
        for (int c = end; c >= 0; c = parent[c] == c ? -1 : parent[c]) { cells.Add(c); if (c == s) break; }
        cells.Reverse();
        corners.Add(startPos);
        // Straighten: from each corner, the farthest cell of the path still in a straight walk
        // (found by doubling, then halving) becomes the next corner.
        int anchor = 0, last = cells.Count - 1;
        while (anchor < last)
        {
            // The next cell needs no line test because AStar stepped there, so each round advances
            // at least one cell and the loop ends.
            int good = anchor + 1, step = 1;
            int bad = -1;
            while (good + step <= last && grid.Line(cells[anchor], cells[good + step])) { good += step; step *= 2; }
            if (good < last)
            {
                // The doubling loop also stops when the next jump would pass the end, and then the
                // last cell is still untested. With last = 10, good goes 1, 2, 4, 8 and the next
                // jump is 16, so cell 10 gets its own test; if that fails, halving continues
                // between 8 and 10.
                bad = Math.Min(last, good + step);
                if (bad == last && good + step > last && grid.Line(cells[anchor], cells[last])) { good = last; bad = -1; }
            }
            if (bad > 0)
            {
                while (bad - good > 1)
                {
                    int mid = (good + bad) / 2;
                    if (grid.Line(cells[anchor], cells[mid])) good = mid; else bad = mid;
                }
            }
            // The last cell is not added as a corner; the end point worked out below takes its
            // place.
            if (good >= last) break;
            corners.Add(grid.SlotPosition(cells[good]));
            anchor = good;
        }
        Vector3 end3;
        if (complete)
        {
            end3 = to;
            int gcol = goal / NavGrid.Layers;
            grid.ColumnOf(to, out int tx, out int tz);
            // The exact target is kept only if it lies in the goal slot's column, at that slot's
            // height. Otherwise the goal was snapped to another column and its slot position is
            // used.
            if (tz * grid.NX + tx != gcol) end3 = grid.SlotPosition(goal);
            else end3.Y = grid.HeightAt(goal, to.X, to.Z);
        }
        else end3 = grid.SlotPosition(end);
        // Skips an end point within 0.001 units of the last corner, but a path with only a start
        // always gets its second corner.
        if (corners.Count == 1 || Vector3.DistanceSquared(corners[^1], end3) > 1e-6f) corners.Add(end3);
        cells.Clear();
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int AStar(NavGrid grid, int start, int goal, out bool complete)
    {
        complete = false;
        if (++search == int.MaxValue) { Array.Clear(stamp); Array.Clear(closed); search = 1; }
        float cell = grid.Cell;
        bool sameRegion = grid.Region[start] == grid.Region[goal];
        var gp = grid.SlotPosition(goal);
        open.Clear();
        g[start] = 0f; parent[start] = start; stamp[start] = search;
        open.Push(start, H(grid, start, gp));
        int best = start;
        float bestH = H(grid, start, gp);
        int expansions = 0;
        int limit = sameRegion ? MaxExpansions : Math.Min(MaxExpansions, 4_000);
        while (open.Count > 0)
        {
            int cur = open.Pop();
            if (closed[cur] == search) continue;
            closed[cur] = search;
            if (cur == goal) { complete = true; return goal; }
            float h = H(grid, cur, gp);
            if (h < bestH) { bestH = h; best = cur; }
            expanded++;
            if (++expansions > limit) break;
            float gc = g[cur];
            for (int d = 0; d < 8; d++)
            {
                int n = grid.Step(cur, d);
                if (n < 0 || closed[n] == search) continue;
                float cost = gc + (d < 4 ? cell : cell * 1.41421356f) + MathF.Abs(grid.Y[n] - grid.Y[cur]);
                if (stamp[n] == search && g[n] <= cost) continue;
                stamp[n] = search;
                g[n] = cost;
                parent[n] = cur;
                open.Push(n, cost + HeuristicWeight * H(grid, n, gp));
            }
        }
        return best;
    }

    /// <summary>
    /// Length of the shortest eight-direction walk on flat ground: 3 across and 1 along gives 3 +
    /// 0.414 = 3.414. Height is ignored.
    /// </summary>
    static float H(NavGrid grid, int slot, Vector3 goal)
    {
        var p = grid.SlotPosition(slot);
        float dx = MathF.Abs(p.X - goal.X), dz = MathF.Abs(p.Z - goal.Z);
        return dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx;
    }

    /// <summary>
    /// Binary heap in two parallel arrays, where the children of i sit at 2i + 1 and 2i + 2. Pop
    /// does not check for an empty heap, so test Count first.
    /// </summary>
    sealed class MinHeap
    {
        int[] items; float[] keys; int count;
        public MinHeap(int capacity) { items = new int[capacity]; keys = new float[capacity]; }
        public int Count => count;
        public void Clear() => count = 0;
        public void Push(int item, float key)
        {
            if (count == items.Length) { Array.Resize(ref items, count * 2); Array.Resize(ref keys, count * 2); }
            int i = count++;
            // Larger parents move down into the gap and the new item is written once, at its final
            // place.
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (keys[p] <= key) break;
                items[i] = items[p]; keys[i] = keys[p];
                i = p;
            }
            items[i] = item; keys[i] = key;
        }
        public int Pop()
        {
            int top = items[0];
            int last = --count;
            // The last entry refills the root: smaller children move up until it fits. When the
            // popped item was the only one, nothing needs moving.
            if (last > 0)
            {
                int item = items[last]; float key = keys[last];
                int i = 0;
                while (true)
                {
                    int l = 2 * i + 1;
                    if (l >= last) break;
                    int r = l + 1;
                    int m = r < last && keys[r] < keys[l] ? r : l;
                    if (keys[m] >= key) break;
                    items[i] = items[m]; keys[i] = keys[m];
                    i = m;
                }
                items[i] = item; keys[i] = key;
            }
            return top;
        }
    }
}
