using Kestrelgate.Engine;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Missions;

/// <summary>The helicopter the player rides in. Its flight belongs to the mission set pieces.</summary>
public partial class PlayerHeli__Manager : Behaviour
{
    public static PlayerHeli__Manager? instance;
    /// <summary>Land now (set by the enemies when enough have been killed).</summary>
    public static bool changeFlyTarget;

    public Transform? StandPoint;
    /// <summary>Waypoints: 0 cruise height, the next the landing place, 2 the exit heading.</summary>
    public Transform[] UpPoint = Array.Empty<Transform>();
    public Transform? CurrentUpPoint;
    public int countUpPoint;
    public float UpSpeed = 10f;
    public float moveSpeed = 5f;
    public bool letsFly;
    public bool landHelli;

    public override void Awake() => instance = this;

    /// <summary>Parents the player to the helicopter and places it at the stand point's local position and rotation.</summary>
    public void getPlayerIntoHeli()
    {
        var pm = PlayerMovement.pm;
        if (pm == null) return;
        var t = pm.Transform;
        t.SetParent(Transform, false);
        if (StandPoint != null) t.SetLocalPositionAndRotation(StandPoint.LocalPosition, StandPoint.LocalRotation);
    }

    /// <summary>Kills after which the helicopter lands (compared with the level's kill counter by each dying soldier).</summary>
    public int NoOfEnemyToKill_ToLand;
}
