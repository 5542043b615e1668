using System.Diagnostics;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;

namespace Kestrelgate.Bench;

/// <summary>
/// Thirty soldiers on a ring of 25 m round a target post in a walled 80 × 80 yard: fifteen
/// patrolling their routes through waypoint volumes and fifteen engaged, walking theirs and firing
/// bursts at the post (rays, impacts, tracers, reloads, shouts), with their navigation, hit-zone
/// bodies, animation and health bars. Routes run along the ring and every line of fire inward; a
/// stray round between neighbours only scratches their (very large) hit points, so the frame stays steady.
/// Whole headless frames (everything but drawing) are timed against the same yard without soldiers;
/// the difference is the soldiers' cost. Allocation is counted over the steady frames.
/// </summary>
public static class SoldiersBench
{
    public const int Count = 30;
    static int lastShots;

    public static void Run(Action<string, double, string> report, string? filter)
    {
        Prefs.Use(ProfileStore.InMemory());
        Prefs.SetInt("Com_Lv", 500);
        CombatLevel_Manager.RequiredCom_Lv = 500;
        var (emptyMs, _, _) = Measure(0);
        var (ms, p95, bytes) = Measure(Count);
        report("soldiers.frame30", ms, "ms/frame");
        report("soldiers.frame30_p95", p95, "ms/frame");
        report("soldiers.empty_yard", emptyMs, "ms/frame");
        report("soldiers.cost30", ms - emptyMs, "ms/frame");
        report("soldiers.allocated", bytes, "bytes/frame");
        report("soldiers.shots", lastShots / 60.0, "shots/s");
    }

    static (double mean, double p95, double bytes) Measure(int soldiers)
    {
        var rt = NewRuntime();
        Rand.Seed(7);
        var ais = new List<AI>();
        rt.LoadNow("bench", _ =>
        {
            WalledYard(80f);
            var post = Box(new Vector3(0f, 2f, 0f), new Vector3(1.2f, 4f, 1.2f));
            for (int i = 0; i < soldiers; i++)
            {
                float a = i * MathF.Tau / Count;
                var outward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                var side = new Vector3(outward.Z, 0f, -outward.X);
                var at = outward * 25f;
                bool patrol = i % 2 == 0;
                var route = new[] { Point(at - side * 2f), Point(at + side * 2f), Point(at + side * 0.5f) };
                var s = SoldierFactory.Create(at, a * 180f / MathF.PI + 180f, new SoldierSetup
                {
                    Target = post.Transform, Patrol = patrol, Waypoints = route, AwareDistance = patrol ? 0f : 100f, Health = 1e6f,
                });
                ais.Add(s.GetComponent<AI>()!);
            }
        });
        var host = new HeadlessHost(rt);
        host.RunFrames(2);
        foreach (var ai in ais) if (!ai.isPetrolling) ai.SetNextPoint();   // engage the other half
        // Warm up: every agent plans its longest paths (their buffers grow once), clips, reloads.
        host.RunFrames(4800);

        const int frames = 3600;
        var times = new double[frames];
        int shotsBefore = 0;
        foreach (var ai in ais) shotsBefore += ai.ShotsFired;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (rt.ExceptionCount != 0) throw new InvalidOperationException("soldier bench raised " + rt.ExceptionCount + " exceptions");
        int shots = -shotsBefore;
        foreach (var ai in ais) shots += ai.ShotsFired;
        if (soldiers > 0 && shots == 0) throw new InvalidOperationException("no soldier fired during the bench");
        lastShots = shots;
        foreach (var ai in ais) if (ai == null || ai.isDead) throw new InvalidOperationException("a soldier was shot down during the bench");
        Runtime.ClearCurrent();
        double sum = 0;
        foreach (var t in times) sum += t;
        Array.Sort(times);
        return (sum / frames, times[(int)(frames * 0.95)], bytes / (double)frames);
    }

    /// <summary>A headless runtime with the systems a soldier fight needs.</summary>
    internal static Runtime NewRuntime()
    {
        var rt = new Runtime(new SceneRegistry()).MakeCurrent();
        rt.AddSystem(new PhysicsSystem());
        rt.AddSystem(new RenderSystem());
        rt.AddSystem(new AnimationSystem());
        rt.AddSystem(new AudioSystem());
        rt.AddSystem(new UiSystem());
        return rt;
    }

    /// <summary>A square yard of ground <paramref name="size"/> across, walled on all four sides.</summary>
    internal static void WalledYard(float size)
    {
        float h = size / 2f;
        Box(new Vector3(0f, -1f, 0f), new Vector3(size, 2f, size), trigger: false, Layers.Ground);
        Box(new Vector3(0f, 4f, h), new Vector3(size, 8f, 1f));
        Box(new Vector3(0f, 4f, -h), new Vector3(size, 8f, 1f));
        Box(new Vector3(h, 4f, 0f), new Vector3(1f, 8f, size));
        Box(new Vector3(-h, 4f, 0f), new Vector3(1f, 8f, size));
    }

    internal static GameObject Box(Vector3 at, Vector3 size, bool trigger = false, int layer = Layers.Default)
    {
        var go = new GameObject("Box") { Layer = layer };
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return go;
    }

    internal static GameObject Point(Vector3 at)
    {
        var go = Box(new Vector3(at.X, 1.6f, at.Z), new Vector3(1.6f, 3.2f, 1.6f), trigger: true);
        go.Tag = "nextPoint";
        return go;
    }
}
