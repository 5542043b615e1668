/*
 * Measures headless frames of chapter stages and hands each figure to the report callback as a
 * name, a value and a unit. Run times one stage with W held down, then two Update methods called
 * directly, and goes on to BusiestFight and Encounters. Each part picks its chapter and stage
 * through static fields, loads the scene into a runtime of its own, runs untimed frames, times a
 * fixed number more and clears the runtime. Those statics and the profile store are shared, so the
 * parts must run one after another, and Encounters plays on the profile that BusiestFight
 * installed.
 */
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
        // The store is swapped before anything is written, so the settings land in memory, and
        // chapter and stage are chosen before the scene loads.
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
        // Both operands are integers, so the figure is cut to whole bytes: 1,000,000 bytes over
        // 1200 frames is reported as 833.
        long per = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
        report("missions_level_frame", frameMs, "ms");
        report("missions_level_allocated", per, "bytes/frame");

        var gm = GameManager.instance!;
        var om = ObjectiveManager.Instance!;
        // First throws when no root holds a marker, so the chosen stage must have one.
        var marker = rt.Roots.Select(r => r.GetComponentInChildren<MissionWaypoint>()).First(m => m != null)!;
        const int calls = 200_000;
        sw.Restart();
        // Calls the two updates directly, with no host step between them, which leaves the
        // engine's own work out of the figure. The result covers the pair: 100 ms for 200,000
        // rounds is 500 ns per round.
        for (int i = 0; i < calls; i++)
        {
            gm.Update();
            marker.Update();
        }
        report("missions_manager_and_marker", sw.Elapsed.TotalMilliseconds * 1e6 / calls, "ns");
        _ = om;
        rt.Input.SetScripted(Key.W, false);
        Runtime.ClearCurrent();

        BusiestFight(report);
        Encounters(report);
    }


    /// <summary>
    /// The busiest stage (most soldiers, vehicles and props) in the middle of its fight: every group
    /// switched on, the player standing before the first group (kept alive), soldiers alerted and
    /// firing, vehicles about; whole headless frames after a warm-up, and the allocation per frame.
    /// </summary>
    static void BusiestFight(Action<string, double, string> report)
    {
        // Starting at -1 lets even a stage that scores 0 be chosen, so the choice always comes
        // from the content. The comparison below is strict, so the earliest stage wins a tie.
        int bestChapter = 1, bestStage = 1, bestScore = -1;
        for (int ch = 1; ch <= 4; ch++)
        {
            var c = Kestrelgate.Game.Content.Chapters.ChapterContent.Load(ch, GameManager.StagesPerChapter[ch - 1]);
            for (int st = 1; st <= c.Stages.Length; st++)
            {
                int score = 0;
                // Each group point weighs 4, a vehicle 6 and a prop 1: two groups of 5 points, one
                // vehicle and 3 props score 40 + 6 + 3 = 49.
                foreach (var g in c.GroupsOf(st)) score += g.points.Length * 4;
                foreach (var _ in c.VehiclesOf(st)) score += 6;
                foreach (var _ in c.PropsOf(st)) score += 1;
                if (score > bestScore) { bestScore = score; bestChapter = ch; bestStage = st; }
            }
        }
        Prefs.Use(ProfileStore.InMemory());
        Prefs.SetInt("AutoSelected", 1);
        StageManager.CheckChapter = bestChapter;
        MenuManager.CheckStage = bestStage;
        // The required combat level comes from the menu's table, and the profile is given the same
        // value, so the two match on whichever stage was picked. Chapters and stages count from 1,
        // the arrays from 0.
        CombatLevel_Manager.RequiredCom_Lv = Kestrelgate.Game.Content.Shell.MenuScene.CombatLevels[bestChapter - 1][bestStage - 1];
        Prefs.SetInt("Com_Lv", CombatLevel_Manager.RequiredCom_Lv);
        var rt = Kestrelgate.Game.GameSetup.CreateRuntime(new LaunchOptions { Headless = true });
        rt.LoadNow(bestChapter + 1);
        var host = new HeadlessHost(rt);
        // Nobody closes an app-open ad headless: the launch sequence is left out, so that the fight runs.
        foreach (var r in rt.Roots)
            foreach (var starter in r.GetComponentsInChildren<Kestrelgate.Game.Ads.Starter>(true)) starter.Enabled = false;
        var content = Kestrelgate.Game.Content.Chapters.ChapterContent.Load(bestChapter, GameManager.StagesPerChapter[bestChapter - 1]);
        host.RunSeconds(content.Stages[bestStage - 1].IntroSeconds + 1f);
        var root = GameManager.instance!.LevelData[bestStage - 1];
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (t.GameObject.Name.StartsWith("Group ", StringComparison.Ordinal)) t.GameObject.SetActive(true);
        var first = content.GroupsOf(bestStage).First();
        var pm = Kestrelgate.Game.Players.PlayerMovement.pm!;
        var health = Kestrelgate.Game.Players.PlayerHealth.instance!;
        // Ten units from the group's first point towards the stage start: with the point at the
        // origin and the start at (0, 0, 30), this gives (0, 0, 10). The two must differ, as
        // normalising a zero vector yields NaN.
        var stand = first.points[0] + System.Numerics.Vector3.Normalize(content.Stages[bestStage - 1].start - first.points[0]) * 10f;
        pm.Transform.Position = stand + new System.Numerics.Vector3(0f, 1.92f, 0f);
        // Runs before every step, so damage and drift from one frame never carry into the next.
        void Hold() { health.healthPoints = 100f; pm.Transform.Position = stand + new System.Numerics.Vector3(0f, 1.92f, 0f); }
        for (int i = 0; i < 600; i++) { Hold(); host.Step(); }
        var ais = root.GetComponentsInChildren<Kestrelgate.Game.Enemies.AI>(true);
        // Rounds fired during the warm-up are subtracted later, so only those of the timed frames
        // count.
        int shots0 = 0; foreach (var a in ais) shots0 += a.ShotsFired;
        const int frames = 3600;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double worst = 0, total = 0;
        for (int i = 0; i < frames; i++)
        {
            Hold();
            // The clock covers the step alone, while the byte count around the loop takes in Hold
            // as well.
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            total += ms;
            if (ms > worst) worst = ms;
        }
        long per = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
        int shots = -shots0; foreach (var a in ais) shots += a.ShotsFired;
        int on = 0, engaged = 0; foreach (var a in ais) { if (a.Enabled && a.GameObject.ActiveInHierarchy) on++; if (a.isShooting) engaged++; }
        // Written straight to the console with a leading #, apart from the name, value and unit
        // lines.
        Console.WriteLine($"# busiest stage {bestChapter}-{bestStage}: {ais.Length} soldiers, {on} awake, {engaged} engaged, time scale {Time.TimeScale}, outcome {GameManager.CheckGameCondition}");
        report("missions_busiest_fight_frame", total / frames, "ms");
        report("missions_busiest_fight_worst", worst, "ms");
        report("missions_busiest_fight_allocated", per, "bytes/frame");
        // 3600 frames count as 60 seconds at 60 frames a second, so 1200 rounds give 20 shots/s.
        report("missions_busiest_fight_shots", shots / (frames / 60.0), "shots/s");
        Runtime.ClearCurrent();
    }


    /// <summary>The stages with vehicles: whole headless frames once the vehicle is called and fighting.</summary>
    static readonly (int chapter, int stage)[] EncounterStages = { (1, 7), (1, 10), (2, 13), (3, 2), (3, 8), (3, 11), (4, 2), (4, 6), (4, 11) };

    /// <summary>The stage's final group falls (its truck or gunship comes then).</summary>
    static void DownFinalGroup(int stage)
    {
        var root = GameManager.instance!.LevelData[stage - 1];
        foreach (var e in root.GetComponentsInChildren<Kestrelgate.Game.Enemies.EnemyHealth>(true))
        {
            if (e._ECP == null || !e._ECP.isFinal_Enemies) continue;
            // Switches on the enemy and each of its ancestors, since an object under an inactive
            // parent stays inactive in the hierarchy. This has to come before the damage.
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
                // A vehicle with a trigger is called by putting the player on it; a truck or
                // gunship without one is called by felling the final group. Other kinds need
                // nothing here.
                if (v.Has("trigger")) pm.Transform.Position = v.trigger + new System.Numerics.Vector3(0f, 2f, 0f);
                else if (v.kind is Kestrelgate.Game.Content.Chapters.VehicleKind.Truck or Kestrelgate.Game.Content.Chapters.VehicleKind.Gunship) DownFinalGroup(stage);
            }
            // The player stands his ground whatever comes at him: the frames stay frames of the fight.
            var health = Kestrelgate.Game.Players.PlayerHealth.instance!;
            // Set once rather than before every frame, so the timed stretch can be a single
            // RunFrames call.
            health.healthPoints = 1e9f;
            host.RunFrames(600);
            const int frames = 1200;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.RunFrames(frames);
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            long per = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
            report($"missions_stage_{chapter}_{stage}_frame", ms, "ms");
            // The bytes belong to the slowest stage and are not the highest seen: with 2 ms and
            // 900 bytes against 1.5 ms and 4000 bytes, 900 is reported.
            if (ms > worst) { worst = ms; worstBytes = per; }
            Runtime.ClearCurrent();
        }
        report("missions_busiest_stage_frame", worst, "ms");
        report("missions_busiest_stage_allocated", worstBytes, "bytes/frame");
    }
}

