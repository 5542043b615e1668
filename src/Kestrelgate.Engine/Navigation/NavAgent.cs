using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Walks its object over the navigation grid to a destination: plans a path around walls and
/// obstacles, follows it with the given speed, acceleration and turn rate, stops within
/// <see cref="StoppingDistance"/>, and keeps apart from other agents. Switching the agent off,
/// moving its object and switching it on again places the agent there (it keeps its destination and
/// plans again from the new place). With <see cref="UpdatePosition"/> off the agent never moves
/// its object (root motion or a script does); it steers from wherever the object is.
/// The object's colliders move with the agent as one kinematic body (triggers see them).
/// </summary>
public sealed class NavAgent : ToggleComponent
{
    public float Speed = 3.5f;
    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float Acceleration = 8f;
    public float StoppingDistance;
    /// <summary>Radius used to keep agents apart.</summary>
    public float Radius = 0.4f;
    /// <summary>Height of the object's pivot above the ground.</summary>
    public float BaseOffset;
    /// <summary>Slow down before the end of the path.</summary>
    public bool AutoBraking = true;
    /// <summary>Turn the object toward its movement.</summary>
    public bool UpdateRotation = true;
    /// <summary>Move the object (off: something else moves it, the agent only steers).</summary>
    public bool UpdatePosition = true;
    public bool IsStopped;

