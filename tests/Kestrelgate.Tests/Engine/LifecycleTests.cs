/*
 * Pins down the order in which component callbacks run, and what activation, exceptions,
 * destruction and lookups do to them. Recorder components write each callback to one static
 * journal, and the tests compare that list with the exact sequence expected after a load or a
 * number of frames. Many tests clear the journal midway, so that the comparison covers just the
 * step in question. Objects are built inside a load or a batch, which holds their callbacks back
 * until the fields are set.
 */
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Engine;

/// <summary>Records every callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that calls from several objects fall into one list and their order relative to
    /// each other can be checked.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// The "?" would show up in the journal if a callback ran before the id was assigned.
    /// </summary>
    public string Id = "?";
    public int Updates;
    public override void Awake() => Journal.Add(Id + ".Awake");
    public override void OnEnable() => Journal.Add(Id + ".OnEnable");
    public override void Start() => Journal.Add(Id + ".Start");
    public override void Update() { Updates++; Journal.Add(Id + ".Update"); }
    public override void LateUpdate() => Journal.Add(Id + ".LateUpdate");
    public override void OnDisable() => Journal.Add(Id + ".OnDisable");
    public override void OnDestroy() => Journal.Add(Id + ".OnDestroy");
}

/// <summary>
/// Counts before throwing, so the number of calls is known even though no call finishes.
/// </summary>
public class Thrower : Behaviour
{
    public int Calls;
    public override void Update() { Calls++; throw new InvalidOperationException("boom"); }
}

/// <summary>Reads another component's field in Awake: fields set by the scene builder must be in place by then.</summary>
public class ReadsFieldInAwake : Behaviour
{
    public int Configured;
    /// <summary>
    /// Starts at -1, so an Awake that never ran can be told from one that read an unset field,
    /// which would give 0.
    /// </summary>
    public int SeenInAwake = -1;
    public override void Awake() => SeenInAwake = Configured;
}

public class LifecycleTests : IDisposable
{
    readonly TestWorld w = new();
    /// <summary>
    /// xUnit runs the constructor before each test, which clears entries left in the static journal
    /// by an earlier one.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Deactivates the object before adding the component, so an inactive recorder gets no callback
    /// on creation. The id is set after AddComponent, so callers wrap this in Load or Batch to have
    /// it in place by Awake.
    /// </summary>
    static Recorder Make(string id, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(id);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (!active) go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Id = id;
        return r;
    }

