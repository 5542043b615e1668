using Kestrelgate.Game.Ads;
using Xunit;

namespace Kestrelgate.Tests.Ads;

public class AdAllocationTests
{
    [Fact]
    public void TheAdLayerAllocatesNothingPerFrameWithBannersUpAndDuringAVideo()
    {
        using var rig = new AdRig(before: r => r.Mediation.Conditions.VideoSeconds = 60f);
        rig.Ism.ShowBanner();
        rig.Ism.ShowBigBanner(BigBannerEnum.RightBottom);
        rig.Frames(720);                                  // past every start-up load (the interstitial's comes at 8 s)
        // The remote values are fetched on a worker thread; on a busy machine that can take longer than
        // the frames above, and its log lines would land in the measured frames.
        for (int i = 0; i < 500 && !SkyvaultInit.Instance!.Done; i++) { rig.Frames(1); Thread.Sleep(10); }
        Assert.True(SkyvaultInit.Instance!.Done);
        Assert.True(rig.Mediation.BannerVisible);
        Assert.True(rig.Ism.bigBannerScript!.bannerViewBig!.Visible);
        Assert.Null(rig.Showing);
        Assert.Equal(0, BytesPerFrame(rig, 600));

        rig.Ism.ShowRewardedAd();
        Assert.NotNull(rig.Showing);
        rig.Frames(120);
        Assert.Equal(0, BytesPerFrame(rig, 600));         // the countdown and progress bar change every frame
        Assert.Equal("Reward in 48 s", rig.Screen.countdownText!.Content);
    }

    static long BytesPerFrame(AdRig rig, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Frames(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }
}
