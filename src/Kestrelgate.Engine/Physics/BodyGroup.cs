using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Kestrelgate.Engine;

internal enum BodyKind { Static, Kinematic, Dynamic }

/// <summary>
/// The colliders that move as one: a rigid body with the colliders below it, a character
/// controller, an agent's colliders, or a single static collider. Contact reports are keyed by
/// group, so a body made of several colliders enters a trigger once.
/// A dynamic group has one compound simulation body; every other group gives each collider its
/// own body that follows the collider's transform (so animated parts move on their own).
/// </summary>
internal sealed class BodyGroup
{
    static int nextId;
    public readonly int Id = Interlocked.Increment(ref nextId);
    public BodyKind Kind;
    public readonly GameObject Root;
    public readonly Rigidbody? Rigidbody;
    public readonly CharacterController? Controller;
    public readonly NavAgent? Agent;
    public readonly List<Collider> Colliders = new(2);
    public RigidBody? Compound;
    /// <summary>Centre of mass in the root's (unscaled) frame.</summary>
    public Vector3 ComLocal;
    public int RootVersion = int.MinValue;
    public Vector3 RootScale = new(float.NaN);
    public bool Registered = true;
    /// <summary>Compound shapes back to their colliders.</summary>
    /// <remarks>Made for compound bodies only: the single colliders of static and kinematic groups (a group of soldiers coming on) need none.</remarks>
    public Dictionary<RigidBodyShape, Collider> ShapeOwners => shapeOwners ??= new(ReferenceEqualityComparer.Instance);
    Dictionary<RigidBodyShape, Collider>? shapeOwners;

    public BodyGroup(BodyKind kind, GameObject root, Rigidbody? rb = null, CharacterController? cc = null, NavAgent? agent = null)
    {
        Kind = kind; Root = root; Rigidbody = rb; Controller = cc; Agent = agent;
    }

    public bool Moving => Kind != BodyKind.Static;

    /// <summary>The collider reported to others: a solid one on the root object if there is one, else the first solid one.</summary>
    public Collider? Primary
    {
        get
        {
            Collider? first = null;
            for (int i = 0; i < Colliders.Count; i++)
            {
                var c = Colliders[i];
                if (c.IsTrigger) continue;
                if (ReferenceEquals(c.GameObject, Root)) return c;
                first ??= c;
            }
            return first ?? (Colliders.Count > 0 ? Colliders[0] : null);
        }
    }

    public Collider? ColliderOf(RigidBodyShape shape) => shapeOwners?.GetValueOrDefault(shape);

    public override string ToString() => Kind + " '" + Root.Name + "'";
}
