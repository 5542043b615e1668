using System.Globalization;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Ads;

/// <summary>
/// The app-open ad: loaded in the background 3 s after start, usable for four hours by the device
/// clock, shown by the launch sequence (and by whoever asks for it); after each close the next one
/// is requested. Coming back to the foreground (a restored window) shows nothing: a player who
/// only minimised the game is not met by an ad.
/// </summary>
public sealed class AppOpenAdManager : Behaviour
{
    public static AppOpenAdManager? Instance;
    /// <summary>How long a loaded ad stays usable.</summary>
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    /// <summary>The device clock (tests move it).</summary>
    public static Func<DateTime> DeviceClock = () => DateTime.Now;

    public DateTime appOpenExpireTime;
    public FullScreenAd? appOpenAd;
    /// <summary>Raised when the ad opens and when it closes (wired by the scene).</summary>
    public event Action? OnAdOpeningEvent, OnAdClosedEvent;

    bool subscribed;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        MobileAdsSdk.Current.PauseOnBackground = true;
        Invoke(RequestAndLoadAppOpenAd, 3f);
        MobileAdsSdk.Current.AppStateChanged += OnAppStateChanged;
        subscribed = true;
    }

    public override void OnDestroy()
    {
        if (subscribed) MobileAdsSdk.Current.AppStateChanged -= OnAppStateChanged;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The game went to the background or came back: nothing is shown for it.</summary>
    void OnAppStateChanged(bool foreground) { }

    public bool IsAppOpenAdAvailable => appOpenAd != null && appOpenAd.CanShowAd() && DeviceClock() < appOpenExpireTime;

    public void RequestAndLoadAppOpenAd()
    {
        Log.Info("Requesting App Open ad.");
        DestroyAppOpenAd();
        MobileAdsSdk.Current.Load(AdKind.AppOpen, AdsIDS.appOpenID, OnLoaded);
    }

    void OnLoaded(FullScreenAd? ad, string? error)
    {
        if (error != null) { Log.Info("App open ad failed to load with error: " + error); return; }
        if (ad == null) { Log.Info("App open ad failed to load."); return; }
        Log.Info("App Open ad loaded. Please background the app and return.");
        appOpenAd = ad;
        appOpenExpireTime = DeviceClock() + APPOPEN_TIMEOUT;
        ad.OnAdFullScreenContentOpened += () => { Log.Info("App open ad opened."); OnAdOpeningEvent?.Invoke(); };
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("App open ad closed.");
            OnAdClosedEvent?.Invoke();
            if (this != null) RequestAndLoadAppOpenAd();
        };
        ad.OnAdImpressionRecorded += () => Log.Info("App open ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("App open ad recorded a click.");
        ad.OnAdFullScreenContentFailed += why => Log.Info("App open ad failed to show with error: " + why);
        ad.OnAdPaid += (currency, value) => Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", "App open ad received a paid event.", currency, value));
    }

    public void DestroyAppOpenAd()
    {
        if (appOpenAd == null) return;
        Log.Info("DestroyAppOpenAd");
        if (!appOpenAd.Showing) appOpenAd.Destroy();
        appOpenAd = null;
    }

    public void ShowAppOpenAd()
    {
        bool available = IsAppOpenAdAvailable;
        Log.Info("ShowAppOpenAd   " + (available ? "True" : "False"));
        if (available) appOpenAd!.Show();
    }

    public void OpenAdInspector()
    {
        Log.Info("Opening Ad inspector.");
        MobileAdsSdk.Current.OpenAdInspector(error =>
        {
            if (error != null) Log.Info("Ad inspector failed to open with error: " + error);
            else Log.Info("Ad inspector opened successfully.");
        });
    }
}
