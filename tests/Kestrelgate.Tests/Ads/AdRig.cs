using Kestrelgate.Engine;
using Kestrelgate.Game.Ads;

namespace Kestrelgate.Tests.Ads;

/// <summary>A grant operation of a reward offer: pays one coin per completed video and unsubscribes itself.</summary>
public sealed class CoinOffer : Behaviour
{
    public int paid;

    public void Tap()
    {
        ISM.OnRewardedAdCompleteEvent += GiveReward;
        ISM.Instance!.ShowRewardedAd();
    }

    public void GiveReward()
    {
        paid++;
        ISM.OnRewardedAdCompleteEvent -= GiveReward;
    }
}

/// <summary>
/// A headless world with the ad layer built and both ad networks online and quick (loads 0.5 s,
/// videos 2 s, interstitials closable after 1 s). The remote values come from a temporary folder.
/// </summary>
public sealed class AdRig : IDisposable
{
    public readonly TestWorld W = new();
    public readonly string Dir = Directory.CreateTempSubdirectory("kg-ads-").FullName;
    public ISM Ism = null!;
    public MediationSdk Mediation => MediationSdk.Current;
    public MobileAdsSdk Display => MobileAdsSdk.Current;
    public AdScreen Screen => AdScreen.Instance!;

    public AdRig(bool launchSequence = false, Action<AdRig>? before = null, Action? build = null)
    {
        foreach (var c in new[] { Mediation.Conditions, Display.Conditions })
        {
            c.Network = true;
            c.LoadSeconds = 0.5f;
            c.VideoSeconds = 2f;
            c.InterstitialCloseAfter = 1f;
        }
        SkyvaultSdk.Current.SourcePathOverride = Path.Combine(Dir, SkyvaultSdk.FileName);
        SkyvaultSdk.Current.Network = true;
        before?.Invoke(this);
        W.Load(() =>
        {
            Ism = AdLayerSetup.Create(launchSequence);
            build?.Invoke();
        });
    }

    public AdPlayback? Showing => AdStage.Current;

    public void Frames(int n) => W.Frames(n);
    public void Seconds(float s) => W.Seconds(s);

    public void Until(Func<bool> condition, string what, int maxFrames = 1200)
    {
        if (!W.Until(condition, maxFrames)) throw new Xunit.Sdk.XunitException("timed out waiting until " + what);
    }

    /// <summary>Runs frames until work done on other threads (the remote fetch) has shown its effect, within a wall-clock limit.</summary>
    public void UntilFinishedElsewhere(Func<bool> condition, string what, double wallSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < deadline)
        {
            W.Frame();
            if (condition()) return;
            Thread.Sleep(1);
        }
        throw new Xunit.Sdk.XunitException("timed out waiting until " + what);
    }

    /// <summary>Lets the full-screen ad run to its end and closes it.</summary>
    public void WatchToTheEnd()
    {
        var p = Showing ?? throw new Xunit.Sdk.XunitException("no ad is showing");
        Until(() => p.Finished, "the ad finished");
        p.Close();
        Frames(1);
    }

    public CoinOffer Offer(string name = "offer")
    {
        CoinOffer o = null!;
        using (W.Runtime.Batch()) o = new GameObject(name).AddComponent<CoinOffer>();
        return o;
    }

    public void Dispose()
    {
        W.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
