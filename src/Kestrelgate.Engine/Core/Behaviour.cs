namespace Kestrelgate.Engine;

/// <summary>
/// A scripted component. The engine calls, in this order for a component created in a load:
/// <see cref="Awake"/> (created) → <see cref="OnEnable"/> → <see cref="Start"/> (once, before its first
/// frame update) → <see cref="Update"/> every frame → <see cref="LateUpdate"/> after the frame's updates;
/// <see cref="FixedUpdate"/> every physics step; <see cref="OnDisable"/> when switched off or its object
/// deactivates; <see cref="OnDestroy"/> when destroyed. Only overridden callbacks cost anything.
/// </summary>
public abstract class Behaviour : ToggleComponent
{
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal List<Routine>? routines;
    int keptRoutines;
    internal CallbackInfo callbacks = null!;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    // ---- timed sequences -------------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence owned by this component. Its first step runs at once, up to its first
    /// wait. It ends when its object is deactivated or destroyed, or when stopped.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Runtime.Current.Routines.Start(this, steps);

    /// <summary>
    /// Makes a kept sequence owned by this component (at Awake), started with <see cref="Routine.Start"/>
    /// as often as needed without allocating: what happens during play uses this form, menus and
    /// one-off screens may use <see cref="StartRoutine(IEnumerator{Wait})"/>. Like any sequence it ends
    /// when its object is deactivated or destroyed.
    /// </summary>
    public Routine MakeRoutine(RoutineSteps steps)
    {
        KeepRoomForRoutines(1);
        return new(this, steps);
    }

    /// <summary>Makes <paramref name="count"/> copies of a kept sequence that may run side by side (see <see cref="RoutineSlots"/>).</summary>
    public RoutineSlots MakeRoutines(int count, SlotSteps steps)
    {
        KeepRoomForRoutines(count);
        return new(this, count, steps);
    }

    // The list of running sequences is made with the kept ones, large enough for all of them at once,
    // so their first start allocates nothing either.
    void KeepRoomForRoutines(int more)
    {
        keptRoutines += more;
        routines ??= new List<Routine>(Math.Max(4, keptRoutines));
        if (routines.Capacity < keptRoutines) routines.Capacity = keptRoutines;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    /// <summary>Number of sequences of this component that have not finished.</summary>
    public int RunningRoutineCount => routines?.Count ?? 0;

    // ---- delayed calls -----------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled game time, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delay) => Runtime.Current.Invokes.Schedule(this, action, delay, 0f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float repeatRate) => Runtime.Current.Invokes.Schedule(this, action, delay, repeatRate);

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(Action action) => Runtime.Current.Invokes.Cancel(this, action);
    public bool IsInvoking(Action action) => Runtime.Current.Invokes.IsScheduled(this, action);

    /// <summary>Readable identity for logs: type and object path.</summary>
    public string Describe() => GetType().Name + " on '" + owner.Path + "'";
}
