using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrelgate.Engine;

/// <summary>
/// The physics of one runtime: one simulation world stepped at the fixed step, the colliders and
/// bodies of the loaded objects, trigger and contact reports, spatial queries and navigation.
/// Static and kinematic colliders follow their transforms before each step; dynamic bodies write
/// their transforms after it. Everything runs on the frame loop's thread.
/// </summary>
public sealed class PhysicsSystem : EngineSystem, IBroadPhaseFilter
{
    internal readonly World World;
    internal readonly PhysicsQueries Queries;
    internal readonly NavWorld Navigation;
    /// <summary>
    /// The filter the world had before this system took its place. Filter asks it last, about pairs
    /// its own rules have not settled.
    /// </summary>
    readonly IBroadPhaseFilter? previousFilter;

    /// <summary>
    /// Both lists keep their index in the collider's one listSlot field, so a collider may be in
    /// only one of them at a time.
    /// </summary>
    readonly SlottedList<Collider> staticColliders = new(), kinematicColliders = new();
    /// <summary>
    /// Groups that own a compound body. Kinematic groups are absent, because their colliders each
    /// have a body of their own.
    /// </summary>
    readonly List<BodyGroup> dynamicGroups = new();

    // Trigger bookkeeping: pairs seen overlapping this step, pairs inside after the last step. Sized
    // up front so that more volumes occupied at once than ever before allocates nothing mid-game.
    HashSet<TriggerPair> seen = new(TriggerCapacity, TriggerPair.Comparer), inside = new(TriggerCapacity, TriggerPair.Comparer);
    readonly List<TriggerPair> enters = new(TriggerCapacity), exits = new(TriggerCapacity);
    const int TriggerCapacity = 64;

    // Solid contacts: shape-pair counts per group pair, and the first contacts of this step.
    readonly Dictionary<GroupPair, ContactState> contactCounts = new(GroupPair.Comparer);
    /// <summary>A contact that ends and starts again within this many steps is one touch (no second enter).</summary>
    public int ContactMemorySteps = 4;
    readonly List<ContactEvent> contactEvents = new();
    readonly List<GroupPair> purgeScratch = new();
    /// <summary>
    /// Contact arbiters name shapes by id only, so this leads from a compound's shape id back to
    /// its collider. Entries must go whenever the shapes are cleared, or a lookup could return a
    /// collider that no longer owns the shape.
    /// </summary>
    readonly Dictionary<ulong, Collider> compoundShapeOwners = new();

    readonly List<Collider> colliderScratch = new();
    /// <summary>
    /// Holds the first pass of RebuildCompound: poses relative to the root, waiting until the
    /// centre of mass is known.
    /// </summary>
    readonly List<(Collider c, RigidBodyShape? shape, Vector3 center, Quaternion rot)> compoundScratch = new();

    /// <summary>
    /// Bit b of entry a is set while layers a and b ignore each other. The table is kept symmetric,
    /// so one lookup answers for either order.
    /// </summary>
    readonly uint[] ignoredLayerPairs = new uint[32];

    /// <summary>A kinematic or static collider that jumps further than this in one step is placed, not swept.</summary>
    public float TeleportDistance = 2f;

    /// <summary>
    /// The clock for contact memory. It rises after World.Step, so contact handlers running inside
    /// a step read the number of steps finished before it.
    /// </summary>
    public int StepCount { get; private set; }
    internal int ContactEventCount => contactEvents.Count;

    public PhysicsSystem()
    {
        World = new World();
        previousFilter = World.BroadPhaseFilter;
        World.BroadPhaseFilter = this;
        Queries = new PhysicsQueries(this);
        Navigation = new NavWorld(this);
        WarmNarrowPhase();
    }

    /// <summary>
    /// The collision solver keeps its working buffers per thread and makes them at the first deep
    /// overlap it resolves (tens of kilobytes), and each pairing of a query primitive with a
    /// collider shape is its own piece of generic code, compiled at its first call (a few
    /// milliseconds for the overlap solver). Resolve one of each pairing the queries and the
    /// character controller use now, not when a character first steps into a wall.
    /// </summary>
    static void WarmNarrowPhase()
    {
        var capsule = SupportPrimitives.CreateCapsule(0.4f, 0.5f);
        var sphere = SupportPrimitives.CreateSphere(0.5f);
        var box = SupportPrimitives.CreateBox(new JVector(0.5f, 0.5f, 0.5f));
        var point = SupportPrimitives.CreatePoint();
        RigidBodyShape shape = new SphereShape(0.5f);
        var id = JQuaternion.Identity;
        var near = new JVector(0.3f, 0.1f, 0f);
        NarrowPhase.MprEpa(capsule, sphere, id, id, JVector.Zero, near, out _, out _, out _, out _, 0.05f);
        NarrowPhase.MprEpa(capsule, shape, id, id, JVector.Zero, near, out _, out _, out _, out _, 0.05f);
        NarrowPhase.Overlap(sphere, shape, id, id, JVector.Zero, near);
        NarrowPhase.Overlap(box, shape, id, id, JVector.Zero, near);
        NarrowPhase.Overlap(shape, shape, id, id, JVector.Zero, near);
        NarrowPhase.Distance(point, shape, id, id, new JVector(2f, 0f, 0f), JVector.Zero, out _, out _, out _, out _);
    }

    /// <summary>
    /// A cache of one entry: calls for the same runtime skip the system lookup, and a call for
    /// another runtime replaces the entry.
    /// </summary>
    static Runtime? cachedRuntime;
    static PhysicsSystem? cachedSystem;

    /// <summary>The physics of a runtime (created and added on first use).</summary>
    public static PhysicsSystem For(Runtime rt)
    {
        if (ReferenceEquals(rt, cachedRuntime) && cachedSystem != null) return cachedSystem;
        var s = rt.GetSystem<PhysicsSystem>() ?? rt.AddSystem(new PhysicsSystem());
        cachedRuntime = rt; cachedSystem = s;
        return s;
    }

