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

    /// <summary>A round that found no enemy hit zone: gunship, prop, boat, then the fleeing gunman (first match).</summary>
    public static void RouteGunHit(GameObject target, float damage)
    {
        var heli = target.GetComponent<EnemyHeliHealth>();
        if (heli != null) { heli.Damage(damage); Report(target, DamageReceiver.Gunship, damage, false, true); return; }
        var prop = target.GetComponent<DestroyableObj>();
        if (prop != null) { prop.Damage(damage); Report(target, DamageReceiver.Prop, damage, false, true); return; }
        var boat = target.GetComponent<DestroyAbleBoat>();
        if (boat != null) { boat.Damage(damage); Report(target, DamageReceiver.Boat, damage, false, true); return; }
        var gunman = target.GetComponent<ButcherManager>();
        if (gunman != null) { gunman.applyDamage(damage); Report(target, DamageReceiver.Gunman, damage, false, true); }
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
