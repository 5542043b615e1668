/*
 * Brings down drones, gunships, trucks and patrol boats in loaded stages and checks what their
 * fall sets off. Level loads an armed player and lets the intro pass; the tests then read the
 * vehicles from the chapter content and find their scene objects by kind and Id. Gunship and truck
 * stay inactive until DownFinalGroup has felled the stage's final group, so that call must come
 * first in their tests. StageGunner then picks a firing spot and shoots until the vehicle's own
 * state says it is beaten. Objectives, held weapon, view limit, time scale and leftover objects
 * are checked afterwards, and the error list must be empty.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>The enemy vehicles of the chapter stages, brought down with the player's own gun in the real scenes.</summary>
public class StageVehicleTests
{
    /// <summary>
    /// The caller owns the level and must dispose of it, which the tests do with a using
    /// declaration. Soldiers are calmed before any time passes.
    /// </summary>
    static ChapterLevel Level(int chapter, int stage)
    {
        var level = new ChapterLevel(chapter, stage, StageGunner.Armed);
        ChapterLevel.CalmSoldiers();
        // Past the intro comic: the stage is being played.
        level.W.Seconds(ChapterLevel.Intro(chapter, stage) + 0.5f);
        return level;
    }


    /// <summary>
    /// The filter keeps the content's order, which the boat test relies on when it treats the first
    /// and second boat differently.
    /// </summary>
    static List<VehicleInfo> VehiclesOf(int chapter, int stage, VehicleKind kind)
        => ChapterLevel.Content(chapter).VehiclesOf(stage).Where(v => v.kind == kind).ToList();

    /// <summary>Puts the player's feet at <paramref name="feet"/> and lets the triggers see him.</summary>
    static void WalkTo(ChapterLevel level, Vector3 feet)
    {
        // Takes a floor position and lifts it by half the standing height, as the player's origin
        // is at his middle, plus a small gap above the ground.
        PlayerMovement.pm!.Transform.Position = feet + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.05f, 0f);
        level.W.Frames(3);
    }

    /// <summary>The stage's final group falls (switched on first, as its spawner would); returns its counter.</summary>
    static EnemyCounterForPack DownFinalGroup(ChapterLevel level, int stage)
    {
        var root = level.Gm.LevelData[stage - 1];
        // The group may still be waiting for its spawner, so inactive objects are searched. Single
        // fails unless the stage has exactly one final group.
        var final = root.GetComponentsInChildren<EnemyCounterForPack>(true).Single(p => p.isFinal_Enemies);
        foreach (var e in root.GetComponentsInChildren<EnemyHealth>(true))
        {
            if (e._ECP != final) continue;
            // An active object under an inactive parent is still inactive in the scene, so the
            // whole chain up to the root is switched on before the damage is dealt.
            for (var t = e.Transform; t != null; t = t.Parent) t.GameObject.SetActive(true);
            e.Damage(100000f, true);
        }
        return final;
    }

    public static TheoryData<int, int> DroneStages => new() { { 1, 7 }, { 3, 8 }, { 4, 6 } };

    [Theory]
    [MemberData(nameof(DroneStages))]
    public void EveryDroneOfADroneStageIsShotDownAndItsPackEmpties(int chapter, int stage)
    {
        using var level = Level(chapter, stage);
        var drones = VehiclesOf(chapter, stage, VehicleKind.Drone);
        Assert.NotEmpty(drones);
        var pack = ChapterLevel.Find(ChapterKit.DronePackName).GetComponent<EnemyCounterForPack>()!;
        // The pack must start with one count per drone, or its reaching zero later would not prove
        // that each was counted off.
        Assert.Equal(drones.Count, pack.countEnemy);
        foreach (var v in drones)
        {
            var drone = ChapterLevel.Find("Drone " + v.Id).GetComponent<DroneEnemy>()!;
            var body = drone.GetComponentInChildren<DroneBodyHealth>()!;
            // Near enough to wake it: it comes over to attack.
            WalkTo(level, v.path[0] with { Y = 0f } + new Vector3(0f, 0f, -6f));
            // Gives the drone time to come over before a firing spot is chosen, since the spot is
            // only tested against where the drone is then.
            level.W.Seconds(3f);
            Assert.True(StageGunner.TakeAim(level, body.GetComponent<getHit>()!, body.Transform.Position), $"no spot from which a round reaches drone {v.Id}");
            // The aim is a function, so it is read again for every round and follows the moving
            // drone. A drone gets up to 400 rounds instead of the usual 200.
            int rounds = StageGunner.FireUntil(level, () => body.Transform.Position, () => drone.IsCrashing, 400);
            Assert.True(rounds > 0, $"drone {v.Id} still flies (wings {body.LFD!.leftWing_Health}, {body.RFD!.RighttWing_Health})");
        }
        level.W.Seconds(3f);
        // A pack that is gone altogether is accepted as well as one that stands at zero.
        Assert.True(pack == null || pack.countEnemy == 0, "every drone counted off its pack");
        foreach (var v in drones) Assert.Null(Runtime.Current.Find("Drone " + v.Id, includeInactive: true));
        Assert.Empty(level.W.Errors);
    }

    public static TheoryData<int, int> GunshipStages => new() { { 3, 11 }, { 4, 11 } };

    [Theory]
    [MemberData(nameof(GunshipStages))]
    public void TheGunshipComesOnceTheFinalGroupIsDownIsShotDownFromTheLauncherPositionAndTheRifleComesBack(int chapter, int stage)
    {
        using var level = Level(chapter, stage);
        // Assert.Single both checks that the stage has one gunship and returns it.
        var v = Assert.Single(VehiclesOf(chapter, stage, VehicleKind.Gunship));
        var launcher = ChapterLevel.Content(chapter).SpotsOf(stage).Single(s => s.kind == SpotKind.Rocket);
        var post = ChapterLevel.Find("Gunship " + v.Id);
        // Checked before the group falls, so that the later activation is known to follow from it.
        Assert.False(post.ActiveSelf, "the gunship waits for the stage's last act");
        Assert.Contains("gunship", level.Om.Second_Objectives[stage - 1], StringComparison.OrdinalIgnoreCase);

        DownFinalGroup(level, stage);
        Assert.True(level.W.Until(() => post.ActiveSelf, 60 * 5), "the final group's fall brings the gunship");
        Assert.True(level.Om.Lv_Objective_1);
        // These lookups do not ask for inactive objects, so they come after the wait for the post
        // to be active.
        var heli = post.GetComponentInChildren<EnemyHeliHealth>()!;
        var attack = post.GetComponentInChildren<GunShipAttack01>()!;
        // It flies in to its post and its armour doubles there.
        Assert.True(level.W.Until(() => heli.points >= 2000f, 60 * 20), $"the gunship never reached its post (points {heli.points})");

        // The launcher position: the rocket launcher held, the view held on the gunship's side.
        WalkTo(level, launcher.at);
        // The switch to the launcher is given half a second before the held weapon is read.
        level.W.Seconds(0.5f);
        Assert.Equal(WeaponBehaviour.RocketLauncher, WeaponsManager.CheckWeapon);
        Assert.Equal(2, PlayerMovement.LimitMouseLook);
        // Read after the armour has doubled, because the rocket limit below is worked out from the
        // points left at this moment.
        var start = heli.points;
        int rounds = StageGunner.FireUntil(level, () => attack.Transform.Position, () => heli.points < 1f, 60);
        Assert.True(rounds > 0, $"the gunship still flies ({heli.points} of {start} left)");
        // From 2000 points at 150 a rocket the quotient is 13.3, so at most 14 rockets may be
        // needed. A miss or a weaker hit would push the count over the limit.
        if (chapter == 3) Assert.True(rounds <= (int)MathF.Ceiling(start / 150f), $"{rounds} rockets: each should hit for 150 in this chapter");

        // Its fall completes objective 2 and hands the primary gun back.
        Assert.True(level.W.Until(() => level.Om.Lv_Objective_2, 60 * 3), "objective 2 is done");
        // The weapon comes back some time after the objective is done, so it gets its own wait.
        Assert.True(level.W.Until(() => WeaponsManager.CheckWeapon == MenuManager.CheckPrimaryWeapon, 60 * 5), $"held weapon {WeaponsManager.CheckWeapon}");
        Assert.Equal(0, PlayerMovement.LimitMouseLook);
        Assert.True(ChapterLevel.Find(ChapterKit.MountedGunName).ActiveSelf, "the launcher is left on its stand");
        level.W.Seconds(1f);
        Assert.Null(Runtime.Current.Find("Heli", includeInactive: true));
        Assert.Empty(level.W.Errors);
    }

    public static TheoryData<int, int> TruckStages => new() { { 1, 10 }, { 4, 2 } };

    [Theory]
    [MemberData(nameof(TruckStages))]
    public void TheTruckChargesOnceTheFinalGroupIsDownIsShotToAWreckAndWithItsCrewDownTheStageIsWon(int chapter, int stage)
    {
        using var level = Level(chapter, stage);
        var v = Assert.Single(VehiclesOf(chapter, stage, VehicleKind.Truck));
        var truckGo = ChapterLevel.Find("Truck " + v.Id);
        var truck = truckGo.GetComponent<TruckHealth>()!;
        var crew = ChapterLevel.Find(ChapterKit.TruckCrewName + " " + v.Id);
        // Truck and crew are separate objects and both have to be inactive before the final group
        // falls.
        Assert.False(truckGo.ActiveSelf);
        Assert.False(crew.ActiveSelf);

        // The stage's last post falls: the main objective is done and the truck comes.
        var final = DownFinalGroup(level, stage);
        Assert.True(level.W.Until(() => truckGo.ActiveSelf, 60 * 5), $"the final group's fall brings the truck (left {final.countEnemy}, call {(final.enableTheseEnemies == null ? "none" : final.enableTheseEnemies.Name)})");
        Assert.True(crew.ActiveSelf, "and its crew");
        Assert.True(level.Om.Lv_Objective_1);
        WalkTo(level, v.path[0] with { X = v.path[0].X - 4f });
        // The crew has only just become active, so the soldiers are calmed a second time.
        ChapterLevel.CalmSoldiers();
        // The position before the charge, kept to measure below that the truck has really moved
        // more than 1 unit.
        var at = truckGo.Transform.Position;
        // The opening cut gives the weapons back, then the truck charges in slow motion.
        Assert.True(level.W.Until(() => PlayerMovement.pm!.weaponManagerObj!.ActiveSelf && Time.TimeScale < 0.5f, 60 * 20), "the fight settles into slow motion");
        level.W.Seconds(0.5f);
        Assert.True(Vector3.Distance(truckGo.Transform.Position, at) > 1f, "the truck charges");
        Assert.True(StageGunner.TakeAim(level, truck.GetComponent<getHit>()!, truckGo.Transform.Position + new Vector3(0f, 1.8f, 0f)), "no spot from which a round reaches the truck");
        // The truck keeps moving, so its position is read for every round, with the aim held 1.8
        // above its origin.
        int rounds = StageGunner.FireUntil(level, () => truckGo.Transform.Position + new Vector3(0f, 1.8f, 0f), () => truck.IsBeaten);
        Assert.True(rounds > 0, $"the truck still runs ({truck.healthPoints})");
        // No frames are run in between, so normal speed must be back by the time the truck counts
        // as beaten.
        Assert.Equal(1f, Time.TimeScale);

        // Its crew jumps down once it stands; with them down, the stage completes by itself once the truck has had its time.
        Assert.True(level.W.Until(() => crew.GetComponent<TruckCrew>()!.Dismounted, 60 * 10), "the crew never jumped down from the wreck");
        var members = crew.GetComponentsInChildren<EnemyHealth>();
        // The truck's path has one point for each member of its crew, so the two lengths must
        // agree.
        Assert.Equal(v.path.Length, members.Length);
        foreach (var e in members) e.Damage(100000f, true);
        Assert.True(level.W.Until(() => GameManager.CheckGameCondition == Outcome.Handled, 60 * 30), $"outcome {GameManager.CheckGameCondition} truck on {truck.Enabled} t {Time.Now - truck.startTime} pack {(truck.EnemyPack == null ? "gone" : truck.EnemyPack.ActiveInHierarchy.ToString())} tabah {truck.myAnimator!.GetBool("isTabah")} crew {crew.GetComponent<EnemyCounterForPack>()?.countEnemy}");
        // The outcome being handled does not by itself say how the stage ended; the event sent
        // does. For chapter 1, stage 10 it is "C_Ch_1_Lv_10".
        Assert.True(ChapterLevel.Sent(Kestrelgate.Game.Ads.Analytics.EngineChannel, $"C_Ch_{chapter}_Lv_{stage}"), "the stage is won");
        Assert.Empty(level.W.Errors);
    }

    public static TheoryData<int, int> BoatStages => new() { { 2, 13 }, { 3, 2 } };

    [Theory]
    [MemberData(nameof(BoatStages))]
    public void ThePatrolBoatsAreSunkFromTheShoreOneByRoundsOneByItsCrewsDeaths(int chapter, int stage)
    {
        using var level = Level(chapter, stage);
        var boats = VehiclesOf(chapter, stage, VehicleKind.Boat);
        // Two boats are needed because each is sunk in a different way.
        Assert.True(boats.Count >= 2);
        // The first is shot to pieces from the shore.
        var first = ChapterLevel.Find("Boat " + boats[0].Id).GetComponent<DestroyAbleBoat>()!;
        level.W.Seconds(2f);
        // The boat component is itself the receiver of the hit here, where drone and truck take
        // theirs through a getHit component.
        Assert.True(StageGunner.TakeAim(level, first, first.Transform.Position + new Vector3(0f, 1.2f, 0f)), "no spot on shore from which a round reaches the boat");
        // BoatWater going inactive is the sign that the boat is down, and the second boat is
        // judged by it too.
        int rounds = StageGunner.FireUntil(level, () => first.Transform.Position + new Vector3(0f, 1.2f, 0f), () => !first.BoatWater!.ActiveSelf);
        Assert.True(rounds > 0, $"the boat still floats ({first.healthPoints})");
        Assert.True(first.DestroyedObj!.ActiveInHierarchy, "the wreck shows");

        // The second goes down with its gunners.
        var second = ChapterLevel.Find("Boat " + boats[1].Id).GetComponent<DestroyAbleBoat>()!;
        var gunners = ChapterLevel.Find($"Boat {boats[1].Id} Crew").GetComponent<EnemyCounterForPack>()!;
        // The crew's counter sits on an object of its own and must match the number given in the
        // content.
        Assert.Equal(boats[1].crew, gunners.countEnemy);
        // No round is fired at the second boat; only the soldiers under it are felled, so its
        // sinking has to come from their deaths.
        foreach (var e in second.GetComponentsInChildren<EnemyHealth>()) e.Damage(100000f, true);
        Assert.True(level.W.Until(() => !second.BoatWater!.ActiveSelf, 60 * 5), "the crew's deaths sink the boat");
        // The first boat's wreck needs time to be removed; afterwards even a search that includes
        // inactive objects must not find it.
        level.W.Seconds(6f);
        Assert.Null(Runtime.Current.Find("Boat " + boats[0].Id, includeInactive: true));
        Assert.Empty(level.W.Errors);
    }
}
