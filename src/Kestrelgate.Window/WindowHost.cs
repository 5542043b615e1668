using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;
using Color = Raylib_cs.Color;

namespace Kestrelgate.Window;

/// <summary>
/// The desktop host: a resizable window on raylib, real frame time, hardware input fed into the
/// engine's input table, F11 / Alt+Enter for fullscreen. The only place that talks to raylib.
/// </summary>
public sealed class WindowHost
{
    readonly Runtime rt;
    readonly LaunchOptions options;
    public InputScript? Script;
    /// <summary>Called before each frame's input latch, after the script (the automatic player feeds input here).</summary>
    public Action<long>? BeforeFrame;
    /// <summary>What is drawn each frame, in ascending <see cref="IWindowLayer.Order"/> (world, effects, interface...).
    /// With no layer the loop's own status text is shown.</summary>
    public readonly List<IWindowLayer> Layers = new();
    /// <summary>Shows the status line (scene, frame, fps) over everything.</summary>
    public bool ShowStatus;
    bool cursorLocked;
    Vector2 lastMousePosition = new(float.NaN);
    bool lastMouseDown;
    int skipMouseDeltaFrames = 2;
    string? statusText;
    long statusFrame = -1;

    static readonly (RKey raylib, Key key)[] keyMap = BuildKeyMap();
    static readonly Key[] keyOfRaylib = BuildReverseMap();

    static Key[] BuildReverseMap()
    {
        var map = new Key[512];
        foreach (var (rk, k) in keyMap) if ((int)rk >= 0 && (int)rk < map.Length) map[(int)rk] = k;
        return map;
    }

    public WindowHost(Runtime runtime, LaunchOptions options)
    {
        rt = runtime;
        this.options = options;
        ShowStatus = options.ShowStatus;
    }

