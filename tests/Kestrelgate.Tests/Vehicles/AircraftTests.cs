/*
 * Runs the drone and gunship templates against a real player in a simulated world and checks their
 * health, firing, movement and death. Drone and Gunship each build their scene inside the callback
 * given to PlayerRig, then set the links that need the finished rig, such as the target. A test
 * then steps game time through the rig's W member and reads state back from the setup object,
 * disposing the rig when it ends. Game state such as GunShipAttack01.isDead is static and outlasts
 * a single world, so tests that depend on such values set them first.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Content.Vehicles;
using Kestrelgate.Game.Decor;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Kestrelgate.Tests.Player;
using Xunit;

namespace Kestrelgate.Tests.Vehicles;

/// <summary>The drone and the gunship against the real player on the test floor.</summary>
public class AircraftTests
{
    /// <summary>
    /// Filled in by the callback in Drone; the fields hold null until that callback has run, so
    /// read them after Drone returns or inside its more action.
    /// </summary>
    sealed class DroneSetup
    {
        public DroneEnemy De = null!;
        public LeftWing_Drone Left = null!;
        public RightWing_Drone Right = null!;
        public DroneBodyHealth Body = null!;
        public EnemyCounterForPack Pack = null!;
        public GameObject Hover = null!;
    }

    /// <summary>A drone from the airfield template at <paramref name="at"/> with one hover point and a pack of 3.</summary>
    static (PlayerRig rig, DroneSetup d) Drone(Vector3 at, Vector3? hover = null, Action<DroneSetup>? more = null)
    {
        // Created before the rig because the callback captures it and fills it while the PlayerRig
        // constructor is still running.
        var d = new DroneSetup();
        var rig = new PlayerRig(() =>
        {
            var go = EngineObject.Instantiate(VehicleModels.Drone, at, Quaternion.Identity);
            d.De = go.GetComponent<DroneEnemy>()!;
            d.Left = go.GetComponentInChildren<LeftWing_Drone>()!;
            d.Right = go.GetComponentInChildren<RightWing_Drone>()!;
            d.Body = go.GetComponentInChildren<DroneBodyHealth>()!;
            d.Hover = new GameObject("Hover");
            // Without a hover argument the single hover point is the spawn position itself, so the
            // drone has nowhere else to go.
            d.Hover.Transform.Position = hover ?? at;
            d.De.points = new GameObject?[] { d.Hover };
            d.Pack = new GameObject("Pack").AddComponent<EnemyCounterForPack>();
            d.De.ECP = d.Pack;
            // Runs last in the callback, so the action finds every setup field filled and can
            // still change the drone before the test steps a frame.
            more?.Invoke(d);
        }, settleFrames: 0);
        // Has to wait until here: inside the callback the rig variable is not yet assigned.
        d.De._targetPlayer = rig.Player;
        return (rig, d);
    }

    static int Count<T>() where T : Component => EngineObject.FindObjectsOfType<T>().Count;

    /// <summary>
    /// Each body hit lands whole on one wing, with no spill-over. The numbers fit 150 points a
    /// wing: hits of 100 take the left to 50, then -50, and the next two do the same to the right.
    /// The crash starts when the second wing burns.
    /// </summary>
    [Fact]
    public void Body_hits_burn_the_left_wing_first_then_the_right_and_bring_the_drone_down()
    {
        var (r, d) = Drone(new Vector3(0f, 10f, 200f));
        using var _ = r;
        var anim = d.De.InnerDrone!;
        d.Body.Damage(100f);
        Assert.Equal(50f, d.Left.leftWing_Health);
        Assert.False(d.De.LeftFire!.ActiveSelf);
        d.Body.Damage(100f);
        Assert.True(d.De.LeftFire.ActiveSelf);
        Assert.Equal(1, anim.GetInteger("checkWingDestroy"));
        Assert.False(d.De.IsCrashing);
        d.Body.Damage(100f);
        // Still -50 after the third hit, which shows that a burnt-out left wing passes body hits
        // on to the right one.
        Assert.Equal(-50f, d.Left.leftWing_Health);
        Assert.Equal(50f, d.Right.RighttWing_Health);
        Assert.False(d.De.RightFire!.ActiveSelf);
        d.Body.Damage(100f);
        Assert.True(d.De.RightFire.ActiveSelf);
        Assert.Equal(2, anim.GetInteger("checkWingDestroy"));
        Assert.True(d.De.IsCrashing);
    }

    /// <summary>
    /// A wing at 1 takes no more body damage. From 150 points, 149 hits wear down the left wing and
    /// 149 the right, so about a hundred of the 400 land when both are at 1 and must change
    /// nothing.
    /// </summary>
    [Fact]
    public void Body_hits_of_one_wear_each_wing_to_exactly_one_and_never_bring_it_down()
    {
        var (r, d) = Drone(new Vector3(0f, 10f, 200f));
        using var _ = r;
        for (int i = 0; i < 400; i++) d.Body.Damage(1f);
        Assert.Equal(1f, d.Left.leftWing_Health);
        Assert.Equal(1f, d.Right.RighttWing_Health);
        Assert.False(d.De.LeftFire!.ActiveSelf || d.De.RightFire!.ActiveSelf);
        Assert.False(d.De.IsCrashing);
    }

    [Fact]
    public void A_downed_drone_crashes_once_counts_off_its_pack_once_and_leaves_one_explosion()
    {
        var (r, d) = Drone(new Vector3(0f, 12f, 200f));
        using var _ = r;
        r.W.Frames(5);
        d.Pack.countEnemy = 3;                                  // the pack has started: three members left
        d.Left.Damage(150f);
        d.Right.Damage(150f);
        // Both wings are already gone here; these extra hits and the body hit must not start a
        // second crash.
        d.Left.Damage(500f);
        d.Right.Damage(500f);
        d.Body.Damage(100f);
        var go = d.De.GameObject;
        var rb = go.GetComponent<Rigidbody>()!;
        // No frame has run since the hits, so the switch to a falling body, the sound and the
        // rotor change must all happen inside the Damage calls.
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        Assert.Equal(0.5f, d.De.lerpTime);
        Assert.False(d.De.InnerDrone!.Enabled);
        Assert.True(d.De.InnerDrone.GetComponent<RotateMen>()!.Enabled);
        Assert.Same(d.De.DestryClip, d.De.myAudioSource!.Clip);
        Assert.True(d.De.myAudioSource.IsPlaying);
        float startY = go.Transform.Position.Y;

        // The checks at 1.9 s and 2.1 s bracket the end of the crash: before it the pack count is
        // untouched and there is no blast, after it both have changed.
        r.W.Seconds(1.9f);
        Assert.True(go.Transform.Position.Y < startY - 5f, "the drone falls");
        Assert.Equal(3, d.Pack.countEnemy);
        Assert.Equal(0, Count<VehicleBlast>());
        // A hit during the fall must not restart the wait or count the drone off twice.
        d.Right.Damage(300f);

        r.W.Seconds(0.2f);
        // The local still holds a reference, so this relies on the engine's own equality, which
        // treats a destroyed object as null; a plain reference check would fail.
        Assert.True(go == null);
        Assert.Equal(2, d.Pack.countEnemy);
        Assert.Equal(1, Count<VehicleBlast>());
        r.W.Seconds(3f);
        Assert.Equal(2, d.Pack.countEnemy);
    }

    /// <summary>
    /// Columns: label, value put into SetRandomShooting, whether the left wing burns, and rounds
    /// expected in 10 s. Two rounds a second for 10 s gives the 20.
    /// </summary>
    public static IEnumerable<object[]> FireCases() => new[]
    {
        new object[] { "clear to fire", 0, false, 20 },
        new object[] { "drew 3 for this move", 3, false, 0 },
        new object[] { "one wing burning", 0, true, 0 },
    };

    [Theory]
    [MemberData(nameof(FireCases))]
    public void Bursts_are_20_rounds_at_2_a_second_each_hitting_for_half_a_point(string label, int draw, bool burning, int roundsIn10s)
    {
        _ = label;
        var at = new Vector3(0f, 9f, 14f);
        var (r, d) = Drone(at, hover: at + new Vector3(4f, 0f, 0f));
        // Named world instead of _ because a local called _ would turn the discard of label above
        // into a use of that variable.
        using var world = r;
        r.W.Seconds(1f);                                    // the first move is drawn and the drone has turned to the player
        // Puts off the next move for good, so the draw set on the next line is not replaced during
        // the test.
        d.De.TimeToNextMove = float.MaxValue;
        d.De.SetRandomShooting = draw;
        d.De.BulletsToPause = 20f;
        d.De.NextTimeToFire = 0f;
        if (burning) d.Left.Damage(200f);
        // Read after the first second, since the drone may already have hit the player by then.
        float start = r.Health.healthPoints;
        r.W.Seconds(10f);
        Assert.Equal(start - 0.5f * roundsIn10s, r.Health.healthPoints, 3);
        // The hover point lies 4 m from the spawn position, so being this close means the drone
        // really moved there.
        Assert.True(Vector3.Distance(d.De.Transform.Position, d.Hover.Transform.Position) < 0.5f, "it keeps hovering to its point");
        if (roundsIn10s == 0) return;
        Assert.Equal(0f, d.De.BulletsToPause);
        // Rounds come at 0, 0.5 and so on up to 9.5 s, so the refill is due near 11.5 s. The check
        // at 11.2 s must see no new damage, the one at 12.2 s must see some.
        r.W.Seconds(1.2f);                                  // the refill comes 2 s after the last round
        Assert.Equal(start - 0.5f * roundsIn10s, r.Health.healthPoints, 3);
        r.W.Seconds(1f);
        Assert.True(r.Health.healthPoints < start - 0.5f * roundsIn10s);
    }

    [Fact]
    public void Out_of_range_the_drone_patrols_between_its_two_points_turned_round_by_their_triggers()
    {
        static GameObject Point(string name, Vector3 at)
        {
            var go = PlayerRig.Box(name, at, new Vector3(3f, 3f, 3f), trigger: true);
            return go;
        }
        var (r, d) = Drone(new Vector3(0f, 10f, 200f), more: s =>
        {
            s.De.Point1 = Point("WayPoint", new Vector3(-15f, 10f, 200f));
            s.De.Point2 = Point("WayPoint2", new Vector3(15f, 10f, 200f));
        });
        using var _ = r;
        var de = d.De;
        r.W.Frame();
        Assert.Same(de.Point1, de.currentWayPoint);
        Assert.True(r.W.Until(() => de.currentWayPoint == de.Point2, 600));
        Assert.True(de.Transform.Position.X < -10f, "turned round at the first point");
        Assert.True(r.W.Until(() => de.currentWayPoint == de.Point1, 600));
        Assert.True(de.Transform.Position.X > 10f, "turned round at the second point");
        // A full magazine and an unhurt player show that no round was fired on patrol.
        Assert.Equal(20f, de.BulletsToPause);
        Assert.Equal(100f, r.Health.healthPoints);
    }

    // ---- gunship ------------------------------------------------------------------------------------

    sealed class GunshipSetup
    {
        /// <summary>
        /// Root of the template. It outlives the gunship, so the death test can look for the
        /// missing "Heli" child through it.
        /// </summary>
        public GameObject Post = null!;
        public GunShipAttack01 Attack = null!;
        public EnemyHeliHealth Health = null!;
        public ObjectiveManager Objectives = null!;
        public GameObject Mounted = null!;
    }

    /// <summary>A gunship held at its post (its flight switched off) 40 m in front of the player.</summary>
    static (PlayerRig rig, GunshipSetup g) Gunship(Vector3? post = null, bool aimAtPlayer = true, Action? more = null)
    {
        var g = new GunshipSetup();
        var rig = new PlayerRig(() =>
        {
            g.Post = EngineObject.Instantiate(VehicleModels.Gunship, post ?? new Vector3(0f, 12f, 40f), MathUtil.Euler(0f, 180f, 0f));
            var flight = g.Post.GetComponentInChildren<Animator>()!;
            // The animator would otherwise move the gunship; with it off, zeroing the local
            // position keeps the model exactly on its post.
            flight.Enabled = false;
            flight.Transform.LocalPosition = Vector3.Zero;
            g.Attack = g.Post.GetComponentInChildren<GunShipAttack01>()!;
            g.Health = g.Post.GetComponentInChildren<EnemyHeliHealth>()!;
            g.Objectives = new GameObject("Objectives").AddComponent<ObjectiveManager>();
            g.Mounted = PlayerRig.Box("Mounted Gun", new Vector3(2f, 1f, 2f), Vector3.One);
            g.Mounted.SetActive(false);
            g.Attack.MachinGun = g.Mounted;
            // Gives WeaponsManager.instance an object, which the death test reads.
            new GameObject("Weapons").AddComponent<WeaponsManager>();
            more?.Invoke();
        }, settleFrames: 0);
        if (aimAtPlayer) g.Attack.PlayerTarget = rig.Player.Transform;
        g.Attack.JoyStick = rig.Pm.Joystick;
        g.Attack.fpsCamAnimator = rig.Pm.fpsCamAnimator;
        return (rig, g);
    }

    /// <summary>
    /// Waits for an absolute game time, so the part of a frame by which one call overshoots is not
    /// added to the next.
    /// </summary>
    static void RunTo(PlayerRig r, float gameTime) => r.W.Until(() => Time.Now >= gameTime, 100000);

    /// <summary>
    /// Timeline from t0: the firing phase opens at 5 s, the first round leaves at about 6.54 s, the
    /// phase closes at 13 s and the next opens at 16 s. Checks sit just before and after each
    /// change to allow for frame steps.
    /// </summary>
    [Fact]
    public void The_gunship_fires_for_8_s_and_pauses_for_3_from_5_s_after_its_start_after_a_1_54_s_spin_up()
    {
        var (r, g) = Gunship();
        using var _ = r;
        var a = g.Attack;
        // Small enough for the player to outlive the burst: about 97 rounds cost under 10 points.
        a.damage = 0.1f;
        float t0 = Time.Now;
        // Turns lost health into a round count, which holds while health started at 100 and
        // nothing but the gunship changes it.
        float Shots() => (100f - r.Health.healthPoints) / 0.1f;

        RunTo(r, t0 + 4.9f);
        Assert.False(a.startMiniGun);
        Assert.False(a.myAudioSource!.IsPlaying);
        RunTo(r, t0 + 5.1f);
        Assert.True(a.isShooting && a.startMiniGun);
        Assert.Same(a.startGunClip, a.myAudioSource.Clip);
        RunTo(r, t0 + 6.5f);
        Assert.Equal(0f, Shots(), 3);
        Assert.False(a.MuzzelTrail!.ActiveSelf);
        RunTo(r, t0 + 6.7f);
        Assert.True(Shots() >= 1f);
        Assert.True(a.MuzzelTrail.ActiveSelf);
        Assert.Same(a.firingClip, a.myAudioSource.Clip);
        Assert.True(a.myAudioSource.Loop);
        RunTo(r, t0 + 13.1f);
        float burst = Shots();
        Assert.InRange(burst, 88f, 99f);                    // 6.46 s of firing at 15 a second
        Assert.False(a.isShooting);
        Assert.False(a.startMiniGun || a.startShooting || a.MuzzelTrail.ActiveSelf);
        Assert.Same(a.endGunClip, a.myAudioSource.Clip);
        Assert.False(a.myAudioSource.Loop);
        RunTo(r, t0 + 16f);
        Assert.Equal(burst, Shots(), 3);
        RunTo(r, t0 + 16.2f);
        Assert.True(a.isShooting && a.startMiniGun);
    }

    [Fact]
    public void With_nothing_in_its_sight_the_gunship_never_spins_up_but_its_phases_still_alternate()
    {
        var (r, g) = Gunship(post: new Vector3(0f, 60f, 0f), aimAtPlayer: false);
        using var _ = r;
        g.Attack.Transform.Rotation = MathUtil.Euler(-80f, 0f, 0f);   // looking at the open sky
        float t0 = Time.Now;
        var phases = new List<bool>();
        bool last = g.Attack.isShooting;
        // Steps frame by frame so that even a one-frame spin-up fails the test. Phase changes fall
        // near 5, 13 and 16 s; the next, near 24 s, is past the end, hence three entries.
        while (Time.Now < t0 + 20f)
        {
            r.W.Frame();
            Assert.False(g.Attack.startMiniGun);
            if (g.Attack.isShooting != last) { last = g.Attack.isShooting; phases.Add(last); }
        }
        Assert.Equal(new[] { true, false, true }, phases);
        Assert.False(g.Attack.myAudioSource!.IsPlaying);
        Assert.Equal(100f, r.Health.healthPoints);
    }

    [Fact]
    public void Two_fatal_hits_within_the_wait_give_one_death_one_kill_reward_and_one_destruction()
    {
        var (r, g) = Gunship(aimAtPlayer: false);
        using var _ = r;
        // Three different marker values, so the checks after the death can tell a restored weapon
        // 5 and a cleared look limit from values left alone.
        MenuManager.CheckPrimaryWeapon = 5;
        WeaponsManager.CheckWeapon = 9;
        PlayerMovement.LimitMouseLook = 2;
        g.Health.WaitTime = 1f;
        r.W.Frame();
        int xp = GameManager.xpCounter;
        // Leaves 0.5 of 1000 points, which already counts as fatal.
        g.Health.Damage(999.5f);
        r.W.Seconds(0.5f);
        g.Health.Damage(50f);
        Assert.False(GunShipAttack01.isDead);
        r.W.Seconds(0.6f);
        // At 1.1 s the death must have come, although the second hit was only 0.6 s ago, so that
        // hit did not restart the wait. The flag may already be cleared again, so the zero scale
        // is accepted too.
        Assert.True(GunShipAttack01.isDead || g.Attack.Transform.LocalScale == Vector3.Zero);
        r.W.Frames(3);
        // One reward lies between 20 and 29; two would add up to at least 40.
        Assert.InRange(GameManager.xpCounter - xp, 20, 29);
        Assert.True(g.Objectives.Lv_Objective_2);
        Assert.Equal(Vector3.Zero, g.Attack.Transform.LocalScale);
        g.Health.Damage(5000f);
        r.W.Seconds(2f);
        Assert.True(g.Post.Transform.Find("Heli") == null);
        Assert.False(GunShipAttack01.isDead);
        Assert.InRange(GameManager.xpCounter - xp, 20, 29);
        Assert.Equal(5, WeaponsManager.CheckWeapon);
        Assert.Equal(5, WeaponsManager.instance!.lastSelected_Gun);
        Assert.Equal(0, PlayerMovement.LimitMouseLook);
        Assert.True(g.Mounted.ActiveSelf);
        Assert.False(g.Mounted.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(r.Pm.Joystick!.ActiveSelf);
    }

    [Fact]
    public void A_gunship_left_dying_in_an_earlier_level_does_not_take_the_next_one_with_it()
    {
        // Set before the gunship is built, as if left over from an earlier level; the new gunship
        // must start alive despite them.
        GunShipAttack01.isDead = true;
        GunShipAttack01.readyToDie = true;
        var (r, g) = Gunship();
        using var _ = r;
        r.W.Seconds(3f);
        Assert.NotEqual(Vector3.Zero, g.Attack.Transform.LocalScale);
        Assert.Equal(1000f, g.Health.points);
        Assert.False(g.Objectives.Lv_Objective_2);
    }

    [Fact]
    public void At_its_final_position_the_gunship_gets_2000_hit_points()
    {
        var post = new Vector3(0f, 12f, 40f);
        // The trigger box is centred on the post, so the gunship is inside it from the start and a
        // few frames are enough for the contact to register.
        var (r, g) = Gunship(post, more: () => PlayerRig.Box("RTD", post, new Vector3(8f, 8f, 8f), trigger: true));
        using var _ = r;
        r.W.Frames(3);
        Assert.Equal(2000f, g.Health.points);
        Assert.False(GunShipAttack01.readyToDie);
        // More than the usual 1000 points, so surviving with 500 shows the raised total is what
        // damage is taken from.
        g.Health.Damage(1500f);
        Assert.Equal(500f, g.Health.points);
        Assert.False(GunShipAttack01.isDead);
    }
}
