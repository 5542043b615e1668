using System.Diagnostics;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Bench;

/// <summary>
/// The player's own frame: movement (probes, both controller moves, sounds, animation parameters),
/// yaw and pitch look, and health, while walking, running and looking around on a floor; its
/// allocation per frame; and a whole headless frame of the test range for comparison.
/// </summary>
public static class PlayerBench
{
    public static void Run(Action<string, double, string> report, string? filter)
    {
        Prefs.Use(ProfileStore.InMemory());
        Prefs.SetFloat("SensVal", 6f);
        PlayerFrame(report, run: false);
        PlayerFrame(report, run: true);
        RangeFrame(report);
    }

    static void PlayerFrame(Action<string, double, string> report, bool run)
    {
        var rt = new Runtime(new SceneRegistry()).MakeCurrent();
        GameObject player = null!;
        rt.LoadNow("bench", _ =>
        {
            var floor = new GameObject("Floor") { Layer = Layers.Ground };
            floor.Transform.Position = new Vector3(0f, -2f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 4f, 400f);
            player = FirstPersonPlayer.Spawn(Vector3.Zero);
        });
        var host = new HeadlessHost(rt);
        rt.Input.SetScripted(Key.W, true);
        if (run) rt.Input.SetScripted(Key.LeftShift, true);
        host.RunFrames(30);
        var pm = player.GetComponent<PlayerMovement>()!;
        var yaw = player.GetComponent<playerrotate>()!;
        var health = player.GetComponent<PlayerHealth>()!;
        var pitch = player.GetComponentInChildren<CameraLook>()!;
        var start = player.Transform.Position;

        void One()
        {
            pm.Update();
            yaw.Update();
            pitch.Update();
            health.Update();
        }

        const int batch = 4000;
        // Warm up until the optimising compiler has replaced the first-tier code.
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < batch; i++) { One(); if ((i & 255) == 0) player.Transform.Position = start; }
            Thread.Sleep(50);
        }
        var times = new List<double>();
        long bytes = 0;
        for (int b = 0; b < 7; b++)
        {
            player.Transform.Position = start;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++)
            {
                One();
                if ((i & 255) == 255) player.Transform.Position = start;
            }
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency / batch);
            host.Step();   // a real frame between batches keeps input, physics and routines current
        }
        times.Sort();
        string name = run ? "player.frame.running" : "player.frame.walking";
        report(name, times[times.Count / 2], "us");
        report(name + ".alloc", (double)bytes / (7 * batch), "bytes");
        Runtime.ClearCurrent();
    }

    static void RangeFrame(Action<string, double, string> report)
    {
        var rt = Kestrelgate.Game.GameSetup.CreateRuntime(new LaunchOptions { Headless = true });
        rt.LoadNow(rt.Registry.Resolve("range")!);
        var host = new HeadlessHost(rt);
        // Walking while turning goes round in a circle in the open (contacts with walls would add
        // the physics layer's collision reports to the figure).
        rt.Input.SetScripted(Key.W, true);
        host.BeforeFrame = _ => rt.Input.AddLook(new Vector2(0.2f, 0f));
        for (int round = 0; round < 4; round++) { host.RunFrames(120); Thread.Sleep(50); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        const int frames = 1200;
        for (int i = 0; i < frames; i++) host.Step();
        long t1 = Stopwatch.GetTimestamp();
        report("player.range.frame", (t1 - t0) * 1e6 / Stopwatch.Frequency / frames, "us");
        report("player.range.frame.alloc", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames, "bytes");
        rt.Shutdown();
        Runtime.ClearCurrent();
    }
}
