/*
 * Runs the host for a set number of frames and reads the JSON that follows "SUMMARY " on its
 * report line, which comes either from Program.Main with the console redirected or from
 * RunMeasured on a TestWorld. The measured tests plant a known delay, processor load or allocation
 * on a chosen frame and check which figure shows it. The first 60 frames are warm-up, so frame 10
 * must leave no trace while frame 200 must. Console streams, the data root and the current runtime
 * are process-wide, so they are put back after use.
 */
using System.Text.Json;
using Kestrelgate.Engine.Hosting;
using Xunit;

namespace Kestrelgate.Tests.Engine;

public class HostTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("kg-host-").FullName;

    public void Dispose()
    {
        // The current runtime is static state and would otherwise reach the next test. A folder
        // that cannot be deleted because a file is still open raises IOException, which must not
        // fail a test that passed.
        Kestrelgate.Engine.Runtime.ClearCurrent();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    public void HeadlessRunPrintsOneSummaryLineWithTheFrameFigures()
    {
        Kestrelgate.Engine.AppPaths.SetUserDataRoot(data);
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Main(new[] { "--headless", "--frames", "90", "--seed", "4", "--scene", "0" }); }
        finally { Console.SetOut(old); Kestrelgate.Engine.AppPaths.SetUserDataRoot(null); }
        Assert.Equal(0, code);
        var line = output.ToString().Split('\n').Single(l => l.StartsWith("SUMMARY "));
        using var doc = JsonDocument.Parse(line["SUMMARY ".Length..]);
        var root = doc.RootElement;
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        // Game time advances by 1/60 s a frame whatever the wall clock does, so 90 frames give 1.5
        // s.
        Assert.Equal(1.5, root.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal("Splash", root.GetProperty("scene").GetString());
        Assert.Equal(4, root.GetProperty("seed").GetInt32());
        Assert.True(root.TryGetProperty("allocatedBytesPerFrame", out _));
        Assert.True(root.GetProperty("wallMs").GetDouble() >= 0);
        double mean = root.GetProperty("meanMs").GetDouble(), p95 = root.GetProperty("p95Ms").GetDouble(), max = root.GetProperty("maxMs").GetDouble();
        Assert.True(mean > 0 && p95 <= max && mean <= max, $"mean {mean} p95 {p95} max {max}");
    }

    /// <summary>
    /// Waits (as a frame the scheduler held up), works the processor and allocates a block on
    /// chosen frames, as a hitch and a one-off event would.
    /// </summary>
    sealed class Spike : Kestrelgate.Engine.Behaviour
    {
        public int[] slowFrames = Array.Empty<int>();
        public int busyFrame = -1;
        public int allocFrame = -1, allocBytes;
        public static object? kept;
        public override void Update()
        {
            long f = Kestrelgate.Engine.Time.FrameCount;
            if (Array.IndexOf(slowFrames, (int)f) >= 0) Thread.Sleep(40);
            if (f == busyFrame)
            {
                // Spins on the thread's processor clock, not wall time, so being descheduled does
                // not shorten the 20 ms of work.
                double until = ThreadCpuClock.NowMs() + 20;
                while (ThreadCpuClock.NowMs() < until) { }
            }
            if (f == allocFrame) kept = new byte[allocBytes];
        }
    }

    [Theory]
    [InlineData(10, false)]   // inside the first second: warm-up, not measured
    [InlineData(200, true)]
    public void MeasuredRunCountsTheWorstFrameAndEveryByteAfterTheFirstSecond(int frame, bool counted)
    {
        using var w = new TestWorld();
        w.Load(() =>
        {
            var s = new Kestrelgate.Engine.GameObject("spike").AddComponent<Spike>();
            s.slowFrames = new[] { frame };
            // Five frames apart, so the 40 ms wait and the 20 ms of work fall in different frames
            // yet on the same side of the one-second mark: 10 and 15, or 200 and 205.
            s.busyFrame = frame + 5;
            s.allocFrame = frame;
            s.allocBytes = 340_000;
        });
        var line = w.Host.RunMeasured(400);
        using var doc = JsonDocument.Parse(line["SUMMARY ".Length..]);
        var root = doc.RootElement;
        double max = root.GetProperty("maxMs").GetDouble(), p95 = root.GetProperty("p95Ms").GetDouble();
        double bytes = root.GetProperty("allocatedBytesPerFrame").GetDouble();
        double cpu = ThreadCpuClock.Available ? root.GetProperty("maxCpuMs").GetDouble() : double.NaN;
        // Two slow frames out of 340 are under 1%, too few to move the 95th percentile.
        Assert.True(p95 < 20, $"p95 {p95}");
        if (counted)
        {
            Assert.True(max >= 40, $"max {max}");
            // The frame that only waited costs no processor time; the busy one does.
            if (ThreadCpuClock.Available) Assert.InRange(cpu, 20, 39);
            // 400 frames less 60 of warm-up leave 340 measured, so the block alone adds 1000 bytes
            // a frame.
            Assert.True(bytes >= 340_000 / 340.0, $"{bytes} bytes/frame");
        }
        else
        {
            Assert.True(max < 40, $"max {max}");
            if (ThreadCpuClock.Available) Assert.True(cpu < 20, $"processor {cpu} ms");
            Assert.True(bytes < 100, $"{bytes} bytes/frame");
        }
    }

    [Fact]
    public void AnAutomaticPlayersThinkingIsNotCountedAsTheGamesFrame()
    {
        using var w = new TestWorld();
        w.Load(() => new Kestrelgate.Engine.GameObject("idle"));
        // Sleeps in the hook before a frame well past the warm-up, so the 40 ms must show in
        // maxDriverMs and stay out of maxMs.
        w.Host.BeforeFrame = f => { if (f == 200) Thread.Sleep(40); };
        var line = w.Host.RunMeasured(400);
        using var doc = JsonDocument.Parse(line["SUMMARY ".Length..]);
        var root = doc.RootElement;
        Assert.True(root.GetProperty("maxMs").GetDouble() < 40, line);
        Assert.True(root.GetProperty("maxDriverMs").GetDouble() >= 40, line);
    }

    [Fact]
    public void BadCommandLineExitsWithUsage()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(new[] { "--frames", "-3" })); }
        finally { Console.SetError(old); }
        Assert.Contains("cannot be negative", err.ToString());
    }
}
