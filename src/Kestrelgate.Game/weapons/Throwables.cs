using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Enemies;

namespace Kestrelgate.Game.Weapons;

/// <summary>The grenade hand: throws one of the stored grenades ("Grenade") 0.7 s after the throw starts.</summary>
public class GrenadeThrow : Behaviour
{
    public static GrenadeThrow? instance;
    public float throwForce = 40f;
    /// <summary>The grenade template (a copy is thrown).</summary>
    public GameObject? grenadePrefab;
    public Transform? ThrowPoint;
    public Text? GrenadCounterTxt;
    /// <summary>Activated by every explosion to shake the camera.</summary>
    public GameObject? ShakeColliderOBJ;

    public const string GrenadeKey = "Grenade";

    public override void Awake()
    {
        instance = this;
        RefreshCounter();
    }

    /// <summary>Uses up a stored grenade at once and throws it 0.7 s later; nothing without one.</summary>
    public void ThrowGrenade()
    {
        int count = Prefs.GetInt(GrenadeKey);
        if (count <= 0) return;
        Prefs.SetInt(GrenadeKey, count - 1);
        RefreshCounter();
        delayedThrow.Start();
    }

    // The throw leaves the hand 0.7 s after the grenade is taken; the weapons' quick action (0.9 s)
    // keeps a second throw from starting before it.
    readonly Routine delayedThrow;

    public GrenadeThrow() => delayedThrow = MakeRoutine(DelayedThrowSteps);

    Wait DelayedThrowSteps(int step)
    {
        if (step == 0) return Wait.Seconds(0.7f);
        if (grenadePrefab == null) return Wait.Done;
        var at = ThrowPoint != null ? ThrowPoint : Transform;
        var g = Instantiate(grenadePrefab, at.Position, at.Rotation);
        var rb = g.GetComponent<Rigidbody>();
        rb?.AddForce(Transform.Forward * throwForce, ForceMode.Impulse);
        return Wait.Done;
    }

    public void RefreshCounter() => GrenadCounterTxt?.SetContent(Prefs.GetInt(GrenadeKey));
}

/// <summary>A thrown grenade: explodes once, <see cref="delay"/> seconds after it was created, damaging everything within the blast.</summary>
public class GrenadeExplosion : Behaviour
{
    public float damage = 100f;
    public float delay = 3f;
    public float blastRadius = 5f;
    public float explosionForce = 700f;
    public GameObject? ExplosionEffect;
    public float countDown;
    public bool hasExploded;
    public Rigidbody? rb;

    static readonly Collider[] found = new Collider[128];

    public override void Start()
    {
        countDown = delay;
        rb ??= GetComponent<Rigidbody>();
    }

    public override void Update()
    {
        countDown -= Time.DeltaTime;
        if (countDown <= 0f && !hasExploded)
        {
            hasExploded = true;
            Explode();
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        try { if (rb != null) rb.Drag = 2f; }
        catch (Exception) { }
    }

    /// <summary>The blast: effect, push and damage to every collider in range (once per collider), camera shake, then the grenade goes.</summary>
    public void Explode()
    {
        var p = Transform.Position;
        if (ExplosionEffect != null) Instantiate(ExplosionEffect, p, MathUtil.Euler(-90f, 0f, 0f));
        int n = Physics.OverlapSphereNonAlloc(p, blastRadius, found);
        var once = DamageRouting.HitOnce.Rent();
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            found[i] = null!;
            if (c == null) continue;
            var body = c.AttachedRigidbody;
            if (body != null && body.GameObject == c.GameObject) body.AddExplosionForce(explosionForce, p, blastRadius, 0f);
            DamageRouting.BlastHit(c, damage, once, props: true, gunship: true, byPlayer: true);
        }
        once.Return();
        var shake = GrenadeThrow.instance != null ? GrenadeThrow.instance.ShakeColliderOBJ : null;
        if (shake != null)
        {
            // Shown again so its shake plays from the start.
            shake.SetActive(false);
            shake.SetActive(true);
        }
        Destroy(GameObject);
    }
}

/// <summary>The charge the player sticks on a wall: after <see cref="delay"/> seconds its effect shows, its model hides, and it is gone 5 s later.</summary>
public class StickyBomb : Behaviour
{
    public float delay = 3f;
    public GameObject? ExplosionEffect;
    public float countDown;
    public bool hasExploded;

    public override void Start() => countDown = delay;

    public override void Update()
    {
        countDown -= Time.DeltaTime;
        if (countDown > 0f || hasExploded) return;
        hasExploded = true;
        if (ExplosionEffect != null) ExplosionEffect.SetActive(true);
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
        Destroy(GameObject, 5f);
    }
}

/// <summary>The knife: one stab along the camera's view, 5 units long.</summary>
public class KnifeAttack : Behaviour
{
    public static KnifeAttack? instance;
    public Camera? fpsCam;
    public Transform? shootPoint;
    public float damage = 250f;
    public float range = 5f;
    public GameObject? headShotImg;
    public ParticleEmitter? metalHit, fleshHit;
    public int hitMask = Layers.Everything & ~(1 << Layers.Player) & ~(1 << Layers.Weapon) & ~(1 << Layers.UI) & ~(1 << Layers.IgnoreRaycast);

    public override void Awake() => instance = this;
    public override void Start() => instance = this;

    /// <summary>One stab: the hit reaction, then 300 to a head or <see cref="damage"/> to another hit zone.</summary>
    public void Shoot()
    {
        try
        {
            var origin = shootPoint != null ? shootPoint.Position : fpsCam != null ? fpsCam.Transform.Position : Transform.Position;
            var dir = fpsCam != null ? fpsCam.Transform.Forward : Transform.Forward;
            if (!Physics.Raycast(origin, dir, out var hit, range, hitMask)) return;
            var go = hit.GameObject;
            if (go == null) return;
            bool body = go.CompareTag("flesh") || go.CompareTag("head") || go.CompareTag("Dost");
            var fx = body ? fleshHit : metalHit;
            if (fx != null)
            {
                fx.Transform.Position = hit.Point;
                fx.Transform.Rotation = MathUtil.LookRotation(hit.Normal);
                fx.Play();
            }
            // A teammate takes no stab, nor shows the head-shot sign.
            if (DamageRouting.ReceiverOf(go, hit.Rigidbody) is not getHit zone || DamageRouting.SparesTeammate(zone)) return;
            if (zone.GameObject.CompareTag("head"))
            {
                if (headShotImg != null) { headShotImg.SetActive(false); headShotImg.SetActive(true); }
                DamageRouting.Enemy(zone, DamageRouting.HeadShotDamage, true, false);
            }
            else DamageRouting.Enemy(zone, damage, false, false);
        }
        catch (Exception e) { Log.Warn("knife: " + e.Message); }
    }
}
