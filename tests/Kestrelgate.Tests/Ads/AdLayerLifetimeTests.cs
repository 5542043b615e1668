/*
 * Checks when the ad layer comes into being and that scene loads neither destroy nor double it.
 * The tests register stub scenes in a SceneRegistry, add AdLayerBootstrap to a TestWorld and then
 * load scenes. One walks from a development scene through splash and menu and back, holding on to
 * the first ISM; the other varies the build index that is loaded first.
 */
using Kestrelgate.Engine;
using Kestrelgate.Game.Ads;
using Xunit;

namespace Kestrelgate.Tests.Ads;

public class AdLayerLifetimeTests
{
    [Fact]
    public void TheAdLayerIsCreatedOnceWhenTheFirstBuildSceneLoadsAndSurvivesSceneLoads()
    {
        var registry = new SceneRegistry();
        registry.Add(0, "Splash", _ => new GameObject("splash"));
        registry.Add(1, "MME", _ => new GameObject("menu"));
        registry.AddDevelopment("gallery", _ => new GameObject("gallery"));
        using var w = new TestWorld(registry);
        w.Runtime.AddSystem(new AdLayerBootstrap());
        MediationSdk.Current.Conditions.Network = true;

        w.Runtime.LoadNow(registry.Get("gallery")!);
        Assert.Empty(EngineObject.FindObjectsOfType<ISM>());                 // development scenes have no ads

        w.Runtime.LoadNow(0);
        var ism = ISM.Instance;
        Assert.NotNull(ism);
        Assert.Same(ism, AdLayer.Current);
        w.Frames(2);
        // Unlike LoadNow, this load is given two frames before the menu is expected to be active.
        Scenes.Load(1);
        w.Frames(2);
        Assert.Equal("MME", Scenes.Active.Name);
        Assert.True(EngineObject.Alive(ism));
        Assert.Same(ism, ISM.Instance);
        // Comparing Instance alone would miss a second layer living beside the first, so the
        // objects are counted too.
        Assert.Single(EngineObject.FindObjectsOfType<ISM>());
        Assert.True(ism!.bigBannerScript != null && AdScreen.Instance != null && AppOpenAdManager.Instance != null && SkyvaultInit.Instance != null);

        w.Runtime.LoadNow(0);                                                // back through the splash: still the same one
        w.Frames(1);
        Assert.Single(EngineObject.FindObjectsOfType<ISM>());
        Assert.Same(ism, ISM.Instance);
        Assert.True(MediationSdk.Current.Initialized);
    }

    [Theory]
    [InlineData(0, true)]      // the game's own start at the splash
    [InlineData(7, false)]     // a run started straight in the match
    [InlineData(2, false)]     // or in a chapter
    public void OnlyAStartAtTheSplashRunsTheLaunchSequence(int firstScene, bool launchSequence)
    {
        var registry = new SceneRegistry();
        // The scene differs between the cases only in its index, so the index alone must decide
        // the outcome.
        registry.Add(firstScene, "first", _ => new GameObject("first"));
        using var w = new TestWorld(registry);
        w.Runtime.AddSystem(new AdLayerBootstrap());
        w.Runtime.LoadNow(firstScene);
        Assert.NotNull(ISM.Instance);
        // The presence of a Starter object is what shows that the launch sequence was set up.
        Assert.Equal(launchSequence, EngineObject.FindObjectsOfType<Starter>().Count > 0);
    }
}
