using Kestrelgate.Engine;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;

namespace Kestrelgate.Game.Weapons;

/// <summary>Which damage receiver took a hit.</summary>
public enum DamageReceiver { EnemyHitZone, EnemyHealth, Gunship, Prop, Boat, Gunman }

/// <summary>One delivery of damage, as reported to <see cref="DamageRouting.Dealt"/>.</summary>
public readonly record struct DamageEvent(GameObject Target, DamageReceiver Receiver, float Amount, bool HeadShot, bool IsPlayer);

/// <summary>
/// Delivers the player's weapon damage to the receivers of the enemies, vehicles and props, and
/// reports every delivery to <see cref="Dealt"/> (hit markers, the range's counters).
/// </summary>
public static class DamageRouting
{
    /// <summary>A head shot always does this much, whatever the weapon.</summary>
    public const float HeadShotDamage = 300f;

    /// <summary>Called after every delivery (null when nobody listens).</summary>
    public static Action<DamageEvent>? Dealt;

    /// <summary>
    /// The damage receiver a collider answers to: the first of <see cref="getHit"/> (not on the layer "DGD"),
    /// <see cref="EnemyHeliHealth"/>, <see cref="DestroyableObj"/>, <see cref="DestroyAbleBoat"/> and
    /// <see cref="ButcherManager"/> on the hit object, else on its nearest ancestor that carries one,
    /// else on the object of the rigid body the collider is attached to (and its ancestors). A car is
    /// built of parts, each with its own collider, under the one object that takes the damage.
    /// </summary>
    public static Component? ReceiverOf(GameObject? hit, Rigidbody? body = null)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var r = ReceiverOn(t.GameObject);
            if (r != null) return r;
        }
        if (body != null && hit != null && !hit.Transform.IsChildOf(body.Transform))
            for (var t = body.Transform; t != null; t = t.Parent)
            {
                var r = ReceiverOn(t.GameObject);
                if (r != null) return r;
            }
        return null;
    }

    /// <summary>The first damage receiver on one object, in the order of <see cref="ReceiverOf"/>.</summary>
    static Component? ReceiverOn(GameObject go)
    {
        // A hit zone on the layer "DGD" takes no rounds: the object's other receivers come next.
        Component? c = go.GetComponent<getHit>();
        if (c != null && go.Layer != Layers.DGD) return c;
        if ((c = go.GetComponent<EnemyHeliHealth>()) != null) return c;
        if ((c = go.GetComponent<DestroyableObj>()) != null) return c;
        if ((c = go.GetComponent<DestroyAbleBoat>()) != null) return c;
        return go.GetComponent<ButcherManager>();
    }

    /// <summary>
    /// A round's damage to whatever receiver <paramref name="receiver"/> is, except an enemy hit zone
    /// (the gun deals with head shots itself): gunship, prop, boat or the fleeing gunman.
    /// </summary>
    public static void RouteGunHit(Component? receiver, float damage)
    {
        switch (receiver)
        {
            case EnemyHeliHealth heli: heli.Damage(damage); Report(heli.GameObject, DamageReceiver.Gunship, damage, false, true); break;
            case DestroyableObj prop: prop.Damage(damage); Report(prop.GameObject, DamageReceiver.Prop, damage, false, true); break;
            case DestroyAbleBoat boat: boat.Damage(damage); Report(boat.GameObject, DamageReceiver.Boat, damage, false, true); break;
            case ButcherManager gunman: gunman.applyDamage(damage); Report(gunman.GameObject, DamageReceiver.Gunman, damage, false, true); break;
        }
    }

    /// <summary>A round that found no enemy hit zone on <paramref name="target"/>: routed to the receiver it answers to.</summary>
    public static void RouteGunHit(GameObject target, float damage) => RouteGunHit(ReceiverOf(target), damage);

    /// <summary>
    /// What one collider of a blast takes: its own object's <see cref="Enemies.EnemyHealth"/> and the hit
    /// zone it answers to, each time (a soldier is hurt once per collider); a prop or a gunship it
    /// answers to only once per blast (<paramref name="once"/>), however many of its parts lie in the
    /// radius. <paramref name="props"/> and <paramref name="gunship"/> say what the blast reaches besides
    /// hit zones; <paramref name="byPlayer"/> (the player's grenade) spares a deathmatch teammate and
    /// reports what it dealt.
    /// </summary>
    public static void BlastHit(Collider c, float damage, HitOnce once, bool props, bool gunship, bool byPlayer)
    {
        var go = c.GameObject;
        var eh = go.GetComponent<EnemyHealth>();
        if (eh != null)
        {
            if (byPlayer) EnemyHealth(eh, damage, false);
            else eh.Damage(damage, false);
        }
        switch (ReceiverOf(go, c.AttachedRigidbody))
        {
            case getHit zone:
                if (byPlayer) Enemy(zone, damage, false, false);
                else zone.applyDamage(damage, false, false);
                break;
            case DestroyableObj prop when props && prop.Enabled && once.First(prop):
                if (byPlayer) Prop(prop, damage);
                else prop.Damage(damage);
                break;
            case EnemyHeliHealth heli when gunship && once.First(heli):
                if (byPlayer) Gunship(heli, damage);
                else heli.Damage(damage);
                break;
        }
    }

    /// <summary>Remembers which receivers one blast has already reached (reused, so a blast allocates nothing).</summary>
    public sealed class HitOnce
    {
        readonly List<Component> seen = new(16);
        static readonly Stack<HitOnce> free = new();

        public static HitOnce Rent() => free.Count > 0 ? free.Pop() : new HitOnce();
        public void Return() { seen.Clear(); free.Push(this); }

        /// <summary>True the first time <paramref name="c"/> is met in this blast.</summary>
        public bool First(Component c)
        {
            foreach (var s in seen) if (ReferenceEquals(s, c)) return false;
            seen.Add(c);
            return true;
        }
    }

    /// <summary>Damage to an enemy hit zone.</summary>
    public static void Enemy(getHit zone, float damage, bool headShot, bool isPlayer)
    {
        if (SparesTeammate(zone)) return;
        zone.applyDamage(damage, headShot, isPlayer);
        Report(zone.GameObject, DamageReceiver.EnemyHitZone, damage, headShot, isPlayer);
    }

    /// <summary>Damage straight to an enemy's health (blasts, the stealth kill).</summary>
    public static void EnemyHealth(EnemyHealth health, float damage, bool isPlayer)
    {
        if (SparesTeammate(health)) return;
        health.Damage(damage, isPlayer);
        Report(health.GameObject, DamageReceiver.EnemyHealth, damage, false, isPlayer);
    }

    public static void Prop(DestroyableObj prop, float damage)
    {
        prop.Damage(damage);
        Report(prop.GameObject, DamageReceiver.Prop, damage, false, false);
    }

    public static void Gunship(EnemyHeliHealth heli, float damage)
    {
        heli.Damage(damage);
        Report(heli.GameObject, DamageReceiver.Gunship, damage, false, false);
    }

    /// <summary>
    /// In a deathmatch the player's own damage never reaches the player's teammates, whatever the
    /// weapon (gun, knife, grenade, stealth kill): nothing is dealt and nothing is reported.
    /// </summary>
    public static bool SparesTeammate(getHit zone) => SparesTeammate(zone.EH);

    /// <inheritdoc cref="SparesTeammate(getHit)"/>
    public static bool SparesTeammate(EnemyHealth? health) => health != null && MenuManager.isTDM && health.OnPlayersSide();

    /// <summary>A prop's current hit points.</summary>
    public static float HealthOf(DestroyableObj prop) => prop.healthPoints;

    static void Report(GameObject target, DamageReceiver receiver, float amount, bool head, bool isPlayer)
        => Dealt?.Invoke(new DamageEvent(target, receiver, amount, head, isPlayer));
}
