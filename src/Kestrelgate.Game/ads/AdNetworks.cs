using System.Globalization;
using System.Text;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Ads;

// The game runs on desktops, where no ad network serves it. These two local networks behave the way
// the phone networks do (loads that take time and can fail, one full-screen ad at a time, banners that
// appear once loaded, events for everything) and show the studio's own games as their creatives.
// Tests and the ads development scene script them through their Conditions.

public enum AdKind { Interstitial, RewardedVideo, AppOpen, Offerwall }

/// <summary>What a local ad network can be told to do: be offline, have nothing to fill a format, load slowly.</summary>
public sealed class AdNetworkConditions
{
    /// <summary>Null follows the machine's own reachability; true or false forces it.</summary>
    public bool? Network;
    public bool InterstitialFill = true, RewardedFill = true, BannerFill = true, AppOpenFill = true, OfferwallFill;
    /// <summary>Real seconds a load takes before it succeeds or fails.</summary>
    public float LoadSeconds = 1.5f;
    /// <summary>Length of a rewarded video; the reward is earned when it has played this long.</summary>
    public float VideoSeconds = 15f;
    /// <summary>Seconds an interstitial runs before it can be closed.</summary>
    public float InterstitialCloseAfter = 5f;

    /// <summary>No rewarded video is ever filled.</summary>
    public bool NoVideo { get => !RewardedFill; set => RewardedFill = !value; }
    /// <summary>Every request fails as if the device were offline.</summary>
    public bool NoNetwork { get => Network == false; set => Network = value ? false : null; }

    public bool Reachable => Network ?? (Runtime.CurrentOrNull?.App.InternetReachable ?? false);
}

/// <summary>Error codes the local networks report.</summary>
public static class AdErrors
{
    public const int NotInitialised = 508, NoFill = 509, NoNetwork = 520, NothingLoaded = 524, ScreenBusy = 1036, BadUnit = 1001;

    public static string Describe(int code) => code switch
    {
        NotInitialised => "the network is not initialised",
        NoFill => "no fill",
        NoNetwork => "no internet connection",
        NothingLoaded => "no ad is loaded",
        ScreenBusy => "another full-screen ad is showing",
        BadUnit => "the ad unit id is not in the network's form",
        _ => "unknown error",
    };
}

/// <summary>A full-screen ad on the screen: what the overlay draws and what the player can do with it.</summary>
public sealed class AdPlayback
{
    public AdKind Kind { get; }
    public HouseGame Game { get; }
    /// <summary>"mediation" or "display": which network shows it.</summary>
    public string Network { get; }
    /// <summary>Seconds of the countdown: the video's length, or how long an interstitial runs before its close button.</summary>
    public float Length { get; }
    public float Elapsed { get; private set; }
    public bool Closed { get; private set; }
    /// <summary>A rewarded video that played to its end.</summary>
    public bool Rewarded { get; private set; }

    internal Action<AdPlayback>? Ended, OnClosed, OnClicked;

    internal AdPlayback(AdKind kind, HouseGame game, string network, float length)
    {
        Kind = kind;
        Game = game;
        Network = network;
        Length = MathF.Max(0f, length);
    }

    public bool Finished => Elapsed >= Length;
    public float Remaining => MathF.Max(0f, Length - Elapsed);
    /// <summary>Whole seconds left on the countdown, as shown.</summary>
    public int RemainingSeconds => (int)MathF.Ceiling(Remaining - 1e-4f);
    /// <summary>The close button is there: after the countdown (videos and interstitials), at once for the others.</summary>
    public bool CanClose => !Closed && Finished;
    /// <summary>A rewarded video may be left before its end, without the reward.</summary>
    public bool CanSkip => !Closed && Kind == AdKind.RewardedVideo && !Finished;

    /// <summary>The player closes (or skips) the ad.</summary>
    public void Close()
    {
        if (!CanClose && !CanSkip) return;
        Closed = true;
        AdStage.End(this);
        OnClosed?.Invoke(this);
    }

    /// <summary>The player taps the ad's call to action.</summary>
    public void Click()
    {
        if (!Closed) OnClicked?.Invoke(this);
    }

