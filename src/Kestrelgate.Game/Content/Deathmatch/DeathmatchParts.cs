using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;

namespace Kestrelgate.Game.Content.Deathmatch;

/// <summary>
/// Switches its object off (or removes it) a while after it was shown: badges, feed strips, kill
/// cameras, dropped guns. Timed like a wait of <see cref="seconds"/> game seconds begun when it was
/// shown (never in that same frame), without starting a sequence each time.
/// </summary>
public sealed class HideAfter : Behaviour
{
    public float seconds = 2f;
    /// <summary>Remove the object instead of hiding it.</summary>
    public bool destroy;
    long shownFrame;
    double shownFor;

    public override void OnEnable()
    {
        shownFrame = Time.FrameCount;
        shownFor = 0;
    }

    public override void Update()
    {
        if (Time.FrameCount <= shownFrame) return;
        shownFor += Time.DeltaTime;
        if (shownFor < seconds - 1e-9) return;
        if (destroy) Destroy(GameObject);
        else GameObject.SetActive(false);
    }
}

/// <summary>
/// Builds the navigation grid over the yard once its walls and cover are in place (the soldiers
/// sit switched off until the countdown releases them, so none of them asks for it at the load),
/// then brings the soldiers out and straight back once, still under the match's loading: their
/// parts join the physics and keep their bodies and shapes, their agents find the grid, their
/// figures bind and their timed sequences are compiled now, so the release only switches them on.
/// </summary>
public sealed class YardNavigation : Behaviour
{
    /// <summary>The root of every soldier, switched off until the countdown releases it.</summary>
    public GameObject? fighters;

    public override void Start()
    {
        NavMesh.Build(Settings());
        if (fighters == null || fighters.ActiveSelf) return;
        fighters.SetActive(true);
        fighters.SetActive(false);
    }

    /// <summary>The yard inside its walls, for agents of the soldiers' build.</summary>
    public static NavBuildSettings Settings() => new()
    {
        BoundsMin = new Vector3(-DeathmatchScene.HalfWidth - 1f, -1f, -DeathmatchScene.HalfLength - 1f),
        BoundsMax = new Vector3(DeathmatchScene.HalfWidth + 1f, 9f, DeathmatchScene.HalfLength + 1f),
        AgentRadius = 0.6f,
        LayerMask = Layers.Everything & ~((1 << Layers.Enemy) | (1 << Layers.Player) | (1 << Layers.UI)),
    };
}

/// <summary>
/// Keeps a soldier on the move round the yard. A soldier that picks the waypoint whose volume it is
/// already standing in never walks into that volume, so nothing would send it on: after
/// <see cref="linger"/> seconds there it chooses its next waypoint as if it had just arrived.
/// </summary>
public sealed class RouteKeeper : Behaviour
{
    public AI? ai;
    public NavAgent? agent;
    /// <summary>Seconds a soldier waits at such a waypoint before going on.</summary>
    public float linger = 1f;
    /// <summary>Half the width of a waypoint's volume.</summary>
    public const float Reach = 0.8f;
    float arrivedAt = -1f;

    public override void Update()
    {
        if (ai == null || agent == null || !ai.Enabled || ai.isDead || ai.inCover || ai.CurrentPosition == null || !agent.Enabled || agent.PathPending)
        {
            arrivedAt = -1f;
            return;
        }
        var me = Transform.Position;
        var point = ai.CurrentPosition.Transform.Position;
        float dx = point.X - me.X, dz = point.Z - me.Z;
        if (MathF.Abs(dx) > Reach || MathF.Abs(dz) > Reach || agent.RemainingDistance > agent.StoppingDistance + 0.3f)
        {
            arrivedAt = -1f;
            return;
        }
        if (arrivedAt < 0f) { arrivedAt = Time.Now; return; }
        if (Time.Now - arrivedAt < linger) return;
        arrivedAt = -1f;
        ai.SetNextPoint();
        if (ai.CurrentPosition != null) agent.SetDestination(ai.CurrentPosition.Transform.Position);
    }
}