    internal BodyGroup? group;
    /// <summary>The group the agent's colliders move in, kept while it is out of play (made at load for one not in play yet).</summary>
    internal BodyGroup? spareGroup;
    internal bool queued, active, onGrid;
    internal Vector3 next;          // simulated position (feet)
    int slot = -1;
    int writtenVersion = int.MinValue;
    Vector3 velocity, desired;
    Vector3 destination;
    bool hasDestination, pathPending, complete;
    readonly List<Vector3> corners = new(64);
    int cornerIndex;
    NavWorld? world;

    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>Asks for a path to <paramref name="target"/>; it is planned within a frame or two (see <see cref="PathPending"/>).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        destination = target;
        hasDestination = true;
        if (world != null && active)
        {
            pathPending = true;
            world.Request(this);
        }
        return true;
    }

    /// <summary>True between a destination request and its path being planned.</summary>
    public bool PathPending => pathPending;
    public bool HasPath => corners.Count > 0 && !pathPending;
    /// <summary>False when the destination cannot be reached (the agent goes as near as it can).</summary>
    public bool PathComplete => complete;
    public bool IsOnNavMesh => onGrid;
    public Vector3 Velocity => velocity;
    public Vector3 DesiredVelocity => desired;
    /// <summary>Where the agent is (or, with <see cref="UpdatePosition"/> off, where it steers from).</summary>
    public Vector3 NextPosition => next;
    public IReadOnlyList<Vector3> PathCorners => corners;
    public Vector3 SteeringTarget => cornerIndex < corners.Count ? corners[cornerIndex] : next;

    /// <summary>Distance left along the path (infinite while it is pending or when there is none to a destination).</summary>
    public float RemainingDistance
    {
        get
        {
            if (pathPending) return float.PositiveInfinity;
            if (corners.Count == 0) return hasDestination ? float.PositiveInfinity : 0f;
            float d = 0f;
            var p = Flat(next);
            for (int i = cornerIndex; i < corners.Count; i++)
            {
                var c = Flat(corners[i]);
                d += Vector3.Distance(p, c);
                p = c;
            }
            return d;
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Forgets the path and destination; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        corners.Clear();
        cornerIndex = 0;
        hasDestination = false;
        pathPending = false;
    }

    /// <summary>Places the agent at once (the nearest walkable point), keeping its destination.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        velocity = Vector3.Zero;
        Place(position);
        if (hasDestination) SetDestination(destination);
        return onGrid;
    }

    void Place(Vector3 position)
    {
        next = position - new Vector3(0f, BaseOffset, 0f);
        slot = -1;
        onGrid = false;
        var grid = world?.Grid;
        if (grid == null) return;
        slot = grid.Nearest(next, 4);
        onGrid = slot >= 0;
        if (onGrid) next.Y = grid.HeightAt(slot, next.X, next.Z);
    }

    /// <summary>The grid changed between <paramref name="min"/> and <paramref name="max"/> (x, z): plan again if the way might be affected.</summary>
    internal void OnGridRebuilt(Vector3 min, Vector3 max)
    {
        Place(Transform.Position);
        if (!hasDestination || !active) return;
        bool touches = !complete || corners.Count == 0;
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        for (int i = 0; i < corners.Count && !touches; i++) { lo = Vector3.Min(lo, corners[i]); hi = Vector3.Max(hi, corners[i]); }
        if (!touches) touches = lo.X <= max.X + 2f && hi.X >= min.X - 2f && lo.Z <= max.Z + 2f && hi.Z >= min.Z - 2f;
        if (touches) { pathPending = true; world?.Request(this); }
    }

    internal void Plan(NavWorld w, NavGrid? grid)
    {
        pathPending = false;
        corners.Clear();
        cornerIndex = 0;
        complete = false;
        if (grid == null || !hasDestination) return;
        if (slot < 0) Place(Transform.Position);
        if (!w.FindPath(grid, next, destination, corners, out complete)) return;
        cornerIndex = corners.Count > 1 ? 1 : 0;
    }

    /// <summary>Works out the velocity wanted this frame and a tentative new position.</summary>
    internal void Steer(NavGrid grid, float dt)
    {
        var t = Transform;
        if (!UpdatePosition || t.Version != writtenVersion)
        {
            // Moved by someone else (or root motion drives it): continue from where it is.
            Place(t.Position);
            writtenVersion = t.Version;
        }
        if (slot < 0) { onGrid = false; desired = velocity = Vector3.Zero; return; }
        desired = Vector3.Zero;
        if (!IsStopped && !pathPending && corners.Count > 0)
        {
            var pos = Flat(next);
            while (cornerIndex < corners.Count - 1 && Vector3.DistanceSquared(pos, Flat(corners[cornerIndex])) < 0.04f) cornerIndex++;
            float remaining = RemainingDistance;
            if (remaining > MathF.Max(StoppingDistance, 0.02f))
            {
                var to = Flat(corners[cornerIndex]) - pos;
                float len = to.Length();
                if (len > 1e-5f)
                {
                    float speed = Speed;
                    if (AutoBraking && cornerIndex == corners.Count - 1)
                        speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.1f) * MathF.Max(0f, remaining - StoppingDistance)) + 0.05f);
                    // Do not overshoot the corner in one frame.
                    speed = MathF.Min(speed, len / dt);
                    desired = to / len * speed;
                }
            }
        }
        float accel = MathF.Max(Acceleration, 0.01f) * dt;
        velocity = MathUtil.MoveTowards(velocity, desired, accel);
        if (IsStopped) velocity = MathUtil.MoveTowards(velocity, Vector3.Zero, accel);
        next += velocity * dt;
    }

    /// <summary>Keeps the tentative position on walkable ground and writes the object's transform.</summary>
    internal void Apply(NavGrid grid, float dt)
    {
        if (slot < 0) return;
        int s = Walk(grid, slot, next);
        if (s < 0)
        {
            // Blocked: try sliding along one axis, else stay.
            var prev = Transform.Position - new Vector3(0f, BaseOffset, 0f);
            var onlyX = new Vector3(next.X, prev.Y, prev.Z);
            var onlyZ = new Vector3(prev.X, prev.Y, next.Z);
            if ((s = Walk(grid, slot, onlyX)) >= 0) next = onlyX;
            else if ((s = Walk(grid, slot, onlyZ)) >= 0) next = onlyZ;
            else { next = prev; s = slot; velocity = Vector3.Zero; }
        }
        slot = s;
        next.Y = grid.HeightAt(slot, next.X, next.Z);
        var t = Transform;
        if (UpdatePosition)
        {
            var flatVel = new Vector3(velocity.X, 0f, velocity.Z);
            if (UpdateRotation && flatVel.LengthSquared() > 0.01f)
            {
                var want = MathUtil.LookRotation(flatVel, Vector3.UnitY);
                t.SetPositionAndRotation(next + new Vector3(0f, BaseOffset, 0f), MathUtil.RotateTowards(t.Rotation, want, AngularSpeed * dt));
            }
            else t.Position = next + new Vector3(0f, BaseOffset, 0f);
            writtenVersion = t.Version;
        }
        else if (UpdateRotation)
        {
            var flatVel = new Vector3(desired.X, 0f, desired.Z);
            if (flatVel.LengthSquared() > 0.01f)
                t.Rotation = MathUtil.RotateTowards(t.Rotation, MathUtil.LookRotation(flatVel, Vector3.UnitY), AngularSpeed * dt);
        }
        onGrid = true;
    }

    /// <summary>Follows grid links from <paramref name="from"/> toward the column under <paramref name="p"/>; -1 if the way is not walkable.</summary>
    static int Walk(NavGrid grid, int from, Vector3 p)
    {
        if (!grid.ColumnOf(p, out int tx, out int tz)) return -1;
        int cur = from;
        for (int guard = 0; guard < 8; guard++)
        {
            int col = cur / NavGrid.Layers;
            int cx = col % grid.NX, cz = col / grid.NX;
            int dx = Math.Sign(tx - cx), dz = Math.Sign(tz - cz);
            if (dx == 0 && dz == 0) return cur;
            int n = grid.Linked(cur, dx, dz);
            if (n < 0) return -1;
            cur = n;
        }
        return -1;
    }

    // ---- lifecycle --------------------------------------------------------------------------------

    internal override void OnEngineActivated()
    {
        var sys = PhysicsSystem.For(Runtime.Current);
        world = sys.Navigation;
        sys.RegisterAgent(this);
        active = true;
        world.Add(this);
        velocity = Vector3.Zero;
        // An agent made during a scene's load waits for the grid the loaded scene builds once.
        if (world.Grid == null && !Runtime.Current.Batching && !Runtime.Current.LoadingScene) world.Build();
        Place(Transform.Position);
        writtenVersion = Transform.Version;
        if (hasDestination) SetDestination(destination);
    }

    internal override void PrepareForPlay()
    {
        if (live || group != null || spareGroup != null) return;
        spareGroup = new BodyGroup(BodyKind.Kinematic, GameObject, agent: this) { Registered = false };
        var limbs = new List<Collider>();
        GameObject.GetComponentsInChildren(limbs, includeInactive: true);
        spareGroup.Colliders.Capacity = Math.Max(limbs.Count, 2);
    }

    internal override void OnEngineDeactivated()
    {
        active = false;
        pathPending = false;
        corners.Clear();
        velocity = Vector3.Zero;
        world?.Remove(this);
        if (!GameObject.ActiveInHierarchy) PhysicsSystem.Current?.UnregisterAgent(this);
    }

    internal override void OnEngineDestroyed()
    {
        active = false;
        world?.Remove(this);
        PhysicsSystem.Current?.UnregisterAgent(this);
    }

    public override void CopyFrom(Component source, CloneMap map)
    {
        var a = (NavAgent)source;
        destination = a.destination;
        hasDestination = a.hasDestination;
    }
}
