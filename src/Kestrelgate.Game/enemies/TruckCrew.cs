using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// The soldiers riding in the armoured truck. They stay aboard (out of play) while it charges; once it
/// has stood still for <see cref="settle"/> seconds (at its stop, or wrecked on the way) each jumps down
/// beside it at his <see cref="seats"/> place and makes for his route's cover near the stop, from
/// where he fights.
/// </summary>
public sealed class TruckCrew : Behaviour
{
    public Transform? truck;
    /// <summary>The crew, switched off until they jump down.</summary>
    public GameObject[] members = Array.Empty<GameObject>();
    /// <summary>Where each one lands, in the truck's space (beside its bed, clear of its hull and ram); he
    /// jumps down on the side of his <see cref="covers"/> point, so he does not cross the truck to reach it.</summary>
    public Vector3[] seats = Array.Empty<Vector3>();
    /// <summary>Each one's first cover, in the world.</summary>
    public Vector3[] covers = Array.Empty<Vector3>();
    public float settle = 0.3f;

    public bool Dismounted { get; private set; }

    Vector3 last;
    float still;
    bool primed;

    public override void Update()
    {
        if (Dismounted) return;
        if (truck == null) { Dismount(last, Quaternion.Identity); return; }
        var p = truck.Position;
        if (!primed) { last = p; primed = true; return; }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        still = Vector3.DistanceSquared(p, last) < 1e-8f ? still + dt : 0f;
        last = p;
        if (still >= settle) Dismount(p, truck.Rotation);
    }

    void Dismount(Vector3 at, Quaternion facing)
    {
        Dismounted = true;
        for (int i = 0; i < members.Length; i++)
        {
            var m = members[i];
            if (m == null) continue;
            var seat = i < seats.Length ? seats[i] : Vector3.Zero;
            if (i < covers.Length)
            {
                var side = Vector3.Transform(covers[i] - at, Quaternion.Conjugate(facing)).X;
                if (side * seat.X < 0f) seat.X = -seat.X;
            }
            var feet = at + Vector3.Transform(seat, facing);
            feet.Y = at.Y;
            m.Transform.Position = feet;
            m.Transform.Rotation = facing;
            m.SetActive(true);
        }
    }
}