    internal void Advance(float dt)
    {
        if (Closed || Finished || !(dt > 0f)) return;
        Elapsed = MathF.Min(Length, Elapsed + dt);
        if (!Finished) return;
        if (Kind == AdKind.RewardedVideo) Rewarded = true;
        Ended?.Invoke(this);
    }
}

/// <summary>
/// One service object per running game: a runtime that is gone (an earlier run in the same process)
/// never hands its state to the next one.
/// </summary>
static class PerRuntime<T> where T : class, new()
{
    static T? value;
    static Runtime? owner;

    public static T Get()
    {
        var rt = Runtime.CurrentOrNull;
        if (value == null || !ReferenceEquals(owner, rt))
        {
            value = new T();
            owner = rt;
        }
        return value;
    }
}

/// <summary>The one screen both networks share: at most one full-screen ad at a time.</summary>
public static class AdStage
{
    sealed class State
    {
        public AdPlayback? Current;
        public int Shown;
    }

    static State S => PerRuntime<State>.Get();

    /// <summary>The full-screen ad on the screen, if any.</summary>
    public static AdPlayback? Current => S.Current;
    /// <summary>Full-screen ads shown in this run (picks the next creative).</summary>
    public static int Shown => S.Shown;

    internal static bool TryBegin(AdPlayback p)
    {
        var s = S;
        if (s.Current != null) return false;
        s.Current = p;
        s.Shown++;
        // From the next frame on the game sees no input until the ad is gone (the ad screen also pauses it).
        var rt = Runtime.CurrentOrNull;
        if (rt != null) rt.Input.GameInputSuspended = true;
        return true;
    }

    internal static void End(AdPlayback p)
    {
        var s = S;
        if (s.Current != p) return;
        s.Current = null;
        var rt = Runtime.CurrentOrNull;
        if (rt != null) rt.Input.GameInputSuspended = false;
    }

    public static void Tick(float realDelta) => Current?.Advance(realDelta);
}

/// <summary>Work a network finishes later (loads), on real time, run from the main loop.</summary>
sealed class AdWork
{
    readonly List<(double due, Action act)> items = new(8);
    double now;

    public void After(float seconds, Action act) => items.Add((now + MathF.Max(0f, seconds), act));
    public int Count => items.Count;

    public void Tick(float dt)
    {
        now += dt;
        for (int i = 0; i < items.Count;)
        {
            if (items[i].due <= now + 1e-9)
            {
                var act = items[i].act;
                items.RemoveAt(i);
                act();
            }
            else i++;
        }
    }
}

public enum MediationEvent
{
    InitializationCompleted,
    RewardedVideoOpened, RewardedVideoClosed, RewardedVideoAvailabilityChanged, RewardedVideoStarted, RewardedVideoEnded,
    RewardedVideoRewarded, RewardedVideoShowFailed, RewardedVideoClicked,
    InterstitialReady, InterstitialLoadFailed, InterstitialShowSucceeded, InterstitialShowFailed, InterstitialClicked,
    InterstitialOpened, InterstitialClosed,
    BannerLoaded, BannerLoadFailed, BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication,
    OfferwallAvailable, OfferwallOpened, OfferwallClosed, OfferwallShowFailed, OfferwallCredited, OfferwallCreditsFailed,
    ImpressionSuccess, ImpressionDataReady,
}

/// <summary>The details that come with a mediation event.</summary>
public readonly record struct AdEventInfo(string Placement = "", int ErrorCode = 0, bool Available = false, bool Rewarded = false,
    int Credits = 0, int TotalCredits = 0, double Revenue = 0, string AdNetwork = "")
{
    /// <summary>The details as one log text (only the parts that are set).</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        if (!string.IsNullOrEmpty(Placement)) sb.Append(" placement=").Append(Placement);
        if (ErrorCode != 0) sb.Append(" error=").Append(ErrorCode).Append(" (").Append(AdErrors.Describe(ErrorCode)).Append(')');
        if (!string.IsNullOrEmpty(AdNetwork)) sb.Append(" network=").Append(AdNetwork);
        if (Revenue != 0) sb.Append(" revenue=").Append(Revenue.ToString("0.######", CultureInfo.InvariantCulture));
        if (Credits != 0 || TotalCredits != 0) sb.Append(" credits=").Append(Credits).Append(" totalCredits=").Append(TotalCredits);
        return sb.ToString();
    }
}

