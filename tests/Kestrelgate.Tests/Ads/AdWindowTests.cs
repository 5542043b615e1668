using Kestrelgate.Tests.Window;
using Xunit;

namespace Kestrelgate.Tests.Ads;

public class AdWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kg-adwin-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [XvfbFact]
    public void ARewardedVideoCoversTheScreenAboveTheBanners()
    {
        string png = Path.Combine(dir, "video.png"), script = Path.Combine(dir, "video.txt");
        File.WriteAllText(script, "20 tap Alpha4\n140 tap Alpha2\n");
        var (code, log) = Kestrelgate.Tests.Engine.WindowHostTests.RunInWindow("--scene", "ads", "--frames", "170", "--script", script, "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.DoesNotContain("[ERROR]", log);
        Assert.Contains("RewardedVideoOpened", log);
        Assert.Contains("HandleAdLoaded event received", log);        // the big banner is up under the video
        var img = PngImage.Load(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        (int r, int g, int b) At(int x, int y) { var (r, g, b, _) = img[x, y]; return (r, g, b); }

        // The video's art (the second house game, purple) fills the left of the card.
        var art = At(190, 130);
        Assert.True(Near(art, (150, 60, 170)), $"art shows {art}");
        // The "AD" badge (accent) sits top left of the dark backdrop.
        Assert.True(Near(At(50, 35), (235, 180, 60)), $"badge shows {At(50, 35)}");
        // The big banner asked for bottom right is loaded, but the backdrop darkens it: no white banner face shows.
        var banner = At(1000, 690);
        Assert.True(banner.r + banner.g + banner.b < 120, $"the banner shows through the video: {banner}");
    }

    static bool Near((int r, int g, int b) c, (int r, int g, int b) want)
        => Math.Abs(c.r - want.r) < 24 && Math.Abs(c.g - want.g) < 24 && Math.Abs(c.b - want.b) < 24;
}
