using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Missions;

/// <summary>
/// The helicopter the player rides in: climbs to cruise height, cruises along its nose (its own −x)
/// while facing the fight, lands after the kill target or 75 s, and opens its door near the ground.
/// </summary>
public partial class PlayerHeli__Manager : Behaviour
{
    public static PlayerHeli__Manager? instance;
    /// <summary>Land now (set by the enemies when enough have been killed).</summary>
    public static bool changeFlyTarget;

    public GameObject? myPlayer;
    public Transform? StandPoint;
    public PlayerMovement? pm;
    public GameObject? joyStick, JoyIndicator_Arrow;
    /// <summary>Dust under the helicopter near the ground.</summary>
    public GameObject? HeliDust;
    /// <summary>The door's animation, enabled once the helicopter is down.</summary>
    public Animator? heliDoor;
    /// <summary>Waypoints: 0 cruise height, the next the landing place, 2 the exit heading.</summary>
    public Transform[] UpPoint = Array.Empty<Transform>();
    public Transform? CurrentUpPoint;
    public int countUpPoint;
    public Transform? faceTarget;
    public float UpSpeed = 10f;
    public float moveSpeed = 5f;
    public bool letsFly;
    public bool landHelli;
    /// <summary>When the timed landing starts (75 s after start).</summary>
    public float StageStartTime;
    bool timedLandingSpent;

    public override void Awake() => instance = this;

    public override void Start()
    {
        StageStartTime = Time.Now + 75f;
        instance = this;
        var mover = pm ?? PlayerMovement.pm;
        if (mover != null && mover.checkHeliMission) getPlayerIntoHeli();
        if ((uint)countUpPoint < (uint)UpPoint.Length) CurrentUpPoint = UpPoint[countUpPoint];
    }

    /// <summary>Parents the player to the helicopter and places it at the stand point's local position and rotation.</summary>
    public void getPlayerIntoHeli()
    {
        var mover = pm ?? PlayerMovement.pm;
        var t = myPlayer != null ? myPlayer.Transform : mover?.Transform;
        if (t == null) return;
        t.SetParent(Transform, false);
        if (StandPoint != null) t.SetLocalPositionAndRotation(StandPoint.LocalPosition, StandPoint.LocalRotation);
        Scripted.Settle(t);
    }

    public void SetletsFlyTrue() => letsFly = true;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        // 1. Climb and cruise, or the timed landing.
        if (!landHelli)
        {
            // The timer lands the helicopter once; a kill landing spends it too, so the fly-away
            // that follows is not turned back into a landing.
            if (!timedLandingSpent && Time.Now > StageStartTime)
            {
                if (!NextWaypoint()) return;
            }
            else if (letsFly && CurrentUpPoint != null)
            {
                if (t.Position.Y < CurrentUpPoint.Position.Y) t.Position += t.Up * (UpSpeed * dt);
                else
                {
                    if (HeliDust != null && HeliDust.ActiveSelf) HeliDust.SetActive(false);
                    t.Position += -t.Right * (moveSpeed * dt);
                }
            }
        }
        // 2. Landing.
        if (landHelli && CurrentUpPoint != null)
        {
            var target = CurrentUpPoint.Position;
            t.Position = Vector3.Lerp(t.Position, target, MathUtil.Clamp01(dt * 0.2f));
            float dist = Vector3.Distance(t.Position, target);
            if (dist < 25f && HeliDust != null && !HeliDust.ActiveSelf) HeliDust.SetActive(true);
            else if (dist < 10f)
            {
                if (heliDoor != null) heliDoor.Enabled = true;
                Scripted.Show(joyStick);
                Scripted.Show(JoyIndicator_Arrow);
            }
        }
        // 3. Land now.
        if (changeFlyTarget)
        {
            changeFlyTarget = false;
            if (!landHelli && !NextWaypoint()) return;
        }
        // 4. Keep facing the fight until the exit heading is taken.
        if (letsFly && UpPoint.Length > 2 && CurrentUpPoint != UpPoint[2] && faceTarget != null)
        {
            var p = t.Position;
            var f = faceTarget.Position;
            if (Math.Abs(f.X - p.X) + Math.Abs(f.Z - p.Z) > 1e-3f) t.LookAt(new Vector3(f.X, p.Y, f.Z));
        }
    }

    /// <summary>Takes the next waypoint and starts landing there; false when there is none (the frame's rest is skipped).</summary>
    bool NextWaypoint()
    {
        timedLandingSpent = true;
        if (countUpPoint + 1 >= UpPoint.Length) return false;
        countUpPoint++;
        CurrentUpPoint = UpPoint[countUpPoint];
        landHelli = true;
        return true;
    }

    /// <summary>Kills after which the helicopter lands (compared with the level's kill counter by each dying soldier).</summary>
    public int NoOfEnemyToKill_ToLand;
}