public enum BannerPosition { Top, Bottom }

/// <summary>
/// The local mediation network: initialised with the app key, it serves interstitials, rewarded
/// videos (which load by themselves once it is up and after each show), an offer wall and a
/// standard top banner, and reports everything through <see cref="Event"/>.
/// </summary>
public sealed class MediationSdk
{
    /// <summary>The network of the running game.</summary>
    public static MediationSdk Current => PerRuntime<MediationSdk>.Get();

    public readonly AdNetworkConditions Conditions = new();
    public event Action<MediationEvent, AdEventInfo>? Event;

    readonly AdWork work = new();
    bool interstitialLoading, interstitialReady, rewardedLoading, rewardedReady, bannerLoading;

    public bool Initialized { get; private set; }
    public string AppKey { get; private set; } = "";
    public bool AppPaused { get; private set; }
    public bool BannerLoaded { get; private set; }
    public bool BannerVisible { get; private set; }
    public BannerPosition BannerPosition { get; private set; }
    public int InterstitialLoadRequests { get; private set; }
    public int RewardedLoadRequests { get; private set; }
    public int BannerLoadRequests { get; private set; }
    public int PendingWork => work.Count;

    public static bool IsAppKey(string? key)
    {
        if (key == null || key.Length != 9) return false;
        foreach (char c in key) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    public void ValidateIntegration() => Log.Info("mediation: integration check passed (display network adapter 1.0, local)");

    public void Init(string appKey)
    {
        if (Initialized) return;
        if (!IsAppKey(appKey))
        {
            Log.Warn($"mediation: app key '{appKey}' is not nine hexadecimal digits; the network stays off");
            return;
        }
        AppKey = appKey;
        Initialized = true;
        work.After(0f, () =>
        {
            Raise(MediationEvent.InitializationCompleted, default);
            LoadRewardedVideo();
        });
    }

    public void OnApplicationPause(bool paused) => AppPaused = paused;

    int LoadError(bool fill) => !Initialized ? AdErrors.NotInitialised : !Conditions.Reachable ? AdErrors.NoNetwork : !fill ? AdErrors.NoFill : 0;

    // ---- interstitials ----

    public bool IsInterstitialReady() => interstitialReady;

    public void LoadInterstitial()
    {
        InterstitialLoadRequests++;
        if (interstitialLoading || interstitialReady) return;
        interstitialLoading = true;
        work.After(Conditions.LoadSeconds, () =>
        {
            interstitialLoading = false;
            int err = LoadError(Conditions.InterstitialFill);
            if (err != 0) { Raise(MediationEvent.InterstitialLoadFailed, new AdEventInfo(ErrorCode: err)); return; }
            interstitialReady = true;
            Raise(MediationEvent.InterstitialReady, default);
        });
    }

    public void ShowInterstitial()
    {
        string placement = AdsIDS.interstitialPlacement;
        if (!interstitialReady) { Raise(MediationEvent.InterstitialShowFailed, new AdEventInfo(placement, AdErrors.NothingLoaded)); return; }
        var p = new AdPlayback(AdKind.Interstitial, HouseGames.Pick(AdStage.Shown + (int)AdKind.Interstitial), "mediation", Conditions.InterstitialCloseAfter);
        if (!AdStage.TryBegin(p)) { Raise(MediationEvent.InterstitialShowFailed, new AdEventInfo(placement, AdErrors.ScreenBusy)); return; }
        interstitialReady = false;
        p.OnClosed = _ => Raise(MediationEvent.InterstitialClosed, new AdEventInfo(placement));
        p.OnClicked = _ => Raise(MediationEvent.InterstitialClicked, new AdEventInfo(placement));
        Raise(MediationEvent.InterstitialOpened, new AdEventInfo(placement));
        Raise(MediationEvent.InterstitialShowSucceeded, new AdEventInfo(placement));
        Impression(placement);
    }

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable() => rewardedReady;

    public void LoadRewardedVideo()
    {
        RewardedLoadRequests++;
        if (rewardedLoading || rewardedReady) return;
        rewardedLoading = true;
        work.After(Conditions.LoadSeconds, () =>
        {
            rewardedLoading = false;
            if (LoadError(Conditions.RewardedFill) != 0) return;
            rewardedReady = true;
            Raise(MediationEvent.RewardedVideoAvailabilityChanged, new AdEventInfo(Available: true));
        });
    }

    public void ShowRewardedVideo()
    {
        string placement = AdsIDS.rewardedPlacement;
        if (!rewardedReady) { Raise(MediationEvent.RewardedVideoShowFailed, new AdEventInfo(placement, AdErrors.NothingLoaded)); return; }
        var p = new AdPlayback(AdKind.RewardedVideo, HouseGames.Pick(AdStage.Shown + (int)AdKind.RewardedVideo), "mediation", Conditions.VideoSeconds);
        if (!AdStage.TryBegin(p)) { Raise(MediationEvent.RewardedVideoShowFailed, new AdEventInfo(placement, AdErrors.ScreenBusy)); return; }
        rewardedReady = false;
        p.Ended = _ =>
        {
            Raise(MediationEvent.RewardedVideoEnded, new AdEventInfo(placement));
            Raise(MediationEvent.RewardedVideoRewarded, new AdEventInfo(placement, Rewarded: true));
        };
        p.OnClosed = v => Raise(MediationEvent.RewardedVideoClosed, new AdEventInfo(placement, Rewarded: v.Rewarded));
        p.OnClicked = _ => Raise(MediationEvent.RewardedVideoClicked, new AdEventInfo(placement));
        Raise(MediationEvent.RewardedVideoOpened, new AdEventInfo(placement));
        Raise(MediationEvent.RewardedVideoAvailabilityChanged, new AdEventInfo(Available: false));
        Raise(MediationEvent.RewardedVideoStarted, new AdEventInfo(placement));
        Impression(placement);
    }

    // ---- offer wall ----

    public bool IsOfferwallAvailable() => Initialized && Conditions.Reachable && Conditions.OfferwallFill;

    public void ShowOfferwall()
    {
        if (!IsOfferwallAvailable()) { Raise(MediationEvent.OfferwallShowFailed, new AdEventInfo(ErrorCode: AdErrors.NoFill)); return; }
        var p = new AdPlayback(AdKind.Offerwall, HouseGames.Pick(AdStage.Shown + (int)AdKind.Offerwall), "mediation", 0f);
        if (!AdStage.TryBegin(p)) { Raise(MediationEvent.OfferwallShowFailed, new AdEventInfo(ErrorCode: AdErrors.ScreenBusy)); return; }
        p.OnClosed = _ => Raise(MediationEvent.OfferwallClosed, default);
        p.OnClicked = _ => Raise(MediationEvent.OfferwallCreditsFailed, new AdEventInfo(ErrorCode: AdErrors.NoFill));
        Raise(MediationEvent.OfferwallOpened, default);
    }

    // ---- banner ----

    /// <summary>Loads the standard banner and shows it where asked once it has loaded.</summary>
    public void LoadBanner(BannerPosition position)
    {
        BannerLoadRequests++;
        BannerPosition = position;
        if (BannerLoaded) { BannerVisible = true; return; }
        if (bannerLoading) return;
        bannerLoading = true;
        work.After(Conditions.LoadSeconds, () =>
        {
            bannerLoading = false;
            int err = LoadError(Conditions.BannerFill);
            if (err != 0) { Raise(MediationEvent.BannerLoadFailed, new AdEventInfo(ErrorCode: err)); return; }
            BannerLoaded = true;
            BannerVisible = true;
            Raise(MediationEvent.BannerLoaded, default);
        });
    }

    public void HideBanner() => BannerVisible = false;
    public void DisplayBanner() => BannerVisible = BannerLoaded;

    public void DestroyBanner()
    {
        BannerLoaded = false;
        BannerVisible = false;
    }

    /// <summary>The player taps the banner.</summary>
    public void ClickBanner()
    {
        if (!BannerVisible) return;
        Raise(MediationEvent.BannerClicked, default);
        Raise(MediationEvent.BannerScreenPresented, default);
        Raise(MediationEvent.BannerScreenDismissed, default);
    }

    void Impression(string placement)
    {
        var info = new AdEventInfo(placement, Revenue: 0.0042, AdNetwork: "house");
        Raise(MediationEvent.ImpressionSuccess, info);
        Raise(MediationEvent.ImpressionDataReady, info);
    }

    void Raise(MediationEvent e, AdEventInfo info)
    {
        var handlers = Event;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<MediationEvent, AdEventInfo>)d)(e, info); }
            catch (Exception ex) { Log.Error($"mediation: a handler of {e} threw", ex); }
        }
    }

    /// <summary>Finishes due loads; called once a frame with the real frame time.</summary>
    public void Tick(float realDelta) => work.Tick(realDelta);
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight }

