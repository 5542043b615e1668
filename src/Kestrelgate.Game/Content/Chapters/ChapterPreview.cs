using Kestrelgate.Engine;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Content.Chapters;

/// <summary>
/// Development views: any stage straight from the command line (<c>--scene chapter3-7</c>); the same
/// stage with its soldiers down once the comic has ended and the player stepping onto the
/// extraction point (<c>--scene chapter1-12-cleared</c>, for what happens at a stage's end), or
/// stepping up to the stage's hatch (<c>--scene chapter2-5-hatch</c>), or firing at the stage's
/// vehicles and cars (<c>--scene chapter1-4-shoot</c>, <see cref="PreviewGunner"/>); and
/// the level screens on chapter 1's first stage, won (<c>--scene chapter1-won</c>) or lost
/// (<c>--scene chapter1-lost</c>) two seconds after it starts, and won by a player one stage short
/// of the next rank (<c>--scene chapter1-won-rankup</c>).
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
                yield return ($"chapter{chapter}-{stage}-cleared", scene =>
                {
                    StageManager.CheckChapter = chapter;
                    MenuManager.CheckStage = stage;
                    Game.Shell.SceneTable.Builders[chapter + 1]!(scene);
                    new GameObject("Preview Cleared").AddComponent<PreviewCleared>();
                });
                yield return ($"chapter{chapter}-{stage}-shoot", scene =>
                {
                    StageManager.CheckChapter = chapter;
                    MenuManager.CheckStage = stage;
                    Game.Shell.SceneTable.Builders[chapter + 1]!(scene);
                    // The automatic-fire question is answered: it would cover the view.
                    if (!Engine.Storage.Prefs.HasKey("AutoSelected")) Engine.Storage.Prefs.SetInt("AutoSelected", 1);
                    new GameObject("Preview Gunner").AddComponent<PreviewGunner>();
                });
                yield return ($"chapter{chapter}-{stage}-hatch", scene =>
                {
                    StageManager.CheckChapter = chapter;
                    MenuManager.CheckStage = stage;
                    Game.Shell.SceneTable.Builders[chapter + 1]!(scene);
                    var walk = new GameObject("Preview Hatch").AddComponent<PreviewCleared>();
                    walk.clear = false;
                    walk.target = "ShipDoorOpen";
                });
            }
    }

    public static void Won(Scene scene)
    {
        Build(Outcome.Won);
        GameObject.Find("Preview Outcome")!.GetComponent<PreviewOutcome>()!.xp = 180;   // a few kills' worth
    }

    /// <summary>The completion screen of a player one stage short of the next rank: the bar fills and the rank rises.</summary>
    public static void WonRankUp(Scene scene)
    {
        Engine.Storage.Prefs.SetInt("Rank", 0);
        Engine.Storage.Prefs.SetInt("XP", 430);
        Engine.Storage.Prefs.SetInt("Old_XP", 430);
        Build(Outcome.Won);
        GameObject.Find("Preview Outcome")!.GetComponent<PreviewOutcome>()!.xp = 150;
    }
    /// <summary>The failure screen with the ad layer a normal start has (the large banner beside the card).</summary>
    public static void Lost(Scene scene)
    {
        Build(Outcome.Lost);
        Kestrelgate.Game.Ads.AdLayerSetup.Create(launchSequence: false);
    }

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
    /// <summary>Experience the level is taken to have earned.</summary>
    public int xp;

    public override void Start() => Invoke(() =>
    {
        GameManager.xpCounter += xp;
        GameManager.CheckGameCondition = outcome;
    }, delay);
}

/// <summary>
/// Once the stage's comic has ended: downs every soldier of the stage (<see cref="clear"/>) and
/// puts the player on the stage's object named <see cref="target"/>, facing the way from the stage's
/// start to it, as if he had walked there.
/// </summary>
public sealed class PreviewCleared : Behaviour
{
    public bool clear = true;
    public string target = "Extraction";

    public override void Start()
    {
        float comic = ComicManager.instance != null ? ComicManager.instance.CurrentWaitTime : 0f;
        Invoke(Arrive, comic + 1f);
    }

    void Arrive()
    {
        if (clear)
        {
            var all = new List<Kestrelgate.Game.Enemies.EnemyHealth>();
            foreach (var root in Runtime.Current.Roots) root.GetComponentsInChildren(all);
            foreach (var e in all) if (e.GameObject.ActiveInHierarchy) e.Damage(100000f, true);
        }
        var gm = GameManager.instance;
        var player = Kestrelgate.Game.Players.PlayerMovement.pm;
        if (gm == null || player == null) return;
        int s = MenuManager.CheckStage - 1;
        var spot = (uint)s < (uint)gm.LevelData.Length ? gm.LevelData[s]!.Transform.Find(target) : null;
        var start = (uint)s < (uint)gm.StagePosition.Length ? gm.StagePosition[s] : null;
        if (spot == null || start == null)
        {
            Log.Warn($"preview: stage {s + 1} has no '{target}'");
            return;
        }
        var to = spot.Position - start.Position;
        to.Y = 0f;
        var turn = to.LengthSquared() > 1e-4f ? MathUtil.LookRotation(System.Numerics.Vector3.Normalize(to), System.Numerics.Vector3.UnitY) : player.Transform.Rotation;
        player.Transform.SetPositionAndRotation(new System.Numerics.Vector3(spot.Position.X, start.Position.Y, spot.Position.Z), turn);
        var look = player.GetComponent<Kestrelgate.Game.Players.playerrotate>();
        if (look != null)
        {
            look.originalRotation = player.Transform.LocalRotation;
            look.tRotation = player.Transform.LocalRotation;
            look.rotationX = 0f;
        }
    }
}
