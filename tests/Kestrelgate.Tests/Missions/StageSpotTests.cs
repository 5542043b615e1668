/*
 * Walks the player into one trigger of each listed spot and checks what changes in the scene, the
 * weapons or the player's health. Every case loads a stage, lets its intro pass, finds the spot by
 * Id in the chapter content and then the matching trigger object under the stage's root. A switch
 * on the spot's kind sets up a state in which the reaction will show, calls WalkInto and asserts
 * the result. The last test does the same for a place, which completes an objective row instead.
 * Held weapon, view limit and time scale are static and are read straight from the game's classes.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Chapters;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>The player's pieces of the chapter stages, each walked into in a real stage.</summary>
public class StageSpotTests
{
    /// <summary>A spot of each kind, in a stage that has it, and the place objective of the first stage.</summary>
    public static TheoryData<int, int, string> Spots => new()
    {
        { 1, 6, "6.sentry" }, { 1, 3, "3.wall" }, { 1, 8, "8.ammo" }, { 1, 2, "2.rifle" }, { 1, 12, "12.quake" },
        { 1, 11, "11.fire" }, { 1, 4, "4.gun" }, { 1, 7, "7.shutter" }, { 3, 11, "11.launcher" }, { 4, 11, "11.back" },
        { 2, 12, "12.oil" }, { 3, 9, "9.gun" },
    };

    /// <summary>The trigger a spot built: its own name, or the name the player's reactions look for.</summary>
    static GameObject TriggerOf(GameObject stageRoot, SpotInfo s)
    {
        // Ammo and wall charge triggers carry a shared name, the others kind and Id: a Quake spot
        // with Id 12.quake is looked up as "Quake 12.quake".
        string name = s.kind switch { SpotKind.Ammo => "Reload", SpotKind.WallBomb => "WallBomb_Point", _ => s.kind + " " + s.Id };
        GameObject? best = null;
        float nearest = float.MaxValue;
        // Several triggers can share a name, so the one nearest to the spot on the ground plane
        // wins. Height is left out of the distance, and inactive objects are searched too.
        foreach (var t in stageRoot.GetComponentsInChildren<Transform>(true))
        {
            if (t.GameObject.Name != name) continue;
            float d = Vector2.Distance(new Vector2(t.Position.X, t.Position.Z), new Vector2(s.at.X, s.at.Z));
            if (d < nearest) { nearest = d; best = t.GameObject; }
        }
        return best ?? throw new Xunit.Sdk.XunitException($"no trigger '{name}' for [spot {s.Id}]");
    }

    /// <summary>
    /// Sets the player straight onto the trigger, slightly raised, and runs three frames so that
    /// the contact is noticed before the caller asserts. Slower effects need a further wait in the
    /// caller.
    /// </summary>
    static void WalkInto(ChapterLevel level, GameObject trigger)
    {
        PlayerMovement.pm!.Transform.Position = trigger.Transform.Position + new Vector3(0f, 0.05f, 0f);
        level.W.Frames(3);
    }

    [Theory]
    [MemberData(nameof(Spots))]
    public void EachPieceReactsWhenThePlayerWalksIntoIt(int chapter, int stage, string id)
    {
        using var level = new ChapterLevel(chapter, stage, StageGunner.Armed);
        ChapterLevel.CalmSoldiers();
        level.W.Seconds(ChapterLevel.Intro(chapter, stage) + 0.5f);
        // Single makes a missing or repeated Id fail here, before any trigger is searched.
        var spot = ChapterLevel.Content(chapter).SpotsOf(stage).Single(s => s.Id == id);
        // Stages count from 1 and LevelData from 0, so stage 6 is entry 5.
        var root = level.Gm.LevelData[stage - 1];
        var trigger = TriggerOf(root, spot);
        var pm = PlayerMovement.pm!;
        var health = PlayerHealth.instance!;
        var gun = WeaponBehaviour.instance!;
        switch (spot.kind)
        {
            case SpotKind.Stealth:
            {
                // The victim is taken from the trigger beforehand, so the wait can follow the
                // sentry while the trigger itself is switched off.
                var victim = trigger.GetComponent<StealthKill_me>()!.EH!;
                WalkInto(level, trigger);
                Assert.True(level.W.Until(() => victim.checkDead, 60 * 3), "the sentry falls to the stealth kill");
                level.W.Seconds(1f);
                Assert.False(trigger.ActiveSelf);
                Assert.True(pm.weaponManagerObj!.ActiveSelf, "the weapons come back");
                break;
            }
            case SpotKind.WallBomb:
            {
                // The wall is held by reference before the blast, because the wait below needs to
                // see this same object go inactive.
                var wall = root.Transform.Find("Breach Wall " + spot.Id)!.GameObject;
                WalkInto(level, trigger);
                Assert.True(pm.WallBombBtn!.ActiveSelf, "the charge button shows at the wall");
                // Walking in only brings up the button; the charge is set by this call, which
                // stands in for the press.
                pm.DeployWallBomb();
                Assert.True(level.W.Until(() => !wall.ActiveSelf, 60 * 8), "the charge blows the wall open");
                // The blast's slow motion passes.
                Assert.True(level.W.Until(() => Time.TimeScale == 1f && pm.weaponManagerObj!.ActiveSelf, 60 * 10), $"time scale {Time.TimeScale}");
                break;
            }
            case SpotKind.Ammo:
                // With one round left, a full magazine afterwards can only come from the refill.
                gun.bulletsLeft = 1;
                WalkInto(level, trigger);
                Assert.Equal(gun.magCapacity, gun.bulletsLeft);
                break;
            case SpotKind.Rifle:
                // Going to the sidearm first makes the later change to the first primary visible;
                // had the rifle been in hand already, the check would prove nothing.
                WeaponsManager.CheckWeapon = WeaponsManager.Sidearm;
                WeaponsManager.instance!.EquipGun();
                level.W.Seconds(0.5f);
                WalkInto(level, trigger);
                Assert.Equal(WeaponLayout.FirstPrimary, WeaponsManager.CheckWeapon);
                level.W.Frames(2);
                // The search includes inactive objects, so a pickup that was merely hidden would
                // fail here.
                Assert.Null(Runtime.Current.Find(trigger.Name, includeInactive: true));
                break;
            case SpotKind.Quake:
                WalkInto(level, trigger);
                Assert.True(pm.EarthQuick_OBJ!.ActiveSelf, "the ground shakes");
                Assert.False(trigger.ActiveSelf);
                // The shaking has to end by itself within these two seconds.
                level.W.Seconds(2f);
                Assert.False(pm.EarthQuick_OBJ.ActiveSelf);
                break;
            case SpotKind.Hazard:
                WalkInto(level, trigger);
                // Health is a fraction-bearing number, so anything under 1 counts as dead rather
                // than exactly 0.
                Assert.True(health.healthPoints < 1f, $"the fire kills ({health.healthPoints} left)");
                break;
            case SpotKind.GunPickup:
                WalkInto(level, trigger);
                Assert.Equal(spot.gun, WeaponsManager.CheckWeapon);
                break;
            case SpotKind.Reveal:
            {
                var reveal = trigger.GetComponent<Kestrelgate.Game.Decor.HideObjects>()!;
                Assert.All(reveal.ShowObj, o => Assert.False(o!.ActiveSelf));
                Assert.All(reveal.HideObj, o => Assert.True(o!.ActiveSelf));
                // Assert.All passes on an empty list, so this line makes sure the reveal really
                // has something to hide.
                Assert.NotEmpty(reveal.HideObj);
                WalkInto(level, trigger);
                Assert.All(reveal.ShowObj, o => Assert.True(o!.ActiveSelf));
                Assert.All(reveal.HideObj, o => Assert.False(o!.ActiveSelf));
                break;
            }
            case SpotKind.Rocket:
                WalkInto(level, trigger);
                level.W.Seconds(0.5f);
                Assert.Equal(WeaponsManager.RocketLauncher, WeaponsManager.CheckWeapon);
                // A limit of 2 goes with holding the launcher here; the hand-back case below
                // expects 0 again.
                Assert.Equal(2, PlayerMovement.LimitMouseLook);
                // The instance is read anew, since the local gun was taken before the launcher
                // came into hand.
                Assert.Equal(150f, WeaponBehaviour.instance!.damage);   // chapter 3's launcher
                break;
            case SpotKind.HandBack:
            {
                // Handing back needs a launcher in hand, so the stage's one Rocket spot is visited
                // first and its effect confirmed before the player steps on the hand-back trigger.
                var launcher = TriggerOf(root, ChapterLevel.Content(chapter).SpotsOf(stage).Single(s => s.kind == SpotKind.Rocket));
                WalkInto(level, launcher);
                level.W.Seconds(0.5f);
                Assert.Equal(WeaponsManager.RocketLauncher, WeaponsManager.CheckWeapon);
                // Stepping back off the launcher's stand.
                WalkInto(level, trigger);
                level.W.Seconds(0.5f);
                Assert.Equal(MenuManager.CheckPrimaryWeapon, WeaponsManager.CheckWeapon);
                Assert.Equal(0, PlayerMovement.LimitMouseLook);
                Assert.False(trigger.ActiveSelf);
                break;
            }
        }
        // Errors gathered during the run fail the case even when the expected reaction took place.
        Assert.Empty(level.W.Errors);
    }

    /// <summary>
    /// Rows count from 0, so a place with row 1 belongs to the second objective, Lv_Objective_2.
    /// The flag is checked before the move as well, to show that arriving is what sets it.
    /// </summary>
    [Fact]
    public void APlaceOfTheFirstStageCompletesItsObjectiveRow()
    {
        using var level = new ChapterLevel(1, 1, StageGunner.Armed);
        ChapterLevel.CalmSoldiers();
        var place = ChapterLevel.Content(1).PlacesOf(1).First(p => p.row == 1);
        Assert.False(level.Om.Lv_Objective_2);
        // The place gives a floor position while the player's origin sits half his standing height
        // above his feet, hence the lift.
        PlayerMovement.pm!.Transform.Position = place.at + new Vector3(0f, PlayerMovement.StandingHeight * 0.5f + 0.05f, 0f);
        level.W.Frames(3);
        Assert.True(level.Om.Lv_Objective_2);
    }
}
