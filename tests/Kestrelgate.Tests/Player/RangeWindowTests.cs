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
    public void Range_is_drawn_with_the_mouse_and_keyboard_HUD_over_the_world()
    {
        string png = Path.Combine(dir, "range.png");
        var (code, log) = Kestrelgate.Tests.Engine.WindowHostTests.RunInWindow("--scene", "range", "--frames", "40", "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.DoesNotContain("[ERROR]", log);
        var img = PngImage.Load(png);
        int w = img.Width, h = img.Height;
        var rgba = img.Pixels;
        Assert.Equal((1280, 720), (w, h));
        (int r, int g, int b) At(int x, int y) { int i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }

        // Full health bar: green along its whole length (top left).
        foreach (int x in new[] { 40, 170, 300 })
        {
            var (r, g, b) = At(x, 35);
            Assert.True(g > 150 && r < 120 && b < 120, $"health bar at x {x} is ({r}, {g}, {b})");
        }
        // Keyboard and mouse play: no fire button's dark disc over the light floor (bottom right), and the dark
        // strip of key hints along the bottom.
        var fire = At(1110, 505);
        Assert.True(fire.r + fire.g + fire.b > 330, $"the fire button's place shows {fire}, not the floor");
        var hints = At(300, 690);
        Assert.True(hints.r + hints.g + hints.b < 330, $"the key hints strip shows {hints}");
        // The world is lit and textured behind the HUD.
        var colours = new HashSet<int>();
        for (int y = 300; y < 500; y++)
            for (int x = 300; x < 980; x++) { var (r, g, b) = At(x, y); colours.Add(r << 16 | g << 8 | b); }
        Assert.True(colours.Count > 500, $"only {colours.Count} colours in the middle of the view");
    }
}
