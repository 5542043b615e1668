using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// Drives an enemy boat round its loop of waypoints: it glides toward the current one, and each
/// trigger tagged "nextPoint" it runs into is hidden; 2 s later the boat heads for the next waypoint
/// and 2 s after that the trigger shows again.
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
    /// <summary>Seconds from reaching a waypoint to heading for the next, and again to showing its trigger.</summary>
    public const float HandOverTime = 2f;

    // Waypoint hand-overs run on delayed calls through delegates made with the boat (while the
    // stage loads), so reaching a waypoint allocates nothing, the first time included. Every
    // hand-over has the same delays, so they complete in arrival order.
    readonly GameObject?[] pending = new GameObject?[8];
    int pendingHead, pendingCount, advancesDue;
    readonly Action advance, show;

    public BoatController()
    {
        advance = AdvanceDue;
        show = ShowDue;
    }

    public override void Start()
    {
        if (Pos.Length == 0) return;
        if ((uint)PosIndex >= (uint)Pos.Length) PosIndex = 0;
        currentWayPoint = Pos[PosIndex];
        StepIndex();
    }

    void StepIndex()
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
        if (other == null || !other.CompareTag(NextPointTag) || pendingCount == pending.Length) return;
        var trigger = other.GameObject;
        trigger.SetActive(false);
        pending[(pendingHead + pendingCount) % pending.Length] = trigger;
        pendingCount++;
        advancesDue++;
        Invoke(advance, HandOverTime);
        Invoke(show, 2f * HandOverTime);
    }

    void AdvanceDue()
    {
        if (advancesDue == 0) return;
        advancesDue--;
        if (Pos.Length == 0) return;
        currentWayPoint = Pos[PosIndex];
        StepIndex();
    }

    void ShowDue()
    {
        if (pendingCount == 0) return;
        var trigger = pending[pendingHead];
        pending[pendingHead] = null;
        pendingHead = (pendingHead + 1) % pending.Length;
        pendingCount--;
        if (trigger != null) trigger.SetActive(true);
    }
}
