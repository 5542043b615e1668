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
/// level's own behaviours), and the allocation per frame; then each stage with vehicles in the fight
/// (the vehicle called, soldiers and vehicles firing), and the busiest of them.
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
        Encounters(report);
    }

    /// <summary>The stages with vehicles: whole headless frames once the vehicle is called and fighting.</summary>
    static readonly (int chapter, int stage)[] EncounterStages = { (1, 7), (1, 10), (2, 13), (3, 2), (3, 8), (3, 11), (4, 2), (4, 6), (4, 11) };

    /// <summary>The stage's final group falls (its truck comes then).</summary>
    static void DownFinalGroup(int stage)
    {
        var root = GameManager.instance!.LevelData[stage - 1];
        foreach (var e in root.GetComponentsInChildren<Kestrelgate.Game.Enemies.EnemyHealth>(true))
        {
            if (e._ECP == null || !e._ECP.isFinal_Enemies) continue;
            for (var t = e.Transform; t != null; t = t.Parent) t.GameObject.SetActive(true);
            e.Damage(100000f, true);
        }
    }

    static void Encounters(Action<string, double, string> report)
    {
        double worst = 0;
        long worstBytes = 0;
        foreach (var (chapter, stage) in EncounterStages)
        {
            StageManager.CheckChapter = chapter;
            MenuManager.CheckStage = stage;
            var rt = Kestrelgate.Game.GameSetup.CreateRuntime(new LaunchOptions { Headless = true });
            rt.LoadNow(SceneTable.Chapter1 + chapter - 1);
            var host = new HeadlessHost(rt);
            var content = Kestrelgate.Game.Content.Chapters.ChapterContent.Load(chapter, GameManager.StagesPerChapter[chapter - 1]);
            host.RunFrames((int)(60 * (content.Stages[stage - 1].IntroSeconds + 1f)));
            var pm = Kestrelgate.Game.Players.PlayerMovement.pm!;
            foreach (var v in content.VehiclesOf(stage))
            {
                if (v.Has("trigger")) pm.Transform.Position = v.trigger + new System.Numerics.Vector3(0f, 2f, 0f);
                else if (v.kind == Kestrelgate.Game.Content.Chapters.VehicleKind.Truck) DownFinalGroup(stage);
            }
            // The player stands his ground whatever comes at him: the frames stay frames of the fight.
            var health = Kestrelgate.Game.Players.PlayerHealth.instance!;
            health.healthPoints = 1e9f;
            host.RunFrames(600);
            const int frames = 1200;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.RunFrames(frames);
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            long per = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
            report($"missions_stage_{chapter}_{stage}_frame", ms, "ms");
            if (ms > worst) { worst = ms; worstBytes = per; }
            Runtime.ClearCurrent();
        }
        report("missions_busiest_stage_frame", worst, "ms");
        report("missions_busiest_stage_allocated", worstBytes, "bytes/frame");
    }
}
