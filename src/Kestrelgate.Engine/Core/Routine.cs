namespace Kestrelgate.Engine;

internal enum WaitKind : byte { Frame, Scaled, Realtime, Routine, Until, While, Done }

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
    internal readonly int OtherRun;
    /// <summary>Step a kept sequence runs next, plus one; 0 (the default) is the one after the current step.</summary>
    internal readonly int NextStepPlusOne;

    Wait(WaitKind kind, float duration, Routine? other, Func<bool>? condition, int otherRun = 0, int nextStepPlusOne = 0)
    {
        Kind = kind; Duration = duration; Other = other; Condition = condition; OtherRun = otherRun; NextStepPlusOne = nextStepPlusOne;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;
    /// <summary>Resume once <paramref name="seconds"/> of scaled game time have passed (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Scaled, seconds, null, null);
    /// <summary>Resume once <paramref name="seconds"/> of real time have passed (runs on while the game is paused).</summary>
    public static Wait Realtime(float seconds) => new(WaitKind.Realtime, seconds, null, null);
    /// <summary>Resume once the current run of another sequence has finished (a run started after this wait began does not hold it).</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0f, routine, null, routine.run);
    /// <summary>Resume on the first frame the condition holds (checked once per frame). Pass a delegate kept in a field: a method group makes a new one each time.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, null, condition);
    /// <summary>Resume on the first frame the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0f, null, condition);
    /// <summary>Ends a kept sequence (returned from its step method).</summary>
    public static Wait Done => new(WaitKind.Done, 0f, null, null);

    /// <summary>The same wait, after which a kept sequence goes on with step <paramref name="step"/> instead of the next one (loops, skips).</summary>
    public Wait Then(int step) => new(Kind, Duration, Other, Condition, OtherRun, step + 1);
}

/// <summary>
/// The steps of a kept sequence: runs step <paramref name="step"/> (0 first) and returns what to wait
/// for before the next one, or <see cref="Wait.Done"/>. What the steps share lives in the component's fields.
/// </summary>
public delegate Wait RoutineSteps(int step);

