using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// Drives an enemy boat round its loop of waypoints: it glides toward the current one, and each
/// trigger tagged "nextPoint" it runs into (hidden for 2 s) sends it on to the next after 2 s.
/// </summary>
public partial class BoatController : Behaviour
{
    public Transform?[] Pos = Array.Empty<Transform?>();
    /// <summary>Index of the next waypoint.</summary>
    public int PosIndex;
    /// <summary>The transform moved (the boat).</summary>
    public Transform? myBoat;
    public Transform? currentWayPoint;
    public float lerpTime = 5f;

    public const string NextPointTag = "nextPoint";

    public override void Start()
    {
        if (Pos.Length == 0) return;
        if ((uint)PosIndex >= (uint)Pos.Length) PosIndex = 0;
        currentWayPoint = Pos[PosIndex];
        Advance();
    }

    void Advance()
    {
        PosIndex++;
        if (PosIndex >= Pos.Length) PosIndex = 0;
    }

    public override void Update()
    {
        if (myBoat == null || currentWayPoint == null) return;
        myBoat.Position = MathUtil.Slerp(myBoat.Position, currentWayPoint.Position, MathUtil.Clamp01((lerpTime + 0.3f) * Time.DeltaTime));
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag(NextPointTag)) StartRoutine(NextPoint(other.GameObject));
    }

    IEnumerator<Wait> NextPoint(GameObject trigger)
    {
        trigger.SetActive(false);
        yield return Wait.Seconds(2f);
        if (Pos.Length > 0)
        {
            currentWayPoint = Pos[PosIndex];
            Advance();
        }
        yield return Wait.Seconds(2f);
        if (trigger != null) trigger.SetActive(true);
    }
}
