using Kestrelgate.Engine;

namespace Kestrelgate.Game.Ads;

/// <summary>The large (medium-rectangle) banner the ad layer places in a corner.</summary>
public sealed class BigBanner : Behaviour
{
    /// <summary>The banner view once requested; reused (shown and hidden) until destroyed.</summary>
    public BannerView? bannerViewBig;
    public bool isBigBannerLoaded;
    public string adUnitId = "";

    /// <summary>Shows the banner; the first request fixes its corner, later ones show it where it is.</summary>
    public void ShowBigBanner(BigBannerEnum settings)
    {
        Log.Info("Big View  " + (bannerViewBig != null ? bannerViewBig.UnitId : "none"));
        if (bannerViewBig != null) bannerViewBig.Show();
        else RequestBigBanner(settings);
    }

    public void RequestBigBanner(BigBannerEnum settings)
    {
        adUnitId = AdsIDS.bigBannerID;
        AdPosition position;
        switch (settings)
        {
            case BigBannerEnum.LeftBottom: position = AdPosition.BottomLeft; break;
            case BigBannerEnum.RightBottom: position = AdPosition.BottomRight; break;
            case BigBannerEnum.LeftTop: position = AdPosition.TopLeft; break;
            case BigBannerEnum.RightTop: position = AdPosition.TopRight; break;
            default: return;
        }
        Log.Info("Left Banner Done");
        var view = MobileAdsSdk.Current.CreateBanner(adUnitId, AdSize.MediumRectangle, position);
        view.OnBannerAdLoaded += () => { isBigBannerLoaded = true; Log.Info("HandleAdLoaded event received"); };
        view.OnBannerAdLoadFailed += error => Log.Info("HandleFailedToReceiveAd event received with message: " + error);
        view.OnAdFullScreenContentOpened += () => Log.Info("HandleAdOpened event received");
        view.OnAdFullScreenContentClosed += () => Log.Info("HandleAdClosed event received");
        bannerViewBig = view;
        view.LoadAd();
    }

    public void HideBanner()
    {
        Log.Info("Hiding Big Banner");
        if (bannerViewBig == null) return;
        bannerViewBig.Hide();
        Log.Info("Hided Big Banner");
    }

    public void DestroyBanner()
    {
        Log.Info("Destroying Big Banner");
        if (bannerViewBig != null)
        {
            bannerViewBig.Destroy();
            Log.Info("Destroyed Big Banner");
        }
        bannerViewBig = null;
        isBigBannerLoaded = false;
    }
}

/// <summary>Attaches the four logging handlers the top banners share.</summary>
static class TopBannerLog
{
    public static void Attach(BannerView view, Action<bool> loaded)
    {
        view.OnBannerAdLoaded += () => { loaded(true); Log.Info("HandleAdLoaded event received"); };
        view.OnBannerAdLoadFailed += error => { loaded(false); Log.Info("HandleFailedToReceiveAd event received with message: " + error); };
        view.OnAdFullScreenContentOpened += () => Log.Info("HandleAdOpened event received");
        view.OnAdFullScreenContentClosed += () => Log.Info("HandleAdClosed event received");
    }
}

/// <summary>The display network's standard banner at the top of the main menu.</summary>
public sealed class MainMenuBanner : Behaviour
{
    public BannerView? mainMenuBanner;
    public bool isMMBannerLoaded;
    public string adUnitId = "";

    public void ShowMMTopBanner()
    {
        if (mainMenuBanner != null) { mainMenuBanner.Show(); return; }
        adUnitId = AdsIDS.mmBannerID;
        var view = MobileAdsSdk.Current.CreateBanner(adUnitId, AdSize.Banner, AdPosition.Top);
        TopBannerLog.Attach(view, ok => { if (ok) isMMBannerLoaded = true; });
        mainMenuBanner = view;
        view.LoadAd();
    }

    public void HideBanner()
    {
        if (mainMenuBanner != null) mainMenuBanner.Hide();
        Log.Info("Hide Center Top Banner");
    }

    public void DestroyBanner()
    {
        if (mainMenuBanner != null) mainMenuBanner.Destroy();
        mainMenuBanner = null;
    }
}

/// <summary>The display network's standard banner at the top of the screen during play.</summary>
public sealed class GamePlayBanner : Behaviour
{
    public BannerView? gamePlayBanner;
    public bool isGPBannerLoaded;
    public string adUnitId = "";

    /// <summary>Creates and loads the banner once; an existing one is left as it is.</summary>
    public void ShowGPBanner()
    {
        if (gamePlayBanner != null) return;
        adUnitId = AdsIDS.gpBannerID;
        var view = MobileAdsSdk.Current.CreateBanner(adUnitId, AdSize.Banner, AdPosition.Top);
        TopBannerLog.Attach(view, ok => isGPBannerLoaded = ok);
        gamePlayBanner = view;
        view.LoadAd();
    }

    public void DestroyBanner()
    {
        if (gamePlayBanner != null) gamePlayBanner.Destroy();
        gamePlayBanner = null;
    }
}

/// <summary>The launch sequence: the top banner 4 s after start, the app-open ad 7 s after.</summary>
public sealed class Starter : Behaviour
{
    public override void Start()
    {
        Invoke(ShowBanner, 4f);
        Invoke(ShowAppOpenAdd, 7f);
    }

    public void ShowBanner()
    {
        if (ISM.Instance != null) ISM.Instance.ShowBanner();
    }

    public void ShowAppOpenAdd()
    {
        Log.Info("Here");
        if (AppOpenAdManager.Instance != null) AppOpenAdManager.Instance.ShowAppOpenAd();
    }
}

/// <summary>Shows the large banner at the bottom right while its object is shown.</summary>
public sealed class ShowBigBanner : Behaviour
{
    public override void OnEnable()
    {
        if (ISM.Instance != null) ISM.Instance.ShowBigBanner(BigBannerEnum.RightBottom);
    }

    public override void OnDisable()
    {
        if (ISM.Instance != null) ISM.Instance.HideBigBanner();
    }
}

/// <summary>A placeholder scenes may carry; it does nothing.</summary>
public sealed class StartupBB : Behaviour
{
}