/// <summary>
/// A timed sequence. Either a one-off, returned by <see cref="Behaviour.StartRoutine(IEnumerator{Wait})"/>,
/// or a kept one, made once by <see cref="Behaviour.MakeRoutine"/> and started any number of times
/// with <see cref="Start"/> without allocating.
/// </summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? steps;
    internal readonly RoutineSteps? stepper;
    internal Behaviour? owner;
    internal bool running;
    internal bool listed;            // in the scheduler's list (it may stay there a frame after it ends)
    internal int step;
    internal int run;                // counts starts, so a wait for an earlier run ends with that run
    internal WaitKind kind;
    internal double wakeAt;
    internal long resumeFrame;
    internal Routine? other;
    internal int otherRun;
    internal Func<bool>? condition;

    internal Routine() { }
    internal Routine(Behaviour owner, RoutineSteps stepper) { this.owner = owner; this.stepper = stepper; }

    public Behaviour? Owner => owner;
    public bool IsRunning => running;
    /// <summary>Step a running kept sequence waits to run next.</summary>
    public int CurrentStep => step;

    /// <summary>
    /// Starts a kept sequence from step 0, whose first step runs at once. A run in progress is ended
    /// first (it runs no further steps; sequences waiting for it go on), so a restart never runs two at once.
    /// Not started while its owner is inactive or destroyed.
    /// </summary>
    public Routine Start()
    {
        if (stepper == null) throw new InvalidOperationException("only a kept sequence can be started again");
        Stop();
        Runtime.Current.Routines.Start(this);
        return this;
    }

    /// <summary>Ends the sequence; it runs no further steps.</summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        other = null;
        condition = null;
        owner?.routines?.Remove(this);
        var s = steps;
        steps = null;
        if (s == null) return;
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
        if (!Begin(r)) r.steps = null;
        return r;
    }

    public void Start(Routine r) => Begin(r);

    bool Begin(Routine r)
    {
        var owner = r.owner!;
        if (owner.destroyed || !owner.owner.activeInHierarchy)
        {
            Log.Warn("sequence not started: " + owner.Describe() + " is inactive");
            return false;
        }
        r.running = true;
        r.step = 0;
        r.run++;
        (owner.routines ??= new List<Routine>(2)).Add(r);
        if (!r.listed) { r.listed = true; running.Add(r); }
        Step(r);
        return true;
    }

    /// <summary>Advances a sequence to its next wait (or its end).</summary>
    void Step(Routine r)
    {
        if (!r.running) return;
        int run = r.run;
        Wait w;
        try
        {
            if (r.stepper != null)
            {
                w = r.stepper(r.step);
            }
            else
            {
                w = r.steps!.MoveNext() ? r.steps.Current : Wait.Done;
            }
        }
        catch (Exception e)
        {
            rt.ReportException(r.owner, "timed sequence", e);
            w = Wait.Done;
        }
        if (!r.running || r.run != run) return;   // stopped or started again from inside its own step
        if (w.Kind == WaitKind.Done) { r.Stop(); return; }
        r.step = w.NextStepPlusOne > 0 ? w.NextStepPlusOne - 1 : r.step + 1;
        r.kind = w.Kind;
        r.resumeFrame = rt.Time.FrameCount + 1;
        r.other = w.Other;
        r.otherRun = w.OtherRun;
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
            case WaitKind.Routine: return r.other == null || !r.other.running || r.other.run != r.otherRun;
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
            if (!r.running) { stoppedSinceCompact++; continue; }
            if (Due(r, frame)) Step(r);
            if (!r.running) stoppedSinceCompact++;
        }
        if (stoppedSinceCompact > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.running) running[w++] = r;
            else r.listed = false;
        }
        running.RemoveRange(w, running.Count - w);
        stoppedSinceCompact = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < running.Count; i++) { running[i].Stop(); running[i].listed = false; }
        running.Clear();
    }
}

/// <summary>The steps of one of several copies of a kept sequence that may run side by side.</summary>
public delegate Wait SlotSteps(int slot, int step);

/// <summary>
/// A few copies of one kept sequence, for what may start again before its last start has finished
/// (each run has its own slot, and its own state in the component's arrays indexed by slot). Made
/// once by <see cref="Behaviour.MakeRoutines"/>; starting one allocates nothing. When every copy is
/// running, the one started longest ago is started again.
/// </summary>
public sealed class RoutineSlots
{
    readonly Routine[] slots;
    readonly long[] startedAt;
    long starts;

    internal RoutineSlots(Behaviour owner, int count, SlotSteps steps)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count));
        slots = new Routine[count];
        startedAt = new long[count];
        for (int i = 0; i < count; i++)
        {
            int slot = i;
            slots[i] = new Routine(owner, step => steps(slot, step));
        }
    }

    public int Count => slots.Length;
    public Routine this[int slot] => slots[slot];

    /// <summary>Number of copies running now.</summary>
    public int Running
    {
        get { int n = 0; foreach (var r in slots) if (r.running) n++; return n; }
    }

    /// <summary>
    /// Picks the slot the next start will use (a free one, else the one started longest ago). Set the
    /// slot's state in the component, then call <see cref="Start(int)"/> with it.
    /// </summary>
    public int NextSlot()
    {
        int oldest = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            if (!slots[i].running) return i;
            if (startedAt[i] < startedAt[oldest]) oldest = i;
        }
        return oldest;
    }

    /// <summary>Starts the copy in <paramref name="slot"/> from its first step.</summary>
    public void Start(int slot)
    {
        startedAt[slot] = ++starts;
        slots[slot].Start();
    }

    public void StopAll()
    {
        foreach (var r in slots) r.Stop();
    }
}
