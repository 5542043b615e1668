using Kestrelgate.Engine;

namespace Kestrelgate.Game.Ads;

/// <summary>The display network's interstitial, kept loaded as the ad layer's fallback.</summary>
public sealed class VuntaInterstitial : Behaviour
{
    /// <summary>The loaded interstitial, if any.</summary>
    public FullScreenAd? interstitial;
    public string adUnitId = "";
    bool loading;

    /// <summary>Asks the display network for a new interstitial (one request at a time).</summary>
    public void RequestInterstitial()
    {
        adUnitId = AdsIDS.interstitialAdID;
        if (loading) return;
        if (interstitial != null && !interstitial.Showing) interstitial.Destroy();
        loading = true;
        Log.Info("display ads: requesting an interstitial for " + adUnitId);
        MobileAdsSdk.Current.Load(AdKind.Interstitial, adUnitId, (ad, error) =>
        {
            loading = false;
            if (ad == null) { Log.Info("display ads: interstitial failed to load: " + error); return; }
            Log.Info("display ads: interstitial loaded");
            ad.OnAdFullScreenContentClosed += () =>
            {
                Log.Info("display ads: interstitial closed");
                if (ReferenceEquals(interstitial, ad)) interstitial = null;
                ad.Destroy();
            };
            ad.OnAdFullScreenContentFailed += why => Log.Info("display ads: interstitial failed to show: " + why);
            interstitial = ad;
        });
    }
}

/// <summary>The display network's rewarded ad, kept loaded as the ad layer's fallback.</summary>
public sealed class VuntaRewardedAd : Behaviour
{
    /// <summary>The loaded rewarded ad, if any.</summary>
    public FullScreenAd? rewardedAd;
    public string adUnitId = "";
    bool loading;

    /// <summary>Asks the display network for a new rewarded ad (one request at a time; one on the screen is left alone).</summary>
    public void RequestRewardBasedVideo()
    {
        adUnitId = AdsIDS.rewardedAdID;
        if (loading) return;
        if (rewardedAd != null && rewardedAd.CanShowAd()) return;
        if (rewardedAd != null && !rewardedAd.Showing) rewardedAd.Destroy();
        loading = true;
        Log.Info("display ads: requesting a rewarded ad for " + adUnitId);
        MobileAdsSdk.Current.Load(AdKind.RewardedVideo, adUnitId, (ad, error) =>
        {
            loading = false;
            if (ad == null) { Log.Info("display ads: rewarded ad failed to load: " + error); return; }
            Log.Info("display ads: rewarded ad loaded");
            ad.OnAdFullScreenContentClosed += () =>
            {
                Log.Info("display ads: rewarded ad closed");
                ad.Destroy();
            };
            ad.OnAdFullScreenContentFailed += why => Log.Info("display ads: rewarded ad failed to show: " + why);
            rewardedAd = ad;
        });
    }
}
