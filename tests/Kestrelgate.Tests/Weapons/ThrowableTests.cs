/*
 * Runs grenades, knife stabs, a stealth kill and a sticky bomb in simulated worlds and checks when
 * they act and whom they damage. Two tests build a bare TestWorld and collect damage events
 * through the static DamageRouting.Dealt callback; the others start from an ArmedPlayer, whose own
 * world is p.W. Game time moves only when a test steps the world, so a delay is pinned by
 * asserting just before it and again just after it. Ammunition counts and the held weapon are
 * static state, so each test sets or reads them before it acts.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Weapons;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Weapons;

public class ThrowableTests
{
    [Fact]
    public void A_throw_uses_a_grenade_at_once_and_the_grenade_appears_0_7_seconds_later()
    {
        using var p = new ArmedPlayer();
        // With no grenades left the count must stay at 0 instead of going negative. The wait of 1
        // s outlasts the 0.7 s delay, so finding no grenade means none was thrown, not that it is
        // still to come.
        Prefs.SetInt("Grenade", 0);
        GrenadeThrow.instance!.ThrowGrenade();
        Assert.Equal(0, Prefs.GetInt("Grenade"));
        p.W.Seconds(1f);
        Assert.Null(EngineObject.FindObjectOfType<GrenadeExplosion>());

        Prefs.SetInt("Grenade", 2);
        GrenadeThrow.instance.ThrowGrenade();
        Assert.Equal(1, Prefs.GetInt("Grenade"));
        Assert.Equal("1", GrenadeThrow.instance.GrenadCounterTxt!.Content);
        // 0.65 s and then 0.1 s more make 0.75 s, which brackets the 0.7 s delay from both sides.
        p.W.Seconds(0.65f);
        Assert.Null(EngineObject.FindObjectOfType<GrenadeExplosion>());
        p.W.Seconds(0.1f);
        var g = EngineObject.FindObjectOfType<GrenadeExplosion>();
        Assert.NotNull(g);
        Assert.True(g!.rb!.Velocity.Z > 5f, "thrown forward");
    }

    /// <summary>A cut scene that puts the weapons away in the middle of a throw or a stab hands the gun back when they return.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quick_action_cut_short_by_hiding_the_weapons_gives_the_gun_back(bool grenade)
    {
        using var p = new ArmedPlayer();
        // Read before the action starts, because CheckWeapon changes while the grenade or knife is
        // out.
        int held = WeaponsManager.CheckWeapon;
        Assert.True(held >= 2);
        if (grenade) p.Tap(Key.G); else p.Manager.CallKnifeAttack();
        Assert.True(p.Manager.suddenAttack);
        Assert.NotEqual(held, WeaponsManager.CheckWeapon);
        p.Manager.GameObject.SetActive(false);
        p.W.Seconds(1.5f);
        p.Manager.GameObject.SetActive(true);
        p.W.Seconds(0.5f);
        Assert.Equal(held, WeaponsManager.CheckWeapon);
        Assert.False(p.Manager.suddenAttack);
        Assert.True(p.Manager.Weapons[held]!.ActiveSelf);
        // And the next throw works.
        p.Tap(Key.G);
        // The flag was asserted false above, so true here can only come from this new throw.
        Assert.True(p.Manager.suddenAttack);
    }

    [Fact]
    public void A_grenade_blast_damages_every_receiver_in_range_once_per_collider_after_three_seconds()
    {
        using var w = new TestWorld();
        var dealt = new List<DamageEvent>();
        DamageRouting.Dealt = e => dealt.Add(e);
        GrenadeExplosion grenade = null!;
        GameObject soldier = null!, car = null!, heli = null!, far = null!, crate = null!;
        w.Load(() =>
        {
            var g = new GameObject("Grenade");
            g.AddComponent<SphereCollider>().Radius = 0.05f;
            grenade = g.AddComponent<GrenadeExplosion>();
            soldier = new GameObject("Soldier");
            soldier.Transform.Position = new Vector3(2f, 0f, 0f);
            soldier.AddComponent<CapsuleCollider>();
            soldier.AddComponent<EnemyHealth>();
            // Head and arm are children of the soldier with colliders and hit zones of their own,
            // so they report separately from the body. Their local offsets put them at (2, 1, 0)
            // and (2.5, 0.5, 0).
            var head = new GameObject("Head");
            head.Transform.SetParent(soldier.Transform, false);
            head.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            head.AddComponent<SphereCollider>().Radius = 0.3f;
            head.AddComponent<getHit>();
            var arm = new GameObject("Arm");
            arm.Transform.SetParent(soldier.Transform, false);
            arm.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0f);
            arm.AddComponent<SphereCollider>().Radius = 0.2f;
            arm.AddComponent<getHit>();
            car = ArmedPlayer.Box("Car", new Vector3(-3f, 0f, 0f), new Vector3(2f, 1f, 4f));
            car.AddComponent<DestroyableObj>();
            // A second part of the car with its own collider: the car still takes the blast once.
            ArmedPlayer.Box("Cabin", new Vector3(-3f, 1f, 0f), new Vector3(1.6f, 1f, 2f)).Transform.SetParent(car.Transform, true);
            heli = ArmedPlayer.Box("Gunship", new Vector3(0f, 4f, 0f), new Vector3(2f, 1f, 2f));
            heli.AddComponent<EnemyHeliHealth>();
            // The floor's top and the crate's underside both lie at y = -1, so the crate starts at
            // rest. Neither has a damage receiver, so they add no events.
            ArmedPlayer.Box("Floor", new Vector3(0f, -1.5f, 0f), new Vector3(40f, 1f, 40f));
            crate = ArmedPlayer.Box("Crate", new Vector3(0f, -0.5f, 3f), new Vector3(1f, 1f, 1f));
            crate.AddComponent<Rigidbody>();
            // Its nearest face is at x = 8, which must lie outside the blast.
            far = ArmedPlayer.Box("Far Car", new Vector3(9f, 0f, 0f), new Vector3(2f, 1f, 4f));
            far.AddComponent<DestroyableObj>();
        });
        w.Seconds(2.9f);
        Assert.Empty(dealt);
        Assert.False(grenade.hasExploded);
        w.Seconds(0.15f);
        Assert.True(grenade.hasExploded);
        Assert.True(grenade.GameObject == null, "the grenade is gone after its blast");
        // Soldier's body 1, head and arm 2, car 1, gunship 1.
        Assert.Equal(5, dealt.Count);
        // The amount is the same 100 at every distance, and a blast on the head zone does not
        // count as a head shot.
        Assert.All(dealt, e => Assert.Equal((100f, false, false), (e.Amount, e.IsPlayer, e.HeadShot)));
        Assert.Equal(1, dealt.Count(e => e.Receiver == DamageReceiver.EnemyHealth && e.Target == soldier));
        Assert.Equal(2, dealt.Count(e => e.Receiver == DamageReceiver.EnemyHitZone));
        Assert.Contains(dealt, e => e.Receiver == DamageReceiver.Prop && e.Target == car);
        Assert.Contains(dealt, e => e.Receiver == DamageReceiver.Gunship && e.Target == heli);
        Assert.DoesNotContain(dealt, e => e.Target == far);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Z > 0.5f, "the blast pushes loose bodies away");
        w.Seconds(4f);
        Assert.Equal(5, dealt.Count);                // once only
    }

    [Theory]
    [InlineData("flesh", 4.5f, 250f, false)]
    [InlineData("head", 4.5f, 300f, true)]
    [InlineData("flesh", 5.5f, 0f, false)]
    public void The_knife_reaches_five_units_and_stabs_heads_for_300(string tag, float distance, float damage, bool head)
    {
        using var p = new ArmedPlayer(level: () =>
            ArmedPlayer.Box("Soldier", new Vector3(0f, 3.42f, 0f), new Vector3(1f, 1f, 0.2f), tag: tag).AddComponent<getHit>());
        var target = GameObject.Find("Soldier")!;
        // The box is 0.2 deep, so adding 0.1 to its centre puts the near face exactly at the given
        // distance: 4.5 gives a centre 4.6 from the eye.
        target.Transform.Position = new Vector3(0f, p.Eye.Y, p.Eye.Z + distance + 0.1f);
        // The target was moved directly through its transform, so physics must take over the new
        // position before the stab looks for a hit.
        Kestrelgate.Engine.Physics.SyncTransforms();
        p.Manager.CallKnifeAttack();
        p.W.Seconds(0.7f);
        if (damage == 0f) { Assert.Empty(p.Dealt); return; }
        var e = Assert.Single(p.Dealt);
        Assert.Equal((damage, head, false), (e.Amount, e.HeadShot, e.IsPlayer));
        // Only the head case checks the head-shot image; for flesh the left side is null and the
        // assertion passes.
        Assert.True((head ? p.Gun.headShotImg! : null)?.ActiveSelf ?? true);
    }

    [Fact]
    public void A_stealth_kill_deals_150_to_its_victim_and_a_sticky_bomb_goes_off_after_its_delay()
    {
        using var w = new TestWorld();
        var dealt = new List<DamageEvent>();
        DamageRouting.Dealt = e => dealt.Add(e);
        StealthKill_me victim = null!;
        GameObject bomb = null!;
        w.Load(() =>
        {
            var go = new GameObject("Guard");
            victim = go.AddComponent<StealthKill_me>();
            victim.EH = go.AddComponent<EnemyHealth>();
            bomb = EngineObject.Instantiate(WeaponRig.StickyBombCharge, Vector3.Zero, Quaternion.Identity);
        });
        victim.StealthKill();
        var e = Assert.Single(dealt);
        Assert.Equal((DamageReceiver.EnemyHealth, 150f, false), (e.Receiver, e.Amount, e.IsPlayer));
        var sticky = bomb.GetComponent<StickyBomb>()!;
        // The charge has been counting since the load: 2.9 s is just short of its 3 s delay, 3.05
        // s just past it.
        w.Seconds(2.9f);
        Assert.False(sticky.ExplosionEffect!.ActiveSelf);
        w.Seconds(0.15f);
        Assert.True(sticky.ExplosionEffect.ActiveSelf);
        Assert.False(bomb.Transform.GetChild(0).GameObject.ActiveSelf);
        w.Seconds(5.1f);
        // The variable still holds its reference; comparing with == is what reports a destroyed
        // object as null.
        Assert.True(bomb == null);
        Assert.Single(dealt);                         // the charge damages nothing by itself
    }
}
