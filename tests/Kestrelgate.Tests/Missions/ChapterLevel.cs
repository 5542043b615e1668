using System.Reflection;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Ads;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Tests.Missions;

/// <summary>A real chapter scene loaded headless at a chosen stage, with the level's manager and objectives at hand.</summary>
public sealed class ChapterLevel : IDisposable
{
    public readonly TestWorld W = new(SceneTable.CreateRegistry());
    public GameManager Gm => GameManager.instance!;
    public ObjectiveManager Om => ObjectiveManager.Instance!;
    public PlayerHealth Health => PlayerHealth.instance!;

    public ChapterLevel(int chapter, int stage, Action? before = null)
    {
        StageManager.CheckChapter = chapter;
        MenuManager.CheckStage = stage;
        MenuManager.isTDM = false;   // as the menu leaves it for a story level (a deathmatch test may have run before)
        Analytics.Clear();
        // What the menu's launch leaves behind: the stage's combat level, and a player who has it.
        CombatLevel_Manager.RequiredCom_Lv = Kestrelgate.Game.Content.Shell.MenuScene.CombatLevels[chapter - 1][stage - 1];
        Prefs.SetInt("Com_Lv", CombatLevel_Manager.RequiredCom_Lv);
        // The systems the game runs with (the window only adds drawing).
        W.Runtime.AddSystem(new RenderSystem());
        W.Runtime.AddSystem(new Kestrelgate.Engine.Animation.AnimationSystem());
        W.Runtime.AddSystem(new Kestrelgate.Engine.Audio.AudioSystem());
        W.Runtime.AddSystem(new Kestrelgate.Engine.UI.UiSystem());
        before?.Invoke();
        W.Runtime.LoadNow(chapter + 1);
        W.Frames(3);
    }

    /// <summary>The object of the loaded level called <paramref name="name"/>, active or not.</summary>
    public static GameObject Find(string name)
        => Runtime.Current.Find(name, includeInactive: true) ?? throw new Xunit.Sdk.XunitException($"no '{name}' in the level");

    /// <summary>The object called <paramref name="name"/> at or below <paramref name="t"/>, active or not.</summary>
    public static GameObject? FindBelow(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children) { var f = FindBelow(c, name); if (f != null) return f; }
        return null;
    }

    /// <summary>The hardware mouse pressing and letting go over the middle of an interface element, as the window feeds it.</summary>
    public void Click(GameObject widget)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        widget.GetComponent<Kestrelgate.Engine.UI.RectTransform>()!.GetScreenCorners(c);
        var at = (c[0] + c[2]) * 0.5f;
        W.Input.SetHardwarePointer(at, true);
        W.Frame();
        W.Input.SetHardwarePointer(at, false);
        W.Frame();
    }

    /// <summary>Answers the first start's automatic-fire question with "NO", by the mouse.</summary>
    public void AnswerAutoFireNo()
        => Click(FindBelow(Gm.AutoPanel_Point!.Transform, "Auto No") ?? throw new InvalidOperationException("no Auto No"));

    /// <summary>The stage file the scene was built from.</summary>
    public static ChapterContent Content(int chapter) => ChapterContent.Load(chapter, GameManager.StagesPerChapter[chapter - 1]);

    /// <summary>Seconds the intro comic of a stage runs, as its chapter file says.</summary>
    public static float Intro(int chapter, int stage) => Content(chapter).Stages[stage - 1].IntroSeconds;

    public static bool Sent(string channel, string name)
    {
        lock (Analytics.Recent) return Analytics.Recent.Exists(e => e.channel == channel && e.name == name);
    }

    /// <summary>What the ad layer does when a rewarded video has been watched to its end.</summary>
    public static void CompleteRewardedVideo()
    {
        var raise = typeof(ISM).GetMethod("RaiseRewardedAdComplete", BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("the ad layer has no completion to raise");
        raise.Invoke(null, null);
    }

    /// <summary>The enemy soldiers of the stage being played (its content is the only one active).</summary>
    public static List<Kestrelgate.Game.Enemies.EnemyHealth> StageEnemies()
    {
        var all = new List<Kestrelgate.Game.Enemies.EnemyHealth>();
        foreach (var root in Runtime.Current.Roots) root.GetComponentsInChildren(all);
        all.RemoveAll(e => !e.GameObject.ActiveInHierarchy);
        return all;
    }

    /// <summary>Shoots down every soldier of the stage (as the player's guns would) and lets the groups report.</summary>
    public void ClearStage()
    {
        // Each group cleared switches on the next one; the last is the stage's final group.
        for (int round = 0; round < 8 && StageEnemies().Count > 0; round++)
        {
            foreach (var e in StageEnemies()) e.Damage(100000f, true);
            // The final group's leader dies in the kill camera's slow motion first.
            W.Until(() => GameObject.Find(Kestrelgate.Game.Content.Soldiers.KillCamera.Name) == null, 60 * 10);
            W.Seconds(4f);
        }
    }

    /// <summary>Soldiers stand and watch: for tests about the level itself rather than the fight.</summary>
    public static void CalmSoldiers()
    {
        var ai = new List<Kestrelgate.Game.Enemies.AI>();
        foreach (var root in Runtime.Current.Roots) root.GetComponentsInChildren(ai, true);
        foreach (var a in ai) a.Enabled = false;
        // Nor are they woken when the intro comic ends.
        var wake = GameObject.FindIncludingInactive(Kestrelgate.Game.Content.Chapters.StageScripts.SoldiersWake);
        if (wake != null) EngineObject.Destroy(wake);
    }

    /// <summary>Walks the player into the spawner of a group (by its id in the stage file) and lets it switch the group on.</summary>
    public void WalkIntoSpawner(string group)
    {
        var spawner = GameObject.Find("EnemySpawner " + group) ?? throw new InvalidOperationException($"no spawner for group {group}");
        PlayerMovement.pm!.Transform.Position = spawner.Transform.Position;
        W.Frames(3);
    }

    public void Dispose() => W.Dispose();
}
