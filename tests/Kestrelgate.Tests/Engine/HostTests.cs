/*
 * Runs the program's real entry point in-process and checks its exit code and console output, once
 * for a headless run and once for a bad argument. Console streams and the user data folder are
 * process-wide, so each test puts back what it replaced, even when the run throws.
 */
using System.Text.Json;
using Xunit;

namespace Kestrelgate.Tests.Engine;

public class HostTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test case keeps files written by the run out of the user's real
    /// data.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("kg-host-").FullName;

    public void Dispose()
    {
        // Drops the static current runtime, so it does not outlast the test.
        Kestrelgate.Engine.Runtime.ClearCurrent();
        // A file still in use must not turn a passed test into a failed one.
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
        // Single throws when the summary line is missing or printed twice, which is the "one line"
        // part of the test.
        var line = output.ToString().Split('\n').Single(l => l.StartsWith("SUMMARY "));
        using var doc = JsonDocument.Parse(line["SUMMARY ".Length..]);
        var root = doc.RootElement;
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        // 90 frames at 60 per second make 1.5 s of game time.
        Assert.Equal(1.5, root.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal("Splash", root.GetProperty("scene").GetString());
        Assert.Equal(4, root.GetProperty("seed").GetInt32());
        Assert.True(root.TryGetProperty("allocatedBytesPerFrame", out _));
        Assert.True(root.GetProperty("wallMs").GetDouble() >= 0);
    }

    [Fact]
    public void BadCommandLineExitsWithUsage()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // -3 is a valid whole number but is refused as a count, with exit code 2 and the reason on
        // the error stream.
        try { Assert.Equal(2, Program.Main(new[] { "--frames", "-3" })); }
        finally { Console.SetError(old); }
        Assert.Contains("cannot be negative", err.ToString());
    }
}
