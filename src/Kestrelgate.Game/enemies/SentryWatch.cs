using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>What woke a sentry.</summary>
public enum SentryAlarm : byte { None, Seen, Heard, Hurt, ComradeDown }

/// <summary>
/// A sentry at his post: he stands looking out, unaware of the player, until he sees him in front
/// (within <see cref="sightRange"/> and <see cref="sightHalfAngle"/> of his facing, nothing in between),
/// hears him fire within <see cref="hearingRange"/>, is hurt, or sees a comrade within
/// <see cref="comradeRange"/> fall. Then he fights like any soldier. Walking up behind him unseen
/// leaves him standing, so the kill from behind works; once he is alerted or dead his kill spot goes.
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

    public SentryAlarm Alarm { get; private set; }
    public bool Alerted => Alarm != SentryAlarm.None;

    EnemyHealth[] comrades = Array.Empty<EnemyHealth>();
    float awareness, lastHealth = float.NaN, nextLook;

    public override void Start()
    {
        if (ai == null) return;
        // His own awareness stays his sight's reach; the plain alarm by distance (from any side) and by
        // the trigger held anywhere in the stage would rule out the kill from behind.
        awareness = ai.awareDist;
        ai.awareDist = 0f;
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
        var alarm = Listen();
        if (alarm == SentryAlarm.None) return;
        Alarm = alarm;
        VehicleMath.Show(killSpot, false);
        ai.awareDist = awareness;
        ai.AlertAndEngage();
        Enabled = false;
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
