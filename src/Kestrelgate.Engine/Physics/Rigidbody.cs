using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrelgate.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration acting for one physics step (mass does not matter).</summary>
    Acceleration,
    /// <summary>An instant change of momentum in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass does not matter).</summary>
    VelocityChange,
}

/// <summary>
/// Makes an object a simulated body: its colliders and those of its children (down to the next
/// rigid body) form one compound body, and the simulation writes the object's transform after each
/// physics step. A kinematic body is moved by its transform instead and pushes dynamic bodies.
/// May be added at run time.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f;
    bool useGravity = true, isKinematic, continuous;
    Vector3 kinematicVelocity, kinematicAngular;
    internal BodyGroup? group;
    /// <summary>The group and compound body of a body switched off, kept (shapeless, static) for coming on again.</summary>
    internal BodyGroup? spareGroup;
    internal PhysicsSystem? system;

    internal RigidBody? Body => group?.Compound;

    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-4f); if (Body is { } b) b.SetMassInertia(mass); }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0f, value); ApplyDamping(); } }
    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, value); ApplyDamping(); } }

    public bool UseGravity { get => useGravity; set { useGravity = value; if (Body is { } b) b.AffectedByGravity = value; } }

    /// <summary>Continuous collision detection for small fast bodies (grenades, debris).</summary>
    public bool ContinuousCollision { get => continuous; set { continuous = value; if (Body is { } b) b.EnableCcd = value; } }

    /// <summary>A kinematic body follows its transform and is not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (group != null) system?.RebuildRigidbody(this);
        }
    }

    /// <summary>Linear velocity in m/s (of the centre of mass).</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? (Vector3)b.Velocity : kinematicVelocity;
        set
        {
            if (Body is { } b) { b.Velocity = value; if (value != Vector3.Zero) b.SetActivationState(true); }
            else kinematicVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? (Vector3)b.AngularVelocity : kinematicAngular;
        set
        {
            if (Body is { } b) { b.AngularVelocity = value; if (value != Vector3.Zero) b.SetActivationState(true); }
            else kinematicAngular = value;
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? (Vector3)b.Position : Transform.Position;

    public bool IsSleeping => Body is { } b && !b.IsActive;
    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    static float DampingPerStep(float perSecond, float dt) => perSecond <= 0f ? 0f : MathUtil.Clamp(1f - 1f / (1f + perSecond * dt), 0f, 1f);

    internal void ApplyDamping()
    {
        if (Body is not { } b) return;
        float dt = Runtime.CurrentOrNull?.Time.FixedDeltaTime ?? 1f / 60f;
        b.Damping = (DampingPerStep(drag, dt), DampingPerStep(angularDrag, dt));
    }

    /// <summary>Copies the component's settings onto a freshly made simulation body.</summary>
    internal void Configure(RigidBody b)
    {
        b.SetMassInertia(mass);
        b.AffectedByGravity = useGravity;
        b.EnableCcd = continuous;
        ApplyDamping();
        if (kinematicVelocity != Vector3.Zero) b.Velocity = kinematicVelocity;
        if (kinematicAngular != Vector3.Zero) b.AngularVelocity = kinematicAngular;
    }

    static float FixedDt => Runtime.CurrentOrNull?.Time.FixedDeltaTime ?? 1f / 60f;

    /// <summary>The impulse (N·s) that a force of the given mode amounts to over one physics step.</summary>
    Vector3 ToImpulse(Vector3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * FixedDt,
        ForceMode.Acceleration => f * (FixedDt * mass),
        ForceMode.Impulse => f,
        _ => f * mass,
    };

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Pushes the body through its centre of mass (kinematic bodies ignore forces).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || !Finite(force) || force == Vector3.Zero) return;
        JVector j = ToImpulse(force, mode);
        b.ApplyImpulse(j, true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Pushes the body at a world point, which also makes it spin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || !Finite(force) || !Finite(position) || force == Vector3.Zero) return;
        JVector j = ToImpulse(force, mode);
        JVector p = position;
        b.ApplyImpulse(j, p, true);
    }

    /// <summary>
    /// An explosion at <paramref name="position"/>: bodies whose nearest collider point lies within
    /// <paramref name="radius"/> are pushed away from it, with strength falling linearly from
    /// <paramref name="explosionForce"/> at the centre to 0 at the radius (a radius of 0 means full
    /// strength at any distance). The push direction is computed as if the explosion sat
    /// <paramref name="upwardsModifier"/> below its real centre, which lifts bodies.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || group == null || !Finite(position) || !float.IsFinite(explosionForce)) return;
        float d = float.MaxValue;
        var cols = group.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.IsTrigger || c.shapes.Count == 0) continue;
            var p = PhysicsQueries.ClosestPoint(c, position, out bool inside);
            float dist = inside ? 0f : Vector3.Distance(p, position);
            if (dist < d) d = dist;
        }
        if (d == float.MaxValue) d = Vector3.Distance((Vector3)b.Position, position);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (d > radius) return;
            falloff = 1f - d / radius;
        }
        var from = position - new Vector3(0f, upwardsModifier, 0f);
        var dir = (Vector3)b.Position - from;
        dir = dir.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves a kinematic body to a position by the next physics step (it pushes what is in the way).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal override void OnEngineActivated() => PhysicsSystem.For(Runtime.Current).RegisterRigidbody(this);
    internal override void OnEngineDeactivated() => system?.SwitchOffRigidbody(this);
    internal override void OnEngineDestroyed() => system?.UnregisterRigidbody(this);

    public override void CopyFrom(Component source, CloneMap map)
    {
        var r = (Rigidbody)source;
        mass = r.mass; drag = r.drag; angularDrag = r.angularDrag; useGravity = r.useGravity;
        isKinematic = r.isKinematic; continuous = r.continuous;
        kinematicVelocity = r.kinematicVelocity; kinematicAngular = r.kinematicAngular;
    }
}
