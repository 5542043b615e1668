/*
 * Exercises timed sequences in two forms: iterators that yield a Wait, and kept routines, built
 * once in Awake, whose step function takes a step number and returns the next Wait. Sequencer logs
 * a name and frame number for the steps it runs, and the tests advance a TestWorld by frames or
 * seconds and compare that log with the expected order and timing. The kept steps read their
 * settings (KeptWait, Loops, Failing) while running, so a test sets these before calling
 * Kept.Start.
 */
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Engine;

public class Sequencer : Behaviour
{
    /// <summary>
    /// Sized up front so that Mark does not grow the list while allocations are being counted; the
    /// allocation test logs 129 entries (72 begins, 57 of them plus restarts aside, and 55 ends).
    /// </summary>
    public readonly List<(string step, long frame)> Steps = new(1024);
    public Action? OnUpdate;
    public int Delayed;

    public void Mark(string s) => Steps.Add((s, Time.FrameCount));

    /// <summary>
    /// The part before the yield runs inside StartRoutine, so ".begin" carries the starting frame
    /// and ".end" the frame on which the wait is over.
    /// </summary>
    public IEnumerator<Wait> Waits(Wait wait, string name)
    {
        Mark(name + ".begin");
        yield return wait;
        Mark(name + ".end");
    }

    /// <summary>
    /// One millisecond is shorter than a frame, so each wait is rounded up to a whole frame and the
    /// ticks land on consecutive frames.
    /// </summary>
    public IEnumerator<Wait> TinyLoop(int n)
    {
        for (int i = 0; i < n; i++) { Mark("tick"); yield return Wait.Seconds(0.001f); }
    }

    /// <summary>
    /// The yield puts the throw one frame after the start, so it happens while the engine advances
    /// the sequence and not inside the caller's StartRoutine.
    /// </summary>
    public IEnumerator<Wait> Throws()
    {
        Mark("before");
        yield return Wait.NextFrame;
        throw new InvalidOperationException("sequence failed");
    }

    public void Bump() => Delayed++;

    // A kept sequence: mark, wait, mark again; `Loops` more rounds of a one-frame wait go back to step 1.
    public Routine Kept = null!;
    public Wait KeptWait;
    /// <summary>
    /// Failing is the step number that throws, and -1 matches no step. Rounds is not reset by a new
    /// start, so with Loops at 0 a later run still makes a single pass through step 1.
    /// </summary>
    public int Loops, Failing = -1, Rounds;
    public bool Gate;
    public Func<bool> GateOpen = null!;

    public override void Awake()
    {
        // The routines and the gate delegate are made once per component, so starting a kept
        // sequence later needs no new objects.
        Kept = MakeRoutine(KeptSteps);
        GateOpen = () => Gate;
        Copies = MakeRoutines(2, CopySteps);
    }

    // Two copies side by side, each marking its own label when its half second is over.
    public RoutineSlots Copies = null!;
    public readonly string[] CopyLabel = new string[2];

    /// <summary>
    /// A label belongs to the slot, not to the run. When a busy slot is reused its label is
    /// overwritten, and Start must end the old run, or that run would mark the new label too early.
    /// </summary>
    public void StartCopy(string label)
    {
        int slot = Copies.NextSlot();
        CopyLabel[slot] = label;
        Copies.Start(slot);
    }

    /// <summary>
    /// Step 0 runs at the start and only sets the wait; step 1 runs when the half second is over,
    /// marks the label and ends the run.
    /// </summary>
    Wait CopySteps(int slot, int step)
    {
        if (step == 0) return Wait.Seconds(0.5f);
        Mark(CopyLabel[slot]);
        return Wait.Done;
    }

    /// <summary>
    /// The returned Wait also picks the next step: a plain one leads to the following number,
    /// Then(1) goes back to step 1, and Wait.Done ends the run.
    /// </summary>
    Wait KeptSteps(int step)
    {
        // Tested before the switch, so a failing step leaves no mark and does not count as a
        // round.
        if (step == Failing) throw new InvalidOperationException("kept sequence failed");
        switch (step)
        {
            case 0: Mark("kept.begin"); return KeptWait;
            case 1: Rounds++; return Rounds <= Loops ? Wait.NextFrame.Then(1) : Wait.NextFrame;
            default: Mark("kept.end"); return Wait.Done;
        }
    }

    public override void Update() => OnUpdate?.Invoke();
}

