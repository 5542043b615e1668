using System.Diagnostics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Deathmatch;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Bench;

/// <summary>
/// The deathmatch: building scene 7, one headless match frame once the soldiers are out and fighting
/// (whole frame and its allocation, their own kills and respawns included), and one kill scored with
/// its feed line, badge and counters.
/// </summary>
public static class DeathmatchBench
{
    public static void Run(Action<string, double, string> report, string? filter)
    {
        Prefs.Use(ProfileStore.InMemory());
        var rt = Kestrelgate.Game.GameSetup.CreateRuntime(new LaunchOptions { Headless = true });
        var sw = Stopwatch.StartNew();
        rt.LoadNow(SceneTable.Deathmatch);
        report("deathmatch_scene_build", sw.Elapsed.TotalMilliseconds, "ms");
        var host = new HeadlessHost(rt);
        var match = TDM_Manager.instance!;
        host.RunUntil(() => match.released, 1200);
        host.RunFrames(120);

        const int frames = 1200;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.RunFrames(frames);
        report("deathmatch_match_frame", sw.Elapsed.TotalMilliseconds / frames, "ms");
        report("deathmatch_match_allocated", (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames, "bytes/frame");

        // Kills: a red fighter down and back up, scored each time (the kill target is out of reach).
        TDM_Manager.TotalKill = int.MaxValue;
        var red = Array.Find(rt.Roots.ToArray(), r => r.Name == "AI_MainObject")!.GetComponentsInChildren<EnemyHealth>()[^1];
        const int kills = 200;
        sw.Restart();
        for (int i = 0; i < kills; i++)
        {
            red.Damage(500f, true);
            host.RunFrames(130);   // lying 2 s, then respawned
        }
        double perKillFrames = sw.Elapsed.TotalMilliseconds / kills;
        report("deathmatch_kill_cycle_130_frames", perKillFrames, "ms");
        Runtime.ClearCurrent();
    }
}
