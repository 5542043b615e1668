/*
 * Runs one to three soldiers through small scenes in a simulated yard and checks the AI's flags,
 * timers, magazine and animator parameters from outside. The builder callback passed to EnemyYard
 * spawns soldiers and volumes during the load; a test then either lets frames run so the soldier
 * acts by itself, or calls SetNextPoint or shoot directly to reach one behaviour without waiting
 * for it. Time advances by whole frames, counted as 60 a second, so duration checks allow a frame
 * or two above the exact value. Shots are seen as drops of the magazine and hits as lost health.
 * Tests that fire by hand turn the muzzle onto the target first and zero applySpredValue.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Enemies;
using Xunit;

namespace Kestrelgate.Tests.Enemies;

/// <summary>Soldier behaviour: patrol routes, alerting, fire control, shot damage, cover and crouch, death.</summary>
public class SoldierTests
{
    /// <summary>
    /// Parameters are looked up by the hash of their name, so these strings must match the
    /// controller's spelling and case exactly.
    /// </summary>
    static readonly int TakeCoverId = Animator.StringToHash("takeCover");
    static readonly int CrouchShootId = Animator.StringToHash("crouchShoot");
    static readonly int DeadAnimId = Animator.StringToHash("DeadAnim");
    static readonly int IsDeadId = Animator.StringToHash("isDead");

    [Fact]
    public void Patrol_walks_from_waypoint_to_waypoint_through_the_route_volumes_without_engaging()
    {
        // Assigned inside the builder callback, which has run by the time the EnemyYard
        // constructor returns; reading them earlier would give null.
        GameObject s = null!;
        GameObject[] route = null!;
        using var y = new EnemyYard(yard =>
        {
            // The points keep the default "nextPoint" tag and so carry trigger volumes. The
            // soldier starts at (0, 5), outside all three, and has to walk into one before it can
            // be turned to another.
            route = new[] { EnemyYard.Point(-10f, 0f), EnemyYard.Point(10f, 0f), EnemyYard.Point(0f, 14f) };
            s = yard.Soldier(new Vector3(0f, 0f, 5f), 0f, new SoldierSetup { Patrol = true, Waypoints = route });
        }, playerFeet: new Vector3(0f, 0f, -55f));
        var ai = EnemyYard.Ai(s);
        var visited = new HashSet<GameObject>();
        var nearest = new float[route.Length];
        // Starting from the largest float lets the first frame's distance replace it through Min.
        Array.Fill(nearest, float.MaxValue);
        // 1800 frames, or 30 seconds, is the time allowed for reaching all three points.
        for (int f = 0; f < 60 * 30; f++)
        {
            y.W.Frame();
            // Adding to a set makes repeated laps harmless: only the number of different waypoints
            // chosen is counted.
            if (ai.CurrentPosition != null) visited.Add(ai.CurrentPosition);
            var p = s.Transform.Position;
            // Distance is taken on the ground plane, because the volumes' centres sit 1.6 above
            // the floor and height would inflate it.
            for (int i = 0; i < route.Length; i++)
                nearest[i] = MathF.Min(nearest[i], Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(route[i].Transform.Position.X, route[i].Transform.Position.Z)));
        }
        Assert.True(visited.Count == 3, "visited " + visited.Count);
        // Each waypoint is walked into: its volume (1.6 wide) turns the soldier to the next one.
        foreach (var d in nearest) Assert.InRange(d, 0f, 1.6f);
        // Walk speed, no alert and no firing together show that the route alone drives a
        // patrolling soldier, with the player some 55 units off.
        Assert.Equal(ai.walkSpeed, ai.myAgent!.Speed);
        Assert.True(ai.myAnimator!.GetBool("Petroling"));
        Assert.False(ai.startMoving);
        Assert.False(ai.isShooting);
        Assert.Equal(ai.magCapacity, ai.NumberOfreloadBullets);   // never fired
    }

    [Theory]
    [InlineData(15f, 20f, false, true)]    // inside the awareness distance
    [InlineData(25f, 20f, false, false)]   // outside it
    [InlineData(40f, 6f, true, true)]      // the held pointer alerts anyone whose awareness distance is above 5
    [InlineData(40f, 5f, true, false)]     // ... but not at 5 or below
    public void Alerting_by_distance_or_by_the_held_pointer(float distance, float aware, bool pointer, bool alerted)
    {
        GameObject s = null!;
        // PlayerFeetAt turns the wanted 3D distance to the player's centre into a floor position,
        // so 15 against 20 tests the distance itself and not a slightly longer one.
        using var y = new EnemyYard(yard => s = yard.Soldier(Vector3.Zero, 180f, new SoldierSetup { AwareDistance = aware, StandUntilAlerted = true }),
            playerFeet: EnemyYard.PlayerFeetAt(distance));
        var ai = EnemyYard.Ai(s);
        // Pressed only after the yard's settling frames, so the three frames below must be enough
        // for the alert to show. At distance 40 neither pointer case can be alerted by distance,
        // which leaves the pointer as the sole cause.
        if (pointer) y.W.Input.SetScripted(Key.Mouse0, true);
        y.W.Frames(3);
        Assert.Equal(alerted, ai.startMoving);
        // An unalerted soldier told to stand has an agent speed of exactly zero, not its walk
        // speed.
        Assert.Equal(alerted ? ai.runSpeed : 0f, ai.myAgent!.Speed);
        Assert.Equal(alerted, ai.myAnimator!.GetBool("startMoving"));
    }

    /// <summary>Times of each shot (a drop of the magazine) over <paramref name="seconds"/>.</summary>
    static List<float> ShotTimes(EnemyYard y, AI ai, float seconds)
    {
        // Compares the magazine after each frame with its value a frame earlier. Two shots within
        // one frame would count as one, which is enough at six a second, and the times are those
        // of the frame's end.
        var times = new List<float>();
        float mag = ai.magCapacity;
        int frames = (int)(seconds * 60f);
        for (int f = 0; f < frames; f++)
        {
            y.W.Frame();
            if (ai.magCapacity < mag) times.Add(Time.Now);
            // Updated on every frame, not only on a shot, so a refill raises the baseline and the
            // first shot after a reload is still seen as a drop.
            mag = ai.magCapacity;
        }
        return times;
    }

    [Fact]
    public void Bursts_of_ten_at_six_a_second_pause_until_two_seconds_after_the_last_shot_and_thirty_shots_empty_the_magazine()
    {
        GameObject s = null!;
        using var y = new EnemyYard(yard => s = yard.Soldier(Vector3.Zero, 180f), playerFeet: EnemyYard.PlayerFeetAt(5f));
        // Enough health to outlast the whole run, yet small enough for a float to hold multiples
        // of 50 exactly at this size, which the final sum relies on.
        y.Health.healthPoints = 1e6f;
        var ai = EnemyYard.Ai(s);
        ai.applySpredValue = 0f;
        ai.SetNextPoint();                      // a non-patrolling waypoint choice engages it
        Assert.True(ai.isShooting);
        // Three bursts of 1.5 s, two pauses of up to about 2.35 s and the reload come to under 12
        // s, so 18 s leaves room for the 31st shot that the reload check needs.
        var shots = ShotTimes(y, ai, 18f);

        // Bursts of exactly ten shots, 1/6 s apart (to the frame).
        for (int i = 1; i < 10; i++) Assert.InRange(shots[i] - shots[i - 1], 1f / 6f - 0.001f, 1f / 6f + 1f / 60f + 0.001f);
        // The first tick more than 2 s after a burst's last shot starts the next burst; the tick after it fires.
        Assert.InRange(shots[10] - shots[9], 2f + 1f / 6f, 2f + 2f / 6f + 0.02f);
        // Index 20 opens the third burst. The bounds work out at about 2.17 s to 2.35 s.
        Assert.InRange(shots[20] - shots[19], 2f + 1f / 6f, 2f + 2f / 6f + 0.02f);
        // 30 shots empty the magazine: the next shot comes at least 2 s after the first empty tick.
        Assert.True(shots.Count > 30);
        // Index 30 exists only because of the count check before it. There is no upper bound here:
        // the reload must last long enough, but may last longer.
        Assert.True(shots[30] - shots[29] >= 2f + 1f / 6f - 0.02f, "reload pause " + (shots[30] - shots[29]));
        // Every shot at 5 units hits and deals damage × 5.
        Assert.Equal(1e6f - shots.Count * 50f, y.Health.healthPoints, 1);
    }

    [Fact]
    public void A_soldiers_first_rounds_into_the_player_and_a_wall_allocate_nothing()
    {
        GameObject first = null!, fresh = null!;
        using var y = new EnemyYard(yard =>
        {
            // Two soldiers of the same kind: the first warms up what is shared, the second still
            // has its own first shots ahead when the measuring starts.
            first = yard.Soldier(new Vector3(-6f, 0f, 0f), 180f);
            fresh = yard.Soldier(new Vector3(6f, 0f, 0f), 180f);
            EnemyYard.Box("Wall", new Vector3(6f, 2f, -4f), new Vector3(4f, 4f, 0.5f));
        }, playerFeet: EnemyYard.PlayerFeetAt(5f));
        y.Health.healthPoints = 1e6f;
        void Rounds(AI ai)
        {
            ai.applySpredValue = 0f;
            var muzzle = ai.ShootPoint!.Transform;
            for (int i = 0; i < 4; i++)
            {
                // Alternately into the player (blood) and into the wall (a concrete hit), each with its tracer.
                var at = i % 2 == 0 ? y.Player.Transform.Position : new Vector3(6f, 2f, -4f);
                // Aimed anew for each round, since the target alternates between player and wall.
                muzzle.Rotation = MathUtil.LookRotation(at - muzzle.Position);
                ai.shoot();
                // These 90 frames fall inside the measured span too, so an allocation on this
                // thread by anything running in the yard would fail the test, not just one made by
                // the shot.
                y.W.Frames(90);
            }
        }
        // The player's hit effects and the engine's one-off caches come from the other soldier's rounds.
        Rounds(EnemyYard.Ai(first));
        // Looked up before the counter is read, to keep the lookup out of the measurement.
        var second = EnemyYard.Ai(fresh);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rounds(second);
        // The counter is read while the arguments are evaluated, before Assert.Equal runs, so the
        // assertion's own allocations are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: the zero means something only if the four rounds really
        // went off. It also shows that this soldier fired none of its own accord.
        Assert.Equal(4, second.ShotsFired);
    }

    [Theory]
    [InlineData(5f, 1f, 1f, 50f)]       // close: every shot hits
    [InlineData(15f, 0.15f, 0.35f, 50f)] // at 12 or more: 1 in 4
    public void Shot_odds_and_damage_by_distance(float distance, float minRate, float maxRate, float perHit)
    {
        GameObject s = null!;
        using var y = new EnemyYard(yard => s = yard.Soldier(Vector3.Zero, 180f), playerFeet: EnemyYard.PlayerFeetAt(distance));
        y.Health.healthPoints = 1e6f;
        var ai = EnemyYard.Ai(s);
        ai.applySpredValue = 0f;
        // 400 rounds would otherwise run through the usual 30-round magazine many times over.
        ai.magCapacity = 1e6f;
        // With odds of 1 in 4 about 100 hits are expected; the limits 0.15 and 0.35 accept 60 to
        // 140, wide enough that chance should not fail the test.
        const int n = 400;
        int hits = 0;
        for (int i = 0; i < n; i++)
        {
            var muzzle = ai.ShootPoint!.Transform;
            muzzle.Rotation = MathUtil.LookRotation(y.Player.Transform.Position - muzzle.Position);
            float before = y.Health.healthPoints;
            // No frame runs between rounds, so the fire rate plays no part, and the damage must be
            // applied before shoot returns for the next line to see it.
            ai.shoot();
            float dealt = before - y.Health.healthPoints;
            // A miss leaves health untouched and is only counted out; a hit must deal the full
            // amount, so distance changes the odds but not the damage.
            if (dealt > 0f) { hits++; Assert.Equal(perHit, dealt, 3); }
        }
        Assert.InRange(hits / (float)n, minRate, maxRate);
    }

    [Fact]
    public void A_target_beyond_the_ray_is_fired_at_but_never_hurt()
    {
        GameObject s = null!;
        using var y = new EnemyYard(yard => s = yard.Soldier(new Vector3(0f, 0f, 55f), 180f), playerFeet: new Vector3(0f, 0f, -55f));
        var ai = EnemyYard.Ai(s);
        ai.hitRange = 20f;                       // the yard is small: a short ray stands in for 200 against 250
        ai.applySpredValue = 0f;
        // With no waypoints and no patrol this only sets the soldier shooting, which spares the
        // test an alert.
        ai.SetNextPoint();
        y.W.Seconds(3f);
        // At six shots a second at most 18 rounds go in 3 s, so no reload can have refilled the
        // magazine and hidden the shots.
        Assert.True(ai.magCapacity < 30f, "fire ticks spend bullets below shootRange squared");
        Assert.Equal(100f, y.Health.healthPoints);
    }

    [Fact]
    public void Shots_at_a_soldier_hurt_it_through_its_hit_zone_without_odds_or_multiplier()
    {
        GameObject shooter = null!, other = null!;
        using var y = new EnemyYard(yard =>
        {
            shooter = yard.Soldier(Vector3.Zero, 0f);
            other = yard.Soldier(new Vector3(0f, 0f, 8f), 180f);
        });
        var ai = EnemyYard.Ai(shooter);
        ai.applySpredValue = 0f;
        var muzzle = ai.ShootPoint!.Transform;
        muzzle.Rotation = MathUtil.LookRotation(EnemyYard.Zone(other, "head").Transform.Position - muzzle.Position);
        ai.shoot();
        // One round takes 10 from a soldier, where a hit on the player takes 50. A single call
        // suffices because no odds are rolled.
        Assert.Equal(90f, EnemyYard.Hp(other).healthPoints);
        Assert.Equal(100f, y.Health.healthPoints);
    }

    [Fact]
    public void Take_cover_stops_at_once_turns_after_a_fifth_leaves_after_two_more_and_fires_again_after_three_tenths()
    {
        GameObject s = null!;
        using var y = new EnemyYard(yard =>
        {
            // The cover volume lies on the straight way to a bare point at z = 20, so the soldier
            // enters it in passing. Its yaw of 90 is the direction the body must take up in cover.
            EnemyYard.Point(0f, 6f, "takeCover", yaw: 90f);
            s = yard.Soldier(Vector3.Zero, 0f, new SoldierSetup { Waypoints = new[] { EnemyYard.Point(0f, 20f, tag: null) } });
        });
        var ai = EnemyYard.Ai(s);
        Assert.True(y.W.Until(() => ai.inCover, 600));
        // All the times below count from the frame on which cover was first seen: 0.2 s to the
        // turn, 2 s more to leaving, 0.3 s more to the end, hence 0.2, 2.2 and 2.5. Adding a wait
        // above this line would shift them all.
        float t0 = Time.Now;
        // The animated body turns apart from the soldier's root, so its world yaw is checked in
        // cover and its local rotation afterwards.
        var body = ai.myAnimator!.Transform;
        Assert.Equal(0f, ai.myAgent!.Speed);
        y.W.Frame();
        Assert.Equal(0f, ai.myAgent.Velocity.Length(), 1);   // stops at once
        Assert.True(y.W.Until(() => ai.myAnimator.GetBool(TakeCoverId), 60));
        Assert.InRange(Time.Now - t0, 0.2f - 0.001f, 0.2f + 1f / 30f);
        Assert.Equal(90f, body.EulerAngles.Y, 1);
        Assert.True(y.W.Until(() => !ai.myAnimator.GetBool(TakeCoverId), 300));
        Assert.InRange(Time.Now - t0, 2.2f - 0.001f, 2.2f + 1f / 30f);
        Assert.Equal(ai.walkSpeed, ai.myAgent.Speed);
        // The body must line up with the root again on leaving, or the soldier would walk on
        // turned sideways.
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
        // Walking resumes before the cover state ends; the flag stays up for another 0.3 s.
        Assert.True(ai.inCover);
        Assert.True(y.W.Until(() => !ai.inCover, 60));
        Assert.InRange(Time.Now - t0, 2.5f - 0.001f, 2.5f + 1f / 30f);
        Assert.True(ai.isShooting, "the cover's waypoint choice engaged it");
        Assert.True(ai.myAnimator.ApplyRootMotion, "root motion stays on");
    }

    [Fact]
    public void Crouch_stops_and_fires_for_three_seconds_on_the_upper_layer()
    {
        GameObject s = null!;
        using var y = new EnemyYard(yard =>
        {
            EnemyYard.Point(0f, 6f, "Crouch");
            s = yard.Soldier(Vector3.Zero, 0f, new SoldierSetup { Waypoints = new[] { EnemyYard.Point(0f, 20f, tag: null) } });
        }, playerFeet: new Vector3(0f, 0f, -10f));
        y.Health.healthPoints = 1e6f;
        var ai = EnemyYard.Ai(s);
        // With an awareness distance of zero the player 10 units behind cannot alert the soldier
        // by distance, so the walk speed expected at the end is not replaced by the run speed.
        ai.awareDist = 0f;
        Assert.True(y.W.Until(() => ai.myAnimator!.GetBool(CrouchShootId), 600));
        // Both are taken as the crouch begins, so the duration and the rounds spent belong to the
        // crouch alone.
        float t0 = Time.Now, mag = ai.magCapacity;
        Assert.Equal(0f, ai.myAgent!.Speed);
        Assert.Equal(1f, ai.myAnimator!.GetLayerWeight(AI.UpperLayer));
        Assert.True(y.W.Until(() => !ai.myAnimator.GetBool(CrouchShootId), 400));
        Assert.InRange(Time.Now - t0, 3f - 0.001f, 3f + 1f / 30f);
        Assert.True(ai.magCapacity < mag, "keeps firing while crouched");
        Assert.Equal(ai.walkSpeed, ai.myAgent.Speed);
    }

    [Fact]
    public void Waypoint_choice_never_repeats_and_a_single_waypoint_is_chosen_again()
    {
        GameObject many = null!, one = null!, none = null!;
        // Three cases side by side: a choice among several points, a single point, and no points
        // on a soldier that does not patrol.
        using var y = new EnemyYard(yard =>
        {
            many = yard.Soldier(new Vector3(-5f, 0f, 0f), 0f, new SoldierSetup { Patrol = true, Waypoints = new[] { EnemyYard.Point(-5f, 10f, null), EnemyYard.Point(0f, 10f, null), EnemyYard.Point(5f, 10f, null) } });
            one = yard.Soldier(new Vector3(5f, 0f, 0f), 0f, new SoldierSetup { Patrol = true, Waypoints = new[] { EnemyYard.Point(5f, 10f, null) } });
            none = yard.Soldier(new Vector3(0f, 0f, 0f), 0f);
        });
        var a = EnemyYard.Ai(many);
        for (int i = 0; i < 50; i++)
        {
            int before = a.nextPosPointer;
            a.SetNextPoint();
            // If repeats came up one time in three, 50 choices would all pass with a chance of
            // only about two in a billion.
            Assert.NotEqual(before, a.nextPosPointer);
            Assert.Same(a.nextPos[a.nextPosPointer], a.CurrentPosition);
        }
        var b = EnemyYard.Ai(one);
        // With one entry there is no other point to move to, so the rule against repeating has to
        // give way.
        b.SetNextPoint();
        Assert.Same(b.nextPos[0], b.CurrentPosition);
        var c = EnemyYard.Ai(none);
        c.SetNextPoint();                          // no waypoints: nothing chosen, still engaged
        Assert.Null(c.CurrentPosition);
        Assert.True(c.isShooting);
        Assert.Equal(0, y.W.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_dead_soldier_stops_draws_its_death_every_frame_and_holds_one_death_pose()
    {
        GameObject s = null!;
        using var y = new EnemyYard(yard => s = yard.Soldier(Vector3.Zero, 0f));
        var ai = EnemyYard.Ai(s);
        y.W.Frames(20);
        // 150 is more than the 100 a soldier has, so this one call kills, and isDead must be set
        // before any further frame runs.
        EnemyYard.Hp(s).Damage(150f, true);
        Assert.True(ai.isDead);
        var seen = new HashSet<int>();
        string? pose = null;
        for (int f = 0; f < 60; f++)
        {
            y.W.Frame();
            seen.Add(ai.myAnimator!.GetInteger(DeadAnimId));
            Assert.True(ai.myAnimator.GetBool(IsDeadId));
            // The pose is sampled on the 21st frame, once the death state has been entered, and
            // later frames must match it although DeadAnim goes on changing.
            if (f == 20) pose = EnemyYard.BaseState(s);
            if (f > 20) Assert.Equal(pose, EnemyYard.BaseState(s));
        }
        Assert.StartsWith("Death", pose);
        // The allowed values come first and the seen ones second; swapped, the check would demand
        // that all four turn up.
        Assert.Subset(new HashSet<int> { 1, 2, 3, 4 }, seen);
        // A value drawn once at death would leave a single entry, so three different ones show
        // that it is drawn again and again.
        Assert.True(seen.Count >= 3);
        Assert.Equal(0f, ai.myAgent!.Speed);
        // The first part under the body and its children lose their tags.
        var hips = ai.myAnimator!.Transform.GetChild(0);
        Assert.Equal(Tags.Untagged, hips.Tag);
        // Only the direct children are checked here, not the limbs further down.
        foreach (var c in hips.Children) Assert.Equal(Tags.Untagged, c.Tag);
    }

    [Theory]
    [InlineData(10.8f, 2, true)]    // an opponent coming into the sweep
    [InlineData(10.8f, 1, false)]   // a team mate
    [InlineData(5f, 2, false)]      // already inside the sphere where the sweep starts: not reported
    public void The_team_sweep_picks_an_opponent_ahead_as_the_target(float ahead, int otherTeam, bool retargets)
    {
        GameObject red = null!, other = null!;
        using var y = new EnemyYard(yard =>
        {
            // Both soldiers have an awareness distance of zero, so the sweep is what can change
            // the target. No target is given, so the yard aims them at the player.
            red = yard.Soldier(Vector3.Zero, 0f, new SoldierSetup { TeamId = 1, Team = SoldierTeam.Red, AwareDistance = 0f });
            other = yard.Soldier(new Vector3(0f, 0f, ahead), 180f, new SoldierSetup { TeamId = otherTeam, AwareDistance = 0f });
        });
        var ai = EnemyYard.Ai(red);
        y.W.Frame();                                             // the sweep runs every frame
        // The player is the starting target, so finding him still there means that the sweep
        // reported nobody it could take.
        Assert.Equal(retargets ? other.Transform : y.Player.Transform, ai.targetPlayer);
    }

    [Fact]
    public void Head_aim_turns_toward_the_target_at_a_limited_rate_and_a_missing_head_is_reported()
    {
        // The two vectors are 90 degrees (about 1.57 rad) apart with lengths 1 and 3, so turning
        // and lengthening can be told apart.
        var from = new Vector3(0f, 0f, 1f);
        var to = new Vector3(3f, 0f, 0f);
        var step = LookAt.RotateTowards(from, to, 0.1f);
        Assert.Equal(0.1f, MathF.Acos(Vector3.Dot(Vector3.Normalize(step), from)), 3);
        Assert.Equal(3f, step.Length(), 3);                        // takes the target's length at once
        // A limit of 2 rad exceeds the 1.57 needed, so the result must be the target itself,
        // exactly and without overshoot.
        Assert.Equal(to, LookAt.RotateTowards(from, to, 2f));

        // The component gets no head at all; it has to report that and switch itself off.
        using var y = new EnemyYard(yard => new GameObject("Headless").AddComponent<LookAt>());
        Assert.Contains("No head transform - LookAt disabled", y.W.Errors);
        Assert.False(EngineObject.FindObjectOfType<LookAt>(true)!.Enabled);
    }
}
