using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// Base of every collider shape. The physics layer (Physics/) supplies the concrete shapes, the
/// body bookkeeping (the other half of this partial class) and fills in the contact data.
/// </summary>
public abstract partial class Collider : ToggleComponent
{
    public bool IsTrigger;
}

public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Surface normal at the contact, pointing toward the object that receives the report.</summary>
    public Vector3 Normal;
    /// <summary>The collider of the receiving object that touched.</summary>
    public Collider? ThisCollider;
    /// <summary>The collider it touched.</summary>
    public Collider? OtherCollider;
}

/// <summary>
/// What a solid contact reports to both objects. The report is the engine's and is valid during the
/// call that receives it; a listener that keeps it past the call keeps a <see cref="Copy"/>.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider? Collider;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody;
    /// <summary>Velocity of the other body relative to the receiving one at first contact.</summary>
    public Vector3 RelativeVelocity;
    public ContactPoint[] Contacts = Array.Empty<ContactPoint>();
    public int ContactCount;
    public GameObject? GameObject => Collider != null ? Collider.GameObject : null;
    public Transform? Transform => Collider != null ? Collider.Transform : null;
    public ContactPoint GetContact(int index) => Contacts[index];

    /// <summary>A report of one's own with the same contact data (to keep after the call).</summary>
    public Collision Copy() => new()
    {
        Collider = Collider, Rigidbody = Rigidbody, RelativeVelocity = RelativeVelocity,
        Contacts = (ContactPoint[])Contacts.Clone(), ContactCount = ContactCount,
    };
}
