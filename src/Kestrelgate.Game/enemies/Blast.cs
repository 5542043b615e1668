using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// An explosion placed in the world (a barrel going off): when it appears it plays its flash, smoke
/// and sound, pushes rigid bodies, and hurts soldiers, props and — when near enough — the player.
/// Removes itself after <see cref="lifetime"/> seconds; a kept copy is hidden instead and goes off
/// again each time it is shown.
/// </summary>
public partial class Blast : Behaviour
{
    public float damage = 120f;
    public float radius = 6f;
    public float force = 900f;
    /// <summary>Damage to the player at the centre, falling to 0 at the radius.</summary>
    public float playerDamage = 60f;
    public ParticleEmitter? Effect;
    public AudioSource? Sound;
    public float lifetime = 4f;

    bool started;
    float age;

    // A kept copy goes off at every showing after its first; the first is its Start.
    public override void OnEnable()
    {
        if (started) GoOff();
    }

    public override void Start()
    {
        started = true;
        GoOff();
    }

    public override void Update()
    {
        age += Time.DeltaTime;
        if (age >= lifetime) Kestrelgate.Game.Weapons.KeptCopies.Retire(GameObject);
    }

    void GoOff()
    {
        age = 0f;
        Effect?.Play();
        Sound?.Play();
        Apply(Transform.Position, radius, damage, force, GameObject, hitProps: true);
        var player = PlayerHealth.instance;
        if (player != null && playerDamage > 0f && radius > 0f)
        {
            float d = Vector3.Distance(player.Transform.Position, Transform.Position);
            if (d < radius) player.Damage(playerDamage * (1f - d / radius), Transform);
        }
    }

    static readonly Collider[] found = new Collider[256];
    // One copy of the found colliders per blast going on at once (a blast that sets off a wreck's blast).
    static Collider[][] copies = { new Collider[256], new Collider[256] };
    static int depth;

    /// <summary>
    /// The blast of a prop: every collider within <paramref name="radius"/> — a rigid body is pushed,
    /// an <see cref="EnemyHealth"/> and every <see cref="getHit"/> take <paramref name="damage"/>,
    /// and with <paramref name="hitProps"/> other explosive props and destructibles take it too.
    /// Returns the number of colliders found.
    /// </summary>
    public static int Apply(Vector3 centre, float radius, float damage, float force, GameObject? source, bool hitProps)
    {
        int n = Physics.OverlapSphereNonAlloc(centre, radius, found);
        // Copy out first: damage may set off other props whose blasts reuse the buffer.
        if (depth == copies.Length) Array.Resize(ref copies, depth * 2);
        var list = copies[depth] ??= new Collider[found.Length];
        Array.Copy(found, list, n);
        Array.Clear(found, 0, n);
        depth++;
        try
        {
            Hit(list, n, centre, radius, damage, force, source, hitProps);
        }
        finally
        {
            depth--;
            Array.Clear(list, 0, n);
        }
        return n;
    }

    static void Hit(Collider[] list, int n, Vector3 centre, float radius, float damage, float force, GameObject? source, bool hitProps)
    {
        var once = Kestrelgate.Game.Weapons.DamageRouting.HitOnce.Rent();
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            var go = c.GameObject;
            if (source != null && go == source) continue;
            var rb = c.AttachedRigidbody;
            if (rb != null) rb.AddExplosionForce(force, centre, radius, 0f);
            Kestrelgate.Game.Weapons.DamageRouting.BlastHit(c, damage, once, props: hitProps, gunship: false, byPlayer: false);
        }
        once.Return();
    }
}
