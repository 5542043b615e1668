using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;

namespace Kestrelgate.Tests;

/// <summary>
/// A fresh headless game for one test: new runtime, game statics back at their start-up values,
/// fixed seed, quiet console. Dispose at the end of the test.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public InputState Input => Runtime.Input;
    public readonly List<string> Errors = new();
    readonly Action<LogLevel, string> onLog;

    public TestWorld(SceneRegistry? registry = null, int seed = 12345)
    {
        Log.ConsoleEnabled = false;
        StaticState.Restore(typeof(Kestrelgate.Game.GameSetup).Assembly);
        RestoreEngineSettings();
        Rand.Seed(seed);
        Prefs.Use(ProfileStore.InMemory());
        Runtime = new Runtime(registry ?? new SceneRegistry()).MakeCurrent();
        Host = new HeadlessHost(Runtime);
        onLog = (level, msg) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(msg); };
        Log.Written += onLog;
    }

    /// <summary>
    /// Engine-wide settings the game sets from the profile (the player's volumes): back to their
    /// start-up values, as the game's own statics are, so one test's profile does not reach the next.
    /// </summary>
    public static void RestoreEngineSettings()
    {
        Kestrelgate.Engine.Audio.AudioListener.MasterVolume = 1f;
        Kestrelgate.Engine.Audio.AudioListener.MusicVolume = 1f;
        Kestrelgate.Engine.Audio.AudioListener.EffectsVolume = 1f;
    }

    /// <summary>Builds a scene from code (objects created inside are part of one load).</summary>
    public Scene Load(Action<Scene> build) => Runtime.LoadNow("test", build);
    public Scene Load(Action build) => Runtime.LoadNow("test", _ => build());

    public void Frames(int n) => Host.RunFrames(n);
    public void Frame() => Host.Step();
    public void Seconds(float s) => Host.RunSeconds(s);
    public bool Until(Func<bool> condition, int maxFrames = 6000) => Host.RunUntil(condition, maxFrames);

    /// <summary>
    /// Runs frames until the remote values the ad layer fetches on a worker thread are in (at most
    /// 5 s of real time). On a busy machine that fetch can outlast a warm-up, and its one-off log
    /// lines would then land in frames a test measures. Does nothing when the scene has no ad layer.
    /// </summary>
    public void UntilRemoteValuesIn()
    {
        for (int i = 0; i < 500; i++)
        {
            var init = Kestrelgate.Game.Ads.SkyvaultInit.Instance;
            if (init == null || init.Done) return;
            Frame();
            Thread.Sleep(10);
        }
        throw new Xunit.Sdk.XunitException("the remote values never came in");
    }

    public void Dispose()
    {
        Log.Written -= onLog;
        Runtime.ClearCurrent();
    }
}
