using Kestrelgate.Engine;

namespace Kestrelgate.Game.Ads;

/// <summary>Corner of the large banner.</summary>
public enum BigBannerEnum
{
    LeftBottom = 0,
    RightBottom = 1,
    LeftTop = 2,
    RightTop = 3,
}

/// <summary>
/// The ad layer every scene reaches through <see cref="Instance"/>. It starts the mediation network
/// with the game's app key, logs every event the network reports, and falls back to the display
/// network's interstitial and rewarded ad when mediation has nothing to show.
///
/// Reward offers subscribe a grant to <see cref="OnRewardedAdCompleteEvent"/>, call
/// <see cref="ShowRewardedAd"/>, and unsubscribe in the grant once paid. When no video can be shown
/// the grant stays subscribed and runs at the next completed video.
/// </summary>
public partial class ISM : Behaviour, IAdLayer
{
    /// <summary>The one ad layer (it survives scene loads).</summary>
    public static ISM? Instance;

    static Action? rewardedHandlers;

    /// <summary>
    /// Grant operations waiting for a rewarded video to finish. Adding the same handler twice makes
    /// it run twice; removing takes one copy out. The list is replaced atomically.
    /// </summary>
    public static event Action? OnRewardedAdCompleteEvent
    {
        add
        {
            Action? seen = rewardedHandlers, old;
            do { old = seen; seen = Interlocked.CompareExchange(ref rewardedHandlers, (Action?)Delegate.Combine(old, value), old); }
            while (!ReferenceEquals(seen, old));
        }
        remove
        {
            Action? seen = rewardedHandlers, old;
            do { old = seen; seen = Interlocked.CompareExchange(ref rewardedHandlers, (Action?)Delegate.Remove(old, value), old); }
            while (!ReferenceEquals(seen, old));
        }
    }

    /// <summary>The display network's fallback interstitial and rewarded ad, and the large banner.</summary>
    public VuntaInterstitial? vuntaInterstitial;
    public VuntaRewardedAd? vuntaRewardedScript;
    public BigBanner? bigBannerScript;

    /// <summary>Seconds after the layer is enabled before the first interstitial is requested.</summary>
    public float firstInterstitialDelay = 8f;

    bool subscribed;

    static MediationSdk Mediation => MediationSdk.Current;

    public override void Awake()
    {
        Instance = this;
        AdLayer.Current = this;
    }

    public override void Start()
    {
        if (GameObject.Transform.Parent == null) DontDestroyOnLoad(GameObject);
        Log.Info("ISM: validating the mediation integration");
        Mediation.ValidateIntegration();
        Log.Info("ISM: engine version " + App.EngineVersion);
        Log.Info("ISM: initialising mediation with app key " + AdsIDS.kestrelAppID);
        Mediation.Init(AdsIDS.kestrelAppID);
    }

    public override void OnEnable()
    {
        if (!subscribed)
        {
            Mediation.Event += OnMediationEvent;
            subscribed = true;
        }
        Invoke(LoadInterstitial, firstInterstitialDelay);
    }

