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
        rt.AddSystem(new ProfileWatch());
        return rt;
    }

    /// <summary>
    /// Reads every chapter's stage file, so a mistake in one stops the game at start with its
    /// file:line rather than leaving a chapter (and the menu, which shows every chapter's name)
    /// to fail when it is built. Returns the first mistake, or null when all of them read.
    /// </summary>
    public static string? CheckContent()
    {
        for (int c = 1; c <= Missions.GameManager.StagesPerChapter.Length; c++)
        {
            try { Content.Chapters.ChapterContent.Load(c, Missions.GameManager.StagesPerChapter[c - 1]); }
            catch (Kestrelgate.Engine.Content.ContentException e) { return e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string why = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
                return $"chapter{c}.stages: cannot read the stage file ({why})";
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the remote values file (remote-config.txt in the user-data folder) when there is one;
    /// returns its first mistake as file:line, or null.
    /// </summary>
    public static string? CheckRemoteConfig()
    {
        var path = Path.Combine(AppPaths.UserData, Ads.SkyvaultSdk.FileName);
        if (!File.Exists(path)) return Directory.Exists(path) ? $"{Ads.SkyvaultSdk.FileName}: is a folder, not a file" : null;
        try { Ads.SkyvaultSdk.Parse(File.ReadAllText(path), Ads.SkyvaultSdk.FileName); }
        catch (FormatException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{Ads.SkyvaultSdk.FileName}: cannot read the file ({e.Message})"; }
        return null;
    }

    /// <summary>Flushes what must reach the disk before the process ends.</summary>
    public static void Shutdown() { }
}
