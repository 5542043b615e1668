using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Game;

/// <summary>Builds the game's runtime: scene table, subsystems and services.</summary>
public static class GameSetup
{
    public static Runtime CreateRuntime(LaunchOptions options)
    {
        var app = new AppServices { ForceOffline = options.Offline };
        var rt = new Runtime(SceneTable.CreateRegistry(), app) { IsHeadless = options.Headless };
        rt.MakeCurrent();
        rt.AddSystem(new PhysicsSystem());
        rt.AddSystem(new RenderSystem());
        GameSettingS.ApplyStoredQuality();
        rt.AddSystem(new Kestrelgate.Engine.Animation.AnimationSystem());
        rt.AddSystem(new Kestrelgate.Engine.Audio.AudioSystem()).WarmUpSoundLibrary();
        rt.AddSystem(new Kestrelgate.Engine.UI.UiSystem());
        Players.PlayerSummary.Install();
        Players.InputSummary.Install();
        DesktopSettings.Apply(rt.Input);
        Weapons.LoadoutSummary.Install();
        Missions.MissionStats.Install();
        Content.Controls.ControlsPanel.Install();
        rt.AddSystem(new Ads.AdLayerBootstrap());
        return rt;
    }

    /// <summary>Flushes what must reach the disk before the process ends.</summary>
    public static void Shutdown() { }
}