    /// <summary>
    /// Null when there is no current runtime. Otherwise reading it may create the physics system,
    /// because it goes through For.
    /// </summary>
    internal static PhysicsSystem? Current
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            return rt == null ? null : For(rt);
        }
    }

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    // ---- layers ------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // The cast to uint turns negative layers into huge numbers, so one comparison rejects both
        // ends of the range 0 to 31.
        if ((uint)a > 31 || (uint)b > 31) return;
        // Both directions are written together. For layers 3 and 5, entry 3 gains bit 5 (value 32)
        // and entry 5 gains bit 3 (value 8).
        if (ignore) { ignoredLayerPairs[a] |= 1u << b; ignoredLayerPairs[b] |= 1u << a; }
        else { ignoredLayerPairs[a] &= ~(1u << b); ignoredLayerPairs[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (ignoredLayerPairs[a] & (1u << b)) != 0;

    /// <summary>
    /// Layers outside 0 to 31 cannot be ignored, so they collide with everything.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (uint)a > 31 || (uint)b > 31 || (ignoredLayerPairs[a] & (1u << b)) == 0;

    // ---- registration --------------------------------------------------------------------------

    internal static Collider? ColliderOf(RigidBodyShape s)
    {
        // The tag tells the two kinds of body apart: a body of its own carries the collider, a
        // compound carries the group, which then finds the collider by shape. Any other tag gives
        // null.
        var tag = s.RigidBody.Tag;
        if (tag is Collider c) return c;
        return tag is BodyGroup g ? g.ColliderOf(s) : null;
    }

    internal void Register(Collider c)
    {
        // A collider that already has a group is left as it is, so registering twice does no harm;
        // moving it to another group takes a Detach first.
        if (c.group != null) return;
        c.system = this;
        Attach(c, Resolve(c));
    }

    BodyGroup Resolve(Collider c)
    {
        if (c is CharacterController cc) return new BodyGroup(BodyKind.Kinematic, cc.GameObject, cc: cc);
        if (MovingGroupOf(c) is { } moving) return moving;
        if (c.spareGroup is { } spare)
        {
            c.spareGroup = null;
            if (spare.Colliders.Count == 0 && ReferenceEquals(spare.Root, c.GameObject))
            {
                spare.Kind = BodyKind.Static;
                spare.Registered = true;
                return spare;
            }
        }
        return new BodyGroup(BodyKind.Static, c.GameObject);
    }

    /// <summary>The group of the rigid body or agent the collider moves with (the nearest one up), if any.</summary>
    BodyGroup? MovingGroupOf(Collider c)
    {
        if (c.StaticOnly) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            var rb = go.GetComponent<Rigidbody>();
            // A body coming on again takes up its kept group before its colliders settle on bodies of their own.
            if (rb != null && rb.group == null && rb.spareGroup != null && !rb.IsDestroyed && go.ActiveInHierarchy) RegisterRigidbody(rb);
            if (rb != null && rb.group != null) return rb.group;
            var ag = go.GetComponent<NavAgent>();
            if (ag != null && ag.group != null) return ag.group;
        }
        return null;
    }

    void Attach(Collider c, BodyGroup g)
    {
        c.group = g;
        g.Colliders.Add(c);
        if (g.Kind == BodyKind.Dynamic) { DropParked(c); RebuildCompound(g); }
        else CreateOwnBody(c, g);
    }

    internal void Unregister(Collider c)
    {
        var g = c.group;
        if (g == null) return;
        Detach(c);
        if (g.Colliders.Count == 0 && g.Rigidbody == null && g.Agent == null)
        {
            g.Registered = false;
            PurgeGroup(g);
            if (g.Controller == null && g.Kind != BodyKind.Dynamic && ReferenceEquals(g.Root, c.GameObject)) c.spareGroup = g;
        }
    }

    /// <summary>Takes a collider out of its group and the world (no reports are sent for it).</summary>
    void Detach(Collider c)
    {
        var g = c.group!;
        PurgeTrigger(c);
        g.Colliders.RemoveSame(c);
        c.group = null;
        if (g.Kind == BodyKind.Dynamic)
        {
            for (int i = 0; i < c.shapes.Count; i++) compoundShapeOwners.Remove(c.shapes[i].ShapeId);
            c.shapes.Clear();
            c.jbody = null;
            // A body switching off with its colliders is parked whole straight after; no rebuild without them.
            bool bodyGoesToo = g.Rigidbody != null && !g.Root.ActiveInHierarchy;
            if (g.Registered && g.Compound != null && !bodyGoesToo) RebuildCompound(g);
        }
        else
        {
            if (!g.Moving) Navigation.StaticGeometryChanged(c);
            RemoveOwnBody(c);
        }
    }

    /// <summary>
    /// Gives a collider that is not in play yet, at load, what it needs to join the simulation
    /// later: its body (parked without shapes), its shape at its present scale and, for one that
    /// will sit on its own static body, its group.
    /// </summary>
    internal void Park(Collider c)
    {
        c.system = this;
        var jb = TakeBody();
        jb.MotionType = MotionType.Static;
        c.parkedBody = jb;
        if (c.spareShape == null)
        {
            var scale = c.Transform.LossyScale;
            c.spareShape = MakeShape(c, scale);
            c.spareShapeScale = scale;
            c.spareShapeVersion = c.shapeVersion;
        }
        if (c.spareGroup == null && !MovesWithAgent(c)) c.spareGroup = new BodyGroup(BodyKind.Static, c.GameObject) { Registered = false };
    }

    /// <summary>True when an agent on the collider's object or above it will carry the collider.</summary>
    static bool MovesWithAgent(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<NavAgent>() != null) return true;
        return false;
    }

    /// <summary>A primitive collider's shape at <paramref name="scale"/>, offset to its centre; null when it is empty.</summary>
    static RigidBodyShape? MakeShape(Collider c, Vector3 scale)
    {
        var s = c.CreateShape(scale, out var offset);
        if (s == null) return null;
        return offset.LengthSquared() > 1e-12f ? new TransformedShape(s, offset) : s;
    }

    /// <summary>
    /// Lets go of a collider's parked body (it is destroyed, or joins a compound body). The body
    /// stays in the world, without shapes, for the next collider that needs one: taking bodies out
    /// of the world grows the library's own lists, a fallen soldier taken away at a time.
    /// </summary>
    internal void DropParked(Collider c)
    {
        var jb = c.parkedBody;
        if (jb == null) return;
        c.parkedBody = null;
        if (!jb.IsValid) return;
        if (jb.Shapes.Count > 0) { World.Remove(jb); return; }
        jb.Tag = null;
        jb.MotionType = MotionType.Static;
        spareBodies.Push(jb);
    }

    // Room for the limbs of every soldier a long stage takes away before its next groups come on.
    readonly Stack<RigidBody> spareBodies = new(256);

    /// <summary>A body for a collider of its own: a shapeless one let go of earlier, or a new one.</summary>
    RigidBody TakeBody()
    {
        while (spareBodies.Count > 0)
        {
            var jb = spareBodies.Pop();
            if (jb.IsValid) return jb;
        }
        return World.CreateRigidBody();
    }

    void CreateOwnBody(Collider c, BodyGroup g)
    {
        var jb = c.parkedBody is { IsValid: true } parked ? parked : TakeBody();
        c.parkedBody = null;
        jb.Tag = c;
        c.jbody = jb;
        var scale = c.Transform.LossyScale;
        AddOwnShapes(c, jb, scale);
        c.BodyPose(out var p, out var q);
        jb.Position = p;
        jb.Orientation = q;
        jb.MotionType = g.Kind == BodyKind.Static ? MotionType.Static : MotionType.Kinematic;
        if (c is CharacterController) jb.DeactivationTime = TimeSpan.MaxValue;
        c.syncedVersion = c.Transform.Version;
        c.syncedScale = scale;
        if (g.Kind == BodyKind.Static) { staticColliders.Add(c, ref c.listSlot); Navigation.StaticGeometryChanged(c); }
        else kinematicColliders.Add(c, ref c.listSlot);
    }

    void AddOwnShapes(Collider c, RigidBody jb, Vector3 scale)
    {
        if (c is MeshCollider m)
        {
            var tris = m.CreateTriangles(scale);
            if (tris.Count > 0) jb.AddShapes(tris, MassInertiaUpdateMode.Preserve);
            c.shapes.AddRange(tris);
            return;
        }
        RigidBodyShape? final = c.spareShape != null && c.spareShapeVersion == c.shapeVersion && c.spareShapeScale == scale
            ? c.spareShape
            : MakeShape(c, scale);
        c.spareShape = null;
        if (final == null) return;
        jb.AddShape(final, MassInertiaUpdateMode.Preserve);
        c.shapes.Add(final);
    }

    void RemoveOwnBody(Collider c)
    {
        var jb = c.jbody;
        if (staticColliders.Contains(c.listSlot, c)) staticColliders.Remove(ref c.listSlot);
        else if (kinematicColliders.Contains(c.listSlot, c)) kinematicColliders.Remove(ref c.listSlot);
        // A primitive collider keeps its shape and its body, parked without shapes, for coming on again.
        bool keep = jb != null && jb.IsValid && c is not MeshCollider && c is not CharacterController && c.shapes.Count == 1 && c.parkedBody == null;
        if (keep)
        {
            c.spareShape = c.shapes[0];
            c.spareShapeScale = c.syncedScale;
            c.spareShapeVersion = c.shapeVersion;
        }
        c.shapes.Clear();
        c.jbody = null;
        c.movedAsKinematic = false;
        c.lastStaticMoveStep = int.MinValue / 2;
        if (keep)
        {
            jb!.RemoveShape(c.spareShape!, MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Static;
            c.parkedBody = jb;
        }
        else if (jb != null && jb.IsValid) World.Remove(jb);
    }

    /// <summary>Rebuilds a collider's shapes after its size, centre or scale changed.</summary>
    internal void MarkShapeDirty(Collider c)
    {
        var g = c.group;
        if (g == null) return;
        if (g.Kind == BodyKind.Dynamic) { RebuildCompound(g); return; }
        var jb = c.jbody!;
        // For static colliders navigation hears of the change twice: here with the old shapes and
        // at the end with the new ones.
        if (!g.Moving) Navigation.StaticGeometryChanged(c);
        if (c.shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        var scale = c.Transform.LossyScale;
        c.syncedScale = scale;
        // Marks the pose as out of date, so that the next SyncTransforms places a kinematic body
        // anew. Static bodies are synced at once below, which overwrites this value.
        c.syncedVersion = int.MinValue;
        AddOwnShapes(c, jb, scale);
        if (!g.Moving) { SyncStatic(c); Navigation.StaticGeometryChanged(c); }
    }

    // Apart from the rebuild: the handlers' captured body would otherwise be made at every rebuild.
    RigidBody CreateCompound(BodyGroup g)
    {
        var jb = World.CreateRigidBody();
        jb.Tag = g;
        g.Compound = jb;
        jb.BeginCollide += arb => OnBeginCollide(jb, arb);
        jb.EndCollide += arb => OnEndCollide(jb, arb);
        return jb;
    }

    void RebuildCompound(BodyGroup g)
    {
        var root = g.Root.Transform;
        var rootPos = root.Position;
        var rootRot = root.Rotation;
        var inv = Quaternion.Inverse(rootRot);
        var jb = g.Compound;
        if (jb == null) jb = CreateCompound(g);
        else
        {
            if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);
            foreach (var c in g.Colliders)
            {
                for (int i = 0; i < c.shapes.Count; i++) compoundShapeOwners.Remove(c.shapes[i].ShapeId);
                c.shapes.Clear();
            }
            g.ShapeOwners.Clear();
            PurgeContacts(g);
        }
        compoundScratch.Clear();
        Vector3 com = Vector3.Zero;
        float volume = 0f;
        foreach (var c in g.Colliders)
        {
            var t = c.Transform;
            var scale = t.LossyScale;
            c.syncedScale = scale;
            c.syncedVersion = t.Version;
            c.jbody = jb;
            var shape = CompoundShapeOf(c, scale, out var off);
            var rq = Quaternion.Normalize(inv * t.Rotation);
            var center = Vector3.Transform(t.Position - rootPos, inv) + Vector3.Transform(off, rq);
            compoundScratch.Add((c, shape, center, rq));
            if (shape != null && !c.IsTrigger)
            {
                float v = MathF.Max(c.Volume(scale), 1e-6f);
                com += center * v;
                volume += v;
            }
        }
        g.ComLocal = volume > 0f ? com / volume : Vector3.Zero;
        foreach (var (c, shape, center, rq) in compoundScratch)
        {
            if (shape == null) continue;
            var local = center - g.ComLocal;
            bool turned = MathF.Abs(rq.W) < 0.999999f;
            RigidBodyShape final = turned || local.LengthSquared() > 1e-12f
                ? new TransformedShape(shape, local, JMatrix.CreateFromQuaternion(rq))
                : shape;
            jb.AddShape(final, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(final);
            g.ShapeOwners[final] = c;
            compoundShapeOwners[final.ShapeId] = c;
        }
        compoundScratch.Clear();
        g.Rigidbody?.Configure(jb);
        jb.Position = rootPos + Vector3.Transform(g.ComLocal, rootRot);
        jb.Orientation = rootRot;
        g.RootVersion = root.Version;
        g.RootScale = root.LossyScale;
    }

    /// <summary>A collider's shape for a compound body: the one made last time while nothing about it changed and no body holds it.</summary>
    static RigidBodyShape? CompoundShapeOf(Collider c, Vector3 scale, out Vector3 offset)
    {
        var kept = c.compoundShape;
        if (kept != null && c.compoundShapeVersion == c.shapeVersion && c.compoundShapeScale == scale && kept.RigidBody == null)
        {
            offset = c.compoundShapeOffset;
            return kept;
        }
        var s = c.CreateShape(scale, out offset);
        c.compoundShape = s;
        c.compoundShapeScale = scale;
        c.compoundShapeOffset = offset;
        c.compoundShapeVersion = c.shapeVersion;
        return s;
    }

    // ---- rigid bodies and agents ---------------------------------------------------------------------

    internal void RegisterRigidbody(Rigidbody rb)
    {
        if (rb.group != null) return;
        rb.system = this;
        var g = TakeSpareGroup(rb) ?? new BodyGroup(rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic, rb.GameObject, rb: rb);
        rb.group = g;
        if (g.Kind == BodyKind.Dynamic)
        {
            RebuildCompound(g);
            dynamicGroups.Add(g);
        }
        Regroup(rb.GameObject);
    }

    internal void UnregisterRigidbody(Rigidbody rb)
    {
        DropSpareGroup(rb);
        var g = rb.group;
        if (g == null) return;
        rb.group = null;
        DissolveGroup(g);
    }

    /// <summary>
    /// A rigid body switched off (a thrown grenade put away) keeps its group and its compound body,
    /// shapeless, still and asleep in the world, so coming on again makes no new body, group or handlers.
    /// </summary>
    internal void SwitchOffRigidbody(Rigidbody rb)
    {
        var g = rb.group;
        if (g == null) return;
        rb.group = null;
        bool keep = g.Kind == BodyKind.Dynamic && g.Compound is { IsValid: true };
        DissolveGroup(g, keep);
        if (keep) rb.spareGroup = g;
    }

    BodyGroup? TakeSpareGroup(Rigidbody rb)
    {
        var g = rb.spareGroup;
        if (g == null) return null;
        if (rb.IsKinematic || g.Colliders.Count > 0 || g.Compound is not { IsValid: true } jb) { DropSpareGroup(rb); return null; }
        rb.spareGroup = null;
        g.Registered = true;
        jb.SetActivationState(true);

        return g;
    }

    void DropSpareGroup(Rigidbody rb)
    {
        var g = rb.spareGroup;
        if (g == null) return;
        rb.spareGroup = null;
        if (g.Compound is { IsValid: true } jb) World.Remove(jb);
        g.Compound = null;
    }

    /// <summary>
    /// Removes and registers again, since the group's kind is fixed when the group is created. An
    /// inactive or destroyed rigidbody stays unregistered.
    /// </summary>
    internal void RebuildRigidbody(Rigidbody rb)
    {
        UnregisterRigidbody(rb);
        if (rb.GameObject.ActiveInHierarchy && !rb.IsDestroyed) RegisterRigidbody(rb);
    }

    internal void RegisterAgent(NavAgent agent)
    {
        if (agent.group != null) return;
        // An agent back in play (a soldier of a group shown again) takes up the group it had.
        var g = agent.spareGroup;
        agent.spareGroup = null;
        if (g != null && g.Colliders.Count == 0) g.Registered = true;
        else g = new BodyGroup(BodyKind.Kinematic, agent.GameObject, agent: agent);
        agent.group = g;
        Regroup(agent.GameObject);
    }

    internal void UnregisterAgent(NavAgent agent)
    {
        var g = agent.group;
        if (g == null) return;
        agent.group = null;
        DissolveGroup(g);
        if (g.Colliders.Count == 0) agent.spareGroup = g;
    }

    /// <summary>Takes a group apart once its owner has let go of it: its colliders fall back to the next body up.</summary>
    void DissolveGroup(BodyGroup g, bool keepCompound = false)
    {
        g.Registered = false;
        colliderScratch.Clear();
        colliderScratch.AddRange(g.Colliders);
        foreach (var c in colliderScratch) Detach(c);
        if (g.Compound != null)
        {
            foreach (var c in colliderScratch)
                for (int i = 0; i < c.shapes.Count; i++) compoundShapeOwners.Remove(c.shapes[i].ShapeId);
            if (keepCompound) ParkCompound(g);
            else
            {
                if (g.Compound.IsValid) World.Remove(g.Compound);
                g.Compound = null;
            }
            dynamicGroups.RemoveSame(g);
        }
        PurgeGroup(g);
        // Colliders that stay live fall back to the next body up, or become static.
        var again = RentColliders();
        again.AddRange(colliderScratch);
        colliderScratch.Clear();
        foreach (var c in again)
            if (c.live && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Register(c);
        ReturnColliders(again);
    }

    /// <summary>Leaves a kept compound body in the world without shapes, still and asleep, out of every query and step.</summary>
    void ParkCompound(BodyGroup g)
    {
        var jb = g.Compound!;
        // One by one, from the last: clearing them at once makes a copy of the list.
        for (int i = jb.Shapes.Count - 1; i >= 0; i--) jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
        if (g.ShapeOwners.Count > 0) g.ShapeOwners.Clear();
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.SetActivationState(false);
    }

    readonly Stack<List<Collider>> colliderLists = new();
    List<Collider> RentColliders() => colliderLists.Count > 0 ? colliderLists.Pop() : new List<Collider>(16);
    void ReturnColliders(List<Collider> list) { list.Clear(); colliderLists.Push(list); }

    /// <summary>Re-resolves the body of every live collider below <paramref name="top"/>.</summary>
    void Regroup(GameObject top)
    {
        var list = RentColliders();
        top.GetComponentsInChildren(list, false);
        foreach (var c in list)
        {
            // A character controller keeps its own group whatever is above it.
            if (c.group == null || !c.live || c is CharacterController) continue;
            var g = MovingGroupOf(c);
            if (ReferenceEquals(g, c.group)) continue;
            if (g == null)
            {
                if (c.group.Kind == BodyKind.Static) continue;
                g = Resolve(c);
            }
            Detach(c);
            Attach(c, g);
        }
        ReturnColliders(list);
    }

    // ---- stepping ------------------------------------------------------------------------------------

    public override void FixedStep(float dt)
    {
        // Has to come before the step, so that the world sees the moves made by game code since
        // the last one.
        SyncTransforms(dt);
        // False keeps Jitter's step on the calling thread. Filter and the contact handlers rely on
        // that, as they write to plain collections without locks.
        World.Step(dt, false);
        StepCount++;
        WriteBack();
        ProcessTriggers();
        DeliverContacts();
        ForgetEndedContacts();
    }

    /// <summary>Moves static and kinematic bodies to their transforms (kinematic ones by velocity, so they push).</summary>
    internal void SyncTransforms(float dt)
    {
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            if (t.Version == c.syncedVersion) continue;
            if (t.LossyScale != c.syncedScale) { MarkShapeDirty(c); continue; }
            // Scenery that moves again within a few steps (a platform, a vehicle floor) moves as a
            // kinematic body from then on, so navigation is not rebuilt around it at every step.
            int since = StepCount - c.lastStaticMoveStep;
            if (since > 0 && since <= KeepsMovingSteps && !c.StaticOnly)
            {
                StartMovingAsKinematic(c);
                i--;
                continue;
            }
            if (dt > 0f) c.lastStaticMoveStep = StepCount;
            Navigation.StaticGeometryChanged(c);
            SyncStatic(c);
            Navigation.StaticGeometryChanged(c);
        }
        for (int i = 0; i < kinematicColliders.Count; i++)
        {
            var c = kinematicColliders[i];
            var t = c.Transform;
            var jb = c.jbody!;
            if (t.Version == c.syncedVersion)
            {
                if (c.kinematicMoving)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    c.kinematicMoving = false;
                }
                if (c.movedAsKinematic && dt > 0f && ++c.restSteps >= RestStepsToSettle)
                {
                    SettleAsStatic(c);
                    i--;
                }
                continue;
            }
            c.restSteps = 0;
            c.syncedVersion = t.Version;
            if (c is not CharacterController && t.LossyScale != c.syncedScale) MarkShapeDirty(c);
            c.BodyPose(out var p, out var q);
            if (dt <= 0f) { jb.Position = p; jb.Orientation = q; continue; }
            Vector3 cur = jb.Position;
            var delta = p - cur;
            if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
            {
                jb.Position = p;
                jb.Orientation = q;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            else
            {
                jb.Velocity = delta / dt;
                var dq = Quaternion.Normalize(q * Quaternion.Inverse(jb.Orientation));
                if (dq.W < 0f) dq = -dq;
                float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                jb.AngularVelocity = s < 1e-6f ? JVector.Zero : (JVector)(new Vector3(dq.X, dq.Y, dq.Z) / s * (2f * MathF.Acos(MathUtil.Clamp(dq.W, -1f, 1f)) / dt));
            }
            if (!jb.IsActive) jb.SetActivationState(true);
            c.kinematicMoving = true;
        }
        for (int i = 0; i < dynamicGroups.Count; i++)
        {
            var g = dynamicGroups[i];
            var root = g.Root.Transform;
            if (root.Version == g.RootVersion) continue;
            if (root.LossyScale != g.RootScale) { RebuildCompound(g); continue; }
            var jb = g.Compound!;
            var rot = root.Rotation;
            jb.Position = root.Position + Vector3.Transform(g.ComLocal, rot);
            jb.Orientation = rot;
            g.RootVersion = root.Version;
            if (!jb.IsActive) jb.SetActivationState(true);
        }
    }

    /// <summary>A collider without a body that moves again within this many steps stops counting as scenery while it moves.</summary>
    public int KeepsMovingSteps = 10;
    /// <summary>Steps at rest after which such a collider is scenery again (navigation sees it where it stopped).</summary>
    public int RestStepsToSettle = 60;

    void StartMovingAsKinematic(Collider c)
    {
        // The grid forgets it at its old place; the kinematic loop moves it (by velocity, so it pushes).
        Navigation.StaticGeometryChanged(c);
        staticColliders.Remove(ref c.listSlot);
        c.group!.Kind = BodyKind.Kinematic;
        c.movedAsKinematic = true;
        c.restSteps = 0;
        c.jbody!.MotionType = MotionType.Kinematic;
        kinematicColliders.Add(c, ref c.listSlot);
    }

    void SettleAsStatic(Collider c)
    {
        kinematicColliders.Remove(ref c.listSlot);
        c.group!.Kind = BodyKind.Static;
        c.movedAsKinematic = false;
        c.kinematicMoving = false;
        c.lastStaticMoveStep = int.MinValue / 2;
        var jb = c.jbody!;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.MotionType = MotionType.Static;
        staticColliders.Add(c, ref c.listSlot);
        SyncStatic(c);
        Navigation.StaticGeometryChanged(c);
    }

    void SyncStatic(Collider c)
    {
        c.syncedVersion = c.Transform.Version;
        c.BodyPose(out var p, out var q);
        var jb = c.jbody!;
        jb.Position = p;
        jb.Orientation = q;
    }

    void WriteBack()
    {
        for (int i = 0; i < dynamicGroups.Count; i++)
        {
            var g = dynamicGroups[i];
            var jb = g.Compound!;
            var root = g.Root.Transform;
            // A sleeping body whose root was not touched has nothing to write, and skipping it
            // keeps the transform's version unchanged.
            if (!jb.IsActive && root.Version == g.RootVersion) continue;
            Quaternion rot = jb.Orientation;
            // Undoes the centre of mass offset: with ComLocal (0, 1, 0) and an unturned body at
            // (0, 5, 0), the root goes to (0, 4, 0).
            Vector3 pos = (Vector3)jb.Position - Vector3.Transform(g.ComLocal, rot);
            root.SetPositionAndRotation(pos, rot);
            // Read after the write, which may have raised the version. An older value would make
            // SyncTransforms treat the simulation's own result as an outside move.
            g.RootVersion = root.Version;
        }
    }

    // ---- triggers ------------------------------------------------------------------------------------

    /// <summary>Broad-phase pair filter: triggers never make contacts; overlapping pairs are recorded instead.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b)
        {
            var ca = ColliderOf(a);
            var cb = ColliderOf(b);
            if (ca != null && cb != null)
            {
                var ga = ca.group; var gb = cb.group;
                // Colliders of one group move as a unit and never collide with or trigger each
                // other.
                if (ga == null || gb == null || ReferenceEquals(ga, gb)) return false;
                if (ca.IsTrigger || cb.IsTrigger)
                {
                    if (ca.IsTrigger && cb.IsTrigger) return false;
                    // Two groups that are both static cannot enter one another, so the pair is not
                    // tested.
                    if (!ga.Moving && !gb.Moving) return false;
                    if (!LayersCollide(ca.Layer, cb.Layer)) return false;
                    bool aTrig = ca.IsTrigger;
                    var ts = aTrig ? a : b; var os = aTrig ? b : a;
                    var tb = ts.RigidBody; var ob = os.RigidBody;
                    // Being a candidate pair only means that the bounds are close, so the real
                    // shapes are tested. The pair names the other side's group, so a body with
                    // three colliders in the trigger still counts once.
                    if (NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position))
                        seen.Add(new TriggerPair(aTrig ? ca : cb, aTrig ? gb : ga));
                    return false;
                }
                if (!LayersCollide(ca.Layer, cb.Layer)) return false;
            }
        }
        return previousFilter?.Filter(proxyA, proxyB) ?? true;
    }

    /// <summary>
    /// Exact test for a pair that Filter did not record this step. One overlapping shape of any
    /// solid collider in the other group is enough.
    /// </summary>
    bool StillOverlaps(in TriggerPair p)
    {
        var t = p.Trigger;
        var og = p.Other;
        for (int i = 0; i < t.shapes.Count; i++)
        {
            var ts = t.shapes[i];
            var tb = ts.RigidBody;
            for (int k = 0; k < og.Colliders.Count; k++)
            {
                var oc = og.Colliders[k];
                if (oc.IsTrigger) continue;
                for (int j = 0; j < oc.shapes.Count; j++)
                {
                    var os = oc.shapes[j];
                    var ob = os.RigidBody;
                    if (NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Compares this step's pairs with the last step's. New ones are enters; missing ones are
    /// tested once more and become exits only if they are invalid or really apart. Exits are
    /// delivered before enters.
    /// </summary>
    void ProcessTriggers()
    {
        enters.Clear();
        exits.Clear();
        foreach (var p in seen)
            if (!inside.Contains(p)) enters.Add(p);
        foreach (var p in inside)
        {
            if (seen.Contains(p)) continue;
            // Adding to seen carries the pair over, because seen becomes inside after the swap.
            // The enters were collected before this loop, so it is not reported again.
            if (p.Valid && StillOverlaps(p)) seen.Add(p);
            else exits.Add(p);
        }
        (inside, seen) = (seen, inside);
        // After the swap this is last step's set, emptied so that the next step can fill it
        // without allocating a new one.
        seen.Clear();
        if (exits.Count == 0 && enters.Count == 0) return;
        // Hash sets have no dependable order, so sorting by ids gives callbacks a fixed one.
        exits.Sort(TriggerPair.Order);
        enters.Sort(TriggerPair.Order);
        var rt = Runtime;
        for (int i = 0; i < exits.Count; i++) Deliver(rt, exits[i], false);
        for (int i = 0; i < enters.Count; i++)
        {
            var p = enters[i];
            // A callback earlier in this batch may have switched one side off.
            if (!inside.Contains(p)) continue;
            Deliver(rt, p, true);
        }
    }

    void Deliver(Runtime rt, in TriggerPair p, bool enter)
    {
        // Callbacks sent earlier in the batch may have removed a side, so a pair that is no longer
        // valid is dropped.
        if (!p.Valid) return;
        var t = p.Trigger;
        var g = p.Other;
        var other = g.Primary;
        if (other == null) return;
        rt.SendTrigger(t.GameObject, other, enter);
        var tg = t.group;
        // A trigger on a child of a moving body is also reported to the body's root object, but
        // not twice when both are the same object.
        if (tg != null && tg.Moving && !ReferenceEquals(tg.Root, t.GameObject)) rt.SendTrigger(tg.Root, other, enter);
        // The callbacks just sent to the trigger's side may have removed either side, so this is
        // checked again before the other side hears of it.
        if (!p.Valid) return;
        rt.SendTrigger(g.Root, t, enter);
        if (!ReferenceEquals(other.GameObject, g.Root)) rt.SendTrigger(other.GameObject, t, enter);
    }

    /// <summary>Forgets every pair in which <paramref name="trigger"/> is the trigger, without reports.</summary>
    // What a purge removes, read by kept predicates: a collider switched off mid-fight allocates nothing.
    Collider? purgedTrigger;
    BodyGroup? purgedGroup;
    Predicate<TriggerPair>? isPurgedTrigger, isPurgedGroup;

    void PurgeTrigger(Collider trigger)
    {
        if (inside.Count == 0 && seen.Count == 0) return;
        purgedTrigger = trigger;
        isPurgedTrigger ??= p => ReferenceEquals(p.Trigger, purgedTrigger);
        inside.RemoveWhere(isPurgedTrigger);
        seen.RemoveWhere(isPurgedTrigger);
        purgedTrigger = null;
    }

    void PurgeGroup(BodyGroup g)
    {
        purgedGroup = g;
        isPurgedGroup ??= p => ReferenceEquals(p.Other, purgedGroup);
        if (inside.Count > 0) inside.RemoveWhere(isPurgedGroup);
        if (seen.Count > 0) seen.RemoveWhere(isPurgedGroup);
        purgedGroup = null;
        PurgeContacts(g);
    }

    /// <summary>True while <paramref name="other"/>'s body is inside <paramref name="trigger"/> (after the last step).</summary>
    public bool IsInside(Collider trigger, Collider other)
        => other.group != null && inside.Contains(new TriggerPair(trigger, other.group));

    internal int InsideCount => inside.Count;

    // ---- solid contacts ----------------------------------------------------------------------------------

    Collider? ContactCollider(RigidBody body, ulong shapeId)
    {
        if (body.Tag is Collider c) return c;
        return compoundShapeOwners.GetValueOrDefault(shapeId);
    }

    void OnBeginCollide(RigidBody self, Arbiter arb)
    {
        // Counts how many shape pairs touch between two groups, and queues an event only when the
        // count leaves zero. Two boxes of one body landing on the same floor thus give a single
        // report.
        var b1 = arb.Body1; var b2 = arb.Body2;
        // Both dynamic bodies report the same arbiter: count it once.
        if (b1.MotionType == MotionType.Dynamic && b2.MotionType == MotionType.Dynamic && !ReferenceEquals(self, b1)) return;
        ref var data = ref arb.Handle.Data;
        // The arbiter's two shape ids are tried in the expected order first, then swapped.
        var c1 = ContactCollider(b1, data.Key.Key1) ?? ContactCollider(b1, data.Key.Key2);
        var c2 = ContactCollider(b2, data.Key.Key2) ?? ContactCollider(b2, data.Key.Key1);
        if (c1 == null || c2 == null || c1.group == null || c2.group == null) return;
        var key = new GroupPair(c1.group, c2.group);
        bool known = contactCounts.TryGetValue(key, out var st);
        contactCounts[key] = new ContactState(st.Count + 1, st.EndedStep);
        if (st.Count > 0) return;
        // A touch that ended at count 10 and resumes at 14 is still the same touch; at 15 it is a
        // new one. The known flag matters because a missing entry reads as ended at step 0, which
        // would swallow real first contacts in the opening steps.
        if (known && StepCount - st.EndedStep <= ContactMemorySteps) return;
        // Fallback when the arbiter has no contact point flagged yet: the first body's position
        // and an upward normal.
        JVector point = b1.Position, normal = JVector.UnitY;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = b1.Position + data.Contact0.RelativePosition1;
            normal = data.Contact0.Normal;
        }
        else if ((data.UsageMask & ContactData.MaskContactAll) != 0)
        {
            // Takes the first contact in use. One flag is known to be set and it is not the first,
            // so if neither the second nor the third is in use it must be the fourth.
            ref var ct = ref (data.UsageMask & ContactData.MaskContact1) != 0 ? ref data.Contact1
                : ref (data.UsageMask & ContactData.MaskContact2) != 0 ? ref data.Contact2 : ref data.Contact3;
            point = b1.Position + ct.RelativePosition1;
            normal = ct.Normal;
        }
        // Only queued here, because the world is in the middle of its step; DeliverContacts sends
        // it later.
        contactEvents.Add(new ContactEvent(c1, c2, point, normal, (Vector3)(b2.Velocity - b1.Velocity)));
    }

    void OnEndCollide(RigidBody self, Arbiter arb)
    {
        var b1 = arb.Body1; var b2 = arb.Body2;
        if (b1.MotionType == MotionType.Dynamic && b2.MotionType == MotionType.Dynamic && !ReferenceEquals(self, b1)) return;
        ref var data = ref arb.Handle.Data;
        var c1 = ContactCollider(b1, data.Key.Key1) ?? ContactCollider(b1, data.Key.Key2);
        var c2 = ContactCollider(b2, data.Key.Key2) ?? ContactCollider(b2, data.Key.Key1);
        if (c1?.group == null || c2?.group == null) return;
        var key = new GroupPair(c1.group, c2.group);
        // An end with no count behind it is ignored. This happens when PurgeContacts dropped the
        // entry while the shapes were still touching.
        if (!contactCounts.TryGetValue(key, out var st) || st.Count == 0) return;
        // The entry stays at zero together with the step it ended in, which is what OnBeginCollide
        // needs to recognise a touch that resumes.
        contactCounts[key] = new ContactState(st.Count - 1, StepCount);
    }

    /// <summary>Forgets touches that ended longer ago than the contact memory.</summary>
    void ForgetEndedContacts()
    {
        if (contactCounts.Count == 0) return;
        // Keys are collected first and removed afterwards, so the dictionary is not changed while
        // it is being walked.
        purgeScratch.Clear();
        foreach (var kv in contactCounts)
            if (kv.Value.Count == 0 && StepCount - kv.Value.EndedStep > ContactMemorySteps) purgeScratch.Add(kv.Key);
        for (int i = 0; i < purgeScratch.Count; i++) contactCounts.Remove(purgeScratch[i]);
        purgeScratch.Clear();
    }

    void PurgeContacts(BodyGroup g)
    {
        if (contactCounts.Count == 0) return;
        purgeScratch.Clear();
        foreach (var k in contactCounts.Keys)
            if (ReferenceEquals(k.A, g) || ReferenceEquals(k.B, g)) purgeScratch.Add(k);
        foreach (var k in purgeScratch) contactCounts.Remove(k);
        purgeScratch.Clear();
    }

    void DeliverContacts()
    {
        if (contactEvents.Count == 0) return;
        contactEvents.Sort(ContactEvent.Order);
        var rt = Runtime;
        for (int i = 0; i < contactEvents.Count; i++)
        {
            var e = contactEvents[i];
            // The stored normal points from A to B and the velocity is B's minus A's, so each side
            // gets its own sign. If A moves at 3 along x towards a resting B, A is told -3 and B
            // is told 3.
            SendContact(rt, e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity);
            SendContact(rt, e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity);
        }
        contactEvents.Clear();
    }

    /// <summary>Reports a first contact to <paramref name="self"/>'s body object (and its own object when that differs).</summary>
    internal static void SendContact(Runtime rt, Collider self, Collider other, Vector3 point, Vector3 normalTowardSelf, Vector3 otherRelativeVelocity)
    {
        var g = self.group;
        if (g == null || other.group == null) return;
        // Most contacts (a crate on the floor, a body against a wall) have nobody listening: no report is made.
        bool own = !ReferenceEquals(self.GameObject, g.Root);
        if (!Runtime.ListensForCollisions(g.Root) && !(own && Runtime.ListensForCollisions(self.GameObject))) return;
        // One report object, filled anew for each contact: a report is valid during the call that
        // receives it (a listener that keeps one keeps a Copy()). A contact reported from inside a
        // listener gets a report of its own.
        var col = reportInUse ? new Collision { Contacts = new ContactPoint[1] } : report;
        bool outer = !reportInUse;
        reportInUse = true;
        try
        {
            col.Collider = other;
            col.Rigidbody = other.group.Rigidbody;
            col.RelativeVelocity = otherRelativeVelocity;
            col.Contacts[0] = new ContactPoint { Point = point, Normal = normalTowardSelf, ThisCollider = self, OtherCollider = other };
            col.ContactCount = 1;
            rt.SendCollision(g.Root, col);
            if (!ReferenceEquals(self.GameObject, g.Root)) rt.SendCollision(self.GameObject, col);
        }
        finally
        {
            if (outer)
            {
                reportInUse = false;
                col.Collider = null; col.Rigidbody = null; col.Contacts[0] = default;
            }
        }
    }

    [ThreadStatic] static Collision? threadReport;
    [ThreadStatic] static bool reportInUse;
    static Collision report => threadReport ??= new Collision { Contacts = new ContactPoint[1] };

    // ---- scenes --------------------------------------------------------------------------------------

    public override void AfterUpdate() => Navigation.Update(Runtime.Time.DeltaTime);

    public override void SceneUnloaded(Scene scene)
    {
        // The bodies let go of in the old scene leave with it; the next scene parks its own at load.
        while (spareBodies.Count > 0)
        {
            var jb = spareBodies.Pop();
            if (jb.IsValid) World.Remove(jb);
        }
        inside.RemoveWhere(p => !p.Valid);
        seen.Clear();
        contactEvents.Clear();
        Navigation.Clear();
    }

    public override void SceneLoaded(Scene scene)
    {
        Navigation.SceneLoaded();
        WarmSweeps();
    }

    /// <summary>
    /// A sphere sweep's code against the level's shapes is compiled at its first call (0.3–0.5 ms):
    /// a soldier's first look round would pay for it mid-fight. Sweep a small sphere down onto one
    /// of the level's static colliders while the stage loads instead. A query: nothing changes.
    /// </summary>
    void WarmSweeps()
    {
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            if (c == null || c.shapes.Count == 0 || c.IsTrigger) continue;
            var box = c.shapes[0].WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            float height = max.Y - min.Y;
            var above = new Vector3((min.X + max.X) * 0.5f, max.Y + 1f, (min.Z + max.Z) * 0.5f);
            Queries.SphereCast(above, 0.1f, -Vector3.UnitY, height + 2f, Layers.Everything, false, out _);
            return;
        }
    }

    public override void Shutdown()
    {
        // Otherwise For could hand out this system after its world has been disposed.
        if (cachedSystem == this) { cachedSystem = null; cachedRuntime = null; }
        World.Dispose();
    }

    /// <summary>Number of static colliders, kinematic colliders and dynamic bodies in the world.</summary>
    public (int statics, int kinematics, int dynamics) Counts => (staticColliders.Count, kinematicColliders.Count, dynamicGroups.Count);

    internal SlottedList<Collider> StaticColliders => staticColliders;
}

/// <summary>
/// One trigger collider and one whole body. The body is held as a group, so moving from one of its
/// colliders to another inside the trigger causes no exit and enter.
/// </summary>
internal readonly struct TriggerPair
{
    public readonly Collider Trigger;
    public readonly BodyGroup Other;
    public TriggerPair(Collider trigger, BodyGroup other) { Trigger = trigger; Other = other; }
    public bool Valid => Trigger.group != null && Other.Registered && Other.Colliders.Count > 0;

    public static readonly IEqualityComparer<TriggerPair> Comparer = new Eq();
    public static readonly Comparison<TriggerPair> Order = (x, y) =>
    {
        int c = x.Trigger.InstanceId.CompareTo(y.Trigger.InstanceId);
        return c != 0 ? c : x.Other.Id.CompareTo(y.Other.Id);
    };

    sealed class Eq : IEqualityComparer<TriggerPair>
    {
        public bool Equals(TriggerPair a, TriggerPair b) => ReferenceEquals(a.Trigger, b.Trigger) && ReferenceEquals(a.Other, b.Other);
        public int GetHashCode(TriggerPair p) => p.Trigger.InstanceId * 397 ^ p.Other.Id;
    }
}

internal readonly struct GroupPair
{
    public readonly BodyGroup A, B;
    public GroupPair(BodyGroup a, BodyGroup b)
    {
        // The lower id always goes first, so groups 7 and 3 make the same key as 3 and 7,
        // whichever body the arbiter names first.
        if (a.Id <= b.Id) { A = a; B = b; } else { A = b; B = a; }
    }

    public static readonly IEqualityComparer<GroupPair> Comparer = new Eq();

    sealed class Eq : IEqualityComparer<GroupPair>
    {
        public bool Equals(GroupPair x, GroupPair y) => ReferenceEquals(x.A, y.A) && ReferenceEquals(x.B, y.B);
        public int GetHashCode(GroupPair p) => p.A.Id * 7919 ^ p.B.Id;
    }
}

/// <summary>
/// Number of shape pairs touching now, and the step count at which one last ended. EndedStep is
/// only consulted while Count is zero.
/// </summary>
internal readonly struct ContactState
{
    public readonly int Count, EndedStep;
    public ContactState(int count, int endedStep) { Count = count; EndedStep = endedStep; }
}

/// <summary>
/// One first contact waiting for delivery. A and B keep the arbiter's body order, which the signs
/// of Normal and RelativeVelocity depend on.
/// </summary>
internal readonly struct ContactEvent
{
    public readonly Collider A, B;
    public readonly Vector3 Point, Normal, RelativeVelocity;
    public ContactEvent(Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 rel)
    {
        A = a; B = b; Point = point; Normal = normal; RelativeVelocity = rel;
    }

    public static readonly Comparison<ContactEvent> Order = (x, y) =>
    {
        int c = x.A.InstanceId.CompareTo(y.A.InstanceId);
        return c != 0 ? c : x.B.InstanceId.CompareTo(y.B.InstanceId);
    };
}

/// <summary>A list with O(1) removal that remembers each item's slot in the item itself.</summary>
internal sealed class SlottedList<T> where T : class
{
    T[] items = new T[64];
    int count;
    public int Count => count;
    /// <summary>
    /// Not checked against Count, so callers must stay below it; free places in the array hold
    /// null.
    /// </summary>
    public T this[int i] => items[i];

    public void Add(T item, ref int slot)
    {
        // Doubles when full, from 64 to 128 and so on, so adding stays cheap on average.
        if (count == items.Length) Array.Resize(ref items, count * 2);
        slot = count;
        items[count++] = item;
    }

    /// <summary>
    /// Also safe to ask with a slot of -1 or one that belongs to another list, since the stored
    /// item must be the very same object.
    /// </summary>
    public bool Contains(int slot, T item) => slot >= 0 && slot < count && ReferenceEquals(items[slot], item);

    /// <summary>Removes the item at <paramref name="slot"/>; the last item moves into its place.</summary>
    public void Remove(ref int slot)
    {
        // Copied because slot is normally the item's own field, which is reset at the end. The
        // slot must be valid, so callers check Contains first.
        int i = slot;
        int last = count - 1;
        if (i != last)
        {
            // With four items, removing slot 1 puts the item from slot 3 there and tells it its
            // new slot. The order of the list is therefore not kept.
            items[i] = items[last];
            SlotOf(items[i]) = i;
        }
        // Clears the freed place so that the array does not keep a removed item alive.
        items[last] = null!;
        count--;
        slot = -1;
    }

    /// <summary>
    /// The slot is stored in Collider, so despite the type parameter the items must be colliders;
    /// any other type would fail at this cast.
    /// </summary>
    static ref int SlotOf(T item) => ref ((Collider)(object)item).listSlot;
}
