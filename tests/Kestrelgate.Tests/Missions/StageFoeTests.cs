/*
 * Plays chapter stages frame by frame and checks how the truck crew, sentries, boats and soldier
 * groups treat a player who is placed by hand instead of steered. A test builds a ChapterLevel in
 * a using block, disables the soldiers it does not need, sets the player's position and then
 * advances the level's world, because nothing reacts until frames run. Much of the state read is
 * static (PlayerMovement.pm, PlayerHealth.instance, MissionStats, Runtime.Current), so health and
 * counters are sampled before an action and compared after it. Frame counts are written as 60 * n
 * for n seconds of game time.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>The truck's crew, the sentries and the boats of the chapter stages, fought in the real scenes.</summary>
public class StageFoeTests
{

    static ChapterLevel Level(int chapter, int stage)
    {
        // StageGunner.Armed is handed to the constructor as the setup step, so the player's
        // weapons are arranged as part of building the level.
        var level = new ChapterLevel(chapter, stage, StageGunner.Armed);
        // Runs past the stage's intro plus half a second, so callers start in live play. A test
        // that must place the player before the intro runs has to build its ChapterLevel directly
        // instead.
        level.W.Seconds(ChapterLevel.Intro(chapter, stage) + 0.5f);
        return level;
    }

    /// <summary>Every soldier of the stage holds still except those under <paramref name="keep"/>.</summary>
    static void CalmAllBut(params Transform[] keep)
    {
        // One list gathers the soldiers from all the scene's roots, inactive ones included, so a
        // soldier who is switched on later in the test is already disabled.
        var ai = new List<AI>();
        foreach (var root in Runtime.Current.Roots) root.GetComponentsInChildren(ai, true);
        foreach (var a in ai)
        {
            bool mine = false;
            // Climbs from the soldier through his parents until it meets a kept transform or runs
            // out of parents, so keeping a boat or a crew object keeps everyone beneath it. The
            // match is by object identity.
            for (var t = a.Transform; t != null && !mine; t = t.Parent) mine = keep.Any(k => ReferenceEquals(t, k));
            // Only disables; a soldier who is kept is left in whatever state he was in, not
            // switched on.
            if (!mine) a.Enabled = false;
        }
    }

    static void Stand(ChapterLevel level, Vector3 feet, int frames = 3)
    {
        // The height passed in is thrown away and replaced by half the standing height plus 0.05,
        // so callers can pass a soldier's or a kill spot's position without correcting it first.
        // This assumes ground at height 0.
        PlayerMovement.pm!.Transform.Position = feet with { Y = PlayerMovement.StandingHeight * 0.5f + 0.05f };
        level.W.Frames(frames);
    }

    /// <summary>The truck's body in its own space, as far as a man's middle may not come: the hull (2.8 by 7.6) and the ram ahead of it.</summary>
    const float TruckHalfWidth = 1.4f, TruckHalfLength = 3.8f, TruckNoseLength = 4.6f;

    public enum TruckRun { AtItsStop, WreckedOnTheWay, CoverTuckedBehindIt }

    /// <summary>The truck stages; one whose truck is wrecked on its way, its crew then walking past its front to
    /// cover; and one whose first man's cover is tucked behind the tailgate, his way there cutting the truck's
    /// corner and his crouching stop 3 ahead of it inside the bed.</summary>
    public static TheoryData<int, int, TruckRun> TruckStages => new()
    {
        { 1, 10, TruckRun.AtItsStop }, { 4, 2, TruckRun.AtItsStop }, { 1, 10, TruckRun.WreckedOnTheWay }, { 1, 10, TruckRun.CoverTuckedBehindIt },
    };

    /// <summary>
    /// Follows the crew through riding, jumping down and fighting. Each phase ends in checks before
    /// the next begins, because the later ones rely on the truck being out of the fight and on the
    /// men having landed beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TruckStages))]
    public void The_truck_crew_jumps_down_once_it_stands_takes_cover_by_its_stop_and_fires_at_and_hurts_the_player(int chapter, int stage, TruckRun run)
    {
        bool wreckedOnTheWay = run == TruckRun.WreckedOnTheWay;
        using var level = Level(chapter, stage);
        // Single throws unless the stage has exactly one truck, so a stage added to TruckStages
        // must meet that.
        var v = ChapterLevel.Content(chapter).VehiclesOf(stage).Single(x => x.kind == VehicleKind.Truck);
        var truckGo = ChapterLevel.Find("Truck " + v.Id);
        var truck = truckGo.GetComponent<TruckHealth>()!;
        var crew = ChapterLevel.Find(ChapterKit.TruckCrewName + " " + v.Id);
        var ride = crew.GetComponent<TruckCrew>()!;
        var men = ride.members.Select(m => m.GetComponent<AI>()!).ToArray();
        // The truck's path holds one cover point per crewman, and the same index links man, cover
        // and route from here on.
        Assert.Equal(v.path.Length, men.Length);
        // A copy, so that moving the first cover below does not write into the stage's path array
        // through this variable.
        var covers = v.path.ToArray();
        if (run == TruckRun.CoverTuckedBehindIt)
        {
            // The new cover must be changed in three places that have to agree: the test's own
            // list, the crew's list and the man's two route points. It lies 5.5 behind the stop,
            // 1.7 past the tailgate at 3.8. A crouching stop 3 nearer is then 2.5 behind the
            // truck's middle, inside the hull. The 0.3 sideways puts the cover on a definite side
            // of the truck for the landing check.
            var back = -Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, v.yaw, 0f));
            var side = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0f, v.yaw, 0f));
            covers[0] = (v.at with { Z = v.stop }) + back * 5.5f + side * 0.3f;
            ride.covers[0] = covers[0];
            // Only the horizontal place moves; the route points keep their own heights.
            men[0].nextPos[0].Transform.Position = covers[0] with { Y = men[0].nextPos[0].Transform.Position.Y };
            men[0].nextPos[1].Transform.Position = (covers[0] - back * ChapterKit.CrewStepOut) with { Y = men[0].nextPos[1].Transform.Position.Y };
        }

        // The player waits off the road, ahead of the stop; the final group falls and the truck comes.
        var ahead = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, v.yaw, 0f));
        // The stop differs from the starting place only in Z, so the truck's run is along that
        // axis.
        var stop = v.at with { Z = v.stop };
        Stand(level, stop + ahead * 16f + new Vector3(9f, 0f, 0f));
        // Has to come before the final group is felled, so that no other soldier's fire can
        // account for the damage measured later.
        CalmAllBut(crew.Transform);
        // Only enemies flagged as final are killed, since it is their fall that brings the truck
        // on. Inactive ones are searched too, as the group may not have been switched on yet.
        foreach (var e in level.Gm.LevelData[stage - 1].GetComponentsInChildren<EnemyHealth>(true))
            if (e._ECP != null && e._ECP.isFinal_Enemies) e.Damage(100000f, true);
        Assert.True(level.W.Until(() => truckGo.ActiveSelf, 60 * 5), "the final group's fall brings the truck");
        // While it charges the crew rides in it.
        level.W.Frames(10);
        Assert.All(ride.members, m => Assert.False(m.ActiveSelf));
        Assert.Equal(0, men.Sum(a => a.ShotsFired));
        if (wreckedOnTheWay)
        {
            // One more second of driving before the wreck, so the truck is stopped on its way and
            // the crew has to dismount from there.
            level.W.Seconds(1f);
            truck.Damage(1000f);
        }
        Assert.True(level.W.Until(() => ride.Dismounted, 60 * 60), $"the crew never jumped down (truck at {truckGo.Transform.Position})");
        // From here on no crewman ever stands inside the truck's body (hull and ram), whichever way he goes.
        var inside = new List<string>();
        // Turns each man's offset into the truck's own axes; the conjugate of a unit rotation is
        // its inverse. Height is ignored. A man 1.0 to the side and 4.0 ahead is recorded, because
        // the ram reaches 4.6, while one 1.5 to the side is clear of the 1.4 half width. Findings
        // are collected, at most five, and asserted after the fight so the message shows where the
        // men went.
        void Watch()
        {
            var toTruck = Quaternion.Conjugate(truckGo.Transform.Rotation);
            for (int i = 0; i < men.Length; i++)
            {
                var local = Vector3.Transform(men[i].Transform.Position - truckGo.Transform.Position, toTruck);
                if (MathF.Abs(local.X) < TruckHalfWidth && local.Z > -TruckHalfLength && local.Z < TruckNoseLength && inside.Count < 5)
                    inside.Add($"crewman {i} at {men[i].Transform.Position} (truck's own {local}) at {Time.Now:0.00}");
            }
        }
        // Checks the landing places themselves, before another frame can move the men.
        Watch();
        // A wrecked truck halts wherever it was hit, so its distance from the stop is tested only
        // on the other runs.
        if (!wreckedOnTheWay)
            Assert.True(MathF.Abs(truckGo.Transform.Position.Z - v.stop) < 1.5f, $"the truck stopped at {truckGo.Transform.Position}, not at its stop {v.stop}");
        var right = Vector3.Transform(Vector3.UnitX, truckGo.Transform.Rotation);
        for (int i = 0; i < ride.members.Length; i++)
        {
            var m = ride.members[i];
            Assert.True(m.ActiveInHierarchy);
            Assert.True(Vector3.Distance(m.Transform.Position, truckGo.Transform.Position) < 5f, $"{m.Name} landed at {m.Transform.Position}, away from the truck");
            // On his cover's side of the truck: he need not cross it.
            var truckAt = truckGo.Transform.Position;
            // Each dot product is the signed distance to the truck's right, so their product is
            // positive only when man and cover share a side: 2 and 3 give 6, -2 and 3 give -6.
            Assert.True(Vector3.Dot(m.Transform.Position - truckAt, right) * Vector3.Dot(covers[i] - truckAt, right) > 0f, $"crewman {i} landed at {m.Transform.Position}, across the truck from his cover {covers[i]}");
        }

        // The truck beaten (its turret silent), the crew alone fights: from cover by the stop, hurting the player.
        if (!wreckedOnTheWay) truck.Damage(1000f);
        // With time at normal speed, the 720 frames below amount to a full 12 s of fighting.
        Assert.Equal(1f, Time.TimeScale);
        float taken = MissionStats.DamageTaken;
        int turret = MissionStats.FoeRounds[(int)FoeKind.TruckGun];
        // Stepped one frame at a time so that a brief cut through the truck's body is seen too.
        for (int f = 0; f < 60 * 12; f++) { level.W.Frame(); Watch(); }
        Assert.Empty(inside);
        Assert.Equal(turret, MissionStats.FoeRounds[(int)FoeKind.TruckGun]);
        Assert.True(men.All(a => a != null && !a.isDead), "a crewman fell without a shot from the player");
        Assert.True(men.All(a => a.isShooting), "every crewman took his route and engaged: " + string.Join("; ", men.Select(a => $"{a.Transform.Position} bound for {a.myAgent!.Destination}")));
        Assert.True(men.All(a => a.ShotsFired > 0), "shots: " + string.Join(", ", men.Select(a => a.ShotsFired)));
        Assert.True(MissionStats.DamageTaken > taken, $"the crew's rounds never hurt the player ({men.Sum(a => a.ShotsFired)} fired)");
        for (int i = 0; i < men.Length; i++)
        {
            var at = men[i].Transform.Position;
            // Measured on the ground plane. A man may be at his cover or stepped out from it to
            // fire, so the allowance is that step plus 2.
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(covers[i].X, covers[i].Z)) < ChapterKit.CrewStepOut + 2f, $"crewman {i} at {at}, not by his cover at {covers[i]}");
        }
        Assert.Empty(level.W.Errors);
    }

    public static TheoryData<int, int> SentryStages => new() { { 1, 6 }, { 2, 7 }, { 3, 6 }, { 4, 7 } };

    /// <summary>
    /// Finds the stage's single stealth spot and reaches the sentry through the spot's EH, whose
    /// object also carries his SentryWatch and AI. Everyone else is disabled, so alarms and shots
    /// in the test are his. The player is not moved here; callers place him next.
    /// </summary>
    static (SentryWatch watch, AI ai, GameObject spot, SpotInfo info) Sentry(ChapterLevel level, int chapter, int stage)
    {
        var s = ChapterLevel.Content(chapter).SpotsOf(stage).Single(x => x.kind == SpotKind.Stealth);
        var spot = ChapterLevel.Find(s.kind + " " + s.Id);
        var victim = spot.GetComponent<StealthKill_me>()!.EH!;
        CalmAllBut(victim.Transform);
        return (victim.GetComponent<SentryWatch>()!, victim.GetComponent<AI>()!, spot, s);
    }

    /// <summary>
    /// The direction the stage content gives the sentry, as a unit vector. It is not where he is
    /// looking at the moment, which changes as he walks; use his Transform.Forward for that.
    /// </summary>
    static Vector3 Facing(SpotInfo s) => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, s.yaw, 0f));

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>Where his kill spot should be: a step behind him, whichever way he faces.</summary>
    static void AssertSpotBehind(AI ai, GameObject spot)
    {
        // A sentry at the origin facing +Z should have his spot at Z = -2.6. Heights are dropped
        // on both sides, so only the ground position counts, to within 0.3.
        var behind = Flat(ai.Transform.Position) - Flat(ai.Transform.Forward) * 2.6f;
        Assert.True(Vector3.Distance(Flat(spot.Transform.Position), behind) < 0.3f, $"kill spot at {spot.Transform.Position}, sentry at {ai.Transform.Position} facing {ai.Transform.Forward}");
    }

    [Theory]
    [MemberData(nameof(SentryStages))]
    public void An_unaware_sentry_walks_his_beat_looking_out_at_each_end_and_once_he_sees_the_player_stops_and_fights(int chapter, int stage)
    {
        using var level = Level(chapter, stage);
        var (watch, ai, spot, s) = Sentry(level, chapter, stage);
        var post = s.at;
        // The beat runs sideways to his facing with the post in its middle, so a beat of 6 has its
        // ends 3 to either side.
        var across = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0f, s.yaw, 0f)) * (s.beat * 0.5f);
        Assert.True(s.beat > 0f, "the sentry has a beat");
        var health = PlayerHealth.instance!;
        // Well behind his post: he walks from end to end, stops at each to look out, holds his fire.
        Stand(level, post - Facing(s) * 12f);
        bool[] reached = new bool[2], lookedOut = new bool[2];
        // Sixteen seconds have to be enough for him to visit both ends and turn outwards at each;
        // a longer beat or longer pauses would need more frames.
        for (int f = 0; f < 60 * 16; f++)
        {
            level.W.Frame();
            var at = Flat(ai.Transform.Position);
            Assert.True(Vector3.Distance(at, Flat(post)) < s.beat * 0.5f + 1f, $"he left his beat for {at}");
            for (int end = 0; end < 2; end++)
            {
                // Within 1 of an end counts as reaching it. Looking out is judged only there, and
                // a dot above 0.98 means he is within about 11 degrees of the post's facing.
                if (Vector3.Distance(at, Flat(post + (end == 0 ? -across : across))) > 1f) continue;
                reached[end] = true;
                if (Vector3.Dot(Flat(ai.Transform.Forward), Facing(s)) > 0.98f) lookedOut[end] = true;
            }
            if (f % 30 == 0) AssertSpotBehind(ai, spot);
        }
        Assert.True(reached[0] && reached[1], $"ends reached {reached[0]} {reached[1]}");
        Assert.True(lookedOut[0] && lookedOut[1], $"looked out at the ends {lookedOut[0]} {lookedOut[1]}");
        Assert.False(watch.Alerted, $"alerted by {watch.Alarm}");
        Assert.Equal(0, ai.ShotsFired);
        Assert.True(spot.ActiveSelf);

        // In front of him, in the open: he sees the player, the kill spot goes, he stays where he was and fires.
        float before = health.healthPoints;
        // Uses his present facing, not the post's, because he may be in mid-walk along the beat.
        Stand(level, ai.Transform.Position + Flat(ai.Transform.Forward) * 10f);
        Assert.True(level.W.Until(() => watch.Alerted, 60), "he never saw the player in front of him");
        Assert.Equal(SentryAlarm.Seen, watch.Alarm);
        Assert.False(spot.ActiveSelf, "an alerted sentry can no longer be taken from behind");
        // Taken after the alarm, so the check below measures only walking done since he noticed
        // the player.
        var stood = ai.Transform.Position;
        level.W.Seconds(10f);
        Assert.True(Vector3.Distance(Flat(ai.Transform.Position), Flat(stood)) < 0.6f, $"alerted at {stood}, he walked on to {ai.Transform.Position}");
        Assert.True(ai.ShotsFired > 0, $"engaged {ai.isShooting}");
        Assert.True(health.healthPoints < before, $"health {health.healthPoints}");
        Assert.Empty(level.W.Errors);
    }

    [Theory]
    [MemberData(nameof(SentryStages))]
    public void Stalking_an_unaware_sentry_from_behind_along_his_beat_the_player_kills_him_silently(int chapter, int stage)
    {
        using var level = Level(chapter, stage);
        var (watch, ai, spot, s) = Sentry(level, chapter, stage);
        var victim = ai.GetComponent<EnemyHealth>()!;
        var start = ai.Transform.Position;
        float walked = 0f;
        // Closes in from 16 by 0.75 at a time, with 20 frames at each place. The last distance
        // tried is 4.0, since 3.25 ends the loop, so the approach stops short of the kill spot 2.6
        // behind him.
        for (float d = 16f; d > 3.4f; d -= 0.75f)
        {
            // Always at his back, wherever he has walked and whichever way he turned.
            Stand(level, ai.Transform.Position - Flat(ai.Transform.Forward) * d, 20);
            Assert.False(watch.Alerted, $"alerted by {watch.Alarm} at {d} behind");
            // Keeps the greatest distance from where he began; he may be back near the start at
            // the end, which would hide that he had walked.
            walked = MathF.Max(walked, Vector3.Distance(Flat(ai.Transform.Position), Flat(start)));
        }
        Assert.True(walked > 2f, $"he stood still while stalked (walked {walked})");
        AssertSpotBehind(ai, spot);
        // A single frame on the spot, then the wait allows 3 s for the kill to play out and the
        // sentry to count as dead.
        Stand(level, spot.Transform.Position, 1);
        Assert.True(level.W.Until(() => victim.checkDead, 60 * 3), "the stealth kill never came");
        Assert.Equal(0, ai.ShotsFired);
        level.W.Seconds(1f);
        Assert.False(spot.ActiveSelf);
        Assert.True(PlayerMovement.pm!.weaponManagerObj!.ActiveSelf, "the weapons come back");
        Assert.Empty(level.W.Errors);
    }

    [Fact]
    public void A_sentry_shot_dead_leaves_no_kill_spot_to_walk_into()
    {
        using var level = Level(2, 7);
        var (watch, ai, spot, s) = Sentry(level, 2, 7);
        ai.GetComponent<EnemyHealth>()!.Damage(100000f, true);
        level.W.Frames(2);
        Assert.False(spot.ActiveSelf);
        // Counted after his death, so standing on the spot for 60 frames must add nothing. The
        // switched-off spot still supplies its position for placing the player.
        int kills = spot.GetComponent<StealthKill_me>()!.stealthKills;
        Stand(level, spot.Transform.Position, 60);
        Assert.Equal(kills, spot.GetComponent<StealthKill_me>()!.stealthKills);
        Assert.True(PlayerMovement.pm!.weaponManagerObj!.ActiveSelf, "the knife came out for a corpse");
    }

    public enum Wake { Hurt, Heard }

    [Theory]
    [InlineData(1, 6, Wake.Hurt)]
    [InlineData(4, 7, Wake.Heard)]
    public void A_sentry_hurt_or_hearing_the_player_fire_behind_him_turns_and_fights(int chapter, int stage, Wake how)
    {
        using var level = Level(chapter, stage);
        var (watch, ai, spot, s) = Sentry(level, chapter, stage);
        var post = ai.Transform.Position;
        // Placed 14 behind him and given a second, to prove that the player's presence there does
        // not alert him and that the alarm below comes from the wound or the shot.
        Stand(level, post - Facing(s) * 14f);
        level.W.Seconds(1f);
        Assert.False(watch.Alerted);
        if (how == Wake.Hurt) ai.GetComponent<EnemyHealth>()!.Damage(10f, true);
        else level.W.Input.SetScripted(Key.Mouse0, true);
        // Aim is set again before each frame in both cases, but the trigger is held only for
        // Heard. The alarm's cause is read straight after these three frames, before he can turn
        // and see the player, which might blur it.
        for (int f = 0; f < 3; f++)
        {
            // Fired into the sky: he hears it, nothing hits him.
            StageGunner.Aim(WeaponBehaviour.instance!, PlayerMovement.pm!.Transform.Position + new Vector3(0f, 50f, 0f));
            level.W.Frame();
        }
        level.W.Input.SetScripted(Key.Mouse0, false);
        Assert.Equal(how == Wake.Hurt ? SentryAlarm.Hurt : SentryAlarm.Heard, watch.Alarm);
        Assert.False(spot.ActiveSelf);
        level.W.Seconds(6f);
        Assert.True(ai.ShotsFired > 0, "he turned but never fired");
        var toPlayer = Vector3.Normalize((PlayerMovement.pm!.Transform.Position - ai.Transform.Position) with { Y = 0f });
        // A dot above 0.9 puts the player within about 26 degrees of straight ahead.
        Assert.True(Vector3.Dot(ai.Transform.Forward with { Y = 0f }, toPlayer) > 0.9f, "he faces the player behind him");
    }

    public static TheoryData<int, int> BoatStages => new() { { 2, 13 }, { 3, 2 } };

    /// <summary>On the quay facing the boats' loops, and well inland out of their reach.</summary>
    static (Vector3 quay, Vector3 inland) BoatWatch(int chapter) => chapter == 2
        ? (new Vector3(120f, 0f, 162f), new Vector3(150f, 0f, 80f))
        : (new Vector3(0f, 0f, -162f), new Vector3(-30f, 0f, -80f));

    [Theory]
    [MemberData(nameof(BoatStages))]
    public void Boat_gunners_fire_their_rifles_once_the_player_is_within_reach_and_never_hit_their_boat_or_each_other(int chapter, int stage)
    {
        // Built without the Level helper, which would run the intro with the player still at the
        // stage's start; here he has to be inland before the first frame.
        using var level = new ChapterLevel(chapter, stage, StageGunner.Armed);
        var (quay, inland) = BoatWatch(chapter);
        // Out of their reach from the first frame (but for a boat whose loop begins within reach of the stage's
        // start, as in 3-2), they hold their rifles.
        Stand(level, inland);
        level.W.Seconds(ChapterLevel.Intro(chapter, stage) + 3f);
        var boats = ChapterLevel.Content(chapter).VehiclesOf(stage).Where(x => x.kind == VehicleKind.Boat && x.crew > 0)
            .Select(v => (v, go: ChapterLevel.Find("Boat " + v.Id), crew: ChapterLevel.Find($"Boat {v.Id} Crew").GetComponent<BoatCrew>()!)).ToArray();
        Assert.NotEmpty(boats);
        CalmAllBut(boats.Select(b => b.go.Transform).ToArray());
        var gunners = boats.SelectMany(b => b.crew.gunners).ToArray();
        Assert.Equal(boats.Sum(b => b.v.crew), gunners.Length);
        var health = PlayerHealth.instance!;
        var start = ChapterLevel.Content(chapter).Stages[stage - 1].start;
        // Boats whose starting place is within their reach of the stage's start are left out of
        // the holding-fire checks. The NotEmpty below matters because Assert.All passes on an
        // empty list.
        var away = boats.Where(b => Vector3.Distance(start, b.v.at) > b.crew.reach).ToArray();
        Assert.NotEmpty(away);
        Assert.All(away, b => Assert.False(b.crew.Engaged, $"boat {b.v.Id} engaged out of reach"));
        Assert.All(away.SelectMany(b => b.crew.gunners), g => Assert.Equal(0, g.ShotsFired));

        // On the quay every gunner opens up and hurts the player; none of their rounds strikes a man aboard
        // either boat (they sail across each other's line of fire) nor a boat.
        Stand(level, quay);
        float taken = MissionStats.DamageTaken;
        // Exact health of gunners and boats before the exchange. Nothing else should hurt them, as
        // the player does not fire, so the later comparison allows no loss at all.
        var full = gunners.Select(g => g.GetComponent<EnemyHealth>()!.healthPoints).ToArray();
        var boatHp = boats.Select(b => b.go.GetComponent<DestroyAbleBoat>()!.healthPoints).ToArray();
        for (int f = 0; f < 60 * 15; f++)
        {
            // Health is refilled each frame and so cannot show the harm done;
            // MissionStats.DamageTaken and FoeHits are compared instead.
            health.healthPoints = 100f;   // he stands his ground to watch them
            level.W.Frame();
        }
        Assert.All(boats, b => Assert.True(b.crew.Engaged, $"boat {b.v.Id} at {b.go.Transform.Position} never engaged"));
        Assert.All(gunners, g => Assert.True(g.isShooting && g.ShotsFired > 0, $"{g.Name} fired {g.ShotsFired}"));
        Assert.True(MissionStats.FoeHits[(int)FoeKind.BoatCrew] > 0, $"{MissionStats.FoeRounds[(int)FoeKind.BoatCrew]} rifle rounds, none hurt");
        Assert.True(MissionStats.DamageTaken > taken);
        for (int i = 0; i < gunners.Length; i++)
            Assert.True(gunners[i].GetComponent<EnemyHealth>()!.healthPoints == full[i], $"{gunners[i].Name} was hit by his own side");
        for (int i = 0; i < boats.Length; i++)
            Assert.Equal(boatHp[i], boats[i].go.GetComponent<DestroyAbleBoat>()!.healthPoints);
        Assert.Empty(level.W.Errors);
    }

    [Theory]
    [MemberData(nameof(BoatStages))]
    public void A_sunk_boat_heels_over_its_gunners_fall_and_all_of_it_goes_below_the_water_before_it_is_removed(int chapter, int stage)
    {
        using var level = Level(chapter, stage);
        var v = ChapterLevel.Content(chapter).VehiclesOf(stage).First(x => x.kind == VehicleKind.Boat && x.crew > 0);
        var go = ChapterLevel.Find("Boat " + v.Id);
        var boat = go.GetComponent<DestroyAbleBoat>()!;
        // Gathered before the sinking, so the men can still be checked once the boat has begun to
        // go down.
        var gunners = boat.Gunners.Select(g => g.GetComponent<EnemyHealth>()!).ToArray();
        Assert.Equal(v.crew, gunners.Length);
        level.W.Seconds(1f);
        var parts = go.GetComponentsInChildren<MeshRenderer>();
        // Highest point of the renderers still present and active, as box centre plus half height.
        // Max throws when none is left, so this can be called only while the boat exists; that is
        // why the last height check comes before the wait for its removal.
        float Top() => parts.Where(r => r != null && r.GameObject.ActiveInHierarchy).Max(r => r.Bounds.Center.Y + r.Bounds.Extents.Y);
        Assert.True(Top() > ChapterKit.SeaLevel + 2f, $"afloat, its top is at {Top()}");

        // It counts as sunk at once; it goes under over the next seconds.
        boat.Damage(1000f);
        Assert.False(boat.BoatWater!.ActiveSelf);
        level.W.Seconds(1.2f);
        Assert.All(gunners, g => Assert.True(g.checkDead, "a gunner still stands on the sinking boat"));
        var up = Vector3.Transform(Vector3.UnitY, go.Transform.Rotation);
        // The upright part of the tilted up vector is the cosine of the heel, so a value below
        // about 0.966 means more than 15 degrees.
        Assert.True(up.Y < MathF.Cos(15f * MathF.PI / 180f), $"it heels over (up {up})");
        Assert.True(Top() > ChapterKit.SeaLevel, "not under yet after a second");
        // Now 4.6 s after the hit: the boat must be fully under yet still in the scene. One second
        // later it must be gone, so changing the sinking time or the removal delay shifts these
        // waits.
        level.W.Seconds(3.4f);
        Assert.True(Runtime.Current.Find("Boat " + v.Id, includeInactive: true) != null, "removed before it went under");
        Assert.Equal(1f, boat.SinkProgress);
        Assert.True(Top() < ChapterKit.SeaLevel, $"its highest part is still at {Top()}, above the water at {ChapterKit.SeaLevel}");
        level.W.Seconds(1f);
        Assert.Null(Runtime.Current.Find("Boat " + v.Id, includeInactive: true));
        Assert.Empty(level.W.Errors);
    }
}

/// <summary>
/// Takes its cases from StageFightTests.AllStages, and goes through all of a stage's groups in one
/// level, so each group has to be cleared away before the next is tried.
/// </summary>
public class StageGroupFireTests
{
    /// <summary>
    /// Every group of every stage fights: switched on (as its spawner or the group before would) with
    /// the player in the open 8 in front of one of its soldiers, that soldier takes his route, fires
    /// and hurts the player within 10 s, the rest of the stage holding still.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageFightTests.AllStages), MemberType = typeof(StageFightTests))]
    public void A_soldier_of_every_group_of_the_stage_fires_at_the_player_in_front_of_him(int chapter, int stage)
    {
        using var level = new ChapterLevel(chapter, stage, StageGunner.Armed);
        var content = ChapterLevel.Content(chapter);
        var st = content.Stages[stage - 1];
        level.W.Seconds(ChapterLevel.Intro(chapter, stage) + 0.5f);
        Assert.True(level.W.Until(() => ChapterLevel.StageEnemies().Count > 0, 60 * 60), "the stage's soldiers never came into play");
        var root = level.Gm.LevelData[stage - 1].Transform;
        var silent = new List<string>();
        foreach (var g in content.GroupsOf(stage))
        {
            var group = root.Find("Group " + g.Id)!;
            // Switches on the group and each parent above it, since a group under an inactive
            // parent would stay out of play.
            for (var t = group; t != null; t = t.Parent) t.GameObject.SetActive(true);
            level.W.Frames(2);
            // Collected afresh for each group, including inactive soldiers, so men who appeared
            // since the last pass are covered.
            var all = new List<AI>();
            foreach (var r in Runtime.Current.Roots) r.GetComponentsInChildren(all, true);
            var mine = group.GetComponentsInChildren<AI>().Where(a => !a.isDead).ToList();
            // Works both ways: soldiers of this group who were disabled during an earlier pass are
            // enabled again, and all others are stopped.
            foreach (var a in all) a.Enabled = mine.Contains(a);
            var soldier = mine.OrderBy(a => Vector3.Distance(a.Transform.Position, g.points[0])).First();
            var health = PlayerHealth.instance!;
            // Undoes harm from earlier groups, so the comparison starts from 100 and the player
            // does not wear down over the stage.
            health.healthPoints = 100f;
            float before = health.healthPoints;
            int shots = soldier.ShotsFired;
            // Where he stands, and again where he has got to: from behind his cover he may fire into it.
            for (int look = 0; look < 2 && !(soldier.ShotsFired > shots && health.healthPoints < before); look++)
            {
                // Read again on each look, because he may have moved along his route during the
                // first. The result of Until is ignored, as both the loop condition and the check
                // after it test the outcome themselves.
                var me = soldier.Transform.Position;
                var toStart = Vector3.Normalize(new Vector3(st.start.X - me.X, 0f, st.start.Z - me.Z));
                PlayerMovement.pm!.Transform.Position = me + toStart * 8f + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.02f, 0f);
                level.W.Until(() => soldier.ShotsFired > shots && health.healthPoints < before, 60 * 10);
            }
            // A failure is noted, not asserted, so that one run reports all the silent groups of
            // the stage. The ray from muzzle to player, cut off at the player's distance, names
            // the first object it strikes.
            if (soldier.ShotsFired == shots || health.healthPoints >= before)
            {
                var muzzle = soldier.ShootPoint!.Transform;
                var aim = PlayerMovement.pm!.Transform.Position - muzzle.Position;
                string between = Kestrelgate.Engine.Physics.Raycast(muzzle.Position, Vector3.Normalize(aim), out var hit, aim.Length()) ? hit.GameObject!.Path : "nothing";
                silent.Add($"{g.Id} ({g.role}) at {soldier.Transform.Position}: fired {soldier.ShotsFired - shots}, engaged {soldier.isShooting}, alerted {soldier.startMoving}, health {health.healthPoints}, in the way {between}");
            }
            foreach (var e in group.GetComponentsInChildren<EnemyHealth>()) e.Damage(100000f, true);
            // The last death may start the kill camera. The next group must wait until its object
            // is gone, or its 10 s would begin while the camera is still playing.
            level.W.Until(() => GameObject.Find(Kestrelgate.Game.Content.Soldiers.KillCamera.Name) == null, 60 * 10);
            level.W.Seconds(0.5f);
        }
        Assert.True(silent.Count == 0, string.Join("; ", silent));
    }
}