    public override void OnDisable()
    {
        if (subscribed) Mediation.Event -= OnMediationEvent;
        subscribed = false;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(AdLayer.Current, this)) AdLayer.Current = null;
    }

    public override void OnApplicationPause(bool paused)
    {
        Log.Info("ISM: application paused: " + (paused ? "true" : "false"));
        Mediation.OnApplicationPause(paused);
    }

    // ---- the operations gameplay and menus call ----

    /// <summary>Shows a rewarded video if either network has one, then asks both for the next.</summary>
    public void ShowRewardedAd()
    {
        if (Mediation.IsRewardedVideoAvailable()) Mediation.ShowRewardedVideo();
        else
        {
            var fallback = vuntaRewardedScript != null ? vuntaRewardedScript.rewardedAd : null;
            if (fallback != null && fallback.CanShowAd()) fallback.Show(OnFallbackRewardEarned);
        }
        Mediation.LoadRewardedVideo();
        if (vuntaRewardedScript != null) vuntaRewardedScript.RequestRewardBasedVideo();
    }

    /// <summary>Shows an interstitial if either network has one loaded; otherwise asks both to load one.</summary>
    public void ShowInterstitial()
    {
        if (Mediation.IsInterstitialReady()) { Mediation.ShowInterstitial(); return; }
        var fallback = vuntaInterstitial != null ? vuntaInterstitial.interstitial : null;
        if (fallback != null && fallback.CanShowAd()) { fallback.Show(); return; }
        Mediation.LoadInterstitial();
        if (vuntaInterstitial != null) vuntaInterstitial.RequestInterstitial();
    }

    public void LoadInterstitial() => Mediation.LoadInterstitial();
    public void LoadRewardedAd() => Mediation.LoadRewardedVideo();

    /// <summary>Loads and shows the mediation network's standard banner at the top of the screen.</summary>
    public void ShowBanner() => Mediation.LoadBanner(BannerPosition.Top);

    public void ShowBigBanner(BigBannerEnum settings)
    {
        if (bigBannerScript != null) bigBannerScript.ShowBigBanner(settings);
    }

    public void HideBigBanner()
    {
        if (bigBannerScript != null) bigBannerScript.HideBanner();
    }

    public void DestroyBigBanner()
    {
        if (bigBannerScript != null) bigBannerScript.DestroyBanner();
    }

    public void ShowOfferwall()
    {
        if (Mediation.IsOfferwallAvailable()) Mediation.ShowOfferwall();
        else Log.Info("ISM: the offer wall is not available");
    }

    // ---- network events ----

    void OnFallbackRewardEarned(AdReward reward)
    {
        Log.Info($"ISM: display network rewarded ad earned {reward.Amount} {reward.Type}");
        RaiseRewardedAdComplete();
    }

    void OnMediationEvent(MediationEvent e, AdEventInfo info)
    {
        switch (e)
        {
            case MediationEvent.RewardedVideoClosed:
                // Only a video played to its end pays; a skipped one leaves the grants waiting.
                if (info.Rewarded) RaiseRewardedAdComplete();
                Log.Info("ISM: " + e + info.Describe() + (info.Rewarded ? " (watched to the end)" : " (left before the end, no reward)"));
                break;
            case MediationEvent.InterstitialClosed:
                Log.Info("ISM: " + e + info.Describe());
                Mediation.LoadInterstitial();
                break;
            case MediationEvent.RewardedVideoAvailabilityChanged:
                Log.Info("ISM: " + e + " available=" + (info.Available ? "true" : "false"));
                break;
            default:
                Log.Info("ISM: " + e + info.Describe());
                break;
        }
    }

    /// <summary>
    /// Raises the completion event (a rewarded video was watched to its end): every subscribed grant
    /// runs once per subscription, in the order added. Grants whose component has been destroyed are
    /// dropped instead of run; a grant that throws is logged and the others still run.
    /// </summary>
    protected static void RaiseRewardedAdComplete()
    {
        var handlers = Volatile.Read(ref rewardedHandlers);
        if (handlers == null) return;
        // The list is immutable: grants that unsubscribe while it runs do not disturb it.
        foreach (var grant in Delegate.EnumerateInvocationList(handlers))
        {
            if (grant.Target is EngineObject owner && owner == null)
            {
                OnRewardedAdCompleteEvent -= grant;
                continue;
            }
            try { grant(); }
            catch (Exception ex) { Log.Error("ISM: a reward grant threw", ex); }
        }
    }

    /// <summary>Subscriptions waiting for a completed video (for the developer overlay and tests).</summary>
    public static int PendingGrants
    {
        get
        {
            int n = 0;
            foreach (var _ in Delegate.EnumerateInvocationList(Volatile.Read(ref rewardedHandlers))) n++;
            return n;
        }
    }
}
