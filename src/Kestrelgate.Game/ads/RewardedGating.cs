using Kestrelgate.Engine;

namespace Kestrelgate.Game.Ads;

/// <summary>
/// Rests a screen's video offers for 30 s after one of them is used: blockers cover the offers and
/// the wheel's video button is hidden until the time is up.
/// </summary>
public sealed class IsRewarded_Loaded : Behaviour
{
    public GameObject[] WatchVideo_Blocker = Array.Empty<GameObject>();
    public GameObject? SpinVideoBtn;
    /// <summary>The offers are open.</summary>
    public bool isVideoAvailable;
    public bool isSceneLoaded;
    public static IsRewarded_Loaded? instance;
    /// <summary>Seconds of game time the offers rest.</summary>
    public float restSeconds = 30f;

    public override void Start()
    {
        instance = this;
        isVideoAvailable = true;
    }

    public override void OnEnable() => isSceneLoaded = true;

    /// <summary>Bound to the video buttons: starts a rest.</summary>
    public void Call_rewarded_wait() => StartRoutine(Rest());

    /// <summary>
    /// A video offer of the screen was tapped. While the offers rest it does nothing; with no video
    /// ready it runs <paramref name="notReady"/> (the screen's notice) and asks for nothing, so taps
    /// cannot stack grants for one video; otherwise the rest starts and the offer may ask for its
    /// video (true).
    /// </summary>
    public static bool TryOffer(Action? notReady)
    {
        var rest = instance;
        if (rest != null && !rest.isVideoAvailable) return false;
        var ads = ISM.Instance;
        if (ads == null || !ads.IsRewardedReady)
        {
            notReady?.Invoke();
            ads?.LoadRewardedAd();
            return false;
        }
        rest?.Call_rewarded_wait();
        return true;
    }

    IEnumerator<Wait> Rest()
    {
        SetBlockers(true);
        if (SpinVideoBtn != null) SpinVideoBtn.SetActive(false);
        isVideoAvailable = false;
        yield return Wait.Seconds(restSeconds);
        SetBlockers(false);
        if (SpinVideoBtn != null) SpinVideoBtn.SetActive(true);
        isVideoAvailable = true;
    }

    void SetBlockers(bool on)
    {
        foreach (var b in WatchVideo_Blocker)
            if (b != null) b.SetActive(on);
    }
}

/// <summary>Shows an interstitial each time its object (a result or pause panel) is shown.</summary>
public sealed class ShowInterOnEnable : Behaviour
{
    public override void OnEnable()
    {
        if (ISM.Instance != null) ISM.Instance.ShowInterstitial();
    }
}
