using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Kestrelgate.Engine.Hosting;

/// <summary>
/// Runs a game with no window and no raylib: fixed frame time (1/60 s by default), scripted input,
/// as fast as the machine allows. Every test and benchmark drives the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public Runtime Runtime { get; }
    public float FrameDelta = 1f / 60f;
    public InputScript? Script;
    /// <summary>Random play (soak runs), applied after the script.</summary>
    public RandomInput? Noise;
    /// <summary>Called before each frame's input latch (tests feed input here).</summary>
    public Action<long>? BeforeFrame;
    /// <summary>Checked after each frame: the run ends early once it holds.</summary>
    public Func<bool>? StopWhen;

    long framesRun;
    double driverMs, driverCpuMs, maxDriverMs;
    long measuredFrames, measuredBytes;
    // Bytes allocated by whatever feeds the input before a frame (the automatic player, a test):
    // the stand-in for a person at the controls, counted apart from the game's frame.
    long driverBytes, measuredDriverBytes;
    readonly Stopwatch wall = new();

    /// <summary>Extra fields of the SUMMARY line, written by subsystems (e.g. the player's state).</summary>
    public static readonly List<Action<Utf8JsonWriter>> SummaryWriters = new();

    public HeadlessHost(Runtime runtime) => Runtime = runtime;

    public long FramesRun => framesRun;

    /// <summary>Bytes the input feed (<see cref="BeforeFrame"/>) has allocated on this thread since the host was made.</summary>
    public long DriverAllocatedBytes => driverBytes;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        var rt = Runtime;
        long next = rt.Time.FrameCount + 1;
        var recorder = rt.Input.Recorder;
        recorder?.BeginFrame(next);
        Script?.Apply(next, rt.Input);
        if (Script?.Size is var (width, height)) { rt.ScreenWidth = width; rt.ScreenHeight = height; }
        Noise?.Apply(rt.Input, rt.ScreenWidth, rt.ScreenHeight);
        if (BeforeFrame != null)
        {
            // An automatic player thinks here; what it spends is its own, not the game's frame.
            double c0 = ThreadCpuClock.NowMs();
            long t0 = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            BeforeFrame(next);
            driverBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            driverMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            driverCpuMs = ThreadCpuClock.NowMs() - c0;
        }
        else driverMs = driverCpuMs = 0;
        // A window run played back keeps the frame times it was recorded with.
        float dt = Script?.FrameTime ?? FrameDelta;
        if (recorder != null)
        {
            recorder.Size(rt.ScreenWidth, rt.ScreenHeight);
            if (Script?.FrameTime != null) recorder.Value("dt", dt);
            recorder.EndFrame();
        }
        rt.Frame(dt);
        ReleaseRetired();
        framesRun++;
    }

    readonly List<Mesh> retired = new();

    /// <summary>
    /// Lets go of the merged meshes the render world gave up, as the window's GPU cache does each
    /// frame; without it every scene load would leave its old static geometry behind.
    /// </summary>
    void ReleaseRetired()
    {
        var world = Runtime.GetSystem<RenderSystem>()?.World;
        if (world == null || world.RetiredCount == 0) return;
        world.TakeRetired(retired);
        retired.Clear();
    }

        public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (ShouldStop) break;
        }
    }

    /// <summary>Runs until the condition holds (checked after each frame) or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition()) return true;
            if (ShouldStop) break;
        }
        return false;
    }

    /// <summary>Runs in game seconds.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameDelta - 1e-4f));

    bool ShouldStop => Runtime.App.QuitRequested || (Script?.QuitRequested ?? false) || (StopWhen?.Invoke() ?? false);

    /// <summary>
    /// The command-line run: <paramref name="frames"/> frames, then the SUMMARY line. The first
    /// second of game time (at most a quarter of a short run) is warm-up; over the rest the frame
    /// times are kept (mean, 95th percentile, worst) and the allocation of the whole stretch is
    /// counted, one-off events included. The measured stretch starts once the start-up compile
    /// has finished, as it has after a second of real play. The time a driver of the run (an
    /// automatic player, a test's input) spends before a frame is not the game's: it is left out
    /// of the frame times and reported as <c>maxDriverMs</c>.
    /// </summary>
    public string RunMeasured(int frames, float? seconds = null)
    {
        int warm = Math.Min(frames / 4, (int)MathF.Round(1f / FrameDelta));
        // A run bounded by seconds is given int.MaxValue frames: the times of the first million are kept.
        frameMs = new double[Math.Clamp(frames - warm, 0, MaxTimedFrames)];
        timedFrames = 0;
        warmWaitMs = 0;
        maxCpuMs = 0;
        maxDriverMs = 0;
        measuredFrames = 0;
        long allocStart = 0, driverStart = 0;
        wall.Restart();
        for (int i = 0; i < frames; i++)
        {
            if (i == warm)
            {
                // A player's first second lasts a second: the start-up compile (CodeWarmer) is over
                // by then, however fast headless frames run.
                long w0 = Stopwatch.GetTimestamp();
                CodeWarmer.Wait(5000);
                warmWaitMs = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                driverStart = driverBytes;
            }
            double c0 = ThreadCpuClock.NowMs();
            long t0 = Stopwatch.GetTimestamp();
            Step();
            // A player's first frame does not wait for the start-up compile; a run of few frames does.
            if (i == 0) firstFrameMs = SinceProcessStartMs() - warmWaitMs;
            if (i >= warm)
            {
                if (timedFrames < frameMs.Length) frameMs[timedFrames++] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds - driverMs;
                double cpu = ThreadCpuClock.NowMs() - c0 - driverCpuMs;
                if (driverMs > maxDriverMs) maxDriverMs = driverMs;
                if (cpu > maxCpuMs) maxCpuMs = cpu;
                measuredDriverBytes = driverBytes - driverStart;
                measuredBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart - measuredDriverBytes;
                measuredFrames++;
            }
            if (ShouldStop || (seconds.HasValue && Runtime.Time.RunTime >= seconds.Value)) break;
        }
        wall.Stop();
        return Summary();
    }

    const int MaxTimedFrames = 1 << 20;
    double[] frameMs = Array.Empty<double>();
    int timedFrames;
    double maxCpuMs;

    /// <summary>
    /// The most processor time the main thread spent on one measured frame (ms): the frame's own
    /// work without the time the scheduler ran something else. NaN where the clock is not available.
    /// </summary>
    public double MaxCpuMs => ThreadCpuClock.Available ? maxCpuMs : double.NaN;

    double firstFrameMs, warmWaitMs;

    static double SinceProcessStartMs()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Mean, 95th percentile and worst frame time (ms) of the measured frames.</summary>
    public (double mean, double p95, double max) FrameTimes()
    {
        int n = timedFrames;
        if (n == 0) return (0, 0, 0);
        var sorted = frameMs.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        int p = Math.Clamp((int)Math.Ceiling(n * 0.95) - 1, 0, n - 1);
        return (sum / n, sorted[p], sorted[n - 1]);
    }

    public string Summary()
    {
        var rt = Runtime;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", framesRun);
            w.WriteNumber("gameSeconds", Math.Round(rt.Time.TimeD, 4));
            w.WriteNumber("wallMs", Math.Round(wall.Elapsed.TotalMilliseconds, 1));
            w.WriteNumber("allocatedBytesPerFrame", measuredFrames > 0 ? Math.Round((double)measuredBytes / measuredFrames, 1) : 0);
            w.WriteNumber("driverAllocatedBytesPerFrame", measuredFrames > 0 ? Math.Round((double)measuredDriverBytes / measuredFrames, 1) : 0);
            var (mean, p95, max) = FrameTimes();
            w.WriteNumber("meanMs", Math.Round(mean, 4));
            w.WriteNumber("p95Ms", Math.Round(p95, 4));
            w.WriteNumber("maxMs", Math.Round(max, 4));
            if (ThreadCpuClock.Available) w.WriteNumber("maxCpuMs", Math.Round(maxCpuMs, 4));
            else w.WriteNull("maxCpuMs");
            if (BeforeFrame != null) w.WriteNumber("maxDriverMs", Math.Round(maxDriverMs, 4));
            w.WriteNumber("firstFrameMs", Math.Round(firstFrameMs, 1));
            WriteState(w, rt);
            w.WriteEndObject();
        }
        return "SUMMARY " + Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The SUMMARY line of a window run: the game's state after <paramref name="frames"/> frames, without the timings.</summary>
    public static string WindowSummary(Runtime rt, long frames)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("gameSeconds", Math.Round(rt.Time.TimeD, 4));
            WriteState(w, rt);
            w.WriteEndObject();
        }
        return "SUMMARY " + Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteState(Utf8JsonWriter w, Runtime rt)
    {
        w.WriteNumber("exceptions", rt.ExceptionCount);
        w.WriteString("scene", rt.ActiveScene.Name);
        w.WriteNumber("buildIndex", rt.ActiveScene.BuildIndex);
        w.WriteNumber("seed", Rand.CurrentSeed);
        foreach (var extra in SummaryWriters) WriteExtra(w, extra);
    }

    /// <summary>
    /// Writes one subsystem's fields into the line. They are written apart first, so a writer that
    /// throws half-way (a value that is not a finite number, say) costs only its own fields and
    /// never the line.
    /// </summary>
    static void WriteExtra(Utf8JsonWriter w, Action<Utf8JsonWriter> extra)
    {
        var scratch = new ArrayBufferWriter<byte>();
        try
        {
            using (var sw = new Utf8JsonWriter(scratch))
            {
                sw.WriteStartObject();
                extra(sw);
                sw.WriteEndObject();
            }
            using var doc = JsonDocument.Parse(scratch.WrittenMemory);
            foreach (var field in doc.RootElement.EnumerateObject()) field.WriteTo(w);
        }
        catch (Exception e)
        {
            Log.Error($"summary fields of {extra.Method.DeclaringType?.Name ?? "a subsystem"} left out: {e.GetType().Name}: {Log.Clip(e.Message)}");
        }
    }
}
