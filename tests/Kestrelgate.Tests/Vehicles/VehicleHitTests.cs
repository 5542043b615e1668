/*
 * Checks that damage entering through a getHit zone, or dealt by a vehicle to its surroundings,
 * ends up in the right health field. One test calls applyDamage directly on the drone's and
 * truck's zones; the others let a moving truck and an exploding boat find soldiers built by
 * Soldier. Health is set after the rig has settled and compared exactly, so a repeated hit shows
 * up as a wrong total.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Vehicles;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Tests.Player;
using Xunit;

namespace Kestrelgate.Tests.Vehicles;

/// <summary>Hits that go through the hit zones: on the vehicles' own colliders, and from the truck and a sinking boat onto soldiers.</summary>
public class VehicleHitTests
{
    /// <summary>A soldier stand-in: a solid hit zone whose health is on the same object.</summary>
    static EnemyHealth Soldier(string name, Vector3 at)
    {
        var go = PlayerRig.Box(name, at, new Vector3(0.8f, 1.8f, 0.8f), Layers.Enemy);
        var eh = go.AddComponent<EnemyHealth>();
        go.AddComponent<getHit>().myHealthOBJ = go;
        return eh;
    }

    /// <summary>
    /// Each wing starts at 150. The right wing loses 40 through its own zone, and the body's 30
    /// comes off the left wing's health, leaving the right one at 110.
    /// </summary>
    [Fact]
    public void Shots_on_a_drone_wing_and_body_and_on_the_truck_reach_their_own_health()
    {
        GameObject drone = null!, truck = null!;
        using var r = new PlayerRig(() =>
        {
            drone = EngineObject.Instantiate(VehicleModels.Drone, new Vector3(0f, 10f, 200f), Quaternion.Identity);
            truck = EngineObject.Instantiate(VehicleModels.Truck, new Vector3(30f, 0f, 30f), Quaternion.Identity);
            // Kept inactive while the drone is checked, then shown and given one frame to start
            // before it is hit, which leaves 100 - 70 = 30.
            truck.SetActive(false);
        });
        var right = drone.GetComponentInChildren<RightWing_Drone>()!;
        var left = drone.GetComponentInChildren<LeftWing_Drone>()!;
        right.GetComponent<getHit>()!.applyDamage(40f, false, true);
        left.GameObject.Transform.Parent!.Find("Body")!.GetComponent<getHit>()!.applyDamage(30f, true, true);
        Assert.Equal(110f, right.RighttWing_Health);
        Assert.Equal(120f, left.leftWing_Health);
        truck.SetActive(true);
        r.W.Frame();
        truck.GetComponent<getHit>()!.applyDamage(70f, false, true);
        Assert.Equal(30f, truck.GetComponent<TruckHealth>()!.healthPoints);
    }

    [Fact]
    public void The_truck_runs_over_whatever_hit_zone_lies_in_its_way_for_550()
    {
        EnemyHealth inWay = null!, aside = null!;
        using var r = new PlayerRig(() =>
        {
            // Turned by 180 degrees the truck drives towards -Z from z = 40. A stopZ of 12 lies
            // beyond the soldier at z = 20, so it passes over him, while the one 8 m to the side
            // stays clear.
            var truck = EngineObject.Instantiate(VehicleModels.Truck, new Vector3(0f, 0f, 40f), MathUtil.Euler(0f, 180f, 0f));
            truck.GetComponent<TruckDriver>()!.stopZ = 12f;
            inWay = Soldier("In The Way", new Vector3(0f, 0.9f, 20f));
            aside = Soldier("Aside", new Vector3(8f, 0.9f, 20f));
        }, feet: new Vector3(-20f, 0f, 0f), settleFrames: 1);
        inWay.healthPoints = aside.healthPoints = 1000f;        // set once they have started
        r.W.Until(() => inWay.healthPoints < 1000f, 60 * 30);
        Assert.Equal(450f, inWay.healthPoints);
        // Two more seconds show that the 550 is taken once and not again on each frame of contact.
        r.W.Seconds(2f);
        Assert.Equal(450f, inWay.healthPoints);
        Assert.Equal(1000f, aside.healthPoints);
        // The truck's opening changes the static time scale, so it is put back for whatever runs
        // next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_sinking_boat_deals_its_blast_to_soldiers_within_its_radius_once()
    {
        EnemyHealth near = null!, far = null!;
        DestroyAbleBoat boat = null!;
        using var r = new PlayerRig(() =>
        {
            boat = EngineObject.Instantiate(VehicleModels.Boat, new Vector3(10f, 1f, 20f), Quaternion.Identity).GetComponent<DestroyAbleBoat>()!;
            // Half the box's width is 0.4 m, so this soldier's nearest face is 2.6 m from the boat
            // and the far one's is 6.6 m.
            near = Soldier("Near", new Vector3(13f, 0.9f, 20f));
            far = Soldier("Far", new Vector3(17f, 0.9f, 20f));
        }, settleFrames: 2);
        near.healthPoints = far.healthPoints = 500f;
        boat.Damage(150f);
        // The boat is already sinking; a second explosion would double the near soldier's loss of
        // 200 and leave him 100 instead of 300.
        boat.Damage(150f);
        // One collider with both a health and a hit zone takes the blast through each.
        Assert.Equal(300f, near.healthPoints);
        Assert.Equal(500f, far.healthPoints);
    }
}
