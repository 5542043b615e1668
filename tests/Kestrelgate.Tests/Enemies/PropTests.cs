/*
 * Checks what damage does to props, from cars and a protected tank to barrels and loose wreck
 * pieces. The tests damage a prop directly, through its hit zone or with a soldier's shots, then
 * compare its intact and wrecked objects, its neighbours and the level's outcome. Some results
 * live in static members, such as DestroyableObj.CountCars and GameManager.CheckGameCondition, so
 * the exact values expected here need each test to start from a fresh world.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Xunit;

namespace Kestrelgate.Tests.Enemies;

/// <summary>Destructible props: wrecks and their blasts, the car objective, protected props, barrels, the small helpers.</summary>
public class PropTests
{
    /// <summary>A target that records what a blast does to it: an <see cref="EnemyHealth"/> on a collider that is also a hit zone.</summary>
    static EnemyHealth Dummy(Vector3 at)
    {
        var go = EnemyYard.Box("Dummy", at, new Vector3(1f, 2f, 1f));
        var hp = go.AddComponent<EnemyHealth>();
        // Far more than a blast takes off, so the dummy survives and the loss can be read from
        // what is left.
        hp.healthPoints = 10000f;
        // The zone points back at its own object, so damage through the zone lands on the same
        // EnemyHealth as damage dealt to it directly.
        go.AddComponent<getHit>().myHealthOBJ = go;
        return hp;
    }

    /// <summary>
    /// The near dummy and crate stand 6 from the car; the far ones, at 16 and 20, must stay
    /// untouched.
    /// </summary>
    [Fact]
    public void A_wrecked_car_blasts_what_is_in_its_radius_once_however_often_it_is_hit()
    {
        GameObject car = null!, crate = null!, farCrate = null!;
        EnemyHealth near = null!, far = null!;
        using var y = new EnemyYard(yard =>
        {
            car = PropFactory.Car(Vector3.Zero, 0f, new Color(200, 30, 30));
            near = Dummy(new Vector3(6f, 1f, 0f));
            far = Dummy(new Vector3(16f, 1f, 0f));
            crate = EnemyYard.Box("Crate", new Vector3(-6f, 0.5f, 0f), Vector3.One);
            crate.AddComponent<Rigidbody>().Mass = 10f;
            farCrate = EnemyYard.Box("Far Crate", new Vector3(-20f, 0.5f, 0f), Vector3.One);
            farCrate.AddComponent<Rigidbody>().Mass = 10f;
        }, settleFrames: 30);
        var prop = car.GetComponent<DestroyableObj>()!;
        // The car has 100 points, so this leaves 40 and it stays whole, with no blast yet. The
        // second hit takes it below zero and wrecks it.
        prop.Damage(60f);
        Assert.True(prop.MainObj!.ActiveSelf);
        Assert.Equal(10000f, near.healthPoints);
        prop.Damage(60f);
        prop.Damage(60f);                                        // below 1 again in the same frame
        Assert.False(prop.MainObj.ActiveSelf);
        Assert.True(prop.DestroyedObj!.ActiveSelf);
        Assert.True(prop.EarthQuickObj!.ActiveSelf);
        Assert.False(prop.Enabled);
        // Once through the health component, once through the hit zone on the same collider.
        Assert.Equal(10000f - 2f * prop.damage, near.healthPoints);
        Assert.Equal(10000f, far.healthPoints);
        // The push shows up as velocity only after physics has run, so a few frames pass first.
        // The crate stands at negative X, so away from the car means a negative X speed.
        y.W.Frames(3);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.X < -0.05f, "pushed away from the car: " + crate.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(0f, farCrate.GetComponent<Rigidbody>()!.Velocity.X, 2);
        // Losing an ordinary car does not end the level, unlike losing a protected prop.
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
    }

    [Fact]
    public void Three_cars_complete_a_three_car_objective_and_a_fourth_changes_nothing()
    {
        var cars = new List<DestroyableObj>();
        using var y = new EnemyYard(yard =>
        {
            // The cars stand 20 apart, further than the 16 at which the blast test finds a target
            // unharmed. A wreck that set off its neighbour would spoil the counts below.
            for (int i = 0; i < 4; i++) cars.Add(PropFactory.Car(new Vector3(i * 20f - 30f, 0f, 20f), 0f, new Color(40, 90, 160)).GetComponent<DestroyableObj>()!);
        });
        var om = new GameObject("Objectives").AddComponent<ObjectiveManager>();
        // Both settings must be in place before the first hit, because wrecks are counted only
        // while CountCars is on.
        om.CountCars = true;
        om.CarsCounter = 3;
        cars[0].Damage(100f);
        cars[1].Damage(100f);
        Assert.Equal(2, DestroyableObj.CountCars);
        Assert.False(om.Lv_Objective_2);
        cars[2].Damage(100f);
        Assert.Equal(3, DestroyableObj.CountCars);
        Assert.True(om.Lv_Objective_2);
        cars[3].Damage(100f);
        Assert.Equal(4, DestroyableObj.CountCars);
        Assert.True(om.Lv_Objective_2);
        cars[3].Damage(100f);                                    // a wreck counts once
        Assert.Equal(4, DestroyableObj.CountCars);
    }

    /// <summary>
    /// The manager exists but its CountCars is left at its default, so this separates the switch
    /// from the mere presence of a manager.
    /// </summary>
    [Fact]
    public void Cars_do_not_count_while_the_car_objective_is_off()
    {
        DestroyableObj car = null!;
        using var y = new EnemyYard(yard => car = PropFactory.Car(new Vector3(0f, 0f, 20f), 0f, new Color(40, 90, 160)).GetComponent<DestroyableObj>()!);
        new GameObject("Objectives").AddComponent<ObjectiveManager>();
        car.Damage(200f);
        Assert.Equal(0, DestroyableObj.CountCars);
    }

    [Fact]
    public void Losing_a_protected_prop_fails_the_level_and_its_bar_follows_its_hit_points()
    {
        DestroyableObj tank = null!;
        using var y = new EnemyYard(yard => tank = PropFactory.ProtectedTank(new Vector3(0f, 0f, 20f), 0f, 300f).GetComponent<DestroyableObj>()!);
        // Half of 300 points, so the bar reads 0.5. The second hit brings the tank to zero and the
        // level is lost at once, without a frame in between.
        tank.Damage(150f);
        Assert.Equal(0.5f, tank.ObjectHealthBar!.FillAmount, 3);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
        tank.Damage(150f);
        Assert.Equal(Outcome.Lost, GameManager.CheckGameCondition);
    }

    /// <summary>
    /// Fifty shots for 100 points means 2 a shot: after 49 the car still has 2 and is intact, and
    /// the fiftieth wrecks it. The car stands 12 away, where shots at the player hit just one time
    /// in four, so this also shows that those odds do not apply to props.
    /// </summary>
    [Fact]
    public void Soldier_shots_wear_a_hundred_point_prop_down_in_fifty_hits()
    {
        GameObject s = null!, car = null!;
        using var y = new EnemyYard(yard =>
        {
            s = yard.Soldier(Vector3.Zero, 0f);
            car = PropFactory.Car(new Vector3(0f, 0f, 12f), 90f, new Color(90, 90, 90));
        });
        var ai = EnemyYard.Ai(s);
        ai.applySpredValue = 0f;
        var prop = car.GetComponent<DestroyableObj>()!;
        var muzzle = ai.ShootPoint!.Transform;
        for (int i = 0; i < 50; i++)
        {
            Assert.True(prop.MainObj!.ActiveSelf, "intact after " + i);
            // Aims again before each shot, at a point 1.4 above the car's origin, so that a miss
            // cannot upset the count.
            muzzle.Rotation = MathUtil.LookRotation(new Vector3(0f, 1.4f, 12f) - muzzle.Position);
            ai.shoot();
        }
        Assert.False(prop.MainObj!.ActiveSelf);
    }

    /// <summary>
    /// The waits of 0.45 s and 0.1 s bracket the half-second fuse. The second barrel is lit when
    /// the first blows, at about 0.5 s, so it is due at about 1 s and the last check, at 1.15 s,
    /// finds it gone.
    /// </summary>
    [Fact]
    public void A_barrel_goes_off_half_a_second_after_its_fatal_hit_and_its_explosion_sets_off_the_next()
    {
        GameObject first = null!, second = null!, soldier = null!;
        using var y = new EnemyYard(yard =>
        {
            first = PropFactory.Barrel(new Vector3(0f, 0f, 10f));
            // It stands 3 from the first barrel, and the soldier about 2.8, both close enough for
            // the blast.
            second = PropFactory.Barrel(new Vector3(3f, 0f, 10f));
            soldier = yard.Soldier(new Vector3(-2f, 0f, 12f));
        });
        var zone = first.GetComponent<getHit>()!;
        zone.applyDamage(20f, false, true);
        Assert.False(first.GetComponent<ExplodableObjs>()!.isExplode);
        zone.applyDamage(20f, false, true);
        Assert.True(first.GetComponent<ExplodableObjs>()!.isExplode);
        zone.applyDamage(20f, false, true);                      // already going off: once
        y.W.Seconds(0.45f);
        Assert.True(first != null);
        Assert.Null(EngineObject.FindObjectOfType<Blast>());
        y.W.Seconds(0.1f);
        Assert.True(first == null, "the barrel is gone");
        // Exactly one blast, although the zone was hit again after the fatal hit.
        Assert.Single(EngineObject.FindObjectsOfType<Blast>());
        Assert.True(EnemyYard.Hp(soldier).checkDead, "the blast reaches the soldier beside it");
        Assert.True(second.GetComponent<ExplodableObjs>()!.isExplode, "and the next barrel");
        y.W.Seconds(0.6f);
        Assert.True(second == null);
        Assert.Equal(0, y.W.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_freed_wreck_piece_is_kicked_up_and_a_timed_remover_takes_its_object()
    {
        GameObject piece = null!, marker = null!;
        using var y = new EnemyYard(yard =>
        {
            piece = EnemyYard.Box("Hood", new Vector3(0f, 0.6f, 10f), new Vector3(2f, 0.2f, 2f));
            piece.AddComponent<Rigidbody>().Mass = 20f;
            piece.AddComponent<my_AddForce>().forcePower = 16000f;
            marker = new GameObject("Smoke");
            marker.AddComponent<DestroyMe>().destroyTime = 1f;
        });
        y.W.Frames(8);
        // Gravity alone would make this negative, so a rise faster than 3 must come from the kick.
        Assert.True(piece.GetComponent<Rigidbody>()!.Velocity.Y > 3f);
        // Together with the eight frames before it, this passes the remover's one second.
        y.W.Seconds(1.1f);
        Assert.True(marker == null);
    }
}
