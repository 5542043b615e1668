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

    /// <summary>Grenades kept hidden for throwing: more than can be in the air at once (a throw every 0.9 s, a 3 s fuse).</summary>
    public const int GrenadesKept = 5;
    /// <summary>Blasts kept hidden, shared by grenades and rockets: each shows for 4 s.</summary>
    public const int BlastsKept = 8;

    public override void Awake()
    {
        instance = this;
        RefreshCounter();
        if (grenadePrefab == null) return;
        KeptCopies.Reserve(grenadePrefab, GrenadesKept);
        var blast = grenadePrefab.GetComponent<GrenadeExplosion>()?.ExplosionEffect;
        if (blast != null) KeptCopies.Reserve(blast, BlastsKept);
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
        var g = KeptCopies.Show(grenadePrefab, at.Position, at.Rotation);
        var rb = g.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.AddForce(Transform.Forward * throwForce, ForceMode.Impulse);
        }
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
    float thrownDrag = float.NaN;

    public override void Start()
    {
        countDown = delay;
        rb ??= GetComponent<Rigidbody>();
    }

    // A kept grenade thrown again starts a fresh fuse and flies without the drag of its last landing.
    public override void OnEnable()
    {
        countDown = delay;
        hasExploded = false;
        rb ??= GetComponent<Rigidbody>();
        if (rb == null) return;
        if (float.IsNaN(thrownDrag)) thrownDrag = rb.Drag;
        else rb.Drag = thrownDrag;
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
        if (ExplosionEffect != null) KeptCopies.Show(ExplosionEffect, p, MathUtil.Euler(-90f, 0f, 0f));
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
        KeptCopies.Retire(GameObject);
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
