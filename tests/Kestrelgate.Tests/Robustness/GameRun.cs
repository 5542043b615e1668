using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Shell;

namespace Kestrelgate.Tests.Robustness;

/// <summary>
/// The game as the executable sets it up (every system, the real scene table), headless, on a
/// given profile store; scenes are entered the way the menu enters them.
/// </summary>
public sealed class GameRun : IDisposable
{
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public readonly List<string> Errors = new();
    public readonly List<string> Opened = new();
    readonly Action<LogLevel, string> onLog;

    public GameRun(ProfileStore store, int seed)
    {
        Log.ConsoleEnabled = false;
        StaticState.Restore(typeof(GameSetup).Assembly);
        TestWorld.RestoreEngineSettings();
        Rand.Seed(seed);
        Prefs.Use(store);
        Runtime = GameSetup.CreateRuntime(new LaunchOptions { Headless = true, Offline = true, Seed = seed });
        // Addresses the game opens (rate us, house games) are noted, not handed to the system.
        Runtime.App.UrlOpener = url => { lock (Opened) Opened.Add(url); return true; };
        Host = new HeadlessHost(Runtime);
        onLog = (level, msg) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(msg); };
        Log.Written += onLog;
    }

    public void Menu() => Runtime.LoadNow(SceneTable.Menu);

    /// <summary>A chapter at a stage, as the menu's stage panel leaves it.</summary>
    public void Stage(int chapter, int stage)
    {
        StageManager.CheckChapter = chapter;
        MenuManager.CheckStage = stage;
        MenuManager.isTDM = false;
        Runtime.LoadNow(SceneTable.Chapter1 + chapter - 1);
    }

    public void Deathmatch()
    {
        MenuManager.isTDM = true;
        Runtime.LoadNow(SceneTable.Deathmatch);
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>
    /// Frames of random play in the scene <paramref name="enter"/> loads; when the play has left it
    /// (random clicks find the menu's buttons), it is entered again every 500 frames. A quit the
    /// play asks for (the menu's EXIT) does not stop the frames. Returns how many times it was entered.
    /// </summary>
    public int Play(int frames, int seed, Action enter)
    {
        Host.Noise = new Kestrelgate.Engine.Hosting.RandomInput(seed);
        enter();
        string scene = Runtime.ActiveScene.Name;
        int entered = 1;
        for (int i = 1; i <= frames; i++)
        {
            Host.Step();
            if (i % 500 == 0 && i < frames && Runtime.ActiveScene.Name != scene) { enter(); entered++; }
        }
        Host.Noise = null;
        return entered;
    }

    /// <summary>The first errors logged, for a failing assertion's message.</summary>
    public string FirstErrors()
    {
        lock (Errors) return string.Join("\n", Errors.Take(5).Select(e => e.Length > 1500 ? e[..1500] : e));
    }

    public void Dispose()
    {
        Log.Written -= onLog;
        try { Runtime.Shutdown(); } finally { Runtime.ClearCurrent(); TestWorld.RestoreEngineSettings(); }
    }
}
