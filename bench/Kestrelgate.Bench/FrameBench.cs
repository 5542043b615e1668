using System.Diagnostics;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Bench;

/// <summary>
/// Whole headless frames of play with a fight going on: a chapter's busiest stage, the deathmatch,
/// a hundred soldiers in one arena. Each group warms up (the start-up compile finished, then
/// <see cref="WarmFrames"/> frames, so the hot code is optimised) and then times every frame of
/// <see cref="Frames"/>: mean, 95th percentile, worst, and the bytes allocated over the whole
/// stretch per frame (deaths, respawns, hits, pickups and explosions included).
/// </summary>
public static class FrameBench
{
    public const int WarmFrames = 1200, Frames = 3600;

    /// <summary>The busiest stage of each chapter: a set piece or the most going on.</summary>
    public static readonly (int chapter, int stage)[] Busiest = { (1, 6), (2, 1), (3, 5), (4, 3) };

    public static void Chapter(int chapter, Action<string, double, string> report)
    {
        var (_, stage) = Busiest[chapter - 1];
        Prefs.Use(ProfileStore.InMemory());
        Prefs.SetInt("AutoSelected", 1);
        StageManager.CheckChapter = chapter;
        MenuManager.CheckStage = stage;
        MenuManager.isTDM = false;
        Rand.Seed(1);
        var rt = Kestrelgate.Game.GameSetup.CreateRuntime(new LaunchOptions { Headless = true });
        rt.LoadNow(chapter + 1);
        // Through the comic (the automatic-fire question after it answered, as a player does), then into the fight.
        var host = new HeadlessHost(rt) { Script = InputScript.Parse("160 click 750 400\n", "bench"), BeforeFrame = CloseFinishedAd };
        host.RunFrames(60 * 17);
        var player = PlayerHealth.instance!;
        var enemies = new List<EnemyHealth>(256);
        EnemyHealth? target = null;
        bool canKill = false;
        rt.Input.SetScripted(Key.Mouse0, true);
        player.healthPoints = 100000f;
        int kills = 0, hits = 0;
        void Fight(long frame)
        {
            // The player takes the soldiers' rounds but stays up.
            if (player.healthPoints < 100000f) hits++;
            player.healthPoints = 100000f;
            if (frame % 240 == 0)
            {
                // Every 4 s the player stands 10 m from the next soldier still up, fights it for 2 s and shoots it down.
                enemies.Clear();
                foreach (var r in rt.Roots) r.GetComponentsInChildren(enemies);
                target = null;
                int up = 0;
                foreach (var e in enemies)
                    if (e.GameObject.ActiveInHierarchy && !e.checkDead) { target ??= e; up++; }
                // The last soldier up is left standing: the fight (and the stage) goes on.
                canKill = up > 1;
                if (target != null) player.Transform.Root.Position = target.Transform.Position + new Vector3(0f, 2f, -10f);
            }
            else if (frame % 240 == 120 && canKill && target != null && !target.checkDead)
            {
                target.Damage(100000f, true);
                kills++;
            }
        }
        var ais = new List<AI>();
        foreach (var r in rt.Roots) r.GetComponentsInChildren(ais);
        int shots0 = 0;
        foreach (var a in ais) shots0 += a.ShotsFired;
        var stats = Measure(host, Fight);
        rt.Input.SetScripted(Key.Mouse0, false);
        int shots = -shots0;
        foreach (var a in ais) shots += a.ShotsFired;
        if (rt.ExceptionCount != 0) throw new InvalidOperationException($"chapter {chapter} stage {stage} raised {rt.ExceptionCount} exceptions");
        string name = $"frame.chapter{chapter}-{stage}";
        Report(report, name, stats);
        report(name + ".kills", kills, "soldiers");
        report(name + ".hits_on_player", hits, "hits");
        report(name + ".soldier_rounds", shots, "rounds");
        report(name + ".player_rounds", MissionStats.Shots, "rounds");
        Runtime.ClearCurrent();
    }

