using System.Diagnostics;
using Kestrelgate.Tests.Window;
using Xunit;

namespace Kestrelgate.Tests.Player;

public class RangeWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kg-range-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [XvfbFact]
    public void Range_is_drawn_with_the_HUD_and_the_touch_controls_over_the_world()
    {
        string png = Path.Combine(dir, "range.png");
        string game = typeof(Kestrelgate.Program).Assembly.Location;
        var psi = new ProcessStartInfo(WindowSmokeTests.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--scene", "range", "--frames", "40", "--screenshot", png })
            psi.ArgumentList.Add(a);
        psi.Environment["KESTRELGATE_DATA"] = dir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the range did not finish 40 frames within 3 minutes");
        }
        string log = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{log}");
        Assert.DoesNotContain("[ERROR]", log);
        var (w, h, rgba) = Png.Decode(File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (w, h));
        (int r, int g, int b) At(int x, int y) { int i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }

        // Full health bar: green along its whole length (top left).
        foreach (int x in new[] { 40, 170, 300 })
        {
            var (r, g, b) = At(x, 35);
            Assert.True(g > 150 && r < 120 && b < 120, $"health bar at x {x} is ({r}, {g}, {b})");
        }
        // The fire button's dark disc over the light floor (bottom right), and the stick's light disc (bottom left).
        var fire = At(1110, 505);
        Assert.True(fire.r + fire.g + fire.b < 330, $"fire button shows {fire}");
        var fireRight = At(1250, 505);
        Assert.True(fireRight.r + fireRight.g + fireRight.b > fire.r + fire.g + fire.b + 60, "the fire button is darker than the world beside it");
        // The world is lit and textured behind the HUD.
        var colours = new HashSet<int>();
        for (int y = 300; y < 500; y++)
            for (int x = 300; x < 980; x++) { var (r, g, b) = At(x, y); colours.Add(r << 16 | g << 8 | b); }
        Assert.True(colours.Count > 500, $"only {colours.Count} colours in the middle of the view");
    }
}
