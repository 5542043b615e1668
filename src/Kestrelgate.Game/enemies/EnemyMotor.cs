using System.Globalization;
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Decor;

namespace Kestrelgate.Game.Enemies;

/// <summary>Sight through a fan of rays: sends the agent toward the first character of the other side it sees.</summary>
public partial class EnemyMotor : Behaviour
{
    public NavAgent? myAgent;
    public Color rayColor = new(255, 0, 0, 255);
    public RaycastHit rayHit;
    /// <summary>Length of each ray.</summary>
    public float sightDist = 20f;
    /// <summary>Eye height above the origin.</summary>
    public float heightMultiplier;
    /// <summary>Degrees covered by the fan.</summary>
    public float visionAngle = 90f;
    public bool isDraw;
    /// <summary>Rays per frame.</summary>
    public int raycastCount = 10;
    public float RightRay, LeftRay;

    Target? mine;

    public override void Start()
    {
        myAgent = GetComponent<NavAgent>();
        heightMultiplier = 1.36f;
        mine = GetComponent<Target>();
    }

    /// <summary>The yaw (degrees, relative to forward) of ray <paramref name="i"/>; advances the side counters like the sweep does.</summary>
    public float RayYaw(int i, float step)
    {
        if (i == 0) return 0f;
        if (i % 2 == 1) return visionAngle / 2f - step * RightRay++;
        return step * LeftRay++ - visionAngle / 2f;
    }

    public override void Update()
    {
        float step = raycastCount > 1 ? visionAngle / (raycastCount - 1) : 0f;
        var origin = Transform.Position + Vector3.UnitY * heightMultiplier;
        RightRay = 0f;
        LeftRay = 0f;
        for (int i = 0; i < raycastCount; i++)
        {
            float yaw = RayYaw(i, step);
            var dir = Vector3.Transform(Vector3.UnitZ, Transform.Rotation * MathUtil.Euler(0f, yaw, 0f));
            if (Physics.Raycast(origin, dir, out rayHit, sightDist)) MoveToOpponent(rayHit, i);
        }
    }

    void MoveToOpponent(RaycastHit hit, int i)
    {
        var other = hit.GameObject?.GetComponent<Target>();
        if (other == null || mine == null) return;
        var at = other.Transform.Position;
        if (mine.yourType && !other.yourType)
        {
            myAgent?.SetDestination(at);
            Log.Info("__ YOU are Good Person" + (i + 1).ToString(CultureInfo.InvariantCulture));
        }
        else if (!mine.yourType && other.yourType)
        {
            myAgent?.SetDestination(at);
            Log.Info("__ YOU are Bad Person" + (i + 1).ToString(CultureInfo.InvariantCulture));
        }
    }
}
