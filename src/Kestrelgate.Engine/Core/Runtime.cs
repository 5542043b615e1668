/*
 * Turns object and scene changes into ordered component callbacks and drives them frame by frame.
 * A component passes through three flags: awoken (AwakeOne), live (Activate and Deactivate) and,
 * for behaviours, started (RunStarts); the frame lists hold live behaviours only, and RunList also
 * skips those not yet started. Creation enters through ComponentAdded and activity changes through
 * RefreshActive, and both either act at once or queue in pendingAwake while a batch is open.
 * Destroy and the load requests only record work, which EndOfFrame carries out once no update pass
 * is running. User callbacks run inside try blocks that end in ReportException, so a throwing
 * component does not stop the frame.
 */
using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// The running game: scenes, objects, the frame loop and its subsystems. One runtime is current at a
/// time (<see cref="Current"/>); static facades such as <see cref="Time"/>, <see cref="Input"/> and
/// <see cref="Scenes"/> read it. Everything runs on the thread that calls <see cref="Frame"/>.
///
/// Frame order: input latch → physics steps (FixedUpdate, simulation, contact callbacks) → Start of
/// newly active behaviours → Update → timed sequences and delayed calls → animation → LateUpdate →
/// late systems → render (host) → end of frame (destroys, scene switch).
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? threadCurrent;
    static Runtime? globalCurrent;

    /// <summary>
    /// A value set for the calling thread wins over the global one. With neither set this throws,
    /// whereas CurrentOrNull returns null.
    /// </summary>
    public static Runtime Current => threadCurrent ?? globalCurrent ?? throw new InvalidOperationException("no game runtime is running");
    public static Runtime? CurrentOrNull => threadCurrent ?? globalCurrent;

    public GameClock Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneRegistry Registry { get; }
    public AppServices App { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    public Scene ActiveScene { get; private set; }
    /// <summary>
    /// Never becomes ActiveScene, so SwitchTo, which destroys the roots of the active scene, leaves
    /// the objects in here alone.
    /// </summary>
    readonly Scene persistent = new(-1, "DontDestroyOnLoad");
    /// <summary>
    /// Set only while a scene's Build function runs. It is cleared before the closing EndBatch,
    /// when ActiveScene already names the same scene.
    /// </summary>
    Scene? buildingScene;
    internal Scene? CreationScene => buildingScene ?? ActiveScene;

    /// <summary>
    /// Activate adds a behaviour only to the lists whose callback it has, and Deactivate removes
    /// it, so RunList need not check the callback flags again.
    /// </summary>
    readonly SlotList updaters = new(SlotList.Kind.Update), lateUpdaters = new(SlotList.Kind.Late), fixedUpdaters = new(SlotList.Kind.Fixed);
    /// <summary>
    /// Two buffers that RunStarts swaps: a Start that activates further behaviours adds to one list
    /// while the other is being walked.
    /// </summary>
    List<Behaviour> pendingStart = new(64), startSwap = new(64);
    /// <summary>
    /// May hold a component twice, for instance when it is added and its object is then switched
    /// off and on within one batch. The awoken and live flags make the second entry harmless.
    /// </summary>
    readonly List<Component> pendingAwake = new(64);
    int batchDepth;
    readonly List<EngineObject> destroyQueue = new(32);
    /// <summary>
    /// The due time is on the scaled clock Time.TimeD, so a time scale of 0 holds these back.
    /// </summary>
    readonly List<(EngineObject obj, double at)> delayedDestroys = new(16);
    readonly List<EngineSystem> systems = new();
    readonly Stack<List<Component>> listPool = new();
    /// <summary>
    /// Scaled game seconds not yet used up by fixed steps; the remainder carries over to the next
    /// frame.
    /// </summary>
    double fixedAccumulator;

    /// <summary>
    /// Holds one request, so the last one made in a frame wins. It also takes precedence over a
    /// waiting asynchronous load.
    /// </summary>
    SceneDefinition? pendingLoad;
    SceneLoad? pendingAsync;

    /// <summary>Exceptions caught and logged by the frame loop since start-up.</summary>
    public int ExceptionCount { get; private set; }
    /// <summary>
    /// Counts per component instance id and callback name, used by ReportException to thin out
    /// repeated log entries.
    /// </summary>
    readonly Dictionary<(int, string), int> exceptionCounts = new();

    public int ScreenWidth { get => Input.ScreenWidth; set => Input.ScreenWidth = Math.Max(1, value); }
    public int ScreenHeight { get; set; } = 720;
    public bool IsHeadless { get; init; } = true;
    public bool Paused { get; private set; }

    /// <summary>
    /// Starts with an empty scene so that ActiveScene is never null. The runtime is not current
    /// until MakeCurrent is called.
    /// </summary>
    public Runtime(SceneRegistry registry, AppServices? app = null)
    {
        Registry = registry;
        App = app ?? new AppServices();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        ActiveScene = new Scene(-1, "Empty");
    }

    /// <summary>Makes this runtime the one the static facades use (for every thread).</summary>
    public Runtime MakeCurrent()
    {
        globalCurrent = this;
        // The thread's own value would take precedence over the global one just set, so it is
        // cleared for the calling thread.
        threadCurrent = null;
        return this;
    }

    /// <summary>Forgets the current runtime (tests).</summary>
    public static void ClearCurrent() { globalCurrent = null; threadCurrent = null; }

    // ---- systems ----------------------------------------------------------------------------
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        // Set before Attached runs, so the system can already reach the runtime there. Systems are
        // later called in the order they were added.
        system.Runtime = this;
        systems.Add(system);
        system.Attached();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // ---- frame loop -------------------------------------------------------------------------

    /// <summary>Runs one whole frame of <paramref name="realDelta"/> seconds; <paramref name="render"/> draws it before the end-of-frame work.</summary>
    public void Frame(float realDelta, Action? render = null)
    {
        var t = Time;
        t.FrameCount++;
        // NaN and infinity count as 0 and negative values are raised to 0, so the clocks below
        // cannot be poisoned or run backwards by a bad frame time.
        float dt = float.IsFinite(realDelta) ? Math.Clamp(realDelta, 0f, t.MaximumDeltaTime) : 0f;
        t.unscaledDelta = dt;
        t.delta = dt * t.TimeScale;
        t.TimeD += t.delta;
        t.RealtimeD += dt;
        // Follows scaled time, but keeps going in real time while the scale is 0. With dt 0.02, a
        // scale of 0.5 adds 0.01 and a scale of 0 adds 0.02.
        t.RunTimeD += t.TimeScale > 0f ? t.delta : dt;
        Input.BeginFrame();

        RunPhysics();
        // Must come before the Update pass, because RunList passes over behaviours that have not
        // started.
        RunStarts();
        RunList(updaters, Cb.Update);
        Routines.ResumeDue();
        Invokes.RunDue();
        // Second round for behaviours activated during Update, routines or delayed calls: they
        // start now and can get LateUpdate in this frame, while their first Update comes in the
        // next.
        RunStarts();
        foreach (var s in systems) Guard(s, 1);
        RunList(lateUpdaters, Cb.LateUpdate);
        foreach (var s in systems) Guard(s, 2);
        if (render != null)
        {
            try { render(); }
            catch (Exception e) { ReportException(null, "render", e); }
        }
        // Comes after render, so objects queued for destruction during this frame are still there
        // when it is drawn.
        EndOfFrame();
    }

    /// <summary>
    /// Catches per system, so one that throws does not keep the later ones from their turn. Phase 1
    /// is after Update, 2 after LateUpdate and 3 the end of the frame.
    /// </summary>
    void Guard(EngineSystem s, int phase)
    {
        try
        {
            if (phase == 1) s.AfterUpdate();
            else if (phase == 2) s.LateFrame();
            else s.EndFrame();
        }
        catch (Exception e) { ReportException(null, s.GetType().Name, e); }
    }

    void RunPhysics()
    {
        var t = Time;
        fixedAccumulator += t.delta;
        int steps = 0;
        float fdt = t.FixedDeltaTime;
        // The small tolerance keeps rounding from pushing a due step into the next frame. With a
        // step of 0.02 and 0.05 accumulated, two steps run and 0.01 stays for later.
        while (fixedAccumulator >= fdt - 1e-7 && steps < t.MaxStepsPerFrame)
        {
            fixedAccumulator -= fdt;
            t.FixedTimeD += fdt;
            t.inFixedStep = true;
            try
            {
                // Behaviours go before the systems, so what FixedUpdate changes is seen by the
                // systems' FixedStep of the same step.
                RunList(fixedUpdaters, Cb.FixedUpdate);
                foreach (var s in systems)
                {
                    try { s.FixedStep(fdt); }
                    catch (Exception e) { ReportException(null, s.GetType().Name, e); }
                }
            }
            finally { t.inFixedStep = false; }
            steps++;
        }
        // When the step limit is hit and more than one step is still owed, the debt is dropped;
        // otherwise a long stall would make the following frames run at the limit too. With a step
        // of 0.02 and a limit of 4, 0.2 accumulated runs 4 steps and discards the remaining 0.12.
        // Fixed time then falls behind game time.
        if (steps == t.MaxStepsPerFrame && fixedAccumulator > fdt) fixedAccumulator = 0;
    }

    void RunStarts()
    {
        // Each round handles what the previous round's Start calls activated. The limit of 8 stops
        // an endless chain of spawning Starts; what is left stays queued for the next call.
        for (int round = 0; round < 8 && pendingStart.Count > 0; round++)
        {
            (pendingStart, startSwap) = (startSwap, pendingStart);
            for (int i = 0; i < startSwap.Count; i++)
            {
                var b = startSwap[i];
                // Cleared even if the behaviour is skipped below, so one that was deactivated
                // before its Start is queued again by its next Activate.
                b.startQueued = false;
                if (!b.live || b.started || b.destroyed) continue;
                // Set before the call, so a Start that throws is not repeated and the behaviour is
                // updated from then on. Behaviours without a Start pass through here too, since
                // RunList depends on this flag.
                b.started = true;
                if (b.callbacks.Start) Call(b, Cb.Start);
            }
            startSwap.Clear();
        }
    }

    void RunList(SlotList list, Cb cb)
    {
        // Read once, so slots that callbacks add beyond this bound wait for the next pass. A
        // behaviour first activated during the pass is skipped in any slot, as it has not started.
        int n = list.Capacity;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null || !b.started) continue;
            Call(b, cb);
        }
        // Left until the walk is over, because closing gaps during it could shift entries past the
        // index.
        list.Compact();
    }

    /// <summary>
    /// The names double as the callback names in the log and in the exception counts.
    /// </summary>
    internal enum Cb { Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, AppPause, AppResume, AppQuit }

    /// <summary>
    /// The one place where these callbacks are invoked and their exceptions caught. Callers make
    /// sure beforehand that the behaviour has the callback.
    /// </summary>
    void Call(Behaviour b, Cb cb)
    {
        try
        {
            switch (cb)
            {
                case Cb.Awake: b.Awake(); break;
                case Cb.OnEnable: b.OnEnable(); break;
                case Cb.Start: b.Start(); break;
                case Cb.Update: b.Update(); break;
                case Cb.LateUpdate: b.LateUpdate(); break;
                case Cb.FixedUpdate: b.FixedUpdate(); break;
                case Cb.OnDisable: b.OnDisable(); break;
                case Cb.OnDestroy: b.OnDestroy(); break;
                case Cb.AppPause: b.OnApplicationPause(true); break;
                case Cb.AppResume: b.OnApplicationPause(false); break;
                case Cb.AppQuit: b.OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(b, cb.ToString(), e);
        }
    }

    /// <summary>Logs an exception caught by the loop with the component it came from; the loop goes on.</summary>
    public void ReportException(Component? c, string where, Exception e)
    {
        ExceptionCount++;
        string who = c is Behaviour b ? b.Describe() : c != null ? c.GetType().Name + " on '" + c.GameObject.Path + "'" : "engine";
        // Reports without a component share id 0, so they are told apart by the name in where
        // alone.
        var key = (c?.InstanceId ?? 0, where);
        exceptionCounts.TryGetValue(key, out int n);
        exceptionCounts[key] = ++n;
        // The first three are logged with the full exception, then one short line for every 300th.
        // A callback that throws 650 times leaves five entries: 1, 2, 3, 300 and 600.
        if (n <= 3) Log.Error($"{where} of {who} threw", e);
        else if (n % 300 == 0) Log.Error($"{where} of {who} threw again ({n} times in all): {e.GetType().Name}: {e.Message}");
    }

    // ---- activation ---------------------------------------------------------------------------

    /// <summary>Defers Awake/OnEnable of components created until the matching <see cref="EndBatch"/> (scene builds, template copies).</summary>
    public void BeginBatch() => batchDepth++;

    /// <summary>
    /// Only the outermost call does the work, with the depth already back at 0, so components
    /// created by the callbacks below are woken at once instead of being queued. A call without a
    /// matching BeginBatch is ignored.
    /// </summary>
    public void EndBatch()
    {
        if (batchDepth <= 0) return;
        if (--batchDepth > 0) return;
        // All creations of the batch first, then all enables.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            // Walked by index with Count read anew each time, because a callback may open and
            // close a batch of its own, which works through this same list and clears it.
            var c = pendingAwake[i];
            // Components on inactive objects are passed over here; RefreshActive wakes them when
            // their object becomes active.
            if (c.destroyed || !c.owner.activeInHierarchy || c.awoken) continue;
            AwakeOne(c);
        }
        // A second pass, so that OnEnable can rely on the Awake of other objects in the batch
        // having run.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (ShouldBeLive(c)) Activate(c);
        }
        pendingAwake.Clear();
    }

    public bool Batching => batchDepth > 0;

    /// <summary>
    /// True from the start of a scene's build until every system has been told it loaded
    /// (including while the built objects get Awake and OnEnable): whole-scene work waits for it.
    /// </summary>
    public bool LoadingScene { get; private set; }

    /// <summary><c>using (runtime.Batch()) { ... }</c>: objects created inside get Awake/OnEnable when the block ends, after their fields are set.</summary>
    public BatchScope Batch() { BeginBatch(); return new BatchScope(this); }

    public readonly struct BatchScope : IDisposable
    {
        readonly Runtime rt;
        internal BatchScope(Runtime rt) => this.rt = rt;
        public void Dispose() => rt.EndBatch();
    }

    /// <summary>
    /// A component that is not a ToggleComponent has no switch of its own and counts as enabled.
    /// </summary>
    static bool ShouldBeLive(Component c)
        => !c.destroyed && c.awoken && c.owner.activeInHierarchy && (c is not ToggleComponent t || t.enabledSelf);

    void AwakeOne(Component c)
    {
        // Set before the call, so Awake runs at most once, even if it throws or the object is
        // later switched off and on.
        c.awoken = true;
        if (c is Behaviour b && b.callbacks.Awake) Call(b, Cb.Awake);
    }

    internal void ComponentAdded(Component c)
    {
        // Templates and inactive objects get no callbacks on creation; for the latter, Awake comes
        // with the first activation.
        if (c.owner.isTemplate || !c.owner.activeInHierarchy) return;
        if (batchDepth > 0) { pendingAwake.Add(c); return; }
        AwakeOne(c);
        // Checked again, because Awake may have disabled the component or deactivated its object.
        if (ShouldBeLive(c)) Activate(c);
    }

    /// <summary>Makes a component live: it gets OnEnable, and Start before its first Update.</summary>
    internal void Activate(Component c)
    {
        // Makes repeated calls harmless, so callers need not know whether the component is already
        // live.
        if (c.live || !ShouldBeLive(c)) return;
        c.live = true;
        if (c is Behaviour b)
        {
            var cbs = b.callbacks;
            if (cbs.Update) updaters.Add(b);
            if (cbs.LateUpdate) lateUpdaters.Add(b);
            if (cbs.FixedUpdate) fixedUpdaters.Add(b);
            // Start is only queued here. The startQueued flag prevents a second entry when the
            // behaviour is switched off and on again before it has started.
            if (!b.started && !b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
            // Called last, when the behaviour is already listed, so an OnEnable that disables it
            // again finds everything Deactivate has to undo.
            if (cbs.OnEnable) Call(b, Cb.OnEnable);
        }
        else
        {
            try { c.OnEngineActivated(); }
            catch (Exception e) { ReportException(c, "activation", e); }
        }
    }

    internal void Deactivate(Component c)
    {
        if (!c.live) return;
        // Cleared before OnDisable, so a nested call returns at once. A waiting entry in
        // pendingStart is left in place, and RunStarts drops it if the behaviour is still not
        // live.
        c.live = false;
        if (c is Behaviour b)
        {
            updaters.Remove(b);
            lateUpdaters.Remove(b);
            fixedUpdaters.Remove(b);
            if (b.callbacks.OnDisable) Call(b, Cb.OnDisable);
        }
        else
        {
            try { c.OnEngineDeactivated(); }
            catch (Exception e) { ReportException(c, "deactivation", e); }
        }
    }

    /// <summary>
    /// Pools are stacks because destruction can nest: an OnDestroy that destroys something else at
    /// once rents its own lists while the outer ones are in use.
    /// </summary>
    readonly Stack<List<GameObject>> objectListPool = new();

    // Room for the components of a whole soldier or vehicle: a list grown at a removal stays grown, but its first growth would fall mid-fight.
    List<Component> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Component>(256);
    /// <summary>
    /// Cleared so that the pool does not keep dead components reachable. The caller must not touch
    /// the list afterwards.
    /// </summary>
    void ReturnList(List<Component> l) { l.Clear(); listPool.Push(l); }

    /// <summary>Re-evaluates "active in hierarchy" below <paramref name="go"/> and runs the callbacks that follow.</summary>
    internal void RefreshActive(GameObject go)
    {
        var changed = RentList();
        // Stays null when nothing changed, in which case no callbacks run.
        bool? becameActive = null;
        SetActiveFlags(go, changed, ref becameActive);
        if (becameActive == true)
        {
            if (batchDepth > 0) pendingAwake.AddRange(changed);
            else
            {
                // Awake for the whole subtree comes before the first OnEnable, as in EndBatch. The
                // state is tested again per component, since an earlier callback may have changed
                // it.
                for (int i = 0; i < changed.Count; i++)
                {
                    var c = changed[i];
                    if (!c.awoken && !c.destroyed && c.owner.activeInHierarchy) AwakeOne(c);
                }
                for (int i = 0; i < changed.Count; i++)
                {
                    var c = changed[i];
                    if (ShouldBeLive(c)) Activate(c);
                }
            }
        }
        else if (becameActive == false)
        {
            for (int i = 0; i < changed.Count; i++)
            {
                var c = changed[i];
                // Deactivate does not stop routines by itself, so it is done here when the object
                // goes inactive.
                if (c is Behaviour b) b.StopAllRoutines();
                Deactivate(c);
            }
        }
        ReturnList(changed);
    }

    /// <summary>
    /// Sets the flags of the whole subtree before any callback runs, so callbacks see a consistent
    /// state. It collects the components of the objects that changed into a separate list, which
    /// stays valid when callbacks add or remove components.
    /// </summary>
    static void SetActiveFlags(GameObject go, List<Component> changed, ref bool? becameActive)
    {
        var p = go.transform.parent;
        bool should = !go.isTemplate && !go.destroyed && go.activeSelf && (p == null || p.owner.activeInHierarchy);
        // Ends the descent at an unchanged object. If a parent is switched on but a child has
        // activeSelf false, the child's branch stays inactive and is not visited.
        if (should == go.activeInHierarchy) return;
        go.activeInHierarchy = should;
        becameActive = should;
        changed.AddRange(go.components);
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) SetActiveFlags(kids[i].owner, changed, ref becameActive);
    }

    // ---- destruction --------------------------------------------------------------------------

    internal void Destroy(EngineObject? o, float delay)
    {
        if (o is null || o.destroyed) return;
        if (o is Transform) { Log.Warn("a transform cannot be destroyed on its own; destroy its object"); return; }
        // Not marked as queued, so an earlier plain Destroy can still take the object; EndOfFrame
        // then drops this entry. With a delay of 2 at game time 10, it falls due at 12.
        if (delay > 0f) { delayedDestroys.Add((o, Time.TimeD + delay)); return; }
        if (o.destroyQueued) return;
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    /// <summary>Destroys at once (scene unloads, tests). Game code uses the deferred <see cref="EngineObject.Destroy(EngineObject?)"/>.</summary>
    public void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.destroyed) return;
        if (o is GameObject go) DestroyObjectNow(go);
        else if (o is Component c) DestroyComponentNow(c);
    }

    void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        var all = RentList();
        var objects = objectListPool.Count > 0 ? objectListPool.Pop() : new List<GameObject>(128);
        CollectSubtree(go, objects);
        // The subtree is marked inactive first, so components added to it by the callbacks below
        // are not woken.
        foreach (var o in objects)
        {
            o.activeInHierarchy = false;
            all.AddRange(o.components);
        }
        // OnDisable runs for the whole subtree before the first OnDestroy, while nothing in it is
        // marked destroyed yet.
        foreach (var c in all)
        {
            if (c is Behaviour b) b.StopAllRoutines();
            Deactivate(c);
        }
        foreach (var c in all)
        {
            // OnDestroy is paired with Awake: a behaviour that never woke does not get it. The
            // engine-side cleanup runs in either case.
            if (c.awoken && c is Behaviour b && b.callbacks.OnDestroy) Call(b, Cb.OnDestroy);
            try { c.OnEngineDestroyed(); } catch (Exception e) { ReportException(c, "destroy", e); }
            c.destroyed = true;
        }
        foreach (var o in objects) o.destroyed = true;
        var parent = go.transform.parent;
        // Only the top object is unlinked; the links inside the destroyed subtree stay as they
        // are.
        if (parent != null) parent.children.RemoveSame(go.transform);
        go.scene?.RemoveRoot(go);
        persistent.RemoveRoot(go);
        ReturnList(all);
        objects.Clear();
        objectListPool.Push(objects);
    }

    /// <summary>
    /// Parents come before their children, which also sets the order of the destruction callbacks.
    /// </summary>
    static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) CollectSubtree(c.owner, into);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b) b.StopAllRoutines();
        Deactivate(c);
        if (c.awoken && c is Behaviour bd && bd.callbacks.OnDestroy) Call(bd, Cb.OnDestroy);
        try { c.OnEngineDestroyed(); } catch (Exception e) { ReportException(c, "destroy", e); }
        c.destroyed = true;
        // Detached last, so the callbacks above still run with the component on its object.
        c.owner.Detach(c);
    }

    void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.TimeD;
            // Backwards, so that RemoveAt does not shift entries still to be visited. Entries due
            // in the same frame are therefore queued newest first.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (o, at) = delayedDestroys[i];
                if (o.destroyed) { delayedDestroys.RemoveAt(i); continue; }
                // Goes through the queue, which is emptied just below, so the object is gone in
                // this same frame.
                if (now >= at - 1e-9) { delayedDestroys.RemoveAt(i); Destroy(o, 0f); }
            }
        }
        // Count is read anew each time, so objects that an OnDestroy queues are destroyed in this
        // frame as well.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            o.destroyQueued = false;
            DestroyImmediate(o);
        }
        destroyQueue.Clear();
        foreach (var s in systems) Guard(s, 3);

        if (pendingLoad != null)
        {
            var def = pendingLoad;
            // Cleared before the switch, so a load requested while the new scene is built is kept
            // for the end of the next frame.
            pendingLoad = null;
            pendingAsync = null;
            SwitchTo(def);
        }
        else if (pendingAsync != null && Time.FrameCount >= pendingAsync.ReadyFrame)
        {
            var op = pendingAsync;
            pendingAsync = null;
            SwitchTo(op.Definition);
            // Set before the handlers run, so they read IsDone as true and Progress as 1. This
            // holds even if the build threw, since SwitchTo catches and logs that.
            op.IsDone = true;
            try { op.RaiseCompleted(); } catch (Exception e) { ReportException(null, "scene load completion", e); }
        }
    }

    // ---- scenes -----------------------------------------------------------------------------------

    internal void MarkPersistent(GameObject go)
    {
        // A child would go with its parent when the scene is unloaded, so only roots are accepted.
        if (go.transform.parent != null) { Log.Warn($"only root objects can survive scene loads ('{go.Path}')"); return; }
        go.scene?.RemoveRoot(go);
        persistent.AddRoot(go);
        SetSceneDeep(go, persistent);
    }

    static void SetSceneDeep(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var c in go.transform.children) SetSceneDeep(c.owner, s);
    }

    /// <summary>
    /// Throws to the caller at the time of the request, not later at the end of the frame.
    /// </summary>
    SceneDefinition Require(int buildIndex)
        => Registry.Get(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");

    internal void RequestLoad(int buildIndex) => pendingLoad = Require(buildIndex);

    /// <summary>
    /// The registry compares names without regard to case.
    /// </summary>
    internal void RequestLoad(string name)
        => pendingLoad = Registry.Get(name) ?? throw new ArgumentException($"no scene named '{name}'");

    internal SceneLoad RequestLoadAsync(int buildIndex)
    {
        // Requested in frame 10, the switch happens at the end of frame 11 at the earliest. The
        // build then runs in one go inside SwitchTo, not in the background, and a later request
        // replaces this one.
        var op = new SceneLoad(Require(buildIndex)) { ReadyFrame = Time.FrameCount + 1 };
        pendingAsync = op;
        return op;
    }

    internal void RequestReload()
    {
        // Development scenes have index −1 and are looked up by name. A scene made with LoadNow
        // from a bare build function may not be registered, which leads to the warning.
        pendingLoad = ActiveScene.BuildIndex >= 0 ? Registry.Get(ActiveScene.BuildIndex) : Registry.Get(ActiveScene.Name);
        if (pendingLoad == null) Log.Warn($"scene '{ActiveScene.Name}' cannot be reloaded: it is not registered");
    }

    /// <summary>Loads a scene at once (start-up, tests). In play, use <see cref="Scenes.Load(int)"/>.</summary>
    public void LoadNow(int buildIndex) => SwitchTo(Require(buildIndex));
    public void LoadNow(SceneDefinition def) => SwitchTo(def);

    /// <summary>Builds objects into a fresh scene that is not in the registry (tests).</summary>
    public Scene LoadNow(string name, Action<Scene> build) => SwitchTo(new SceneDefinition { Name = name, Build = build });

    Scene SwitchTo(SceneDefinition def)
    {
        var old = ActiveScene;
        // A copy, because DestroyObjectNow removes each root from the list being walked.
        var roots = old.roots.ToArray();
        foreach (var r in roots) DestroyObjectNow(r);
        old.roots.Clear();
        old.unloaded = true;
        // Systems are told while ActiveScene is still the old scene, with its objects already
        // destroyed.
        foreach (var s in systems)
        {
            try { s.SceneUnloaded(old); } catch (Exception e) { ReportException(null, s.GetType().Name, e); }
        }
        var scene = new Scene(def.BuildIndex, def.Name);
        ActiveScene = scene;
        buildingScene = scene;
        LoadingScene = true;
        // Holds back Awake and OnEnable until the build has finished, so they can find objects
        // that the build creates later.
        BeginBatch();
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            // A failed build does not undo the switch: what was created before the exception stays
            // and the scene becomes active.
            ExceptionCount++;
            Log.Error($"scene '{def.Name}' failed to build", e);
        }
        finally
        {
            buildingScene = null;
            // In the finally block because a depth left above 0 would keep later components from
            // ever waking.
            EndBatch();
        }
        // Comes after the Awake and OnEnable of the built objects, but before their Start, which
        // waits for RunStarts in a frame.
        foreach (var s in systems)
        {
            try { s.SceneLoaded(scene); } catch (Exception e) { ReportException(null, s.GetType().Name, e); }
        }
        for (int i = 0; i < scene.roots.Count; i++) PrepareForPlay(scene.roots[i]);
        LoadingScene = false;
        Log.Info($"scene loaded: {scene.Name} (build index {scene.BuildIndex})");
        return scene;
    }

    /// <summary>
    /// Lets every component below <paramref name="go"/> (inactive ones too) make now what it would make
    /// at its first use. Runs over each scene as it loads; a copy made later can be given it too.
    /// </summary>
    public void PrepareForPlay(GameObject go)
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Both loops go by index, so components and children that a preparation adds are
            // visited as well.
            var c = comps[i];
            if (c.destroyed) continue;
            try { c.PrepareForPlay(); }
            catch (Exception e) { ReportException(c, "preparation", e); }
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) PrepareForPlay(kids[i].owner);
    }

    // ---- finding ------------------------------------------------------------------------------------

    /// <summary>Every root object of the loaded scenes (the active one, then the survivors).</summary>
    public IEnumerable<GameObject> Roots
    {
        // Evaluated lazily over the live lists: adding or removing a root during the loop makes
        // the enumeration throw. Collect first when callbacks may do that.
        get
        {
            foreach (var r in ActiveScene.roots) yield return r;
            foreach (var r in persistent.roots) yield return r;
        }
    }

    internal GameObject? Find(string name, bool includeInactive)
    {
        if (name.Contains('/'))
        {
            // The first part must name a root and the rest is searched below it: "A/B/C" looks for
            // "B/C" under each root named "A" until one has it.
            var first = name.Split('/', 2);
            foreach (var r in Roots)
            {
                if (r.Name != first[0] || (!includeInactive && !r.ActiveInHierarchy)) continue;
                var t = r.transform.Find(first[1]);
                if (t != null && (includeInactive || t.owner.ActiveInHierarchy)) return t.owner;
            }
            return null;
        }
        foreach (var r in Roots)
        {
            var f = FindIn(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        // An inactive object hides its whole subtree, since nothing below it can be active in the
        // hierarchy.
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.owner, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var r in Roots)
        {
            var f = FindTag(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject? FindTag(GameObject go, string tag)
    {
        // Tag searches skip inactive branches and offer no option to include them.
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindTag(c.owner, tag);
            if (f != null) return f;
        }
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in Roots) CollectTag(r, tag, list);
        return list.ToArray();
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) into.Add(go);
        foreach (var c in go.transform.children) CollectTag(c.owner, tag, into);
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var r in Roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : Component
    {
        // Results from the roots gather in the caller's list, which this method does not clear
        // first.
        foreach (var r in Roots) r.GetComponentsInChildren(into, includeInactive);
    }

    // ---- contact and application callbacks ----------------------------------------------------------------

    /// <summary>Delivers a trigger enter or exit to the live behaviours of <paramref name="target"/>.</summary>
    public void SendTrigger(GameObject target, Collider other, bool enter)
    {
        if (target.destroyed || !target.activeInHierarchy) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Tested for each behaviour just before its call, since an earlier handler may have
            // switched it off.
            if (comps[i] is not Behaviour b || !b.live) continue;
            if (enter ? !b.callbacks.TriggerEnter : !b.callbacks.TriggerExit) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other);
            }
            catch (Exception e) { ReportException(b, enter ? "OnTriggerEnter" : "OnTriggerExit", e); }
        }
    }

    /// <summary>True when a live behaviour on <paramref name="target"/> takes collision reports.</summary>
    internal static bool ListensForCollisions(GameObject target)
    {
        // Uses the same conditions as SendCollision, so the two must be changed together.
        if (target.destroyed || !target.activeInHierarchy) return false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.live && b.callbacks.CollisionEnter) return true;
        return false;
    }

    public void SendCollision(GameObject target, Collision collision)
    {
        if (target.destroyed || !target.activeInHierarchy) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.live || !b.callbacks.CollisionEnter) continue;
            try { b.OnCollisionEnter(collision); }
            catch (Exception e) { ReportException(b, "OnCollisionEnter", e); }
        }
    }

    void Broadcast(Cb cb)
    {
        // Gathered before the first call, so callbacks may create or remove roots. The live test
        // below leaves out behaviours that an earlier callback switched off.
        var all = new List<Behaviour>();
        foreach (var r in Roots) r.GetComponentsInChildren(all, false);
        foreach (var b in all)
        {
            if (!b.live) continue;
            // Pause and resume share one flag, because both end in OnApplicationPause, with true
            // or false.
            bool has = cb == Cb.AppQuit ? b.callbacks.AppQuit : b.callbacks.AppPause;
            if (has) Call(b, cb);
        }
    }

    /// <summary>The window lost or regained focus (the game is sent to the background or back).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (Paused == paused) return;
        // Set before the callbacks so they read the new state. Frame does not look at it, so
        // whoever calls Frame decides whether the game stands still.
        Paused = paused;
        Broadcast(paused ? Cb.AppPause : Cb.AppResume);
    }

    /// <summary>Runs the quit callbacks and shuts the subsystems down.</summary>
    public void Shutdown()
    {
        // Quit callbacks come first, while the systems still work. The systems then shut down in
        // the order they were added, and one that throws does not hold up the others.
        Broadcast(Cb.AppQuit);
        foreach (var s in systems)
        {
            try { s.Shutdown(); } catch (Exception e) { ReportException(null, s.GetType().Name, e); }
        }
    }

    // ---- statistics ---------------------------------------------------------------------------------------
    public int UpdaterCount => updaters.Count;
    public int RunningRoutines => Routines.Count;
    public int PendingDelayedCalls => Invokes.Count;
}
