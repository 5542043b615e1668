/*
 * Starts the game on the TDM scene in its own window, lets it run 40 frames and save a screenshot,
 * then judges that picture by sampling pixels. A non-zero exit code or an error in the log fails
 * the test before the image is opened.
 */
using Kestrelgate.Tests.Window;
using Xunit;

namespace Kestrelgate.Tests.Deathmatch;

public class MatchWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each run writes its screenshot into its own
    /// directory.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("kg-tdm-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [XvfbFact]
    public void Match_is_drawn_with_its_score_bar_over_the_arena_during_the_countdown()
    {
        string png = Path.Combine(dir, "tdm.png");
        var (code, log) = Kestrelgate.Tests.Engine.WindowHostTests.RunInWindow("--scene", "TDM", "--frames", "40", "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.DoesNotContain("[ERROR]", log);
        var img = PngImage.Load(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        (int r, int g, int b) At(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2]); }

        // Blue and red kill tiles either side of the target, under the countdown's dimming.
        var blue = At(500, 110);
        // Channels are compared with each other, not with fixed colours, because the dimming
        // darkens all three.
        Assert.True(blue.b > blue.r + 30 && blue.b > blue.g, $"blue tile shows {blue}");
        var red = At(780, 110);
        Assert.True(red.r > red.b + 30 && red.r > red.g + 30, $"red tile shows {red}");
        // The arena is lit and textured behind the panels.
        var colours = new HashSet<int>();
        // Every second pixel is taken, 90 rows by 340 columns; a flat or unlit view would give few
        // distinct values.
        for (int y = 520; y < 700; y += 2)
            for (int x = 300; x < 980; x += 2) { var (r, g, b) = At(x, y); colours.Add(r << 16 | g << 8 | b); }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the lower view");
    }
}
