/*
 * Times physics queries, navigation and character movement, each in a seeded level of its own, so
 * the geometry repeats from run to run. Run picks the parts from the filter; each part builds its
 * level through Level, warms up, measures and then clears the current runtime. Queries and
 * Controller time nine batches and report the median, while Agents times 1,200 frames one by one.
 * Allocation is the change in the current thread's byte counter, divided by the operations done.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;

namespace Kestrelgate.Bench;

/// <summary>
/// Physics and navigation costs: 10,000 rays against 500 boxes (ours and the raw library tree for
/// the same rays), 1,000 overlap spheres, 50 agents re-planning every second over 100 × 100 m, and
/// the character controller sliding along a wall and the floor.
/// </summary>
public static class PhysicsBench
{
    public static void Run(Action<string, double, string> report, string? filter)
    {
        // "physics" runs everything; "physics.ray", "physics.agent", "physics.controller" run one part.
        bool All(string part) => filter == null || filter.Equals("physics", StringComparison.OrdinalIgnoreCase) || filter.Contains(part, StringComparison.OrdinalIgnoreCase);
        // Rays and overlap spheres share one level, so a filter naming either runs both, along
        // with the frame timing at the end of Queries.
        if (All("ray") || All("overlap")) Queries(report);
        if (All("agent")) Agents(report);
        if (All("controller")) Controller(report);
    }

    /// <summary>
    /// Makes a new current runtime and fills its scene during the load: a floor whose top is at y =
    /// 0, then the random boxes, then whatever extra adds. A callback that draws from its own
    /// Random leaves the box layout as it is.
    /// </summary>
    static (Runtime rt, HeadlessHost host) Level(int boxes, float size, int seed, Action? extra = null)
    {
        var rt = new Runtime(new SceneRegistry()).MakeCurrent();
        var rng = new Random(seed);
        rt.LoadNow("bench", _ =>
        {
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
            for (int i = 0; i < boxes; i++)
            {
                var go = new GameObject("Box" + i) { Layer = i % 5 == 0 ? Layers.Props : Layers.Default };
                var s = new Vector3(1 + 4 * (float)rng.NextDouble(), 1 + 4 * (float)rng.NextDouble(), 1 + 4 * (float)rng.NextDouble());
                // On levels wider than 150 m a box rests up to 10 m above the floor; on smaller
                // ones it stands on it. A box 3 m high on the 100 m level gets y = 1.5, so its
                // base is at 0.
                go.Transform.Position = new Vector3(((float)rng.NextDouble() - 0.5f) * size, s.Y * 0.5f + 10f * (float)rng.NextDouble() * (size > 150 ? 1f : 0f), ((float)rng.NextDouble() - 0.5f) * size);
                go.Transform.Rotation = MathUtil.Euler(0, (float)rng.NextDouble() * 360f, 0);
                go.AddComponent<BoxCollider>().Size = s;
            }
            extra?.Invoke();
        });
        return (rt, new HeadlessHost(rt));
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the middle entry, index 4 of nine, so one slow
    /// batch does not move the figure. The list must not be empty.
    /// </summary>
    static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

    static void Queries(Action<string, double, string> report)
    {
        var (rt, host) = Level(500, 200f, 7, () =>
        {
            var rng = new Random(3);
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("Ball" + i);
                go.Transform.Position = new Vector3(((float)rng.NextDouble() - 0.5f) * 150f, 20f, ((float)rng.NextDouble() - 0.5f) * 150f);
                go.AddComponent<SphereCollider>();
                go.AddComponent<Rigidbody>();
            }
        });
        host.RunFrames(120);
        var sys = PhysicsSystem.For(rt);
        var tree = sys.World.DynamicTree;
        const int n = 10_000;
        var rng2 = new Random(11);
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Rays are drawn up front so both loops trace the same ones and the random generator
            // stays out of the timing. The origins lie 0.5 to 10.5 m up, and the small vertical
            // share keeps the rays shallow.
            origins[i] = new Vector3(((float)rng2.NextDouble() - 0.5f) * 200f, 0.5f + 10f * (float)rng2.NextDouble(), ((float)rng2.NextDouble() - 0.5f) * 200f);
            var d = new Vector3((float)rng2.NextDouble() - 0.5f, ((float)rng2.NextDouble() - 0.5f) * 0.3f, (float)rng2.NextDouble() - 0.5f);
            dirs[i] = Vector3.Normalize(d);
        }
        int hitsOurs = 0, hitsRaw = 0;
        long allocOurs = 0;
        void Ours()
        {
            hitsOurs = 0;
            for (int i = 0; i < n; i++)
                if (Physics.Raycast(origins[i], dirs[i], out var h, 100f)) hitsOurs++;
        }
        void Raw()
        {
            hitsRaw = 0;
            for (int i = 0; i < n; i++)
            {
                JVector o = origins[i], d = dirs[i];
                if (tree.RayCast(o, d, 100f, null, null, out _, out _, out _)) hitsRaw++;
            }
        }
        var warm = Stopwatch.StartNew();
        // Both loops warm up in turn for two seconds, which gives the JIT time to optimise them
        // before the first timed batch.
        while (warm.ElapsedMilliseconds < 2000) { Ours(); Raw(); }
        var ours = new List<double>();
        var raw = new List<double>();
        for (int run = 0; run < 9; run++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Ours();
            long t1 = Stopwatch.GetTimestamp();
            allocOurs += GC.GetAllocatedBytesForCurrentThread() - a0;
            Raw();
            long t2 = Stopwatch.GetTimestamp();
            // Ticks become microseconds per ray: at 10 million ticks a second, 50,000 ticks are
            // 5,000 us, and over 10,000 rays that gives 0.5 us.
            ours.Add((t1 - t0) * 1e6 / Stopwatch.Frequency / n);
            raw.Add((t2 - t1) * 1e6 / Stopwatch.Frequency / n);
        }
        double o2 = Median(ours), r2 = Median(raw);
        report("physics.ray.ours", o2, "us/ray");
        report("physics.ray.raw_jitter", r2, "us/ray");
        report("physics.ray.ratio", o2 / r2, "x");
        report("physics.ray.hit_share", (double)hitsOurs / n, "fraction");
        report("physics.ray.raw_hit_share", (double)hitsRaw / n, "fraction");
        report("physics.ray.alloc", (double)allocOurs / (9.0 * n), "bytes/ray");

        var buffer = new Collider[64];
        foreach (float radius in new[] { 1f, 3f, 8f })
        {
            int found = 0;
            void Overlaps()
            {
                for (int i = 0; i < 1000; i++) found += Physics.OverlapSphereNonAlloc(origins[i], radius, buffer);
            }
            for (int i = 0; i < 20; i++) Overlaps();
            // Room for 16 entries is reserved before the allocation baseline is read, so adding
            // nine times does not grow the list inside the measured span.
            var times = new List<double>(16);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int run = 0; run < 9; run++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Overlaps();
                times.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / 1000);
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            report($"physics.overlap_sphere.r{radius:0}", Median(times), "us/query");
            report($"physics.overlap_sphere.r{radius:0}.alloc", alloc / 9000.0, "bytes/query");
        }
        long s0 = Stopwatch.GetTimestamp();
        host.RunFrames(300);
        report("physics.frame.500_static_50_dynamic", (Stopwatch.GetTimestamp() - s0) * 1000.0 / Stopwatch.Frequency / 300, "ms/frame");
        Runtime.ClearCurrent();
    }

    /// <summary>
    /// Sends its agent to a new random point once a second of game time. Next starts at a random
    /// fraction of a second, which spreads the 50 plans over the frames instead of bunching them
    /// into one.
    /// </summary>
    sealed class Replanner : Behaviour
    {
        public NavAgent? Agent;
        public Random Rng = new(1);
        public float Next;
        public override void Update()
        {
            if (Agent == null || Time.Now < Next) return;
            Next = Time.Now + 1f;
            Agent.SetDestination(new Vector3(((float)Rng.NextDouble() - 0.5f) * 90f, 0f, ((float)Rng.NextDouble() - 0.5f) * 90f));
        }
    }

    static void Agents(Action<string, double, string> report)
    {
        var agents = new List<NavAgent>();
        var (rt, host) = Level(80, 100f, 5, () =>
        {
            var rng = new Random(9);
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("Soldier" + i) { Layer = Layers.Enemy };
                go.Transform.Position = new Vector3(((float)rng.NextDouble() - 0.5f) * 90f, 0f, ((float)rng.NextDouble() - 0.5f) * 90f);
                go.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
                var a = go.AddComponent<NavAgent>();
                a.Speed = 6.5f;
                agents.Add(a);
                var r = go.AddComponent<Replanner>();
                r.Agent = a;
                r.Rng = new Random(100 + i);
                r.Next = (float)rng.NextDouble();
            }
        });
        var nav = PhysicsSystem.For(rt).Navigation;
        // The grid is read before the explicit Build below, so loading the level must already have
        // made it. The second build is timed alone.
        report("physics.nav.build_cells", nav.Grid!.NX * nav.Grid.NZ, "columns");
        var bt = Stopwatch.StartNew();
        nav.Build();
        report("physics.nav.build", bt.Elapsed.TotalMilliseconds, "ms");
        host.RunFrames(600);
        const int frames = 1200;
        // The navigation counters keep running, so their values here are subtracted afterwards to
        // leave the 600 settling frames out.
        long navTicks0 = nav.UpdateTicks;
        int planned0 = nav.PathsPlanned;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        double worst = 0;
        int slow = 0;
        for (int i = 0; i < frames; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = (Stopwatch.GetTimestamp() - f0) * 1000.0 / Stopwatch.Frequency;
            worst = Math.Max(worst, ms);
            if (ms > 2.0) slow++;
        }
        long t1 = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        report("physics.agents50.frame", (t1 - t0) * 1000.0 / Stopwatch.Frequency / frames, "ms/frame");
        report("physics.agents50.frame_worst", worst, "ms");
        report("physics.agents50.frames_over_2ms", slow, "frames");
        report("physics.agents50.navigation", (nav.UpdateTicks - navTicks0) * 1000.0 / Stopwatch.Frequency / frames, "ms/frame");
        // 1,200 frames count as 20 s of game time at 60 a second, so 1,000 plans would give 50
        // paths/s.
        report("physics.agents50.paths", (nav.PathsPlanned - planned0) / (frames / 60.0), "paths/s");
        report("physics.agents50.alloc", (double)alloc / frames, "bytes/frame");
        Runtime.ClearCurrent();
    }

    /// <summary>
    /// Times single moves pressed against a wall and then on open floor. The wall's near face is at
    /// z = 0.7, and the sliding step adds 0.033 m in z each time, so the controller soon reaches it
    /// and from there slides along x. The downward part of the step keeps it pressed to the floor.
    /// </summary>
    static void Controller(Action<string, double, string> report)
    {
        CharacterController cc = null!;
        var (rt, host) = Level(0, 400f, 1, () =>
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 1.5f, 1.2f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(400, 3, 1);
            var p = new GameObject("Player") { Layer = Layers.Player };
            p.Transform.Position = new Vector3(-150, 1.01f, 0);
            cc = p.AddComponent<CharacterController>();
        });
        host.RunFrames(5);
        var d = new Vector3(0.033f, -0.04f, 0.033f);
        // Going back to the start every 2,000 moves keeps the run on the floor: 2,000 steps of
        // 0.033 m cover 66 m, while all 20,000 would cover 660 m on a floor that ends at x = 200.
        for (int i = 0; i < 20000; i++) { cc.Move(d); if (i % 2000 == 0) cc.Transform.Position = new Vector3(-150, 1.01f, 0); }
        cc.Transform.Position = new Vector3(-150, 1.01f, 0);
        var times = new List<double>(16);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        CollisionFlags flags = CollisionFlags.None;
        for (int run = 0; run < 9; run++)
        {
            cc.Transform.Position = new Vector3(-150, 1.01f, 0);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 2000; i++) flags = cc.Move(d);
            times.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / 2000);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        report("physics.controller.move_sliding", Median(times), "us/move");
        report("physics.controller.move_sliding.flags", (int)flags, "flags");
        report("physics.controller.move_sliding.alloc", alloc / 18000.0, "bytes/move");
        var open = new Vector3(0.033f, -0.04f, 0f);
        // Five metres back from the first start line, a step without z does not meet the wall,
        // which leaves only floor contact to pay for.
        cc.Transform.Position = new Vector3(-150, 1.01f, -5);
        times.Clear();
        for (int run = 0; run < 9; run++)
        {
            cc.Transform.Position = new Vector3(-150, 1.01f, -5);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 2000; i++) cc.Move(open);
            times.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / 2000);
        }
        report("physics.controller.move_open_floor", Median(times), "us/move");
        Runtime.ClearCurrent();
    }
}
