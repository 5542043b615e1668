using System.Diagnostics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Bench;

/// <summary>
/// The scripted stages in steady state: a whole headless frame and its allocation on the
/// helicopter ride (flying after the comic), the chase (gunman running) and the escort (ally leading),
/// with the player walking the route (through its trigger volumes) and standing still.
/// </summary>
public static class ScriptsBench
{
    public static void Run(Action<string, double, string> report, string? filter)
    {
        foreach (var (name, chapter, stage, walk) in new[] { ("heli", 2, 1, false), ("chase", 1, 6, true), ("escort", 4, 3, true), ("chase_standing", 1, 6, false), ("escort_standing", 4, 3, false) })
        {
            if (filter != null && !name.Contains(filter) && !"scripts".Contains(filter)) continue;
            Prefs.Use(ProfileStore.InMemory());
            Prefs.SetInt("AutoSelected", 1);
            StageManager.CheckChapter = chapter;
            MenuManager.CheckStage = stage;
            var rt = Kestrelgate.Game.GameSetup.CreateRuntime(new LaunchOptions { Headless = true });
            rt.LoadNow(chapter + 1);
            var host = new HeadlessHost(rt);
            if (walk) rt.Input.SetScripted(Key.W, true);
            host.RunFrames(60 * 20);      // past the comic and the openings
            const int frames = 600;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.RunFrames(frames);
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            long per = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
            report("scripts_" + name + "_frame", ms, "ms");
            report("scripts_" + name + "_allocated", per, "bytes/frame");
            rt.Input.SetScripted(Key.W, false);
            Runtime.ClearCurrent();
        }
    }
}
