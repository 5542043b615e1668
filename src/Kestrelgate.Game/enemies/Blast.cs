using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Game.Players;

namespace Kestrelgate.Game.Enemies;

/// <summary>
/// An explosion placed in the world (a barrel going off): when it appears it plays its flash, smoke
/// and sound, pushes rigid bodies, and hurts soldiers, props and — when near enough — the player.
/// Removes itself after <see cref="lifetime"/> seconds.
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

    public override void Start()
    {
        Effect?.Play();
        Sound?.Play();
        Apply(Transform.Position, radius, damage, force, GameObject, hitProps: true);
        var player = PlayerHealth.instance;
        if (player != null && playerDamage > 0f && radius > 0f)
        {
            float d = Vector3.Distance(player.Transform.Position, Transform.Position);
            if (d < radius) player.Damage(playerDamage * (1f - d / radius), Transform);
        }
        Destroy(GameObject, lifetime);
    }

    static readonly Collider[] found = new Collider[256];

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
        var list = new Collider[n];
        Array.Copy(found, list, n);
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
        return n;
    }
}
