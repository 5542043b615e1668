using Kestrelgate.Tests.Window;
using Xunit;

namespace Kestrelgate.Tests.Vehicles;

public class AirfieldWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kg-airfield-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [XvfbFact]
    public void The_viewing_camera_shows_the_attacking_drone_against_the_sky_without_the_HUD()
    {
        string png = Path.Combine(dir, "drone.png");
        string script = Path.Combine(dir, "drone.txt");
        File.WriteAllText(script, "3 tap F5\n");
        var (code, log) = Kestrelgate.Tests.Engine.WindowHostTests.RunInWindow("--scene", "airfield", "--frames", "40", "--script", script, "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.DoesNotContain("[ERROR]", log);
        var img = PngImage.Load(png);
        int w = img.Width;
        var rgba = img.Pixels;
        int Sum(int x, int y) { int i = (y * w + x) * 4; return rgba[i] + rgba[i + 1] + rgba[i + 2]; }

        // The camera looks at the drone: its dark body fills the middle of the view.
        int dark = 0;
        for (int y = 330; y < 390; y++)
            for (int x = 610; x < 670; x++)
                if (Sum(x, y) < 200) dark++;
        Assert.True(dark > 1500, $"only {dark} dark pixels where the drone should be");
        // Light sky above it, and no health bar: the HUD is hidden while a viewing camera shows.
        Assert.True(Sum(640, 120) > 450, "the sky above the drone is not light");
        int i35 = (35 * w + 170) * 4;
        Assert.False(rgba[i35 + 1] > 150 && rgba[i35] < 120 && rgba[i35 + 2] < 120, "the health bar is drawn over the viewing camera");
    }
}
