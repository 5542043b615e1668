using System.Diagnostics;
using Xunit;

namespace Kestrelgate.Tests.Engine;

/// <summary>Runs the real game executable in a window under Xvfb and checks what it drew.</summary>
public class WindowHostTests
{
    public static string? XvfbRun =>
        new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>Starts the game under xvfb-run with the given arguments; returns exit code and output.</summary>
    public static (int code, string output) RunInWindow(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Kestrelgate.dll");
        var psi = new ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", exe }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var data = Directory.CreateTempSubdirectory("kg-window-").FullName;
        psi.Environment["KESTRELGATE_DATA"] = data;
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not finish in 120 s"); }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void WindowRunDrawsTheLoopTextAndSavesAScreenshot()
    {
        if (XvfbRun == null) { Console.WriteLine("skipped: xvfb-run is not installed (apt-get install xvfb)"); return; }
        var shot = Path.Combine(Path.GetTempPath(), $"kg-loop-{Environment.ProcessId}.png");
        File.Delete(shot);
        var (code, output) = RunInWindow("--frames", "30", "--status", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        var img = PngImage.Load(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        // The title and the status line are drawn top-left.
        Assert.True(img.DistinctColours(30, 30, 600, 100) >= 3, "no text in the status area");
        File.Delete(shot);
    }
}
