using Kestrelgate.Engine;

namespace Kestrelgate.Game.Ads;

/// <summary>Creates the ad layer object: one per run, surviving every scene load.</summary>
public static class AdLayerSetup
{
    /// <summary>
    /// Builds the ad layer (the ad facade, the display network's fallback ads, the large banner, the
    /// app-open ad, the remote configuration, the launch sequence and the ad screen) unless one
    /// exists, and returns it.
    /// </summary>
    public static ISM Create(bool launchSequence = true)
    {
        var rt = Runtime.Current;
        var existing = ISM.Instance;
        if (existing != null && rt.Roots.Contains(existing.GameObject.Transform.Root.GameObject)) return existing;
        ISM ism;
        using (rt.Batch())
        {
            var root = new GameObject("AdLayer");
            ism = root.AddComponent<ISM>();
            ism.vuntaInterstitial = root.AddComponent<VuntaInterstitial>();
            ism.vuntaRewardedScript = root.AddComponent<VuntaRewardedAd>();
            ism.bigBannerScript = root.AddComponent<BigBanner>();
            root.AddComponent<AppOpenAdManager>();
            root.AddComponent<SkyvaultInit>();
            if (launchSequence) root.AddComponent<Starter>();
            AdScreen.Build(root.Transform);
            EngineObject.DontDestroyOnLoad(root);
        }
        return ism;
    }
}

/// <summary>
/// Creates the ad layer when the first scene of the build table (the splash, in a normal start) loads;
/// the launch sequence only when that scene is the splash.
/// </summary>
public sealed class AdLayerBootstrap : EngineSystem
{
    bool created;

    // The ad screen needs the interface system; it must be there before a scene loads, because no
    // system may be added while the runtime is calling its systems.
    public override void Attached()
    {
        if (Runtime.GetSystem<Kestrelgate.Engine.UI.UiSystem>() == null) Runtime.AddSystem(new Kestrelgate.Engine.UI.UiSystem());
    }

    public override void SceneLoaded(Scene scene)
    {
        if (created || scene.BuildIndex < 0) return;
        created = true;
        // The launch sequence (top banner, then the app-open ad) belongs to the game's own start at the
        // splash; a run started straight in a level or the match (from the command line) goes without
        // it, so an ad nobody asked for never freezes it.
        AdLayerSetup.Create(launchSequence: scene.BuildIndex == 0);
    }
}
