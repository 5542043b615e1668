using System.Diagnostics;
using Xunit;

namespace Kestrelgate.Tests.Engine;

/// <summary>Runs the real game executable in a window under Xvfb and checks what it drew.</summary>
public class WindowHostTests
{
    /// <summary>
    /// Starts the built game under xvfb-run with the given arguments and its own user-data folder;
    /// returns its exit code and output. A run that does not end within 3 minutes fails the test.
    /// </summary>
    public static (int code, string output) RunInWindow(params string[] args)
    {
        var exe = typeof(Kestrelgate.Program).Assembly.Location;
        var psi = new ProcessStartInfo(Kestrelgate.Tests.Window.WindowSmokeTests.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", exe }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var data = Directory.CreateTempSubdirectory("kg-window-").FullName;
        psi.Environment["KESTRELGATE_DATA"] = data;
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not finish within 3 minutes: {string.Join(' ', args)}");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Kestrelgate.Tests.Window.XvfbFact]
    public void WindowRunDrawsTheLoopTextAndSavesAScreenshot()
    {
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
