/*
 * Checks how sequences started with StartRoutine and calls delayed with Invoke advance as the
 * engine steps its frames. Sequencer writes each step it reaches into Steps together with the
 * frame count, and the tests assert on that log instead of looking inside the engine. Each test
 * first calls Setup, which loads a scene with one Sequencer on an object named "seq", and then
 * moves time on through the TestWorld. xUnit builds a new RoutineTests for each test case, so no
 * log or clock carries over from one to the next.
 */
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Engine;

public class Sequencer : Behaviour
{
    public readonly List<(string step, long frame)> Steps = new();
    public Action? OnUpdate;
    public int Delayed;

    public void Mark(string s) => Steps.Add((s, Time.FrameCount));

    public IEnumerator<Wait> Waits(Wait wait, string name)
    {
        Mark(name + ".begin");
        yield return wait;
        Mark(name + ".end");
    }

    public IEnumerator<Wait> TinyLoop(int n)
    {
        // A wait of 1 ms is shorter than a frame at 60 fps (about 16.7 ms), so it still costs one
        // whole frame: tick i lands i frames after the start.
        for (int i = 0; i < n; i++) { Mark("tick"); yield return Wait.Seconds(0.001f); }
    }

    public IEnumerator<Wait> Throws()
    {
        Mark("before");
        yield return Wait.NextFrame;
        throw new InvalidOperationException("sequence failed");
    }

    public void Bump() => Delayed++;

    public override void Update() => OnUpdate?.Invoke();
}

public class RoutineTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    Sequencer Setup()
    {
        // Assigned inside the Load callback, hence the null! to satisfy the compiler until then.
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
        // Looks just before and at the expected end: at scale 0.25 a frame adds 1/240 s, so the 1
        // s wait is still open after 238 frames and over after 240.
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
        w.Runtime.Time.TimeScale = 1f;
        // The frozen wait gained nothing during those two seconds, so its full 0.5 s is still due;
        // the extra 0.05 s is margin.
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
        // Checked before any frame runs: SetActive(false) itself ends the sequence, and
        // reactivating the object does not resume it.
        Assert.False(b.IsRunning);
        s.GameObject.SetActive(true);
        w.Seconds(0.3f);
        Assert.DoesNotContain(s.Steps, x => x.step == "b.end");
    }

    [Fact]
    public void ExceptionEndsOnlyThatSequence()
    {
        var s = Setup();
        // Started ahead of the good sequence, so an exception escaping the engine's loop would
        // also cost the good one its ticks.
        var bad = s.StartRoutine(s.Throws());
        var good = s.StartRoutine(s.TinyLoop(5));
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
        // Compares positions in the log, not frame numbers, so the order is checked even if both
        // ends fall on the same frame.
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
        EngineObject.Destroy(s.GameObject);
        // One second is twice both pending delays, so a call or step that outlived the object
        // would show up here; Delayed keeps the 1 from the first call.
        w.Seconds(1f);
        Assert.Equal(1, s.Delayed);
        Assert.DoesNotContain(s.Steps, x => x.step == "dying.end");
    }
}