public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
}

public readonly record struct AdReward(string Type, double Amount);

/// <summary>A full-screen ad of the display network once loaded: shown at most once.</summary>
public sealed class FullScreenAd
{
    readonly MobileAdsSdk sdk;
    public AdKind Kind { get; }
    public string UnitId { get; }
    public bool Destroyed { get; private set; }
    /// <summary>It has been shown (a full-screen ad shows once).</summary>
    public bool Used { get; private set; }
    public AdPlayback? Playback { get; private set; }

    public event Action? OnAdFullScreenContentOpened, OnAdFullScreenContentClosed, OnAdImpressionRecorded, OnAdClicked;
    public event Action<string>? OnAdFullScreenContentFailed;
    public event Action<string, long>? OnAdPaid;

    internal FullScreenAd(MobileAdsSdk sdk, AdKind kind, string unitId)
    {
        this.sdk = sdk;
        Kind = kind;
        UnitId = unitId;
    }

    public bool CanShowAd() => !Destroyed && !Used;
    public bool Showing => Playback != null && !Playback.Closed;

    /// <summary>Shows the ad; a rewarded one calls <paramref name="onUserEarnedReward"/> when it has played to its end.</summary>
    public void Show(Action<AdReward>? onUserEarnedReward = null)
    {
        if (!CanShowAd()) { Fail(Destroyed ? "The ad has been destroyed." : "The ad has already been shown."); return; }
        float length = Kind switch
        {
            AdKind.RewardedVideo => sdk.Conditions.VideoSeconds,
            AdKind.Interstitial => sdk.Conditions.InterstitialCloseAfter,
            _ => 0f,
        };
        var p = new AdPlayback(Kind, HouseGames.Pick(AdStage.Shown + (int)Kind), "display", length);
        if (!AdStage.TryBegin(p)) { Fail("Another full-screen ad is showing."); return; }
        Used = true;
        Playback = p;
        if (onUserEarnedReward != null) p.Ended = _ => Guard(() => onUserEarnedReward(new AdReward("reward", 1)));
        p.OnClosed = _ => Guard(OnAdFullScreenContentClosed);
        p.OnClicked = _ => Guard(OnAdClicked);
        Guard(OnAdFullScreenContentOpened);
        Guard(OnAdImpressionRecorded);
        var paid = OnAdPaid;
        if (paid != null) Guard(() => paid("USD", 4200));
    }

