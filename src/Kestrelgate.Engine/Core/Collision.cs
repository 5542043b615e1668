using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Base of every collider shape. The physics layer supplies the concrete shapes and fills in the
/// contact data; game code only sees these members.
/// </summary>
public abstract class Collider : ToggleComponent
{
    public bool IsTrigger;

    /// <summary>The rigid body this collider moves with, if any (the physics layer sets it).</summary>
    public virtual Component? AttachedRigidbody => null;
}

public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
}

/// <summary>What a solid contact reports to both objects.</summary>
public sealed class Collision
{
    public Collider? Collider;
    public Component? Rigidbody;
    public Vector3 RelativeVelocity;
    public ContactPoint[] Contacts = Array.Empty<ContactPoint>();
    public int ContactCount;
    public GameObject? GameObject => Collider != null ? Collider.GameObject : null;
    public Transform? Transform => Collider != null ? Collider.Transform : null;
}
