/*
 * Exercises the rewarded, interstitial and offer wall paths of the ad layer on a rig whose two
 * networks, mediation and display, can be told to have nothing to show. An offer's tap leaves a
 * grant on the static ISM.OnRewardedAdCompleteEvent, and ISM.PendingGrants counts the grants until
 * a finished video runs them. Loading takes time, so many tests follow the same order: set the
 * Conditions, ask once to start a load, wait with rig.Until, then ask again to show the ad.
 * Mediation is preferred, and the display network serves as the fallback.
 */
using Kestrelgate.Engine;
using Kestrelgate.Game.Ads;
using Xunit;

namespace Kestrelgate.Tests.Ads;

public class RewardedAndInterstitialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own rig and
    /// Dispose tears it down afterwards.
    /// </summary>
    readonly AdRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Steps the rig until mediation reports a video. A tap or ShowRewardedAd made before that
    /// shows nothing from mediation and only asks for a load.
    /// </summary>
    void VideoReady() => rig.Until(() => rig.Mediation.IsRewardedVideoAvailable(), "a mediation video is available");

    [Fact]
    public void AWatchedVideoPaysEveryWaitingOfferOnceAndEachUnsubscribes()
    {
        var cash = rig.Offer("cash");
        var spin = rig.Offer("spin");
        VideoReady();
        // Subscribed by hand, without a tap, so that two offers wait while one tap opens one
        // video: 1 grant from here and 1 from cash.Tap make the 2 pending below.
        ISM.OnRewardedAdCompleteEvent += spin.GiveReward;
        cash.Tap();
        var video = rig.Showing;
        Assert.NotNull(video);
        Assert.Equal(AdKind.RewardedVideo, video!.Kind);
        Assert.Equal(2, ISM.PendingGrants);

        rig.Seconds(1f);
        Assert.False(video.CanClose);                  // no close button during the countdown
        Assert.Equal(0, cash.paid);

        rig.WatchToTheEnd();
        Assert.Null(rig.Showing);
        Assert.Equal((1, 1), (cash.paid, spin.paid));
        Assert.Equal(0, ISM.PendingGrants);

        // The next video pays nobody: both grants took themselves out.
        VideoReady();
        // Called directly because a tap would add a new grant and hide whether the old ones were
        // gone.
        rig.Ism.ShowRewardedAd();
        rig.WatchToTheEnd();
        Assert.Equal((1, 1), (cash.paid, spin.paid));
    }

    [Fact]
    public void ASkippedVideoPaysNothingAndTheGrantKeepsWaiting()
    {
        var offer = rig.Offer();
        VideoReady();
        offer.Tap();
        // Half a second in, the video can be skipped but has not earned its reward, so closing it
        // now is a skip and the grant must survive.
        rig.Seconds(0.5f);
        Assert.True(rig.Showing!.CanSkip);
        rig.Showing.Close();
        rig.Frames(1);
        Assert.Null(rig.Showing);
        Assert.Equal(0, offer.paid);
        Assert.Equal(1, ISM.PendingGrants);
    }

    [Theory]
    [InlineData("no video")]
    [InlineData("no network")]
    public void WithNothingToShowTheOfferShowsNothingAndIsPaidByTheNextVideo(string condition)
    {
        // Both networks are starved, because with mediation alone empty the display network's
        // rewarded ad would serve the tap.
        foreach (var c in new[] { rig.Mediation.Conditions, rig.Display.Conditions })
        {
            if (condition == "no video") c.NoVideo = true;
            else c.NoNetwork = true;
        }
        var offer = rig.Offer();
        rig.Seconds(1f);
        Assert.False(rig.Mediation.IsRewardedVideoAvailable());
        // Counted after a second has passed, so loads made at start-up are in the baseline and the
        // rise checked below comes from the tap onwards.
        int mediationLoads = rig.Mediation.RewardedLoadRequests, displayLoads = rig.Display.FullScreenLoadRequests;

        offer.Tap();
        rig.Seconds(1f);
        Assert.Null(rig.Showing);
        Assert.Equal(0, offer.paid);
        Assert.Equal(1, ISM.PendingGrants);                                  // still subscribed
        Assert.True(rig.Mediation.RewardedLoadRequests > mediationLoads);     // both networks were asked for the next one
        Assert.True(rig.Display.FullScreenLoadRequests > displayLoads);

        // Videos come back; a video shown for something else pays the waiting offer, once.
        foreach (var c in new[] { rig.Mediation.Conditions, rig.Display.Conditions }) { c.NoVideo = false; c.Network = true; }
        rig.Ism.ShowRewardedAd();                                             // nothing loaded yet: asks again
        VideoReady();
        rig.Ism.ShowRewardedAd();
        rig.WatchToTheEnd();
        Assert.Equal(1, offer.paid);
        Assert.Equal(0, ISM.PendingGrants);
    }

    /// <summary>
    /// Each tap adds its own subscription even for the same offer, and an event runs a handler once
    /// per subscription, so two taps and one video give a paid count of 2.
    /// </summary>
    [Fact]
    public void AnOfferTappedTwiceWhileNoVideoIsReadyIsPaidTwiceByOneVideo()
    {
        rig.Mediation.Conditions.NoVideo = true;
        rig.Display.Conditions.NoVideo = true;
        var offer = rig.Offer();
        rig.Seconds(1f);
        offer.Tap();
        offer.Tap();
        Assert.Null(rig.Showing);
        Assert.Equal(2, ISM.PendingGrants);

        rig.Mediation.Conditions.NoVideo = false;
        rig.Ism.ShowRewardedAd();
        VideoReady();
        rig.Ism.ShowRewardedAd();
        rig.WatchToTheEnd();
        Assert.Equal(2, offer.paid);
        Assert.Equal(0, ISM.PendingGrants);
    }

    [Fact]
    public void WithoutAMediationVideoTheDisplayNetworksRewardedAdPaysAtItsEnd()
    {
        rig.Mediation.Conditions.NoVideo = true;
        var offer = rig.Offer();
        rig.Seconds(1f);
        rig.Ism.ShowRewardedAd();                                             // nothing yet: the fallback is requested
        // The tap must wait for this object: with mediation empty, the loaded fallback is what the
        // tap can show.
        rig.Until(() => rig.Ism.vuntaRewardedScript!.rewardedAd != null, "the fallback rewarded ad loaded");

        offer.Tap();
        Assert.Equal("display", rig.Showing!.Network);
        rig.Until(() => rig.Showing!.Finished, "the video ended");
        Assert.Equal(1, offer.paid);                                          // paid as the video ends
        // Closing comes after the payment here, so the count must stay at 1; a second payment on
        // close would show as 2.
        rig.Showing!.Close();
        rig.Frames(1);
        Assert.Equal(1, offer.paid);
        Assert.Equal(0, ISM.PendingGrants);
    }

    [Fact]
    public void GrantsOfDestroyedScreensAreDroppedInsteadOfRun()
    {
        var gone = rig.Offer("left screen");
        var kept = rig.Offer("kept screen");
        rig.Mediation.Conditions.NoVideo = true;
        rig.Seconds(1f);
        // Both taps leave a grant while nothing can be shown, then one owner is destroyed. The
        // frame that follows lets the destruction take effect before a video completes.
        gone.Tap();
        kept.Tap();
        EngineObject.Destroy(gone.GameObject);
        rig.Frames(1);

        rig.Mediation.Conditions.NoVideo = false;
        rig.Ism.ShowRewardedAd();
        VideoReady();
        rig.Ism.ShowRewardedAd();
        rig.WatchToTheEnd();
        // The destroyed offer is skipped, the other is paid, and the dropped grant no longer
        // counts as pending. No error may be logged on the way.
        Assert.Equal((0, 1), (gone.paid, kept.paid));
        Assert.Equal(0, ISM.PendingGrants);
        Assert.Empty(rig.W.Errors);
    }

    [Fact]
    public void InterstitialsShowWhenLoadedOtherwiseBothNetworksAreAskedForOne()
    {
        // At start (the layer's own first load comes 8 s later) nothing is ready.
        rig.Ism.ShowInterstitial();
        Assert.Null(rig.Showing);
        Assert.Equal(1, rig.Mediation.InterstitialLoadRequests);
        Assert.Equal(1, rig.Display.FullScreenLoadRequests);

        rig.Until(() => rig.Mediation.IsInterstitialReady(), "the mediation interstitial loaded");
        rig.Ism.ShowInterstitial();
        var ad = rig.Showing!;
        Assert.Equal((AdKind.Interstitial, "mediation"), (ad.Kind, ad.Network));
        Assert.False(ad.CanSkip);
        ad.Close();
        Assert.Same(ad, rig.Showing);                                         // no close before its countdown ends
        rig.WatchToTheEnd();
        Assert.Null(rig.Showing);
        // One request came from the first, empty ShowInterstitial and one from the close, which
        // makes 2.
        Assert.Equal(2, rig.Mediation.InterstitialLoadRequests);              // the close asked for the next one
        rig.Until(() => rig.Mediation.IsInterstitialReady(), "the next interstitial loaded");
    }

    [Fact]
    public void WithoutAMediationInterstitialTheDisplayNetworksOneIsShown()
    {
        // Only the mediation fill is turned off, so the first call starts a display load and the
        // second finds it ready.
        rig.Mediation.Conditions.InterstitialFill = false;
        rig.Ism.ShowInterstitial();
        rig.Until(() => rig.Ism.vuntaInterstitial!.interstitial != null, "the fallback interstitial loaded");
        rig.Ism.ShowInterstitial();
        Assert.Equal((AdKind.Interstitial, "display"), (rig.Showing!.Kind, rig.Showing.Network));
        rig.WatchToTheEnd();
        Assert.Null(rig.Ism.vuntaInterstitial!.interstitial);                // a shown ad is not offered again
    }

    [Fact]
    public void APanelWithShowInterOnEnableAsksOnEveryOpeningAndShowsOnlyWhatIsLoaded()
    {
        // Keeps the fallback out of the way, so an ad can appear only through mediation and the
        // request count below stays predictable.
        rig.Display.Conditions.InterstitialFill = false;
        GameObject panel = null!;
        // The panel is built and switched off inside one batch, so that building it does not count
        // as an opening. The total of 3 requests at the end leaves no room for one made here.
        using (rig.W.Runtime.Batch())
        {
            panel = new GameObject("Pause Panel");
            panel.AddComponent<ShowInterOnEnable>();
            panel.SetActive(false);
        }
        panel.SetActive(true);
        Assert.Null(rig.Showing);
        panel.SetActive(false);
        rig.Until(() => rig.Mediation.IsInterstitialReady(), "the interstitial loaded");

        panel.SetActive(true);
        Assert.NotNull(rig.Showing);
        rig.WatchToTheEnd();
        panel.SetActive(false);

        panel.SetActive(true);                                                // the next one is still loading
        Assert.Null(rig.Showing);
        // The first opening found nothing and asked (1), closing the shown ad asked for the next
        // (2), and the third opening found that one still loading and asked again (3).
        Assert.Equal(3, rig.Mediation.InterstitialLoadRequests);
    }

    [Fact]
    public void TheOfferWallShowsOnlyWhenAvailable()
    {
        var lines = new List<string>();
        // The handler locks the list so that log calls from different threads cannot corrupt it.
        // Log.Written outlives the test, hence the removal in the finally block.
        void Capture(LogLevel _, string m) { lock (lines) lines.Add(m); }
        Log.Written += Capture;
        try
        {
            rig.Frames(2);
            rig.Ism.ShowOfferwall();
            Assert.Null(rig.Showing);
            Assert.Contains("ISM: the offer wall is not available", lines);
            // Availability follows the condition at once: the next call shows the wall with no
            // load to wait for.
            rig.Mediation.Conditions.OfferwallFill = true;
            rig.Ism.ShowOfferwall();
            Assert.Equal(AdKind.Offerwall, rig.Showing!.Kind);
            Assert.True(rig.Showing.CanClose);
        }
        finally { Log.Written -= Capture; }
    }
}
