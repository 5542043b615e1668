using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>What woke a sentry.</summary>
public enum SentryAlarm : byte { None, Seen, Heard, Hurt, ComradeDown }

/// <summary>
/// A sentry at his post: he stands looking out (or walks his beat, stopping at each end to look out
/// along <see cref="lookOutYaw"/>), unaware of the player, until he sees him in front (within
/// <see cref="sightRange"/> and <see cref="sightHalfAngle"/> of his facing, nothing in between), hears
/// him fire within <see cref="hearingRange"/>, is hurt, or sees a comrade within <see cref="comradeRange"/>
/// fall. Then he stops where he is and fights like any soldier. His kill spot stays a step behind him
/// wherever he walks, so walking up behind him unseen works; once he is alerted or dead it goes.
/// </summary>
public sealed class SentryWatch : Behaviour
{
    public AI? ai;
    public EnemyHealth? health;
    /// <summary>The trigger of the kill from behind: switched off once he turns or falls.</summary>
    public GameObject? killSpot;
    /// <summary>Where his comrades stand (the stage's root): those near his post are watched.</summary>
    public Transform? stage;
    public float sightRange = 20f;
    public float sightHalfAngle = 60f;
    public float hearingRange = 30f;
    public float comradeRange = 20f;
    /// <summary>Seconds between his looks along his line of sight.</summary>
    public float lookInterval = 0.2f;
    /// <summary>Where he looks out while standing at an end of his beat (degrees about the vertical).</summary>
    public float lookOutYaw;
    /// <summary>How fast he turns to look out, degrees per second.</summary>
    public float turnSpeed = 200f;

    public SentryAlarm Alarm { get; private set; }
    public bool Alerted => Alarm != SentryAlarm.None;

    EnemyHealth[] comrades = Array.Empty<EnemyHealth>();
    float awareness, lastHealth = float.NaN, nextLook;
    /// <summary>Where the kill spot sits in his own space.</summary>
    Vector3 spotOffset;
    Quaternion spotTurn = Quaternion.Identity;
    bool grabbed;

    public override void Start()
    {
        if (ai == null) return;
        // His own awareness stays his sight's reach; the plain alarm by distance (from any side) and by
        // the trigger held anywhere in the stage would rule out the kill from behind.
        awareness = ai.awareDist;
        ai.awareDist = 0f;
        if (killSpot != null)
        {
            var inverse = Quaternion.Conjugate(Transform.Rotation);
            spotOffset = Vector3.Transform(killSpot.Transform.Position - Transform.Position, inverse);
            spotTurn = Quaternion.Normalize(inverse * killSpot.Transform.Rotation);
        }
        if (stage == null) return;
        var near = new List<EnemyHealth>();
        var post = Transform.Position;
        foreach (var e in stage.GetComponentsInChildren<EnemyHealth>(true))
            if (e != health && Vector3.Distance(e.Transform.Position, post) <= comradeRange) near.Add(e);
        comrades = near.ToArray();
    }

    public override void Update()
    {
        if (ai == null || health == null) return;
        if (health.checkDead)
        {
            VehicleMath.Show(killSpot, false);
            Enabled = false;
            return;
        }
        // Held still (an intro comic): he notices nothing either.
        if (!ai.Enabled) return;
        if (grabbed || Grabbed()) return;
        var alarm = Listen();
        if (alarm == SentryAlarm.None)
        {
            LookOut();
            return;
        }
        Alarm = alarm;
        VehicleMath.Show(killSpot, false);
        ai.awareDist = awareness;
        // He fights where the alarm found him, not from an end of his beat.
        ai.nextPos = Array.Empty<GameObject>();
        ai.myAgent?.ResetPath();
        ai.AlertAndEngage();
        Enabled = false;
    }

    public override void LateUpdate()
    {
        // The spot follows him along his beat (agents have moved him by now).
        if (killSpot == null || !killSpot.ActiveSelf || Alerted) return;
        var t = killSpot.Transform;
        var at = Transform.Position + Vector3.Transform(spotOffset, Transform.Rotation);
        var turn = Transform.Rotation * spotTurn;
        if (Vector3.DistanceSquared(at, t.Position) > 1e-6f || MathF.Abs(Quaternion.Dot(turn, t.Rotation)) < 0.99999f)
            t.SetPositionAndRotation(at, turn);
    }

    /// <summary>Whether the player has walked into his kill spot: he stops walking and goes down.</summary>
    bool Grabbed()
    {
        var pm = Players.PlayerMovement.pm;
        if (pm == null || killSpot == null || !ReferenceEquals(pm.StealthPos, killSpot.Transform)) return false;
        grabbed = true;
        if (ai!.myAgent != null)
        {
            ai.myAgent.Speed = 0f;
            ai.myAgent.ResetPath();
        }
        return true;
    }

    /// <summary>Standing at an end of his beat, he turns to look out over what he guards.</summary>
    void LookOut()
    {
        var agent = ai!.myAgent;
        if (agent == null || ai.nextPos.Length == 0) return;
        if (agent.PathPending || agent.Velocity.LengthSquared() > 0.04f || agent.RemainingDistance > 0.6f) return;
        var want = MathUtil.Euler(0f, lookOutYaw, 0f);
        var now = Transform.Rotation;
        if (MathF.Abs(Quaternion.Dot(now, want)) > 0.99999f) return;
        Transform.Rotation = MathUtil.RotateTowards(now, want, turnSpeed * Time.DeltaTime);
    }

    SentryAlarm Listen()
    {
        float hp = health!.healthPoints;
        if (float.IsNaN(lastHealth)) lastHealth = hp;
        if (hp < lastHealth) return SentryAlarm.Hurt;
        lastHealth = hp;
        for (int i = 0; i < comrades.Length; i++)
        {
            var c = comrades[i];
            // A body is removed a few seconds after it falls: gone counts as fallen.
            if (c == null || (c.checkDead && c.GameObject.ActiveInHierarchy)) return SentryAlarm.ComradeDown;
        }
        var target = ai!.targetPlayer;
        if (target == null) return SentryAlarm.None;
        var me = Transform.Position;
        var to = target.Position - me;
        to.Y = 0f;
        float distance = to.Length();
        if (distance < hearingRange && Input.GetMouseButton(0)) return SentryAlarm.Heard;
        if (distance >= sightRange || distance < 1e-3f) return SentryAlarm.None;
        var facing = Transform.Forward;
        facing.Y = 0f;
        if (facing.LengthSquared() < 1e-6f) return SentryAlarm.None;
        float cos = Vector3.Dot(Vector3.Normalize(facing), to / distance);
        if (cos < MathF.Cos(sightHalfAngle * (MathF.PI / 180f))) return SentryAlarm.None;
        float now = Time.Now;
        if (now < nextLook) return SentryAlarm.None;
        nextLook = now + lookInterval;
        return ai.CanSee(target) ? SentryAlarm.Seen : SentryAlarm.None;
    }
}
