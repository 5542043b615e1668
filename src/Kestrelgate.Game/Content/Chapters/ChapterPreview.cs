using Kestrelgate.Engine;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// Development views: any stage straight from the command line (<c>--scene chapter3-7</c>), and
/// the level screens on chapter 1's first stage, won (<c>--scene chapter1-won</c>) or lost
/// (<c>--scene chapter1-lost</c>) two seconds after it starts.
/// </summary>
public static class ChapterPreview
{
    /// <summary>One development scene per stage, named "chapter" + chapter + "-" + stage.</summary>
    public static IEnumerable<(string name, Action<Scene> build)> StageScenes()
    {
        for (int c = 1; c <= GameManager.StagesPerChapter.Length; c++)
            for (int s = 1; s <= GameManager.StagesPerChapter[c - 1]; s++)
            {
                int chapter = c, stage = s;
                yield return ($"chapter{chapter}-{stage}", scene =>
                {
                    StageManager.CheckChapter = chapter;
                    MenuManager.CheckStage = stage;
                    Game.Shell.SceneTable.Builders[chapter + 1]!(scene);
                });
            }
    }

    public static void Won(Scene scene) => Build(Outcome.Won);
    public static void Lost(Scene scene) => Build(Outcome.Lost);

    static void Build(int outcome)
    {
        StageManager.CheckChapter = 1;
        MenuManager.CheckStage = 1;
        Chapter1Scene.Build(Scenes.Active);
        var end = new GameObject("Preview Outcome").AddComponent<PreviewOutcome>();
        end.outcome = outcome;
    }
}

/// <summary>Sets the level's outcome after <see cref="delay"/> seconds.</summary>
public sealed class PreviewOutcome : Behaviour
{
    public int outcome = Outcome.Won;
    public float delay = 2f;

    public override void Start() => Invoke(() => GameManager.CheckGameCondition = outcome, delay);
}
