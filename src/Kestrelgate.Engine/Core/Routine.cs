namespace Kestrelgate.Engine;

internal enum WaitKind : byte { Frame, Scaled, Realtime, Routine, Until, While }

/// <summary>
/// What a timed sequence waits for before its next step. A struct, so yielding allocates nothing.
/// Waits shorter than a frame last exactly one frame; a sequence resumes at most once per frame.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Routine? Other;
    internal readonly Func<bool>? Condition;

    Wait(WaitKind kind, float duration, Routine? other, Func<bool>? condition)
    {
        Kind = kind; Duration = duration; Other = other; Condition = condition;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;
    /// <summary>Resume once <paramref name="seconds"/> of scaled game time have passed (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Scaled, seconds, null, null);
    /// <summary>Resume once <paramref name="seconds"/> of real time have passed (runs on while the game is paused).</summary>
    public static Wait Realtime(float seconds) => new(WaitKind.Realtime, seconds, null, null);
    /// <summary>Resume once another sequence has finished.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0f, routine, null);
    /// <summary>Resume on the first frame the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, null, condition);
    /// <summary>Resume on the first frame the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0f, null, condition);
}

/// <summary>A running timed sequence; returned by <see cref="Behaviour.StartRoutine"/> so it can be stopped or waited for.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? steps;
    internal Behaviour? owner;
    internal WaitKind kind;
    internal double wakeAt;
    internal long resumeFrame;
    internal Routine? other;
    internal Func<bool>? condition;

    public Behaviour? Owner => owner;
    public bool IsRunning => steps != null;

    /// <summary>Ends the sequence; it runs no further steps.</summary>
    public void Stop()
    {
        if (steps == null) return;
        var s = steps;
        steps = null;
        owner?.routines?.Remove(this);
        try { s.Dispose(); } catch (Exception e) { Log.Error("sequence clean-up failed in " + (owner?.Describe() ?? "?"), e); }
    }
}

/// <summary>Runs every timed sequence of the runtime, once per frame after the frame's updates.</summary>
internal sealed class RoutineScheduler
{
    readonly Runtime rt;
    readonly List<Routine> running = new(256);
    int stoppedSinceCompact;

    public RoutineScheduler(Runtime rt) => this.rt = rt;

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        var r = new Routine { steps = steps, owner = owner };
        if (owner.destroyed || !owner.owner.activeInHierarchy)
        {
            Log.Warn("sequence not started: " + owner.Describe() + " is inactive");
            r.steps = null;
            return r;
        }
        (owner.routines ??= new List<Routine>(2)).Add(r);
        running.Add(r);
        Step(r);
        return r;
    }

    /// <summary>Advances a sequence to its next wait (or its end).</summary>
    void Step(Routine r)
    {
        var steps = r.steps;
        if (steps == null) return;
        bool more;
        try
        {
            more = steps.MoveNext();
        }
        catch (Exception e)
        {
            rt.ReportException(r.owner, "timed sequence", e);
            more = false;
        }
        if (r.steps == null) return;          // stopped from inside its own step
        if (!more) { r.Stop(); return; }
        var w = steps.Current;
        r.kind = w.Kind;
        r.resumeFrame = rt.Time.FrameCount + 1;
        r.other = w.Other;
        r.condition = w.Condition;
        r.wakeAt = w.Kind switch
        {
            WaitKind.Scaled => rt.Time.TimeD + w.Duration,
            WaitKind.Realtime => rt.Time.RealtimeD + w.Duration,
            _ => 0,
        };
    }

    bool Due(Routine r, long frame)
    {
        if (frame < r.resumeFrame) return false;
        switch (r.kind)
        {
            case WaitKind.Frame: return true;
            case WaitKind.Scaled: return rt.Time.TimeD >= r.wakeAt - 1e-9;
            case WaitKind.Realtime: return rt.Time.RealtimeD >= r.wakeAt - 1e-9;
            case WaitKind.Routine: return r.other == null || !r.other.IsRunning;
            case WaitKind.Until:
            case WaitKind.While:
                bool v;
                try { v = r.condition == null || r.condition(); }
                catch (Exception e) { rt.ReportException(r.owner, "sequence wait condition", e); r.Stop(); return false; }
                return r.kind == WaitKind.Until ? v : !v;
        }
        return true;
    }

    /// <summary>Resumes every sequence whose wait has elapsed. Sequences started during this pass wait for the next frame.</summary>
    public void ResumeDue()
    {
        long frame = rt.Time.FrameCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.steps == null) { stoppedSinceCompact++; continue; }
            if (Due(r, frame)) Step(r);
            if (r.steps == null) stoppedSinceCompact++;
        }
        if (stoppedSinceCompact > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.steps != null) running[w++] = r;
        }
        running.RemoveRange(w, running.Count - w);
        stoppedSinceCompact = 0;
    }

    public void Clear()
    {
        foreach (var r in running) r.Stop();
        running.Clear();
    }
}