    [Fact]
    public void LoadRunsAllCreationsThenEnablesThenStartsBeforeFirstUpdate()
    {
        w.Load(() => { Make("a"); Make("b"); });
        // Grouped by phase and not by object: both Awakes come before the first OnEnable, so an
        // object may rely on the others being awake when it is enabled.
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        w.Frame();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void FieldsSetByTheBuilderAreVisibleInAwake()
    {
        ReadsFieldInAwake? c = null;
        // Configured is set after AddComponent returns, so this passes only if Awake waits until
        // the builder has finished.
        w.Load(() => { c = new GameObject("x").AddComponent<ReadsFieldInAwake>(); c.Configured = 7; });
        Assert.Equal(7, c!.SeenInAwake);
    }

    [Fact]
    public void ObjectCreatedDuringPlayIsCreatedAtOnceAndStartsNextFrame()
    {
        w.Load(() => Make("a"));
        w.Frame();
        Recorder.Journal.Clear();
        // Awake and OnEnable run when the batch is disposed, by which time Make has set the id; no
        // frame is needed.
        using (w.Runtime.Batch()) Make("late");
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        w.Frame();
        // The new object's Start comes before the updates of older objects too, and it joins in
        // from this frame on.
        Assert.Equal(new[] { "late.Start", "a.Update", "late.Update", "a.LateUpdate", "late.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void DisabledComponentGetsAwakeButNoStartUntilEnabled()
    {
        Recorder r = null!;
        // Switched off while the load is still building, before OnEnable would have been called.
        w.Load(() => { r = Make("a"); r.Enabled = false; });
        w.Frames(3);
        Assert.Equal(new[] { "a.Awake" }, Recorder.Journal);
        r.Enabled = true;
        w.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void InactiveObjectIsCreatedOnFirstActivation_ActivateAndDeactivateInOneFrameRunsNoStart()
    {
        Recorder r = null!;
        w.Load(() => r = Make("a", active: false));
        w.Frame();
        Assert.Empty(Recorder.Journal);
        r.GameObject.SetActive(true);
        // Start waits for the next frame, and by then the object is inactive again, so it is
        // skipped; Awake and OnEnable have already run.
        r.GameObject.SetActive(false);
        w.Frames(2);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        r.GameObject.SetActive(true);
        w.Frame();
        // Awake is not repeated on the second activation, while the Start skipped earlier now
        // runs.
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndReactivationDoesNotStartAgain()
    {
        Recorder parent = null!, child = null!;
        w.Load(() => { parent = Make("p"); child = Make("c", parent.Transform); });
        w.Frame();
        Recorder.Journal.Clear();
        parent.GameObject.SetActive(false);
        // The child's own flag stays set; it is inactive because its parent is, and so comes back
        // together with the parent.
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        w.Frame();
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        parent.GameObject.SetActive(true);
        w.Frame();
        // No Start entries appear, because both objects had already started in the first frame.
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void ExceptionInOneUpdateIsLoggedAndTheOthersGoOn()
    {
        Recorder r = null!; Thrower t = null!;
        w.Load(() => { t = new GameObject("bad").AddComponent<Thrower>(); r = Make("good"); });
        w.Frames(5);
        // The throwing component is not switched off: it is called again in each of the five
        // frames, and each failure is counted.
        Assert.Equal(5, t.Calls);
        Assert.Equal(5, r.Updates);
        Assert.Equal(5, w.Runtime.ExceptionCount);
        Assert.Contains(w.Errors, e => e.Contains("Thrower on 'bad'") && e.Contains("boom"));
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrameAndStaleReferencesReadAsAbsent()
    {
        Recorder r = null!;
        w.Load(() => r = Make("a"));
        w.Frame();
        Recorder.Journal.Clear();
        EngineObject.Destroy(r.GameObject);
        // Comparison with null asks whether the object is still alive, so the same reference turns
        // from non-null to null without being reassigned.
        Assert.True(r != null);       // still there until the frame ends
        w.Frame();
        Assert.True(r == null);
        Assert.False(EngineObject.Alive(r));
        Assert.Equal("a", r!.Id);      // plain fields stay readable
        // The object still gets its full last frame, then OnDisable followed by OnDestroy.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Journal);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void DestroyAfterDelayCountsScaledTime()
    {
        Recorder r = null!;
        w.Load(() => r = Make("a"));
        EngineObject.Destroy(r.GameObject, 1f);
        // Set after the delay was requested and still slows it, so the countdown follows the scale
        // in force as time passes.
        w.Runtime.Time.TimeScale = 0.5f;
        w.Seconds(1.9f);              // 0.95 s of game time
        Assert.True(r != null);
        // In total 2.1 s have passed, which is 1.05 s of game time and so beyond the 1 s delay.
        w.Seconds(0.2f);
        Assert.True(r == null);
    }

    [Fact]
    public void FindsByNameTagAndType()
    {
        w.Load(() =>
        {
            var root = new GameObject("Root");
            var hidden = new GameObject("Hidden") { Tag = "Enemy" };
            hidden.Transform.SetParent(root.Transform, false);
            hidden.AddComponent<Recorder>();
            // Deactivated last, with its tag and component already in place, so each search below
            // could find it but for its inactive state.
            hidden.SetActive(false);
            new GameObject("Visible") { Tag = "Enemy" };
        });
        Assert.Null(GameObject.Find("Hidden"));
        Assert.NotNull(GameObject.FindIncludingInactive("Hidden"));
        Assert.NotNull(GameObject.Find("Root"));
        // Hidden carries the same tag and was created first, so getting "Visible" shows that
        // inactive objects are passed over.
        Assert.Equal("Visible", GameObject.FindWithTag("Enemy")!.Name);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
    }
}
