/*
 * Runs the truck and the boats in a simulated world and checks their timing, damage and end
 * states. The helpers Truck and Boat each build a PlayerRig whose callback spawns the vehicle and
 * wires up plain scene objects, then return the rig with a setup object holding the references.
 * Tests step frames through r.W and read the vehicle's state between steps. Time.TimeScale and the
 * stage outcome are static, so a test that ends in slow motion puts the scale back itself.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Content.Vehicles;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Kestrelgate.Tests.Player;
using Xunit;

namespace Kestrelgate.Tests.Vehicles;

/// <summary>The truck's opening, wreck and stage end; the boats' sinking, blast and driving.</summary>
public class TruckAndBoatTests
{
    /// <summary>
    /// Handles filled in by the rig's level callback, so they hold null until the PlayerRig
    /// constructor has run it.
    /// </summary>
    sealed class TruckSetup
    {
        public TruckHealth Truck = null!;
        public GameObject Weapons = null!, Cut = null!, Quake = null!, Pack = null!, Falling = null!;
    }

    /// <summary>The airfield truck parked far from the player, with plain stand-ins for its scene objects.</summary>
    static (PlayerRig rig, TruckSetup t) Truck()
    {
        var t = new TruckSetup();
        var rig = new PlayerRig(() =>
        {
            var go = EngineObject.Instantiate(VehicleModels.Truck, new Vector3(20f, 0f, 20f), Quaternion.Identity);
            // With its driver off the truck stays at (20, 0, 20), so only TruckHealth's own timing
            // is under test.
            go.GetComponent<TruckDriver>()!.Enabled = false;
            t.Truck = go.GetComponent<TruckHealth>()!;
            t.Weapons = new GameObject("Weapon Holder");
            t.Cut = new GameObject("Cut Scene");
            t.Cut.SetActive(false);
            t.Quake = new GameObject("Quake");
            t.Quake.SetActive(false);
            t.Pack = new GameObject("Truck Pack");
            t.Falling = new GameObject("Falling");
            // X and Z differ from the player's, so a later check can tell that the wreck moves
            // this object over the player while keeping its height of 30.
            t.Falling.Transform.Position = new Vector3(-5f, 30f, 7f);
            t.Falling.SetActive(false);
            t.Truck.WeaponManager = t.Weapons;
            t.Truck.CutTimeLine = t.Cut;
            t.Truck.EarthQuick = t.Quake;
            t.Truck.EnemyPack = t.Pack;
            t.Truck.FallingObj = t.Falling;
        }, feet: new Vector3(3f, 0f, -4f), settleFrames: 0);
        // The player exists only once the rig is built, so this link cannot be made in the
        // callback. With settleFrames at 0 it is still set before the test steps its first frame.
        t.Truck.main_Player = rig.Player;
        return (rig, t);
    }

    /// <summary>Runs until game time since the truck was enabled reaches <paramref name="t"/>.</summary>
    static void At(PlayerRig r, TruckHealth truck, float t) => r.W.Until(() => Time.Now - truck.startTime >= t, 100000);

    [Fact]
    public void The_opening_hides_the_weapons_for_the_cut_scene_then_leaves_the_fight_in_slow_motion()
    {
        var (r, t) = Truck();
        using var _ = r;
        var truck = t.Truck;
        r.W.Frame();
        Assert.False(t.Weapons.ActiveSelf);
        Assert.True(t.Cut.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        At(r, truck, 0.85f);
        Assert.Equal(0.2f, Time.TimeScale);
        // From here to 1.02 s is 0.17 s of game time, which takes 0.85 s of real time at a scale
        // of 0.2 but only 0.17 s at full speed. The lower bound of 0.8 s therefore fails if the
        // slow motion ends early.
        float real = Time.RealTime;
        At(r, truck, 1.02f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.InRange(Time.RealTime - real, 0.8f, 1.05f);   // 0.2 s of game time took about 1 s
        At(r, truck, 1.75f);
        Assert.False(t.Cut.ActiveSelf);
        Assert.True(t.Weapons.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        At(r, truck, 2.25f);
        Assert.Equal(0.2f, Time.TimeScale);
        At(r, truck, 12f);
        Assert.Equal(0.2f, Time.TimeScale);
        // The opening ends with the scale still at 0.2, and TimeScale is static, so it is restored
        // by hand.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// With the pack already gone the stage completes 5.5 s after the wreck, at 15.5 s. With the
    /// pack still there it waits past that time and completes as soon as the pack is hidden, here
    /// at 17.9 s.
    /// </summary>
    [Theory]
    [InlineData(false, 15.5f)]
    [InlineData(true, 17.9f)]
    public void A_truck_wrecked_at_10_s_completes_the_stage_at_15_5_s_or_once_its_pack_is_gone(bool packStays, float completesAt)
    {
        var (r, t) = Truck();
        using var _ = r;
        var truck = t.Truck;
        if (!packStays) t.Pack.SetActive(false);
        At(r, truck, 10f);
        // The truck starts with 100 health, so the first 60 leaves 40 and changes nothing else;
        // the second brings it to -20 and wrecks it.
        truck.Damage(60f);
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.False(t.Falling.ActiveSelf);
        truck.Damage(60f);
        Assert.Equal(1f, Time.TimeScale);
        var p = r.Player.Transform.Position;
        Assert.True(t.Falling.ActiveSelf);
        Assert.Equal(new Vector3(p.X, 30f, p.Z), t.Falling.Transform.Position);
        r.W.Frame();
        var anim = truck.GetComponent<Animator>()!;
        Assert.True(anim.GetBool("isTabah"));
        Assert.False(truck.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(t.Quake.ActiveSelf);
        // The quake object is shown for a single frame after the wreck, so the two frames are
        // stepped and checked separately.
        r.W.Frame();
        Assert.False(t.Quake.ActiveSelf);
        // A hit on the wreck must not start the wreck sequence again or place the falling object
        // anew.
        truck.Damage(60f);
        Assert.Equal(new Vector3(p.X, 30f, p.Z), t.Falling.Transform.Position);

        if (packStays)
        {
            At(r, truck, 17.9f);
            Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
            t.Pack.SetActive(false);
        }
        else
        {
            // Stops just short of 15.5 s to show that the stage is not won early; the wait below
            // then finds the moment it is.
            At(r, truck, 15.45f);
            Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
        }
        r.W.Until(() => GameManager.CheckGameCondition == Outcome.Won, 600);
        Assert.InRange(Time.Now - truck.startTime, completesAt, completesAt + 0.05f);
        Assert.False(truck.Enabled);
    }

    [Fact]
    public void A_truck_beaten_during_its_opening_does_not_leave_the_game_in_slow_motion()
    {
        var (r, t) = Truck();
        using var _ = r;
        At(r, t.Truck, 0.9f);
        Assert.Equal(0.2f, Time.TimeScale);
        // Exactly the full health of 100, dealt inside the slow-motion window that an undamaged
        // truck leaves at about 1 s.
        t.Truck.Damage(100f);
        Assert.Equal(1f, Time.TimeScale);
        // Runs past 2.25 s, by which time an undamaged truck has slowed the game again, to prove
        // that the wreck cancels that later step too.
        At(r, t.Truck, 3f);
        Assert.Equal(1f, Time.TimeScale);
    }

    // ---- boats -------------------------------------------------------------------------------------

    /// <summary>Counts how often its object is shown.</summary>
    sealed class ShowCounter : Behaviour
    {
        /// <summary>
        /// Counting OnEnable catches a quake that is shown and hidden again between two checks,
        /// which reading ActiveSelf would miss.
        /// </summary>
        public int shown;
        public override void OnEnable() => shown++;
    }

    sealed class BoatSetup
    {
        public DestroyAbleBoat Boat = null!;
        public BoatController Drive = null!;
        public ShowCounter Quake = null!;
        public Rigidbody Near = null!, Far = null!;
    }

    static (PlayerRig rig, BoatSetup b) Boat(int waypoints = 0, float lerpTime = 5f)
    {
        var b = new BoatSetup();
        var rig = new PlayerRig(() =>
        {
            var go = EngineObject.Instantiate(VehicleModels.Boat, new Vector3(10f, 1f, 20f), Quaternion.Identity);
            b.Boat = go.GetComponent<DestroyAbleBoat>()!;
            b.Drive = go.GetComponent<BoatController>()!;
            b.Drive.lerpTime = lerpTime;
            var pos = new Transform?[waypoints];
            for (int i = 0; i < waypoints; i++)
            {
                // Points lie 16 m apart along X and 4 m to the side of the boat's start. They are
                // tagged triggers, so the boat can pass through them.
                var wp = PlayerRig.Box("Boat Point " + i, new Vector3(10f + 16f * i, 1f, 24f), new Vector3(3f, 3f, 3f), trigger: true, tag: BoatController.NextPointTag);
                pos[i] = wp.Transform;
            }
            b.Drive.Pos = pos;
            var quake = new GameObject("Quake");
            b.Quake = quake.AddComponent<ShowCounter>();
            b.Boat.EarthQuickObj = quake;
            // With a radius of 0.5 the near ball's surface is 2 m from the boat's centre and the
            // far one's is 6 m, either side of the 5 m blast radius.
            b.Near = Ball("Near", new Vector3(12.5f, 1f, 20f));
            b.Far = Ball("Far", new Vector3(16.5f, 1f, 20f));
        }, settleFrames: 0);
        return (rig, b);
    }

    static Rigidbody Ball(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity the balls stay put, so any speed they gain comes from the blast.
        rb.UseGravity = false;
        return rb;
    }

    /// <summary>
    /// A boat sinks when its health falls below 1: 150 - 150 = 0 sinks, while 151 - 150 = 1 stays
    /// afloat. The fire shows in both cases.
    /// </summary>
    [Theory]
    [InlineData(150f, true)]
    [InlineData(151f, false)]
    public void A_crew_loss_of_150_sinks_a_boat_with_less_than_151_left(float left, bool sinks)
    {
        var (r, b) = Boat();
        using var _ = r;
        r.W.Frame();
        var boat = b.Boat;
        boat.healthPoints = left;
        boat.StartHealth = 200f;
        // Held apart from the component so that its destruction can be checked by comparing it
        // with null later.
        var root = boat.GameObject;
        boat.Damage(150f);
        Assert.True(boat.DamageFire!.ActiveSelf);
        Assert.Equal(!sinks, boat.BoatWater!.ActiveSelf);
        Assert.Equal(sinks, boat.DestroyedObj!.ActiveSelf);
        Assert.Equal(!sinks, boat.Enabled);
        Assert.Equal(!sinks, b.Drive.Enabled);
        r.W.Frames(30);
        Assert.Equal(sinks, root.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Sink"));
        // Thirty frames are 0.5 s, so this reaches 4.8 s after the hit and the next wait 5.2 s; a
        // sunk boat must vanish between the two.
        r.W.Seconds(4.3f);
        Assert.True(root != null);
        r.W.Seconds(0.4f);
        Assert.Equal(sinks, root == null);
    }

    [Fact]
    public void A_boat_shot_below_1_twice_in_one_frame_explodes_once_on_what_is_within_its_blast()
    {
        var (r, b) = Boat();
        using var _ = r;
        r.W.Frame();
        // Baseline count, so that showings during setup do not matter.
        int shownBefore = b.Quake.shown;
        b.Boat.Damage(120f);
        // No frame runs between the hits, so the boat itself must remember that it has already
        // exploded.
        b.Boat.Damage(120f);
        Assert.Equal(shownBefore + 1, b.Quake.shown);
        // 700 N for one step on 1 kg at 2 m of a 5 m blast: 700 × 0.6 / 60 = 7 m/s away from the boat.
        Assert.InRange(b.Near.Velocity.X, 6.3f, 7.7f);
        Assert.Equal(0f, b.Far.Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_boat_runs_its_waypoints_in_turn_and_with_one_it_stays_on_it(int count)
    {
        var (r, b) = Boat(count);
        using var _ = r;
        var d = b.Drive;
        r.W.Frame();
        var first = d.Pos[0]!;
        Assert.Same(first, d.currentWayPoint);
        var visits = new List<Transform>();
        Transform? last = d.currentWayPoint;
        // Sixteen seconds at 60 frames a second, enough for at least three changes of waypoint
        // when there are two.
        for (int i = 0; i < 60 * 16; i++)
        {
            r.W.Frame();
            // Records a waypoint only when the reference changes, so visits holds the sequence of
            // targets after the first.
            if (!ReferenceEquals(d.currentWayPoint, last)) { last = d.currentWayPoint; visits.Add(last!); }
        }
        if (count == 1)
        {
            Assert.Empty(visits);
            Assert.True(Vector3.Distance(d.myBoat!.Position, first.Position) < 0.1f, d.myBoat.Position + " vs " + first.Position);
        }
        else
        {
            var second = d.Pos[1]!;
            Assert.True(visits.Count >= 3);
            // The boat begins on the first point, so even entries must be the second point and odd
            // ones the first.
            for (int i = 0; i < visits.Count; i++) Assert.Same(i % 2 == 0 ? second : first, visits[i]);
        }
    }
}
