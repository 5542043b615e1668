using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Content.Vehicles;

/// <summary>
/// A vehicle explosion: fireball, smoke and sparks, a flash of light, the blast sound and a push
/// on the rigid bodies around it. Plays when it first becomes live and removes itself after
/// <see cref="lifetime"/> seconds.
/// </summary>
public sealed class VehicleBlast : Behaviour
{
    public ParticleEmitter? fireball;
    public Light? flash;
    public AudioSource? sound;
    public float force = 900f;
    public float radius = 8f;
    public float lifetime = 5f;
    /// <summary>Seconds the flash takes to fade.</summary>
    public float flashTime = 0.5f;

    static readonly Collider[] hits = new Collider[64];
    float flashLeft, flashStart;

    public override void Start()
    {
        if (fireball != null) fireball.Play();
        if (sound != null) sound.Play();
        if (flash != null) flashStart = flash.Intensity;
        flashLeft = flashTime;
        var at = Transform.Position;
        int n = Physics.OverlapSphereNonAlloc(at, radius, hits);
        for (int i = 0; i < n; i++)
        {
            var rb = hits[i].AttachedRigidbody;
            hits[i] = null!;
            if (rb != null && !rb.IsKinematic) rb.AddExplosionForce(force, at, radius, 1f);
        }
        Destroy(GameObject, lifetime);
    }

    public override void Update()
    {
        if (flash == null || flashLeft <= 0f) return;
        flashLeft -= Time.DeltaTime;
        flash.Intensity = flashStart * MathUtil.Clamp01(flashLeft / flashTime);
        if (flashLeft <= 0f) flash.Enabled = false;
    }
}

/// <summary>Moves its object to <see cref="Target"/> and leaves any parent whenever it is shown (an explosion placed where a vehicle is).</summary>
public sealed class ShowAt : Behaviour
{
    public Transform? Target;

    public override void OnEnable()
    {
        if (Target != null) Transform.SetPositionAndRotation(Target.Position, Quaternion.Identity);
        if (Transform.Parent != null) Transform.SetParent(null, true);
    }
}

/// <summary>Restarts the player's camera shake each time its object is shown, so hiding it again does not cut the shake short.</summary>
public sealed class ShakeOnShow : Behaviour
{
    public GameObject? PlayerShake;

    public override void OnEnable()
    {
        if (PlayerShake == null) return;
        PlayerShake.SetActive(false);
        PlayerShake.SetActive(true);
    }
}

/// <summary>Turns a model toward the way its vehicle moves (the boats glide between waypoints).</summary>
public sealed class FaceTravel : Behaviour
{
    public Transform? Mover;
    public float turnRate = 2.5f;
    Vector3 last;
    bool primed;

    public override void Update()
    {
        var m = Mover ?? Transform.Parent;
        if (m == null) return;
        var p = m.Position;
        if (!primed) { last = p; primed = true; return; }
        var d = p - last;
        last = p;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(d);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, want, turnRate * Time.DeltaTime);
    }
}

/// <summary>
/// Drives the truck along its facing toward the player's lines at <see cref="speed"/> (game time, so
/// the slow motion slows it too) and brings it to a halt once it is wrecked or has arrived.
/// </summary>
public sealed class TruckDriver : Behaviour
{
    public TruckHealth? truck;
    public float speed = 14f;
    /// <summary>World z at which the truck stops of its own accord.</summary>
    public float stopZ = 10f;
    public AudioSource? engine;
    /// <summary>Deceleration toward the stop, units per second squared.</summary>
    public const float Braking = 6f;
    float current;

    public override void OnEnable() => current = speed;

    public override void Update()
    {
        bool wrecked = truck != null && truck.IsBeaten;
        float left = Transform.Forward.Z < 0f ? Transform.Position.Z - stopZ : stopZ - Transform.Position.Z;
        // It brakes in time to halt at its stop, not a braking distance past it.
        float target = wrecked || left <= 0f ? 0f : MathF.Min(speed, MathF.Sqrt(2f * Braking * left));
        current = MathUtil.MoveTowards(current, target, (wrecked ? 10f : target < current ? Braking : 6f) * Time.DeltaTime);
        if (current > 0f) Transform.Position += Transform.Forward * (current * Time.DeltaTime);
        if (engine != null) engine.Pitch = 0.6f + 0.4f * (current / MathF.Max(speed, 0.01f));
    }
}

/// <summary>
/// A mounted gun the vehicles' crews fire at the player: a round every <see cref="interval"/> seconds
/// while the player is within <see cref="range"/> and in sight, with flash, tracer and sound.
/// </summary>
public sealed class MountedGun : Behaviour
{
    public Transform? muzzle;
    public ParticleEmitter? flash, tracer;
    public AudioSource? sound;
    public float damage = 2f;
    public float interval = 1.2f;
    public float range = 90f;
    public float spread = 0.03f;
    /// <summary>The gun falls silent when this object is hidden or gone (the boat's water, the truck).</summary>
    public GameObject? aliveWhile;
    public Behaviour? aliveWhileEnabled;
    /// <summary>Whose gun it is, for the enemy fire tally.</summary>
    public Missions.FoeKind kind = Missions.FoeKind.BoatGun;
    float next;

    public override void Start() => next = Time.Now + interval + Rand.Range(0f, interval);

    public override void Update()
    {
        var player = PlayerHealth.instance;
        if (player == null || muzzle == null) return;
        if (aliveWhile != null && !aliveWhile.ActiveInHierarchy) return;
        if (aliveWhileEnabled is not null && (aliveWhileEnabled == null || !aliveWhileEnabled.Enabled)) return;
        // A wrecked truck's turret is dead, though the truck waits on for its crew.
        if (aliveWhileEnabled is TruckHealth truck && truck.IsBeaten) return;
        var target = player.Transform.Position;
        var from = muzzle.Position;
        if (Vector3.DistanceSquared(target, from) > range * range) return;
        Transform.LookAt(target);
        if (Time.Now < next) return;
        next = Time.Now + interval;
        var dir = muzzle.Forward + new Vector3(Rand.Range(-spread, spread), Rand.Range(-spread, spread), 0f);
        if (flash != null) flash.Play();
        if (tracer != null) tracer.Play();
        if (sound != null) sound.PlayOneShot(SoundLibrary.GunShot(GunSound.AssaultRifle), 0.7f);
        bool reached = Physics.Raycast(from, dir, out var hit, range) && hit.GameObject!.GetComponent<PlayerHealth>() != null;
        Missions.MissionStats.EnemyRound(kind, reached);
        if (reached) player.Damage(damage, muzzle);
    }
}
