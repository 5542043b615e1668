/*
 * Hurts soldiers in a small EnemyYard, through their hit zones or straight on their health, and
 * follows what a death sets off. In the story that is the kill and head shot counts, the pack's
 * count, the player's experience and the removal of the body; with MenuManager.isTDM set, it is a
 * point for the other team and a respawn. Kill counts are static, but head shots are counted on
 * the GameManager in GameManager.instance, so tests that check them install one before the first
 * hit. Values that steer the setup, such as chapter, stage or weapon, are passed in the yard's
 * statics callback.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Soldiers;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Enemies;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Enemies;

/// <summary>Hit zones, hit points, the story bookkeeping of a death, the deathmatch respawn, the kill camera.</summary>
public class DamageTests
{
    [Theory]
    [InlineData("flesh", 40f, false, true, 60f, false)]   // player's body hit
    [InlineData("head", 300f, true, true, -200f, true)]   // player's head shot
    [InlineData("flesh", 10f, false, false, 90f, false)]  // another soldier's shot
    [InlineData("head", 0.5f, false, false, 99.5f, false)] // a weak hit on the head is no head shot
    public void Hit_zones_pass_damage_to_the_soldier(string zone, float damage, bool headShot, bool byPlayer, float left, bool dead)
    {
        GameObject s = null!;
        using var y = new EnemyYard(yard => s = yard.Soldier(Vector3.Zero));
        var gm = new GameObject("GM").AddComponent<GameManager>();
        GameManager.instance = gm;
        EnemyYard.Zone(s, zone).applyDamage(damage, headShot, byPlayer);
        var hp = EnemyYard.Hp(s);
        // Hit points start at 100 and are not held at zero: a 300-point head shot leaves -200.
        Assert.Equal(left, hp.healthPoints);
        Assert.Equal(dead, hp.checkDead);
        Assert.Equal(headShot ? 1 : 0, gm.HeadShotCounter);
    }

    [Fact]
    public void The_players_rifle_at_eye_height_finds_the_head_zone_and_kills()
    {
        GameObject s = null!;
        using var y = new EnemyYard(yard =>
        {
            Kestrelgate.Game.Content.Weapons.WeaponRig.Install(yard.Player);
            // An AwareDistance of 0 is meant to keep the soldier from noticing the player, so that
            // he stays in the line of fire.
            s = yard.Soldier(new Vector3(0f, 0f, -40f), 180f, new SoldierSetup { AwareDistance = 0f });
        }, statics: () => { MenuManager.CheckPrimaryWeapon = 3; MenuManager.CheckSecondaryWeapon = 2; }, settleFrames: 60);
        var gm = new GameObject("GM").AddComponent<GameManager>();
        GameManager.instance = gm;
        y.W.Input.SetScripted(Key.Mouse0, true);
        Assert.True(y.W.Until(() => EnemyYard.Hp(s).checkDead, 120));
        // 100 - 300 = -200 also proves that no body hit came first and that no later round took
        // anything more while the trigger was held.
        Assert.Equal(-200f, EnemyYard.Hp(s).healthPoints);      // one 300-point head shot
        Assert.Equal(1, gm.HeadShotCounter);
        Assert.Equal(1, GameManager.EnemyKillCounter);
    }

    [Fact]
    public void A_kill_is_reported_once_and_the_body_goes_three_seconds_later()
    {
        GameObject s = null!;
        EnemyCounterForPack pack = null!;
        using var y = new EnemyYard(yard =>
        {
            pack = new GameObject("Pack").AddComponent<EnemyCounterForPack>();
            s = yard.Soldier(Vector3.Zero, 0f, new SoldierSetup { Pack = pack });
            // A second living soldier in the pack, so that a count of 1 is told apart from the
            // whole pack being down.
            var other = yard.Soldier(new Vector3(10f, 0f, 0f), 0f, new SoldierSetup { Pack = pack });
            pack.myEnemy = new[] { s, other };
        });
        var gm = new GameObject("GM").AddComponent<GameManager>();
        GameManager.instance = gm;
        var om = new GameObject("Objectives").AddComponent<ObjectiveManager>();
        om.CountHeadShots = true;
        var pm = PlayerMovement.pm!;
        var head = EnemyYard.Zone(s, "head");
        // Experience is static and may not start at zero, so the gain is measured as a difference.
        int xp = GameManager.xpCounter;

        head.applyDamage(300f, true, true);
        // Hit points are already at -200 here, and a head shot on a body below zero is not
        // counted.
        head.applyDamage(300f, true, true);                     // same frame: nothing more counted
        EnemyYard.Hp(s).Damage(50f, false);
        Assert.Equal(1, gm.HeadShotCounter);
        Assert.Equal(1, GameManager.EnemyKillCounter);
        Assert.Equal(1, pack.countEnemy);
        // The death raises this flag and the player lowers it in his own update, adding 20 to 29
        // experience. It has to be read before a frame runs.
        Assert.True(pm.EnemyKilled);
        Assert.True(EnemyYard.Ai(s).isDead);
        y.W.Frames(2);
        Assert.False(pm.EnemyKilled);                            // the player took the experience
        Assert.InRange(GameManager.xpCounter - xp, 20, 29);
        // About 2.93 s after the death with the two frames above; the next step passes the 3 s
        // mark.
        y.W.Seconds(2.9f);
        Assert.True(s != null, "still lying there");
        y.W.Seconds(0.2f);
        // The variable itself is never cleared: the comparison with null turns true once the
        // engine has destroyed the object.
        Assert.True(s == null, "removed 3 s after death");
        Assert.Equal(1, GameManager.EnemyKillCounter);
    }

    [Fact]
    public void A_head_shot_on_a_dead_body_still_at_or_above_zero_is_counted_and_changes_nothing_else()
    {
        GameObject s = null!;
        using var y = new EnemyYard(yard => s = yard.Soldier(Vector3.Zero));
        var gm = new GameObject("GM").AddComponent<GameManager>();
        GameManager.instance = gm;
        var hp = EnemyYard.Hp(s);
        // A soldier dies as soon as he has less than 1 hit point, so 0.5 is dead but still not
        // below zero.
        hp.Damage(99.5f, true);                                 // 0.5 left: dead
        Assert.True(hp.checkDead);
        // The head shot count goes by hit points, not by checkDead, so this hit still counts,
        // while the health ignores it and no second kill is reported.
        EnemyYard.Zone(s, "head").applyDamage(300f, true, true);
        Assert.Equal(1, gm.HeadShotCounter);
        Assert.Equal(0.5f, hp.healthPoints);
        Assert.Equal(1, GameManager.EnemyKillCounter);
    }

    [Fact]
    public void A_combat_level_below_the_requirement_raises_hit_points_and_the_bar_reads_full_until_below_the_start()
    {
        GameObject s = null!;
        // A level of 497 is 3 short of the requirement. Each missing level adds 2 hit points,
        // giving 106, and 0.05 damage, giving 10.15.
        using var y = new EnemyYard(yard => s = yard.Soldier(Vector3.Zero), comLevel: 497);
        var hp = EnemyYard.Hp(s);
        Assert.Equal(106f, hp.healthPoints);
        // The unraised start value is kept as the full mark of the health bar.
        Assert.Equal(100f, hp.tempHealthPoints);
        Assert.Equal(10f + 3 * 0.05f, EnemyYard.Ai(s).damage, 4);
        hp.Damage(5f, true);
        // 106 - 5 = 101, and 101 / 100 is held at a full bar; the next 2 points leave 99, which
        // reads 0.99.
        Assert.Equal(1f, hp.UI_HealthBar!.FillAmount);
        hp.Damage(2f, true);
        Assert.Equal(0.99f, hp.UI_HealthBar.FillAmount, 3);
    }

    [Fact]
    public void A_soldier_placed_with_less_than_one_hit_point_dies_at_start()
    {
        GameObject s = null!;
        // No hit is dealt: the check at start has to take the same path as a death by damage,
        // including the kill count.
        using var y = new EnemyYard(yard => s = yard.Soldier(Vector3.Zero, 0f, new SoldierSetup { Health = 0.5f }));
        Assert.True(EnemyYard.Hp(s).checkDead);
        Assert.Equal(1, GameManager.EnemyKillCounter);
    }

    [Fact]
    public void The_helicopter_lands_on_exactly_the_kill_it_waits_for_in_chapter_two_stage_one()
    {
        var soldiers = new List<GameObject>();
        using var y = new EnemyYard(yard =>
        {
            for (int i = 0; i < 6; i++) soldiers.Add(yard.Soldier(new Vector3(i * 4f - 10f, 0f, 0f)));
            new GameObject("Heli").AddComponent<PlayerHeli__Manager>().NoOfEnemyToKill_ToLand = 5;
        }, statics: () => { StageManager.CheckChapter = 2; MenuManager.CheckStage = 1; });
        for (int i = 0; i < 4; i++) EnemyYard.Hp(soldiers[i]).Damage(200f, true);
        Assert.False(PlayerHeli__Manager.changeFlyTarget);
        EnemyYard.Hp(soldiers[4]).Damage(200f, true);
        Assert.True(PlayerHeli__Manager.changeFlyTarget);
        // Cleared by hand so that the sixth kill can show the difference: the flag is raised when
        // the count equals 5, not whenever it is at least 5.
        PlayerHeli__Manager.changeFlyTarget = false;
        EnemyYard.Hp(soldiers[5]).Damage(200f, true);
        Assert.False(PlayerHeli__Manager.changeFlyTarget);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Deathmatch_fighters_score_for_the_other_team_and_stand_again_at_a_spawn_point(bool byPlayer, int playerKills)
    {
        GameObject s = null!;
        TDM_Manager match = null!;
        var spawn = new Vector3(20f, 0f, 20f);
        using var y = new EnemyYard(yard =>
        {
            match = new GameObject("Match").AddComponent<TDM_Manager>();
            s = yard.Soldier(Vector3.Zero, 0f, new SoldierSetup { TeamId = 1, Team = SoldierTeam.Red });
            var respawn = s.AddComponent<RespawnCharacter>();
            respawn.thisCharacter = s.Transform;
            // With a single spawn point the place of return is certain, and it is far enough from
            // the origin to show that the soldier was moved.
            respawn.pos = new[] { EnemyYard.Point(spawn.X, spawn.Z, null).Transform };
        }, statics: () => MenuManager.isTDM = true);
        var hp = EnemyYard.Hp(s);
        var ai = EnemyYard.Ai(s);
        Assert.Equal(100f, hp.healthPoints);                     // no combat-level raise in a match
        hp.Damage(150f, byPlayer);
        Assert.True(hp.checkDead);
        Assert.True(ai.isDead);
        Assert.Equal(1, SetTeamId.Blue_Counter);
        Assert.Equal(0, SetTeamId.Red_Counter);
        // The team's point is given for either kind of kill; the byPlayer flag decides whether the
        // player's own count rises too.
        Assert.Equal(playerKills, match.YourKillCounter);
        Assert.Equal(0, GameManager.EnemyKillCounter);
        // The checks at 1.9 s and 2.1 s bracket a respawn two seconds after the death.
        y.W.Seconds(1.9f);
        Assert.True(ai.isDead);
        y.W.Seconds(0.2f);
        Assert.True(s != null, "the same fighter comes back");
        Assert.False(ai.isDead);
        Assert.False(hp.checkDead);
        Assert.Equal(100f, hp.healthPoints);
        // Standing up must also restore the running speed and the idle animation, not just the hit
        // points.
        Assert.Equal(ai.runSpeed, ai.myAgent!.Speed);
        Assert.Equal(spawn.X, s.Transform.Position.X, 1);
        Assert.Equal(spawn.Z, s.Transform.Position.Z, 1);
        Assert.Equal(SoldierModel.IdleState, EnemyYard.BaseState(s));
        // A second point shows that the death flag was really reset; a fighter still marked dead
        // would ignore this hit.
        hp.Damage(150f, false);                                  // and can die again
        Assert.Equal(2, SetTeamId.Blue_Counter);
    }

    [Fact]
    public void The_boss_kill_camera_plays_a_quarter_speed_moment_and_ends_the_level()
    {
        GameObject boss = null!, cam = null!, weaponCam = null!, buttons = null!;
        using var y = new EnemyYard(yard =>
        {
            boss = yard.Soldier(Vector3.Zero, 0f, new SoldierSetup { IsBoss = true });
            cam = new GameObject("Kill Cam");
            var h = cam.AddComponent<E_D_Cam_Handler>();
            // Measured in game time, which runs at a quarter of real speed during the moment, so 1
            // s lasts 4 real seconds or 240 frames.
            h.waitTime = 1f;
            h.FinishLevel = true;
            weaponCam = new GameObject("Weapon Camera");
            buttons = new GameObject("Buttons");
            h.WeaponCamera = weaponCam;
            h.GameButtons = buttons;
            // The camera waits inactive; the boss's death activates it through ShowDeathCam, and
            // that starts its sequence.
            cam.SetActive(false);
            yard.Player.GetComponent<ShowDeathCam>()!.DeathCam = cam;
        });
        EnemyYard.Hp(boss).Damage(500f, true);
        Assert.True(cam.ActiveSelf);
        Assert.False(weaponCam.ActiveSelf);
        Assert.False(buttons.ActiveSelf);
        Assert.True(y.W.Until(() => Time.TimeScale < 1f, 60));
        int slowFrames = 0;
        // The frame limit keeps the test from hanging if the time scale never returns to 1.
        while (Time.TimeScale < 1f && slowFrames < 1000) { y.W.Frame(); slowFrames++; }
        Assert.InRange(slowFrames / 60f, 4f - 0.05f, 4f + 0.05f);   // 1 game second = 4 real ones
        Assert.True(y.W.Until(() => GameManager.CheckGameCondition == Outcome.Won, 10));
        // The camera object removes itself at the end. With FinishLevel set it leaves the weapon
        // camera off, which the last check confirms.
        Assert.True(y.W.Until(() => cam == null, 90));
        Assert.False(weaponCam.ActiveSelf, "the level ends: the view is not handed back");
    }
}