    public static void Deathmatch(Action<string, double, string> report)
    {
        Prefs.Use(ProfileStore.InMemory());
        Rand.Seed(1);
        var rt = Kestrelgate.Game.GameSetup.CreateRuntime(new LaunchOptions { Headless = true });
        rt.LoadNow(SceneTable.Deathmatch);
        var host = new HeadlessHost(rt) { BeforeFrame = CloseFinishedAd };
        var match = TDM_Manager.instance!;
        host.RunUntil(() => match.released, 1200);
        TDM_Manager.TotalKill = int.MaxValue;   // the match never ends during the run
        var ais = new List<AI>();
        foreach (var r in rt.Roots) r.GetComponentsInChildren(ais);
        int shots0 = 0;
        var stats = Measure(host, f => { if (f == 0) foreach (var a in ais) shots0 += a.ShotsFired; });
        int shots = -shots0, silent = 0;
        foreach (var a in ais) { shots += a.ShotsFired; }
        if (rt.ExceptionCount != 0) throw new InvalidOperationException($"the match raised {rt.ExceptionCount} exceptions");
        Report(report, "frame.deathmatch", stats);
        report("frame.deathmatch.kills", SetTeamId.Blue_Counter + SetTeamId.Red_Counter, "kills");
        report("frame.deathmatch.shots", shots, "rounds");
        _ = silent;
        Runtime.ClearCurrent();
    }

    /// <summary>A hundred soldiers round target posts in a walled yard, every one engaged and firing.</summary>
    public static void Arena(Action<string, double, string> report)
    {
        const int count = 100;
        Prefs.Use(ProfileStore.InMemory());
        Prefs.SetInt("Com_Lv", 500);
        CombatLevel_Manager.RequiredCom_Lv = 500;
        var rt = SoldiersBench.NewRuntime();
        Rand.Seed(7);
        var ais = new List<AI>();
        rt.LoadNow("arena", _ =>
        {
            SoldiersBench.WalledYard(120f);
            var posts = new GameObject[4];
            for (int p = 0; p < 4; p++)
            {
                float pa = p * MathF.Tau / 4f;
                posts[p] = SoldiersBench.Box(new Vector3(MathF.Sin(pa) * 12f, 2f, MathF.Cos(pa) * 12f), new Vector3(1.2f, 4f, 1.2f));
            }
            for (int i = 0; i < count; i++)
            {
                float a = i * MathF.Tau / count;
                var outward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                var side = new Vector3(outward.Z, 0f, -outward.X);
                var at = outward * (i % 2 == 0 ? 40f : 46f);
                var route = new[] { SoldiersBench.Point(at - side * 2f), SoldiersBench.Point(at + side * 2f), SoldiersBench.Point(at + side * 0.5f) };
                var s = SoldierFactory.Create(at, a * 180f / MathF.PI + 180f, new SoldierSetup
                {
                    Target = posts[(i * 4) / count].Transform, Waypoints = route, AwareDistance = 200f, Health = 1e6f,
                });
                ais.Add(s.GetComponent<AI>()!);
            }
        });
        var host = new HeadlessHost(rt);
        host.RunFrames(2);
        foreach (var ai in ais) ai.SetNextPoint();
        int shots0 = 0;
        var stats = Measure(host, f => { if (f == 0) foreach (var a in ais) shots0 += a.ShotsFired; });
        int shots = -shots0, firing = 0;
        foreach (var a in ais) { shots += a.ShotsFired; }
        foreach (var a in ais) if (a.ShotsFired > 0) firing++;
        if (rt.ExceptionCount != 0) throw new InvalidOperationException($"the arena raised {rt.ExceptionCount} exceptions");
        Report(report, "frame.arena100", stats);
        report("frame.arena100.shots", shots, "rounds");
        report("frame.arena100.soldiers_firing", firing, "soldiers");
        Runtime.ClearCurrent();
    }

    /// <summary>Closes a full-screen ad once it may be closed, as a player does (it pauses the game while it shows).</summary>
    static void CloseFinishedAd(long frame)
    {
        if (Kestrelgate.Game.Ads.AdStage.Current is { CanClose: true } ad) ad.Close();
    }

    public readonly record struct Stats(double Mean, double P95, double Max, double BytesPerFrame);

    /// <summary>Warm-up, then <see cref="Frames"/> timed frames; <paramref name="drive"/> runs before each timed frame (0-based).</summary>
    public static Stats Measure(HeadlessHost host, Action<long> drive)
    {
        CodeWarmer.Wait(10_000);
        host.RunFrames(WarmFrames);
        var times = new double[Frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            drive(f);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double sum = 0;
        foreach (var t in times) sum += t;
        Array.Sort(times);
        return new Stats(sum / Frames, times[(int)Math.Ceiling(Frames * 0.95) - 1], times[^1], bytes / (double)Frames);
    }

    static void Report(Action<string, double, string> report, string name, Stats s)
    {
        report(name + ".mean", s.Mean, "ms/frame");
        report(name + ".p95", s.P95, "ms/frame");
        report(name + ".max", s.Max, "ms/frame");
        report(name + ".allocated", s.BytesPerFrame, "bytes/frame");
    }
}
