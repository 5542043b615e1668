using Kestrelgate.Engine;

namespace Kestrelgate.Game.Shell;

/// <summary>
/// The game's scenes by build index. Nothing is ever loaded by name except the development scenes
/// reached from the command line.
/// </summary>
public static class SceneTable
{
    public const int Splash = 0, Menu = 1, Chapter1 = 2, Chapter2 = 3, Chapter3 = 4, Chapter4 = 5, Cards = 6, Deathmatch = 7;

    /// <summary>Scene names; the menu scene is "MME", the name the objective indicator checks for.</summary>
    public static readonly string[] Names = { "Splash", "MME", "Chapter1", "Chapter2", "Chapter3", "Chapter4", "CardScene", "TDM" };

    /// <summary>Build functions by index; subsystems replace the placeholders as they are written.</summary>
    public static readonly Action<Scene>?[] Builders =
    {
        Content.Shell.SplashScene.Build, Content.Shell.MenuScene.Build,
        Content.Chapters.Chapter1Scene.Build, Content.Chapters.Chapter2Scene.Build, Content.Chapters.Chapter3Scene.Build, Content.Chapters.Chapter4Scene.Build,
        Content.Cards.CardScene.Build, Content.Deathmatch.DeathmatchScene.Build,
    };

    public static SceneRegistry CreateRegistry()
    {
        var r = new SceneRegistry();
        for (int i = 0; i < Names.Length; i++)
        {
            int index = i;
            r.Add(index, Names[index], scene => (Builders[index] ?? Placeholder)(scene));
        }
        foreach (var (name, build) in DevelopmentScenes) r.AddDevelopment(name, build);
        foreach (var (name, build) in Content.Shell.RewardsDemoScene.Scenes) r.AddDevelopment(name, build);
        return r;
    }

    /// <summary>Scenes outside the build table, loaded by name from the command line (gallery, test range).</summary>
    public static readonly List<(string name, Action<Scene> build)> DevelopmentScenes = new()
    {
        ("gallery", Content.Gallery.GalleryScene.Build),
        ("ui-gallery", Content.GalleryUi.GalleryUiScene.Build),
        ("range", Content.Range.RangeScene.Build),
        ("chapter1-won", Content.Chapters.ChapterPreview.Won),
        ("chapter1-won-rankup", Content.Chapters.ChapterPreview.WonRankUp),
        ("chapter1-lost", Content.Chapters.ChapterPreview.Lost),
        ("menu-demo", Content.Shell.MenuDemoScene.Build),
        ("controls", Content.Controls.ControlsPanel.BuildScene),
        ("airfield", Content.Vehicles.AirfieldScene.Build),
        ("ads", Content.Ads.AdsScene.Build),
        ("skirmish", Content.Skirmish.SkirmishScene.Build),
        ("tdm-lobby", Content.Deathmatch.DeathmatchLobbyScene.Build),
        ("tdm-demo", Content.Deathmatch.DeathmatchDemoScene.Build),
    };

    static SceneTable() => DevelopmentScenes.AddRange(Content.Chapters.ChapterPreview.StageScenes());

    static void Placeholder(Scene scene)
    {
        var go = new GameObject("SceneInfo");
        go.AddComponent<SceneInfo>();
    }
}

/// <summary>Marks a scene whose content is not built yet; shows its name in the window.</summary>
public sealed class SceneInfo : Behaviour
{
    public string Caption = "";

    public override void Awake()
    {
        if (Caption.Length == 0) Caption = GameObject.Scene?.Name ?? "";
    }
}