    void Fail(string why)
    {
        var h = OnAdFullScreenContentFailed;
        if (h != null) Guard(() => h(why));
    }

    static void Guard(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error("display ads: an ad handler threw", e); }
    }

    public void Destroy() => Destroyed = true;
}

/// <summary>A banner of the display network: appears once loaded, until hidden or destroyed.</summary>
public sealed class BannerView
{
    readonly MobileAdsSdk sdk;
    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool Loaded { get; private set; }
    public bool Hidden { get; private set; }
    public bool Destroyed { get; private set; }
    bool loading;
    /// <summary>Changes whenever what the screen should show of it changes.</summary>
    public int Version { get; private set; }
    /// <summary>The creative (picked when it loads).</summary>
    public HouseGame Game { get; private set; } = HouseGames.Pick(0);

    public event Action? OnBannerAdLoaded, OnAdFullScreenContentOpened, OnAdFullScreenContentClosed, OnAdClicked;
    public event Action<string>? OnBannerAdLoadFailed;

    internal BannerView(MobileAdsSdk sdk, string unitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public bool Visible => Loaded && !Hidden && !Destroyed;

    public void LoadAd()
    {
        if (Destroyed || loading) return;
        loading = true;
        sdk.Work.After(sdk.Conditions.LoadSeconds, () =>
        {
            loading = false;
            if (Destroyed) return;
            string? err = sdk.LoadError(sdk.Conditions.BannerFill, UnitId);
            if (err != null) { var f = OnBannerAdLoadFailed; if (f != null) f(err); return; }
            Loaded = true;
            Game = HouseGames.Pick(sdk.BannerCreatives++);
            Version++;
            OnBannerAdLoaded?.Invoke();
        });
    }

    public void Show() { Hidden = false; Version++; }
    public void Hide() { Hidden = true; Version++; }

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Version++;
        sdk.Banners.Remove(this);
    }

