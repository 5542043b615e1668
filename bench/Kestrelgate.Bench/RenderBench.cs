/*
 * Compares the engine's world layer with a plain drawing loop over one scene in one window, then
 * times the layer at three quality choices. Run opens the window, loads the scene from Build and
 * passes both draw callbacks to Measure, which runs them inside full engine frames. The static
 * fields carry state between Run and Measure: measuring and ratioRun decide what is added up,
 * timePhases switches on the split timing, and LastProcessCpuMs must be read before the next
 * Measure call overwrites it. Runtime and window are torn down at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Game.Content.Gallery;
using Kestrelgate.Game.Shell;
using Kestrelgate.Window;
using Kestrelgate.Window.Render;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Kestrelgate.Bench;

/// <summary>
/// Renderer frame time at 1280 × 720: a level of 1,000 mesh renderers (static level pieces, repeated
/// props, a few walking soldiers) with a HUD, drawn by the world layer and, in the same run, by a
/// bare raylib loop that draws every renderer with one call. Needs a display (run it under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// The total covers soldier parts, props and static pieces together; Build tops it up with
    /// static pieces.
    /// </summary>
    const int Renderers = 1000, Props = 200, Soldiers = 5;
    // The two loops take turns in short blocks, and the medians of the blocks are compared, so a
    // burst of load on a shared machine falls on both alike instead of on one.
    const int WarmFrames = 120, Frames = 60;
    // KESTRELGATE_BENCH_ROUNDS=n shortens a run while trying changes out.
    static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("KESTRELGATE_BENCH_ROUNDS"), out int r) && r > 0 ? r : 12;
    /// <summary>
    /// measuring is set only during timed frames, keeping warm-up out of the sums. ratioRun goes
    /// false before the quality choices, so the layer's totals stay sums over exactly Rounds *
    /// Frames frames.
    /// </summary>
    static bool measuring, ratioRun = true;
    /// <summary>Processor time of the whole process (rasteriser threads included) per frame of the last block:
    /// unlike the wall-clock time it barely moves when other work shares the machine.</summary>
    static double LastProcessCpuMs;
    /// <summary>KESTRELGATE_BENCH_PHASES=1: each quality choice also reports where its frame goes, with the
    /// driver made to finish between phases (which changes the total; the other figures are taken without it).</summary>
    static readonly bool Phases = Environment.GetEnvironmentVariable("KESTRELGATE_BENCH_PHASES") == "1";
    static bool timePhases;
    /// <summary>
    /// Ticks per phase, added up in the order of phaseNames; phaseFrames counts the frames behind
    /// the sums.
    /// </summary>
    static readonly long[] phase = new long[5];
    static long phaseFrames;
    // "next": after the frame was shown, the next off-screen picture is drawn and handed to the rasteriser.
    static readonly string[] phaseNames = { "clear", "submit", "raster", "present", "next" };

    /// <summary>
    /// Walks in a circle around Centre and faces along its path, the direction being the derivative
    /// of the position. At a = 0 it stands Radius metres out in +z and looks along +x. One round at
    /// speed 0.6 takes about 10.5 s.
    /// </summary>
    sealed class Walker : Behaviour
    {
        public Vector3 Centre;
        public float Radius = 4f, Speed = 0.6f, Phase;
        public override void Update()
        {
            float a = Time.Now * Speed + Phase;
            Transform.Position = Centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * Radius;
            Transform.Rotation = MathUtil.LookRotation(new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)));
        }
    }

    public static void Run(Action<string, double, string> report, string? filter)
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.WriteLine("render bench skipped: no display (run it under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "Kestrelgate render bench");
        // Zero removes the frame rate cap, so raylib does not sleep to hold a rate and hide the
        // real cost.
        SetTargetFPS(0);
        var rt = new Runtime(new SceneRegistry(), new AppServices()) { IsHeadless = false }.MakeCurrent();
        var sys = rt.AddSystem(new RenderSystem());
        sys.Quality.TargetFrameRate = 0;
        sys.Quality.VSyncCount = 0;
        rt.ScreenWidth = 1280; rt.ScreenHeight = 720;
        Camera? cam = null;
        rt.LoadNow("render-bench", _ => cam = Build());
        var all = new List<MeshRenderer>();
        foreach (var root in rt.Roots) root.GetComponentsInChildren(all);
        int statics = all.Count(r => r.Static);

        var host = new WindowHost(rt, new LaunchOptions());
        var layer = new WorldLayer();
        layer.Load(host);
        var bare = new DirectDraw();
        bare.Load();
        var hud = new Hud();

        // A frame with only the HUD gives the base cost of the engine loop, the clear and the
        // present.
        double emptyMs = Measure(rt, host, hud.Draw, null, WarmFrames, out long emptyBytes);
        var engineBlocks = new double[Rounds];
        var bareBlocks = new double[Rounds];
        var engineCpu = new double[Rounds];
        var bareCpu = new double[Rounds];
        double cpu = 0, cull = 0;
        long engineBytes = 0, layerBytes = 0;
        int bareCalls = 0;
        RenderStats stats = default;
        // Draws with the world layer, then the HUD. The byte counter is read straight around
        // layer.Draw, so the HUD is not part of layerBytes.
        Action engineDraw = () =>
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            layer.Draw(host);
            if (measuring && ratioRun) { layerBytes += GC.GetAllocatedBytesForCurrentThread() - b0; cpu += layer.Stats.CpuMs; cull += layer.Stats.CullMs; }
            stats = layer.Stats;
            hud.Draw();
        };
        // What the window does after showing a frame: the world layer starts the next off-screen picture.
        Action engineAfter = () => layer.AfterPresent(host);
        Action bareDraw = () => { bareCalls = bare.Draw(sys, cam!, all); hud.Draw(); };
        for (int round = 0; round < Rounds; round++)
        {
            // The first round warms up for 120 frames; later rounds take just 10 to get over the
            // switch between the loops.
            engineBlocks[round] = Measure(rt, host, engineDraw, engineAfter, round == 0 ? WarmFrames : 10, out long bytes);
            engineCpu[round] = LastProcessCpuMs;
            engineBytes += bytes;
            bareBlocks[round] = Measure(rt, host, bareDraw, null, round == 0 ? WarmFrames : 10, out _);
            bareCpu[round] = LastProcessCpuMs;
        }
        double engineMs = Median(engineBlocks), bareMs = Median(bareBlocks);
        // The same scene at each choice of the settings panel (high, medium — what a fresh profile
        // plays at — and low): preset plus the resolution the 3D picture is drawn at, then scaled up.
        ratioRun = false;
        // Indexed by choice, 1 to 3, like choiceNames; slot 0 stays unused.
        var choiceMs = new double[4];
        var choiceCpu = new double[4];
        var choiceBest = new double[4];
        var choiceBlocks = new double[Rounds];
        var choiceCpuBlocks = new double[Rounds];
        for (int choice = 1; choice <= 3; choice++)
        {
            GameSettingS.ApplyQuality(choice);
            // choiceBlocks and choiceCpuBlocks are refilled for each choice, so the median and
            // best have to be taken before the next one starts.
            for (int round = 0; round < Rounds; round++)
            {
                choiceBlocks[round] = Measure(rt, host, engineDraw, engineAfter, round == 0 ? WarmFrames : 10, out _);
                choiceCpuBlocks[round] = LastProcessCpuMs;
            }
            choiceMs[choice] = Median(choiceBlocks);
            if (Phases)
            {
                // The split is timed in an extra block of its own, started from zero for each
                // choice, so the blocks above stay free of the added waits.
                Array.Clear(phase); phaseFrames = 0;
                timePhases = true;
                Measure(rt, host, engineDraw, engineAfter, 10, out _);
                timePhases = false;
                for (int p = 0; p < phase.Length; p++)
                    report($"render_phase_{phaseNames[p]}_quality_{choiceNames[choice]}", phase[p] * 1000.0 / Stopwatch.Frequency / phaseFrames, "ms/frame");
            }
            choiceBest[choice] = choiceBlocks.Min();
            choiceCpu[choice] = Median(choiceCpuBlocks);
            Shot(rt, layer, host, hud, "-" + choiceNames[choice]);
        }
        // Sets level and scale explicitly, because the loop above leaves the low choice active and
        // the picture without suffix would otherwise show that.
        sys.Quality.SetQualityLevel(2);
        sys.Quality.ResolutionScale = 1f;
        Shot(rt, layer, host, hud, "");

        report("render_scene_renderers", all.Count, "count");
        report("render_scene_static", statics, "count");
        long merged = 0;
        foreach (var c in sys.World.Chunks) foreach (var part in c.Parts) merged += part.VertexCount;
        report("render_static_merged_vertices", merged, "count");
        report("render_empty_frame", emptyMs, "ms/frame");
        report("render_frame", engineMs, "ms/frame");
        report("render_frame_best_block", engineBlocks.Min(), "ms/frame");
        // Frames per second come from the median time: 4 ms gives 250.
        report("render_fps", 1000.0 / engineMs, "fps");
        report("render_frame_quality_high", choiceMs[1], "ms/frame");
        report("render_frame_quality_medium", choiceMs[2], "ms/frame");
        report("render_frame_quality_low", choiceMs[3], "ms/frame");
        report("render_fps_quality_medium", 1000.0 / choiceMs[2], "fps");
        // The quickest block of each: on a machine shared with other work it is the steadier figure.
        report("render_frame_quality_high_best_block", choiceBest[1], "ms/frame");
        report("render_frame_quality_medium_best_block", choiceBest[2], "ms/frame");
        report("render_frame_quality_low_best_block", choiceBest[3], "ms/frame");
        report("render_process_cpu", Median(engineCpu), "ms/frame");
        report("render_process_cpu_quality_high", choiceCpu[1], "ms/frame");
        report("render_process_cpu_quality_medium", choiceCpu[2], "ms/frame");
        report("render_process_cpu_quality_low", choiceCpu[3], "ms/frame");
        report("render_bare_loop_process_cpu", Median(bareCpu), "ms/frame");
        report("render_bare_loop_frame", bareMs, "ms/frame");
        report("render_bare_loop_fps", 1000.0 / bareMs, "fps");
        report("render_bare_loop_best_block", bareBlocks.Min(), "ms/frame");
        // Below 1 the world layer is faster than the bare loop: 3 ms against 6 ms gives 0.5.
        report("render_ratio_to_bare_loop", engineMs / bareMs, "ratio");
        // These sums span all rounds, hence the division by Rounds * Frames; the empty frame was
        // measured once and is divided by Frames alone.
        report("render_allocated", (double)engineBytes / (Rounds * Frames), "bytes/frame");
        report("render_world_layer_allocated", (double)layerBytes / (Rounds * Frames), "bytes/frame");
        report("render_empty_frame_allocated", (double)emptyBytes / Frames, "bytes/frame");
        report("render_draw_calls", stats.DrawCalls, "calls/frame");
        report("render_cpu_submit", cpu / (Rounds * Frames), "ms/frame");
        report("render_cpu_cull", cull / (Rounds * Frames), "ms/frame");
        report("render_bare_loop_draw_calls", bareCalls, "calls/frame");
        report("render_mesh_uploads", layer.MeshUploads, "count");
        report("render_instanced_groups", stats.InstancedGroups, "count");
        report("render_static_parts_drawn", stats.StaticParts, "count");
        report("render_static_indices_drawn", stats.StaticIndices, "count");
        report("render_model_vertices_drawn", stats.ModelVertices, "count");
        report("render_culled", stats.Culled, "count");

        // Both drawers unload while the window and its GL context still exist; after CloseWindow
        // there would be no context to free their resources in.
        layer.Unload(host);
        bare.Unload();
        CloseWindow();
        Runtime.ClearCurrent();
    }

    static readonly string[] choiceNames = { "", "high", "medium", "low" };

    /// <summary>KESTRELGATE_BENCH_SHOT=path.png keeps a picture of the scene as the world layer draws it (a suffix per quality choice).</summary>
    static void Shot(Runtime rt, WorldLayer layer, WindowHost host, Hud hud, string suffix)
    {
        var shot = Environment.GetEnvironmentVariable("KESTRELGATE_BENCH_SHOT");
        if (string.IsNullOrEmpty(shot)) return;
        // "shots/dock.png" with the suffix "-low" becomes "shots/dock-low.png"; whatever extension
        // was given, the file ends in .png.
        string path = Path.ChangeExtension(shot, null) + suffix + ".png";
        for (int i = 0; i < 3; i++) rt.Frame(1f / 60f, () => { BeginDrawing(); ClearBackground(RColor.Black); layer.Draw(host); hud.Draw(); EndDrawing(); });
        rt.Frame(1f / 60f, () => { BeginDrawing(); ClearBackground(RColor.Black); layer.Draw(host); hud.Draw(); WindowHost.SaveScreenshot(path); EndDrawing(); });
    }

    /// <summary>
    /// Works on a copy, so the caller's array keeps its round order. An even count averages the two
    /// middle values: for 12 rounds, entries 5 and 6 of the sorted copy.
    /// </summary>
    static double Median(double[] values)
    {
        var v = (double[])values.Clone();
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Mean frame time of <paramref name="draw"/> (inside a full engine frame) in ms over <see cref="Frames"/> frames; their allocations.</summary>
    static double Measure(Runtime rt, WindowHost host, Action draw, Action? after, int warmFrames, out long allocated)
    {
        // One window frame, passed to rt.Frame as its drawing step. The short path serves all
        // normal figures; the long path brackets each phase with timestamps and calls Finish after
        // the clear and after the draw, so pending work is charged to the phase that caused it.
        void Render()
        {
            if (!timePhases)
            {
                host.BeginWindowFrame();
                draw();
                EndDrawing();
                after?.Invoke();
                return;
            }
            // Clear, then submit the frame (main thread), then wait for the rasteriser, then present, then start the next picture.
            long t0 = Stopwatch.GetTimestamp();
            host.BeginWindowFrame();
            GlDirect.Finish();
            long t1 = Stopwatch.GetTimestamp();
            draw();
            long t2 = Stopwatch.GetTimestamp();
            GlDirect.Finish();
            long t3 = Stopwatch.GetTimestamp();
            EndDrawing();
            long t4 = Stopwatch.GetTimestamp();
            after?.Invoke();
            long t5 = Stopwatch.GetTimestamp();
            if (measuring) { phase[0] += t1 - t0; phase[1] += t2 - t1; phase[2] += t3 - t2; phase[3] += t4 - t3; phase[4] += t5 - t4; phaseFrames++; }
        }
        // The delegate is made once here, because converting Render inside the loops would
        // allocate one per frame and show up in the result.
        Action render = Render;
        for (int i = 0; i < warmFrames; i++) rt.Frame(1f / 60f, render);
        measuring = true;
        // The processor time is read outside the allocation window, so the Process objects do not
        // count as frame garbage. With several busy threads it can exceed the wall time: 12 ms of
        // it in a 4 ms frame means three cores at work.
        var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) rt.Frame(1f / 60f, render);
        allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        LastProcessCpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Frames;
        measuring = false;
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    /// <summary>A HUD drawn over both loops alike: bars, a crosshair and text.</summary>
    sealed class Hud
    {
        static readonly string[] lines = { "HEALTH 100", "AMMO 30 / 120", "OBJECTIVE: CLEAR THE DOCKS", "KILLS 7" };

        public void Draw()
        {
            DrawRectangle(20, 640, 300, 24, new RColor(0, 0, 0, 140));
            DrawRectangle(22, 642, 220, 20, new RColor(200, 40, 40, 230));
            DrawRectangle(960, 640, 300, 24, new RColor(0, 0, 0, 140));
            DrawLine(630, 360, 650, 360, RColor.White);
            DrawLine(640, 350, 640, 370, RColor.White);
            for (int i = 0; i < lines.Length; i++) DrawText(lines[i], 24, 20 + i * 28, 20, RColor.RayWhite);
        }
    }

    /// <summary>
    /// Builds the scene in order: soldiers first, then props, then as many static pieces as are
    /// missing from the total, then lights and camera. The static count depends on how many
    /// renderers the soldiers have, so they have to come before it.
    /// </summary>
    static Camera Build()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 20f;
        RenderSettings.FogEndDistance = 140f;
        var tex = new[]
        {
            ProceduralTextures.Noise("concrete", 128, 8f, new Color(110, 108, 104), new Color(170, 168, 160), 3),
            ProceduralTextures.Bricks("bricks", 128, 8, new Color(150, 70, 50), new Color(190, 185, 175), 5),
            ProceduralTextures.Panels("panels", 128, 4, new Color(150, 158, 168), 4),
            ProceduralTextures.Wood("wood", 128, 5, new Color(150, 105, 60), 6),
        };
        var level = new[]
        {
            new Material("floor", Color.White, tex[0]) { MainTextureScale = new Vector2(4, 4) },
            new Material("walls", Color.White, tex[1]),
            new Material("metal", Color.White, tex[2]),
            new Material("wood", Color.White, tex[3]),
            new Material("plaster", new Color(200, 196, 184)),
            new Material("trim", new Color(70, 80, 90)),
        };
        var props = new[] { new Material("crate", Color.White, tex[3]), new Material("barrel", new Color(60, 90, 150), tex[2]) };

        int movingParts = 0;
        for (int s = 0; s < Soldiers; s++)
        {
            var soldier = GalleryModels.Soldier("Soldier" + s, Vector3.Zero, 0f,
                new Material("uniform" + s, new Color(90, 100, 70)), new Material("skin", new Color(220, 170, 130)), new Material("gear", new Color(45, 48, 44)));
            var w = soldier.AddComponent<Walker>();
            w.Centre = new Vector3(-20 + s * 10, 0, 25 + (s % 2) * 8); w.Phase = s * 1.3f;
            movingParts += soldier.GetComponentsInChildren<MeshRenderer>().Length;
        }
        for (int i = 0; i < Props; i++)
        {
            // Props stand in 20 columns and 10 rows; i = 44 lands in column 4, row 2, at x =
            // -29.6, z = 24.6. Even ones are crates, odd ones barrels.
            float x = -50 + (i % 20) * 5.1f, z = 6 + (i / 20) * 9.3f;
            if (i % 2 == 0) ModelBuilder.Solid("crate", Primitives.Cube, props[0], new Vector3(x, 0.5f, z), Vector3.One, new Vector3(0, i * 23, 0));
            else ModelBuilder.Solid("barrel", Primitives.Cylinder, props[1], new Vector3(x + 1.2f, 0.6f, z), new Vector3(0.7f, 1.2f, 0.7f));
        }
        // Were each soldier to have 12 renderers, 60 would be moving and 740 left for static
        // pieces. Each Solid call below is counted as one renderer.
        int staticCount = Renderers - Props - movingParts;
        var rng = new Random(7);
        for (int i = 0; i < staticCount; i++)
        {
            // The first 100 pieces tile the ground, 10 by 10 squares of 12 m, from -60 to 60 in x
            // and -20 to 100 in z. Piece 37 is column 7, row 3, centred at x = 30, z = 22.
            if (i < 100)
            {
                ModelBuilder.Solid("floor", Primitives.Plane, level[0], new Vector3(-60 + i % 10 * 12 + 6, 0, -20 + i / 10 * 12 + 6), new Vector3(12, 1, 12), isStatic: true);
                continue;
            }
            // Buildings, walls and columns spread over the block and beyond the view.
            float x = rng.NextSingle() * 160 - 80, z = rng.NextSingle() * 200 - 60;
            // Thins out the lane in front of the camera: a piece centred at x = -5, z = 0 moves to
            // x = 7.
            if (MathF.Abs(x) < 6 && z < 10) x += 12;
            var size = new Vector3(1 + rng.NextSingle() * 6, 1 + rng.NextSingle() * 8, 1 + rng.NextSingle() * 6);
            // Index 0 is the floor's material, so the pieces cycle through entries 1 to 5.
            var mat = level[1 + i % (level.Length - 1)];
            // Half the height as y sets the piece on the ground; the yaw is a multiple of 90
            // degrees plus less than 10 more.
            ModelBuilder.Solid("piece", Primitives.Cube, mat, new Vector3(x, size.Y * 0.5f, z), size, new Vector3(0, rng.Next(4) * 90 + rng.NextSingle() * 10, 0), isStatic: true);
        }

        var sunGo = new GameObject("Sun");
        sunGo.Transform.LocalRotation = MathUtil.Euler(50f, 35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional; sun.Intensity = 0.85f;
        for (int i = 0; i < 4; i++)
        {
            var l = new GameObject("lamp" + i).AddComponent<Light>();
            l.Transform.Position = new Vector3(-15 + i * 10, 3, 12 + i * 4);
            l.Range = 12f; l.Intensity = 1.3f; l.Color = i % 2 == 0 ? new Color(255, 200, 140) : new Color(140, 180, 255);
        }
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.LocalPosition = new Vector3(0, 1.7f, -12f);
        camGo.Transform.LocalRotation = MathUtil.Euler(6f, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        // The far plane lies past the fog's end at 140 m, so distant pieces fade into the fog
        // before the plane cuts them off.
        cam.FieldOfView = 65f; cam.FarClipPlane = 160f;
        return cam;
    }
}
