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
/// The ad layer every scene reaches through <see cref="Instance"/>. Until the ad layer is built it
/// shows nothing: a rewarded video never completes, so no grant runs.
/// </summary>
public partial class ISM : Behaviour
{
    /// <summary>The one ad layer (it survives scene loads).</summary>
    public static ISM? Instance;

    /// <summary>Grant operations waiting for a rewarded video to finish.</summary>
    public static event Action? OnRewardedAdCompleteEvent;

    public override void Awake() => Instance = this;

    public void ShowRewardedAd() { }
    public void ShowInterstitial() { }
    public void ShowBanner() { }
    public void ShowBigBanner(BigBannerEnum settings) { }
    public void HideBigBanner() { }

    /// <summary>Raises the completion event (a rewarded video was watched to its end).</summary>
    protected static void RaiseRewardedAdComplete() => OnRewardedAdCompleteEvent?.Invoke();
}
