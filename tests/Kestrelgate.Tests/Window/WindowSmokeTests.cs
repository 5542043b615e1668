using Xunit;

namespace Kestrelgate.Tests.Window;

/// <summary>A fact that runs only where <c>xvfb-run</c> is installed (CI installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowSmokeTests.XvfbRun == null)
            Skip = "xvfb-run is not installed (apt-get install xvfb): the window smoke test needs a virtual display";
    }
}

public class WindowSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kg-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    internal static string? XvfbRun
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null;
            foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            {
                var p = Path.Combine(d, "xvfb-run");
                if (d.Length > 0 && File.Exists(p)) return p;
            }
            return null;
        }
    }

    [XvfbFact]
    public void GalleryIsDrawnInAWindowAndTheScreenshotIsNotBlank()
    {
        string png = Path.Combine(dir, "gallery.png");
        var (code, log) = Kestrelgate.Tests.Engine.WindowHostTests.RunInWindow("--scene", "gallery", "--frames", "120", "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.True(File.Exists(png), "no screenshot was written\n" + log);
        Assert.DoesNotContain("[ERROR]", log);

        var img = PngImage.Load(png);
        int w = img.Width, h = img.Height;
        Assert.Equal((1280, 720), (w, h));
        Assert.True(img.DistinctColours(0, 0, w, h) > 2000, "the picture has too few colours to be a lit 3D scene");
        // Every part of the screen shows something: no tile is a flat fill.
        for (int ty = 0; ty < 3; ty++)
            for (int tx = 0; tx < 4; tx++)
            {
                int n = img.DistinctColours(tx * w / 4, ty * h / 3, w / 4, h / 3);
                Assert.True(n > 40, $"screen tile ({tx}, {ty}) has only {n} colours");
            }
        // The world camera clears to the fog colour (the sky above the wall); the picture-in-picture
        // camera clears its own corner (top right, 24 % of the screen) to its background colour.
        Assert.True(Count(img, 0, 0, w, 150, (150, 165, 182)) > 10000, "no fog-coloured sky at the top of the picture");
        Assert.True(Count(img, 934, 29, 307, 173, (30, 34, 44)) > 50, "the corner camera's background is missing");
        // Outside its corner that colour shows only where shading happens to produce it (a few pixels that
        // change with the frame timing); a viewport clear leaking onto the main view would paint most of it.
        int leaked = Count(img, 0, 0, 900, 720, (30, 34, 44));
        Assert.True(leaked < 2000, $"the corner camera's clear covers {leaked} pixels of the main view");
    }

    static int Count(PngImage img, int x0, int y0, int w, int h, (int r, int g, int b) c)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (r == c.r && g == c.g && b == c.b) n++;
            }
        return n;
    }
}