    /// <summary>The player taps the banner: its landing page opens and closes again.</summary>
    public void Click()
    {
        if (!Visible) return;
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    }
}

/// <summary>
/// The local display-ad network: banners in a corner or at the top, interstitials, rewarded ads and
/// app-open ads that are loaded for a unit id and shown later, and an ad inspector.
/// </summary>
public sealed class MobileAdsSdk
{
    /// <summary>The network of the running game.</summary>
    public static MobileAdsSdk Current => PerRuntime<MobileAdsSdk>.Get();

    public readonly AdNetworkConditions Conditions = new();
    internal readonly AdWork Work = new();
    internal int BannerCreatives = 2;
    /// <summary>Every banner view created and not destroyed, oldest first.</summary>
    public readonly List<BannerView> Banners = new();
    /// <summary>The application is paused while it is in the background.</summary>
    public bool PauseOnBackground { get; set; }
    public bool InspectorOpen { get; private set; }
    public int FullScreenLoadRequests { get; private set; }

    /// <summary>The application went to the background (false) or came back to the foreground (true).</summary>
    public event Action<bool>? AppStateChanged;

    /// <summary>A unit id in the network's form: "vn-app-pub-" account digits "/" unit digits.</summary>
    public static bool IsUnitId(string? id)
    {
        const string prefix = "vn-app-pub-";
        if (id == null || !id.StartsWith(prefix, StringComparison.Ordinal)) return false;
        int slash = id.IndexOf('/');
        if (slash <= prefix.Length || slash == id.Length - 1) return false;
        for (int i = prefix.Length; i < id.Length; i++)
            if (i != slash && !char.IsAsciiDigit(id[i])) return false;
        return true;
    }

    internal string? LoadError(bool fill, string unitId)
        => !IsUnitId(unitId) ? "Invalid ad unit id '" + unitId + "'." : !Conditions.Reachable ? "No internet connection." : !fill ? "No fill." : null;

    /// <summary>Loads a full-screen ad for <paramref name="unitId"/>; <paramref name="done"/> gets the ad, or null and the error.</summary>
    public void Load(AdKind kind, string unitId, Action<FullScreenAd?, string?> done)
    {
        FullScreenLoadRequests++;
        Work.After(Conditions.LoadSeconds, () =>
        {
            bool fill = kind switch
            {
                AdKind.Interstitial => Conditions.InterstitialFill,
                AdKind.RewardedVideo => Conditions.RewardedFill,
                AdKind.AppOpen => Conditions.AppOpenFill,
                _ => false,
            };
            string? err = LoadError(fill, unitId);
            try { done(err == null ? new FullScreenAd(this, kind, unitId) : null, err); }
            catch (Exception e) { Log.Error("display ads: a load callback threw", e); }
        });
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new BannerView(this, unitId, size, position);
        Banners.Add(b);
        return b;
    }

    /// <summary>Opens the ad inspector (a report of the configured units in the log); <paramref name="done"/> gets null or an error.</summary>
    public void OpenAdInspector(Action<string?> done)
    {
        string? err = Conditions.Reachable ? null : "No internet connection.";
        if (err == null)
        {
            InspectorOpen = true;
            Log.Info($"display ads inspector: app {AdsIDS.vuntaAppID}; {Banners.Count} banner view(s); app-open unit well formed: {IsUnitId(AdsIDS.appOpenID)}");
        }
        Work.After(0f, () => done(err));
    }

    /// <summary>The host reports the application's foreground/background changes here.</summary>
    public void NotifyAppState(bool foreground)
    {
        var h = AppStateChanged;
        if (h == null) return;
        foreach (var d in h.GetInvocationList())
        {
            try { ((Action<bool>)d)(foreground); }
            catch (Exception e) { Log.Error("display ads: an application-state handler threw", e); }
        }
    }

    public void Tick(float realDelta) => Work.Tick(realDelta);
}