    public static bool DisplayAvailable =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static (RKey, Key)[] BuildKeyMap()
    {
        var list = new List<(RKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((RKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((RKey.Zero + i, Key.Alpha0 + i));
        list.AddRange(new (RKey, Key)[]
        {
            (RKey.Space, Key.Space), (RKey.Enter, Key.Return), (RKey.Escape, Key.Escape), (RKey.Tab, Key.Tab),
            (RKey.Backspace, Key.Backspace), (RKey.Delete, Key.Delete),
            (RKey.LeftShift, Key.LeftShift), (RKey.RightShift, Key.RightShift),
            (RKey.LeftControl, Key.LeftControl), (RKey.RightControl, Key.RightControl),
            (RKey.LeftAlt, Key.LeftAlt), (RKey.RightAlt, Key.RightAlt),
            (RKey.Up, Key.UpArrow), (RKey.Down, Key.DownArrow), (RKey.Left, Key.LeftArrow), (RKey.Right, Key.RightArrow),
        });
        for (int i = 0; i < 12; i++) list.Add((RKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    /// <summary>Opens the window and runs frames until it is closed, the game quits, or the frame limit is reached.</summary>
    public int Run()
    {
        if (!DisplayAvailable)
        {
            Log.Error("no display is available; run with --headless (or under xvfb-run)");
            return 3;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the 3D picture of the medium and low presets is drawn into an off-screen target
        // that has none, and on the software renderer a multisampled window cost about 10 ms a frame.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(options.Width, options.Height, "Kestrelgate");
        SetIcon();
        SetExitKey(RKey.Null);
        SetTargetFPS(options.Uncapped ? 0 : 60);
        Layers.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var layer in Layers) layer.Load(this);
        if (options.Fullscreen) ToggleFullscreen();
        Log.Info($"window open: {GetRenderWidth()}x{GetRenderHeight()}");
        int frames = 0;
        int limit = options.Frames ?? int.MaxValue;
        Uncapped = options.Uncapped;
        // Frame times are summed after a warm-up (first uploads, shader variants, the scene's start).
        long timedFrom = 0, bytesFrom = 0, bytesTo = 0;
        TimeSpan cpuFrom = default, cpuTo = default;
        long timedTo = 0;
        bool screenshotTaken = false;
        try
        {
            while (!WindowShouldClose() && !rt.App.QuitRequested && !(Script?.QuitRequested ?? false))
            {
                var recorder = rt.Input.Recorder;
                recorder?.BeginFrame(rt.Time.FrameCount + 1);
                PollHardware();
                Script?.Apply(rt.Time.FrameCount + 1, rt.Input);
                BeforeFrame?.Invoke(rt.Time.FrameCount + 1);
                // A recording played back brings its own frame times; a recorded run keeps the real ones.
                float dt = Script?.FrameTime ?? GetFrameTime();
                if (recorder != null)
                {
                    recorder.Size(rt.ScreenWidth, rt.ScreenHeight);
                    recorder.Value("dt", dt);
                    recorder.EndFrame();
                }
                frameLastByFrames = frames + 1 >= limit;
                frameIsLast = false;
                // One delegate for the whole run: a lambda over this loop's locals cost a closure and a delegate every frame.
                rt.Frame(dt, renderThisFrame ??= RenderThisFrame);
                bool last = frameIsLast;
                frames++;
                if (frames == 1)
                {
                    double sinceStart = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    Log.Info($"first frame shown {sinceStart:0} ms after the process started");
                }
                if (options.Uncapped && frames == WarmFrames) { timedFrom = System.Diagnostics.Stopwatch.GetTimestamp(); cpuFrom = ProcessCpu(); bytesFrom = GC.GetAllocatedBytesForCurrentThread(); }
                if (options.Uncapped) frameTimes.Frame(frames, frames > WarmFrames, rt.GetSystem<Kestrelgate.Engine.UI.UiSystem>() is { CoversScreen: true });
                if (last)
                {
                    screenshotTaken = options.ScreenshotPath != null;
                    break;
                }
            }
            if (options.Uncapped) { timedTo = System.Diagnostics.Stopwatch.GetTimestamp(); bytesTo = GC.GetAllocatedBytesForCurrentThread(); cpuTo = ProcessCpu(); }
            if (options.ScreenshotPath != null && !screenshotTaken) Log.Error("the window closed before the screenshot frame; no screenshot was saved");
        }
        finally
        {
            try { FinalSummary = HeadlessHost.WindowSummary(rt, frames); }
            catch (Exception e) { Log.Error("the run's summary could not be written", e); }
            rt.Shutdown();
            for (int i = Layers.Count - 1; i >= 0; i--)
            {
                try { Layers[i].Unload(this); }
                catch (Exception e) { Log.Error($"{Layers[i].GetType().Name} failed to unload", e); }
            }
            CloseWindow();
            Log.Info($"window closed after {frames} frames");
            if (options.Uncapped && frames > WarmFrames + 1 && timedTo != 0)
            {
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(timedFrom, timedTo).TotalMilliseconds / (frames - WarmFrames);
                // Processor time of the whole process (the driver's rasteriser threads too): it barely moves when other
                // work shares the machine, unlike the wall clock.
                double cpu = (cpuTo - cpuFrom).TotalMilliseconds / (frames - WarmFrames);
                Log.Info($"mean frame {ms:0.00} ms ({1000.0 / ms:0.0} fps), processor {cpu:0.0} ms, over {frames - WarmFrames} frames after the first {WarmFrames}");
                // The main thread's allocations over the same frames (game, interface and drawing).
                Log.Info($"allocated {(double)(bytesTo - bytesFrom) / (frames - WarmFrames):0.0} bytes a frame on the main thread over those frames");
                // The last frames on their own: past a level's intro they show play alone.
                if (frameTimes.Tail(frames, TailFrames, out double tail, out double tailCpu))
                    Log.Info($"mean frame {tail:0.00} ms ({1000.0 / tail:0.0} fps), processor {tailCpu:0.0} ms, over the last {TailFrames} frames");
                frameTimes.LogSplit();
            }
        }
        // A screenshot that was asked for and not written is a failed run.
        return options.ScreenshotPath != null && !screenshotSaved ? 1 : 0;
    }

    bool screenshotSaved;
    readonly FrameTimes frameTimes = new(240);

    /// <summary>
    /// Frame times of an uncapped run, kept without allocating: a ring of the last frames' clock and processor
    /// readings, and the frames after the warm-up split by whether an opaque interface page covered the screen
    /// (a stage's comic) or the world was shown.
    /// </summary>
    sealed class FrameTimes(int tail)
    {
        readonly long[] stamps = new long[tail + 1];
        readonly long[] cpu = new long[tail + 1];
        long last, lastBytes, lastCpu;
        long coveredTicks, coveredBytes, coveredCpu, shownTicks, shownBytes, shownCpu;
        int coveredFrames, shownFrames;
        // The first frames shown after the first page that covered the screen (a stage's comic): the longest of them.
        bool wasCovered;
        int afterPage = -1;
        long afterPageMax;

        public void Frame(int frame, bool counted, bool covered)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
            stamps[frame % stamps.Length] = now;
            long cpuNow = Environment.CpuUsage.TotalTime.Ticks;
            cpu[frame % cpu.Length] = cpuNow;
            if (wasCovered && !covered && afterPage < 0) afterPage = 0;
            if (afterPage is >= 0 and < 3 && !covered && last != 0) { afterPageMax = Math.Max(afterPageMax, now - last); afterPage++; }
            wasCovered = covered;
            if (counted && last != 0)
            {
                if (covered) { coveredTicks += now - last; coveredBytes += bytes - lastBytes; coveredCpu += cpuNow - lastCpu; coveredFrames++; }
                else { shownTicks += now - last; shownBytes += bytes - lastBytes; shownCpu += cpuNow - lastCpu; shownFrames++; }
            }
            last = now;
            lastBytes = bytes;
            lastCpu = cpuNow;
        }

        public bool Tail(int frames, int n, out double ms, out double cpuMs)
        {
            ms = cpuMs = 0;
            if (n >= stamps.Length || frames <= n + 1) return false;
            int from = (frames - n) % stamps.Length, to = frames % stamps.Length;
            ms = System.Diagnostics.Stopwatch.GetElapsedTime(stamps[from], stamps[to]).TotalMilliseconds / n;
            cpuMs = TimeSpan.FromTicks(cpu[to] - cpu[from]).TotalMilliseconds / n;
            return true;
        }

        public void LogSplit()
        {
            Report("under a full-screen page", coveredTicks, coveredBytes, coveredCpu, coveredFrames);
            Report("with the world shown", shownTicks, shownBytes, shownCpu, shownFrames);
            if (afterPage > 0)
                Log.Info($"longest of the first {afterPage} frames after the full-screen page: {afterPageMax * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.00} ms");

            static void Report(string what, long ticks, long bytes, long cpuTicks, int frames)
            {
                if (frames == 0) return;
                double ms = ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames;
                double cpuMs = TimeSpan.FromTicks(cpuTicks).TotalMilliseconds / frames;
                Log.Info($"mean frame {ms:0.00} ms ({1000.0 / ms:0.0} fps), processor {cpuMs:0.0} ms, {what}, {(double)bytes / frames:0.0} bytes a frame on the main thread, over {frames} frames after the first {WarmFrames}");
            }
        }
    }

    /// <summary>The SUMMARY line of the run, taken as the window closes (the game's state, no timings).</summary>
    public string? FinalSummary { get; private set; }

    /// <summary>The window's icon, drawn here: a gold gunsight on a dark round badge with a red centre.</summary>
    static void SetIcon()
    {
        var img = GenImageColor(64, 64, new Color(0, 0, 0, 0));
        ImageDrawCircle(ref img, 32, 32, 31, new Color(24, 28, 36, 255));
        ImageDrawCircle(ref img, 32, 32, 24, new Color(230, 170, 40, 255));
        ImageDrawCircle(ref img, 32, 32, 19, new Color(24, 28, 36, 255));
        ImageDrawRectangle(ref img, 30, 4, 4, 22, new Color(230, 170, 40, 255));
        ImageDrawRectangle(ref img, 30, 38, 4, 22, new Color(230, 170, 40, 255));
        ImageDrawRectangle(ref img, 4, 30, 22, 4, new Color(230, 170, 40, 255));
        ImageDrawRectangle(ref img, 38, 30, 22, 4, new Color(230, 170, 40, 255));
        ImageDrawCircle(ref img, 32, 32, 5, new Color(210, 40, 40, 255));
        SetWindowIcon(img);
        UnloadImage(img);
    }

    static TimeSpan ProcessCpu() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;

    public Runtime Runtime => rt;

    /// <summary>Set by --uncapped: the world layer then ignores the frame-rate cap and vsync of the settings.</summary>
    public static bool Uncapped { get; private set; }
    public LaunchOptions Options => options;
    public int Width => GetRenderWidth();
    public int Height => GetRenderHeight();

    void PollHardware()
    {
        var input = rt.Input;
        // A recording played back feeds every device itself; the real ones are left unread.
        if (Script is not { IsRecording: true }) PollDevices(input);
        ApplyDisplay();
        rt.ScreenWidth = GetRenderWidth();
        rt.ScreenHeight = GetRenderHeight();

        bool alt = IsKeyDown(RKey.LeftAlt) || IsKeyDown(RKey.RightAlt);
        if (IsKeyPressed(RKey.F11) || (alt && IsKeyPressed(RKey.Enter))) ToggleFullscreen();
        if (IsKeyPressed(RKey.F3)) ShowStatus = !ShowStatus;
        rt.SetApplicationPaused(IsWindowMinimized());

        if (input.CursorLocked != cursorLocked)
        {
            cursorLocked = input.CursorLocked;
            if (cursorLocked) DisableCursor(); else EnableCursor();
            skipMouseDeltaFrames = 2;
        }
        else if (!cursorLocked)
        {
            if (input.CursorVisible && IsCursorHidden()) ShowCursor();
            else if (!input.CursorVisible && !IsCursorHidden()) HideCursor();
        }
    }

    void PollDevices(InputState input)
    {
        foreach (var (rk, k) in keyMap) input.SetHardwareKey(k, IsKeyDown(rk));
        // A key pressed and let go between two frames is down in neither poll; the pressed queue still holds it.
        for (int q = GetKeyPressed(); q != 0; q = GetKeyPressed())
        {
            var k = q > 0 && q < keyOfRaylib.Length ? keyOfRaylib[q] : Key.None;
            if (k == Key.None || IsKeyDown((RKey)q)) continue;
            input.SetHardwareKey(k, true);
            input.SetHardwareKey(k, false);
        }
        input.SetHardwareKey(Key.Mouse0, IsMouseButtonDown(MouseButton.Left));
        input.SetHardwareKey(Key.Mouse1, IsMouseButtonDown(MouseButton.Right));
        input.SetHardwareKey(Key.Mouse2, IsMouseButtonDown(MouseButton.Middle));
        var d = GetMouseDelta();
        if (skipMouseDeltaFrames > 0) { skipMouseDeltaFrames--; d = Vector2.Zero; }
        input.AddHardwareMouseDelta(d);
        input.AddWheel(GetMouseWheelMove());
        if (!cursorLocked)
        {
            // Only a real change of the mouse moves the pointer, so scripted pointer input is not overwritten.
            var pos = GetMousePosition();
            bool down = IsMouseButtonDown(MouseButton.Left);
            if (pos != lastMousePosition || down != lastMouseDown) input.SetPointer(pos, down);
            lastMousePosition = pos;
            lastMouseDown = down;
        }
        PollGamepad(input);
    }

    static readonly (GamepadButton button, Key key)[] padMap =
    {
        (GamepadButton.RightFaceDown, Key.Space),      // A: jump
        (GamepadButton.RightFaceRight, Key.C),         // B: crouch
        (GamepadButton.RightFaceLeft, Key.R),          // X: reload
        (GamepadButton.RightFaceUp, Key.G),            // Y: grenade
        (GamepadButton.LeftThumb, Key.LeftShift),      // left stick press: run
        (GamepadButton.LeftTrigger2, Key.Mouse1),      // left trigger: aim
        (GamepadButton.RightTrigger2, Key.Mouse0),     // right trigger: fire
        (GamepadButton.LeftTrigger1, Key.Alpha1),      // shoulders: primary gun and sidearm
        (GamepadButton.RightTrigger1, Key.Alpha2),
        (GamepadButton.LeftFaceUp, Key.H),             // pad: med kit, plant bomb, pills, knife
        (GamepadButton.LeftFaceRight, Key.E),
        (GamepadButton.LeftFaceDown, Key.J),
        (GamepadButton.LeftFaceLeft, Key.V),
        (GamepadButton.MiddleRight, Key.Escape),       // start: pause
    };
    /// <summary>What the same buttons mean while the cursor is free (menus, panels): A Return, B Escape, the pad the arrows.</summary>
    static Key MenuKey(GamepadButton b) => b switch
    {
        GamepadButton.RightFaceDown => Key.Return,
        GamepadButton.RightFaceRight => Key.Escape,
        GamepadButton.LeftFaceUp => Key.UpArrow,
        GamepadButton.LeftFaceDown => Key.DownArrow,
        GamepadButton.LeftFaceLeft => Key.LeftArrow,
        GamepadButton.LeftFaceRight => Key.RightArrow,
        _ => Key.None,
    };
    readonly bool[] padHeld = new bool[padMap.Length];
    float padX, padY;
    readonly Key[] padPressed = new Key[padMap.Length];
    /// <summary>"Mouse X" units per second at full right-stick deflection (half a turn per second at look sensitivity 6).</summary>
    public float GamepadLookSpeed = 30f;
    const float StickDeadZone = 0.15f;

    void PollGamepad(InputState input)
    {
        bool present = IsGamepadAvailable(0);
        for (int i = 0; i < padMap.Length; i++)
        {
            bool down = present && IsGamepadButtonDown(0, padMap[i].button);
            if (down == padHeld[i]) continue;
            padHeld[i] = down;
            if (down)
            {
                var menuKey = input.CursorLocked ? Key.None : MenuKey(padMap[i].button);
                padPressed[i] = menuKey != Key.None ? menuKey : padMap[i].key;
                input.Recorder?.KeyEvent("padpress", padPressed[i]);
                input.PressVirtual(padPressed[i]);
                input.Recorder?.Bare("gamepad");
                input.NoteDevice(InputMode.Gamepad);
            }
            else
            {
                input.Recorder?.KeyEvent("padrelease", padPressed[i]);
                input.ReleaseVirtual(padPressed[i]);
            }
        }
        float lx = 0, ly = 0, rx = 0, ry = 0;
        if (present)
        {
            lx = DeadZone(GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            ly = DeadZone(GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            rx = DeadZone(GetGamepadAxisMovement(0, GamepadAxis.RightX));
            ry = DeadZone(GetGamepadAxisMovement(0, GamepadAxis.RightY));
        }
        if (input.Recorder is { } rec)
        {
            if (lx != padX) rec.Axis("padaxis", InputState.Horizontal, lx);
            if (-ly != padY) rec.Axis("padaxis", InputState.Vertical, -ly);
            padX = lx; padY = -ly;
        }
        input.SetAxisFast("gamepad", InputState.Horizontal, lx);
        input.SetAxisFast("gamepad", InputState.Vertical, -ly);   // stick up is negative
        float dt = MathF.Min(GetFrameTime(), 0.1f);
        if (rx != 0 || ry != 0) input.FeedLook(new Vector2(rx, -ry) * GamepadLookSpeed * dt);
        if (lx != 0 || ly != 0 || rx != 0 || ry != 0)
        {
            input.Recorder?.Bare("gamepad");
            input.NoteDevice(InputMode.Gamepad);
        }
    }

    int displayVersion;
    WindowMode appliedMode = WindowMode.Windowed;

    /// <summary>Applies the window mode and size chosen in the settings (once per change).</summary>
    void ApplyDisplay()
    {
        var q = QualitySettings.Current;
        if (q.DisplayVersion == displayVersion) return;
        displayVersion = q.DisplayVersion;
        var (w, h) = q.WindowSize;
        var mode = q.WindowMode;
        if (appliedMode == WindowMode.Fullscreen && mode != WindowMode.Fullscreen && IsWindowFullscreen()) ToggleFullscreen();
        if (appliedMode == WindowMode.Borderless && mode != WindowMode.Borderless && IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        if (mode == WindowMode.Windowed && w > 0 && h > 0) SetWindowSize(w, h);
        if (mode == WindowMode.Fullscreen && !IsWindowFullscreen())
        {
            int m = GetCurrentMonitor();
            if (w > 0 && h > 0) SetWindowSize(w, h); else SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
            ToggleFullscreen();
        }
        if (mode == WindowMode.Borderless && !IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        appliedMode = mode;
        skipMouseDeltaFrames = 2;
    }

    static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : v;

    /// <summary>The window's colour behind everything, seen where no layer draws.</summary>
    public static readonly Color Background = new(18, 22, 30, 255);

    /// <summary>Set by a layer that put an opaque picture over the whole window this frame before anything else was
    /// drawn: the next frame then skips the window's clear (on the software renderer a full clear is about a fifth of
    /// the processor time of a frame).</summary>
    public bool CoversWindowNextFrame { get; set; }

    // Frame times are summed after a warm-up (first uploads, shader variants, the scene's start).
    const int WarmFrames = 120, TailFrames = 240;

    /// <summary>This frame's window clear was skipped; a layer that turns out not to cover the window calls
    /// <see cref="ClearSkippedWindow"/> before it draws.</summary>
    public bool WindowClearSkipped { get; private set; }

    /// <summary>BeginDrawing and the window's clear, unless the last frame said this one covers the window.</summary>
    public void BeginWindowFrame()
    {
        BeginDrawing();
        WindowClearSkipped = CoversWindowNextFrame;
        CoversWindowNextFrame = false;
        if (!WindowClearSkipped) ClearBackground(Background);
    }

    /// <summary>Makes up for a skipped clear (see <see cref="WindowClearSkipped"/>).</summary>
    public void ClearSkippedWindow()
    {
        if (!WindowClearSkipped) return;
        WindowClearSkipped = false;
        ClearBackground(Background);
    }

    bool frameLastByFrames, frameIsLast;
    Action? renderThisFrame;

    void RenderThisFrame()
    {
        frameIsLast = frameLastByFrames || (options.Seconds.HasValue && rt.Time.RunTime >= options.Seconds.Value);
        RenderFrame(frameIsLast);
    }

    void RenderFrame(bool last)
    {
        BeginWindowFrame();
        for (int i = 0; i < Layers.Count; i++)
        {
            try { Layers[i].Draw(this); }
            catch (Exception e) { rt.ReportException(null, Layers[i].GetType().Name, e); }
        }
        if (Layers.Count == 0 || ShowStatus) DrawStatus();
        if (last && options.ScreenshotPath != null) screenshotSaved = SaveScreenshot(options.ScreenshotPath);
        EndDrawing();
        if (last) return;
        for (int i = 0; i < Layers.Count; i++)
        {
            try { Layers[i].AfterPresent(this); }
            catch (Exception e) { rt.ReportException(null, Layers[i].GetType().Name, e); }
        }
    }

    /// <summary>The loop's own status text (scene, frame, time, frame rate).</summary>
    public void DrawStatus()
    {
        if (statusFrame != rt.Time.FrameCount / 15)
        {
            statusFrame = rt.Time.FrameCount / 15;
            statusText = $"scene {rt.ActiveScene.Name} (#{rt.ActiveScene.BuildIndex})   frame {rt.Time.FrameCount}   time {rt.Time.Time:0.0}s   {GetFPS()} fps";
        }
        DrawText("KESTRELGATE", 40, 40, 40, new Color(235, 180, 60, 255));
        DrawText(statusText!, 40, 100, 20, Color.RayWhite);
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG (flushes the 2D batch first).</summary>
    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (ExportImage(img, full)) { Log.Info($"screenshot saved: {full}"); return true; }
            Log.Error($"screenshot could not be written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written to {full}: {e.Message}");
        }
        finally { UnloadImage(img); }
        return false;
    }
}

/// <summary>One stage of drawing a frame in the window (the 3D world, screen effects, the interface).</summary>
public interface IWindowLayer
{
    /// <summary>Lower orders draw first.</summary>
    int Order { get; }
    /// <summary>After the window opened: load GPU resources here (main thread).</summary>
    void Load(WindowHost host);
    /// <summary>Inside BeginDrawing/EndDrawing, once per frame.</summary>
    void Draw(WindowHost host);
    /// <summary>After the frame was shown (outside BeginDrawing): work for the next frame may start here.</summary>
    void AfterPresent(WindowHost host) { }
    /// <summary>Before the window closes: free GPU resources.</summary>
    void Unload(WindowHost host);
}

/// <summary>Puts the window backend's layers together; each subsystem adds its own.</summary>
public static class WindowSetup
{
    public static void Install(WindowHost host)
    {
        host.Layers.Add(new Render.WorldLayer()); host.Layers.Add(new Render.ScreenEffectsLayer());
        host.Layers.Add(new Ui.UiLayer());
        host.Layers.Add(new Audio.AudioLayer());
    }
}
