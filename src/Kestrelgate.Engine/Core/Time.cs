namespace Kestrelgate.Engine;

/// <summary>The runtime's clocks. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class GameClock
{
    internal double TimeD, RealtimeD, FixedTimeD, RunTimeD;
    internal float delta, unscaledDelta;
    internal bool inFixedStep;
    float timeScale = 1f;

    /// <summary>Frames begun since start-up (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }
    /// <summary>Seconds of scaled game time since start-up; monotonic across scene loads.</summary>
    public float Time => inFixedStep ? (float)FixedTimeD : (float)TimeD;
    /// <summary>Seconds of real time since start-up.</summary>
    public float Realtime => (float)RealtimeD;
    /// <summary>
    /// Seconds a run limit (<c>--seconds</c>) counts: game time, and real time while the time scale is
    /// 0 (a paused game or the failure screen), so a frozen game still reaches its limit.
    /// </summary>
    public double RunTime => RunTimeD;
    /// <summary>This frame's scaled duration (0 while paused); the step length inside a physics step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : delta;
    /// <summary>This frame's real duration (clamped like the scaled one).</summary>
    public float UnscaledDeltaTime => unscaledDelta;
    /// <summary>Length of one physics step in game seconds (1/60 by default).</summary>
    public float FixedDeltaTime = 1f / 60f;
    /// <summary>At most this many physics steps run in one frame; the rest of a hitch is dropped.</summary>
    public int MaxStepsPerFrame = 8;
    /// <summary>Frame durations are clamped to this so a hitch does not explode the simulation.</summary>
    public float MaximumDeltaTime = 0.1f;

    /// <summary>Global time scale (0 pauses scaled time); survives scene loads.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : MathF.Min(value, 100f);
    }
}

/// <summary>Static access to the running game's clock.</summary>
public static class Time
{
    static GameClock C => Runtime.Current.Time;
    /// <summary>Scaled game seconds since start-up.</summary>
    public static float Now => C.Time;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Real seconds since start-up.</summary>
    public static float RealTime => C.Realtime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = MathF.Min(MathF.Max(value, 1f / 1000f), 1f / 60f); }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static long FrameCount => C.FrameCount;
}
