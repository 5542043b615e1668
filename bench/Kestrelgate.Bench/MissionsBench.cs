using System.Diagnostics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Bench;

/// <summary>
/// A chapter level: building the scene for a stage, one headless level frame with the player
/// walking, the objective timer running and the target marker following (whole frame and the
/// level's own behaviours), and the allocation per frame.
/// </summary>
public static class MissionsBench
{
    public static void Run(Action<string, double, string> report, string? filter)
    {
        Prefs.Use(ProfileStore.InMemory());
        Prefs.SetInt("AutoSelected", 1);
        StageManager.CheckChapter = 1;
        MenuManager.CheckStage = 4;
        var rt = Kestrelgate.Game.GameSetup.CreateRuntime(new LaunchOptions { Headless = true });
        var sw = Stopwatch.StartNew();
        rt.LoadNow(SceneTable.Chapter1);
        report("missions_scene_build", sw.Elapsed.TotalMilliseconds, "ms");
        var host = new HeadlessHost(rt);
        rt.Input.SetScripted(Key.W, true);
        host.RunFrames(600);

        const int frames = 1200;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.RunFrames(frames);
        double frameMs = sw.Elapsed.TotalMilliseconds / frames;
        long per = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
        report("missions_level_frame", frameMs, "ms");
        report("missions_level_allocated", per, "bytes/frame");

        var gm = GameManager.instance!;
        var om = ObjectiveManager.Instance!;
        var marker = rt.Roots.Select(r => r.GetComponentInChildren<MissionWaypoint>()).First(m => m != null)!;
        const int calls = 200_000;
        sw.Restart();
        for (int i = 0; i < calls; i++)
        {
            gm.Update();
            marker.Update();
        }
        report("missions_manager_and_marker", sw.Elapsed.TotalMilliseconds * 1e6 / calls, "ns");
        _ = om;
        rt.Input.SetScripted(Key.W, false);
        Runtime.ClearCurrent();
    }
}
