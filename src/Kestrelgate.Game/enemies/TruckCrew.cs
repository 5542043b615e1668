using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// The soldiers riding in the armoured truck. They stay aboard (out of play) while it charges; once it
/// has stood still for <see cref="settle"/> seconds (at its stop, or wrecked on the way) each jumps down
/// beside it at his <see cref="seats"/> place and makes for his route's cover near the stop, from
/// where he fights. Once the truck stands, its body is an obstacle the crew walks round (a still truck
/// is no longer moving scenery), and a stop of theirs that it covers is moved out beside it.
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
    /// <summary>The truck's body, in its own space, that the crew must walk round once it stands.</summary>
    public Vector3 bodyCentre = new(0f, 1.6f, 0.3f), bodySize = new(2.8f, 2.8f, 8.4f);
    /// <summary>How far outside the body a stop it covered is put (a man's width and a little).</summary>
    public float clearance = 1f;

    public bool Dismounted { get; private set; }
    /// <summary>The stopped truck's footprint as walkers see it (present once it stands).</summary>
    public GameObject? Footprint { get; private set; }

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
        // Standing, it is in the way: mark it where walkers plan their way, before anyone jumps down.
        if (still > 0f && Footprint == null) PlaceFootprint(p, truck.Rotation);
        if (still >= settle) Dismount(p, truck.Rotation);
    }

    void PlaceFootprint(Vector3 at, Quaternion facing)
    {
        // It stops walkers, not rounds: the truck's own hull takes the hits, and a wreck lets them by.
        Footprint = new GameObject("Truck Footprint") { Layer = Layers.IgnoreRaycast };
        Footprint.Transform.SetParent(Transform.Parent, false);
        Footprint.Transform.SetPositionAndRotation(at + Vector3.Transform(bodyCentre, facing), facing);
        Footprint.AddComponent<BoxCollider>().Size = bodySize;
    }

    /// <summary>A stop inside the body is moved straight out of its nearest side.</summary>
    void ClearStops(AI ai, Vector3 at, Quaternion facing)
    {
        var inverse = Quaternion.Conjugate(facing);
        var half = bodySize * 0.5f + new Vector3(clearance, 0f, clearance);
        for (int k = 0; k < ai.nextPos.Length; k++)
        {
            var stop = ai.nextPos[k];
            if (stop == null) continue;
            var local = Vector3.Transform(stop.Transform.Position - at, inverse) - bodyCentre;
            if (MathF.Abs(local.X) >= half.X || MathF.Abs(local.Z) >= half.Z) continue;
            float outX = half.X - MathF.Abs(local.X), outZ = half.Z - MathF.Abs(local.Z);
            if (outX <= outZ) local.X = local.X < 0f ? -half.X : half.X;
            else local.Z = local.Z < 0f ? -half.Z : half.Z;
            var world = at + Vector3.Transform(local + bodyCentre, facing);
            stop.Transform.Position = world with { Y = stop.Transform.Position.Y };
        }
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
            // On open ground beside it: not in its body, nor in a stack of barrels by the road.
            if (NavMesh.SamplePosition(feet, out var ground, 2f)) feet = ground;
            m.Transform.Position = feet;
            m.Transform.Rotation = facing;
            var ai = m.GetComponent<AI>();
            if (ai != null) ClearStops(ai, at, facing);
            m.SetActive(true);
        }
    }
}
