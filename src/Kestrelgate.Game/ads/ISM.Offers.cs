namespace Kestrelgate.Game.Ads;

public partial class ISM
{
    /// <summary>A rewarded video can be shown now, from either network.</summary>
    public bool IsRewardedReady
    {
        get
        {
            if (Mediation.IsRewardedVideoAvailable()) return true;
            var fallback = vuntaRewardedScript != null ? vuntaRewardedScript.rewardedAd : null;
            return fallback != null && fallback.CanShowAd();
        }
    }
}