public class RoutineTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Awake has already made the kept routines when this returns, and one frame has run, so tests
    /// start from a world in motion.
    /// </summary>
    Sequencer Setup()
    {
        Sequencer s = null!;
        w.Load(() => s = new GameObject("seq").AddComponent<Sequencer>());
        w.Frame();
        return s;
    }

    [Fact]
    public void FirstStepRunsAtOnceAndTinyWaitsLastOneFrameEach()
    {
        var s = Setup();
        long f0 = w.Runtime.Time.FrameCount;
        s.StartRoutine(s.TinyLoop(3));
        Assert.Single(s.Steps);                    // first step ran synchronously
        w.Frames(2);
        Assert.Equal(new long[] { f0, f0 + 1, f0 + 2 }, s.Steps.Select(x => x.frame));
    }

    [Theory]
    [InlineData(1f, 60)]       // 1 s at 60 fps: not yet after 58 frames, done by the 60th
    [InlineData(0.25f, 240)]   // quarter speed stretches scaled waits four times
    public void ScaledWaitFollowsTimeScale(float scale, int doneBy)
    {
        var s = Setup();
        w.Runtime.Time.TimeScale = scale;
        s.StartRoutine(s.Waits(Wait.Seconds(1f), "w"));
        // 58 frames are about 0.97 s of scaled time, and 238 frames at quarter speed about 0.99 s,
        // so both fall just short of the 1 s wait.
        w.Frames(doneBy - 2);
        Assert.DoesNotContain(s.Steps, x => x.step == "w.end");
        w.Frames(2);
        Assert.Contains(s.Steps, x => x.step == "w.end");
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledWaitsButNotRealTimeOnes()
    {
        var s = Setup();
        w.Runtime.Time.TimeScale = 0f;
        s.StartRoutine(s.Waits(Wait.Seconds(0.5f), "scaled"));
        s.StartRoutine(s.Waits(Wait.Realtime(0.5f), "real"));
        s.StartRoutine(s.Waits(Wait.NextFrame, "frame"));
        w.Seconds(2f);
        Assert.Contains(s.Steps, x => x.step == "real.end");
        Assert.Contains(s.Steps, x => x.step == "frame.end");
        Assert.DoesNotContain(s.Steps, x => x.step == "scaled.end");
        Assert.Equal(0f, w.Runtime.Time.DeltaTime);
        // No scaled time passed while frozen, so the whole 0.5 s is still to run and 0.55 s is
        // enough to finish it.
        w.Runtime.Time.TimeScale = 1f;
        w.Seconds(0.55f);
        Assert.Contains(s.Steps, x => x.step == "scaled.end");
    }

    [Fact]
    public void DeactivatingTheObjectEndsItsSequencesButDisablingTheComponentDoesNot()
    {
        var s = Setup();
        var a = s.StartRoutine(s.Waits(Wait.Seconds(0.1f), "a"));
        s.Enabled = false;
        w.Seconds(0.2f);
        Assert.Contains(s.Steps, x => x.step == "a.end");

        s.Enabled = true;
        var b = s.StartRoutine(s.Waits(Wait.Seconds(0.1f), "b"));
        Assert.True(b.IsRunning);
        s.GameObject.SetActive(false);
        // Checked before another frame runs: deactivation ends the sequence at once, and
        // activating the object again does not resume it.
        Assert.False(b.IsRunning);
        s.GameObject.SetActive(true);
        w.Seconds(0.3f);
        Assert.DoesNotContain(s.Steps, x => x.step == "b.end");
    }

    [Fact]
    public void ExceptionEndsOnlyThatSequence()
    {
        var s = Setup();
        var bad = s.StartRoutine(s.Throws());
        var good = s.StartRoutine(s.TinyLoop(5));
        // The failing sequence throws on the first of these frames, while the other still has four
        // ticks to go; all five show that it was not disturbed.
        w.Frames(6);
        Assert.False(bad.IsRunning);
        Assert.Equal(5, s.Steps.Count(x => x.step == "tick"));
        Assert.Equal(1, w.Runtime.ExceptionCount);
        Assert.Contains(w.Errors, e => e.Contains("Sequencer on 'seq'"));
    }

    [Fact]
    public void StoppedSequenceRunsNoFurtherSteps_WaitForAnotherSequence()
    {
        var s = Setup();
        var inner = s.StartRoutine(s.Waits(Wait.Seconds(0.5f), "inner"));
        s.StartRoutine(s.Waits(Wait.For(inner), "outer"));
        w.Seconds(0.6f);
        // Steps is in call order, so comparing indexes works even if both sequences end on the
        // same frame.
        Assert.True(s.Steps.FindIndex(x => x.step == "inner.end") < s.Steps.FindIndex(x => x.step == "outer.end"));
        var r = s.StartRoutine(s.Waits(Wait.Seconds(0.1f), "stopped"));
        s.StopRoutine(r);
        w.Seconds(0.3f);
        Assert.DoesNotContain(s.Steps, x => x.step == "stopped.end");
    }

    [Fact]
    public void DelayedCallsRunOnScaledTimeAndAreCancelledByDestroy()
    {
        var s = Setup();
        s.Invoke(s.Bump, 0.5f);
        w.Seconds(0.45f);
        Assert.Equal(0, s.Delayed);
        w.Seconds(0.1f);
        Assert.Equal(1, s.Delayed);

        s.Invoke(s.Bump, 0.5f);
        s.StartRoutine(s.Waits(Wait.Seconds(0.5f), "dying"));
        // Destroying the object must drop both the pending call and the waiting sequence, so the
        // count stays at 1 from the first call.
        EngineObject.Destroy(s.GameObject);
        w.Seconds(1f);
        Assert.Equal(1, s.Delayed);
        Assert.DoesNotContain(s.Steps, x => x.step == "dying.end");
    }

    public static TheoryData<string> WaitKinds => new() { "frame", "seconds", "realtime", "until", "while", "for" };

    /// <summary>
    /// Until and While are given opposite conditions on the same gate, so both waits end when Gate
    /// becomes true. The "for" kind falls to the default arm and waits for the 0.2 s sequence.
    /// </summary>
    static Wait MakeWait(string kind, Sequencer s, Routine other) => kind switch
    {
        "frame" => Wait.NextFrame,
        "seconds" => Wait.Seconds(0.3f),
        "realtime" => Wait.Realtime(0.3f),
        "until" => Wait.Until(s.GateOpen),
        "while" => Wait.While(() => !s.Gate),
        _ => Wait.For(other),
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void AKeptSequenceWaitsLikeAnIteratorOne(string kind)
    {
        var s = Setup();
        var other = s.StartRoutine(s.Waits(Wait.Seconds(0.2f), "other"));
        s.KeptWait = MakeWait(kind, s, other);
        s.Kept.Start();
        s.StartRoutine(s.Waits(MakeWait(kind, s, other), "it"));
        Assert.True(s.Kept.IsRunning);
        // Sixty frames are one second, well beyond the longest wait of 0.3 s, so the limit only
        // stops a sequence that hangs. The gate opens just before the eleventh frame.
        for (int i = 0; i < 60 && s.Kept.IsRunning; i++)
        {
            if (i == 10) s.Gate = true;
            w.Frame();
        }
        Assert.False(s.Kept.IsRunning);
        // the kept form resumes on the frame the iterator form does; its tail (one more frame) follows
        long itEnd = s.Steps.Single(x => x.step == "it.end").frame;
        long keptEnd = s.Steps.Single(x => x.step == "kept.end").frame;
        Assert.Equal(itEnd + 1, keptEnd);
        Assert.Equal(s.Steps.Single(x => x.step == "it.begin").frame, s.Steps.Single(x => x.step == "kept.begin").frame);
    }

    [Fact]
    public void ALoopBackStepRunsOncePerFrame()
    {
        var s = Setup();
        s.KeptWait = Wait.NextFrame;
        s.Loops = 4;
        long f0 = w.Runtime.Time.FrameCount;
        s.Kept.Start();
        w.Frames(10);
        Assert.Equal(5, s.Rounds);
        // Step 0 runs on f0, the five rounds on f0 + 1 to f0 + 5, and the last step one frame
        // later.
        Assert.Equal(f0 + 6, s.Steps.Single(x => x.step == "kept.end").frame);
    }

    [Fact]
    public void StartingAKeptSequenceAgainEndsTheRunInProgressAndReleasesItsWaiters()
    {
        var s = Setup();
        s.KeptWait = Wait.Seconds(0.5f);
        s.Kept.Start();
        s.StartRoutine(s.Waits(Wait.For(s.Kept), "waiter"));
        w.Seconds(0.25f);
        long restartFrame = w.Runtime.Time.FrameCount;
        s.Kept.Start();
        Assert.Equal(2, s.Steps.Count(x => x.step == "kept.begin"));   // step 0 again, at once
        Assert.Equal(restartFrame, s.Steps.Last(x => x.step == "kept.begin").frame);
        w.Frames(2);
        Assert.Contains(s.Steps, x => x.step == "waiter.end");         // the run it waited for is over
        // About 0.63 s after the first start: that run would have ended just after 0.5 s, while
        // the second, started at 0.25 s, is due just after 0.75 s.
        w.Seconds(0.35f);
        Assert.DoesNotContain(s.Steps, x => x.step == "kept.end");     // the first run did not go on at 0.5 s
        w.Seconds(0.3f);
        Assert.Single(s.Steps, x => x.step == "kept.end");             // the second one ends once
        Assert.Equal(0, s.RunningRoutineCount);
    }

    [Fact]
    public void AKeptSequenceEndsWithItsObjectAndDoesNotStartWhileItIsOff()
    {
        var s = Setup();
        s.KeptWait = Wait.Seconds(0.1f);
        s.Kept.Start();
        s.GameObject.SetActive(false);
        Assert.False(s.Kept.IsRunning);
        // A start on an inactive object does not even run step 0, which is why "kept.begin" is
        // still logged once below.
        s.Kept.Start();
        Assert.False(s.Kept.IsRunning);
        Assert.Single(s.Steps, x => x.step == "kept.begin");
        s.GameObject.SetActive(true);
        w.Seconds(0.3f);
        Assert.DoesNotContain(s.Steps, x => x.step == "kept.end");
        s.Kept.Start();
        w.Seconds(0.3f);
        Assert.Single(s.Steps, x => x.step == "kept.end");
    }

    [Fact]
    public void AFailingKeptStepIsReportedAndTheSequenceCanRunAgain()
    {
        var s = Setup();
        s.KeptWait = Wait.NextFrame;
        // Step 0 succeeds inside Start and step 1 throws a frame later, when the engine runs it.
        s.Failing = 1;
        s.Kept.Start();
        var good = s.StartRoutine(s.TinyLoop(4));
        w.Frames(5);
        Assert.False(s.Kept.IsRunning);
        Assert.Equal(4, s.Steps.Count(x => x.step == "tick"));
        Assert.Equal(1, w.Runtime.ExceptionCount);
        Assert.Contains(w.Errors, e => e.Contains("Sequencer on 'seq'"));
        // The same routine object is started again, so the failure must not have left it marked as
        // running or stuck at step 1.
        s.Failing = -1;
        s.Kept.Start();
        w.Frames(3);
        Assert.Single(s.Steps, x => x.step == "kept.end");
    }

    [Fact]
    public void StartingAKeptSequenceAgainAndAgainAllocatesNothing()
    {
        var s = Setup();
        s.KeptWait = Wait.Until(s.GateOpen);
        // With the gate already open the wait ends without delay, so three frames are enough for a
        // round to reach its last step.
        s.Gate = true;
        void Round(int n)
        {
            for (int i = 0; i < n; i++)
            {
                s.Kept.Start();
                if (i % 3 == 0) s.Kept.Start();      // restarted while running
                w.Frames(3);
            }
        }
        // Unmeasured rounds first, so that one-time costs of the first runs are not counted.
        Round(5);
        long bytes = SteadyAllocation.Bytes(() => Round(50));
        Assert.Equal(0, bytes);
        // 5 + 50 rounds with one end each: a run cut short by a restart logs a second "kept.begin"
        // but no end of its own.
        Assert.Equal(55, s.Steps.Count(x => x.step == "kept.end"));

        // Nor does the very first start on a component (its list of running sequences came with the kept ones).
        Sequencer fresh = null!;
        w.Load(() => fresh = new GameObject("fresh").AddComponent<Sequencer>());
        w.Frame();
        fresh.KeptWait = Wait.NextFrame;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Step 0 runs inside this call, so the measurement covers its Mark as well as the start
        // itself.
        fresh.Kept.Start();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fresh.Kept.IsRunning);
    }

    [Fact]
    public void CopiesRunSideBySideAndTheOldestIsStartedAgainWhenAllAreBusy()
    {
        var s = Setup();
        s.StartCopy("a");
        w.Seconds(0.1f);
        s.StartCopy("b");
        Assert.Equal(2, s.Copies.Running);
        w.Seconds(0.1f);
        s.StartCopy("c");                         // both busy: "a" (the oldest) gives way
        w.Seconds(0.55f);
        // With starts at 0, 0.1 and 0.2 s, "b" ends at 0.6 s and "c" at 0.7 s, both before this
        // check at 0.75 s. "a" is missing because its run was replaced at 0.2 s.
        Assert.Equal(new[] { "b", "c" }, s.Steps.Select(x => x.step).Where(x => x.Length == 1));
        Assert.Equal(0, s.Copies.Running);
        s.StartCopy("d");
        s.StartCopy("e");                         // a free slot each, in either order
        w.Seconds(0.6f);
        Assert.Equal(new[] { "b", "c", "d", "e" }, s.Steps.Select(x => x.step).Where(x => x.Length == 1));
    }
}
