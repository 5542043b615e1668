/*
 * Plays the deathmatch scene headlessly and checks its countdown, scoring, result, payout,
 * respawns, badges and kill feed. Most tests build a MatchRig, which loads the scene, normally
 * waits for the release and keeps the soldiers' behaviour off, so that the test decides who dies;
 * time then moves on only through the rig's world. Scores and the match-over flag are process-wide
 * statics which a new world resets, so a test needs its own rig and must not run beside another.
 * The later classes let a whole fight run by itself and load the match through the real scene
 * table.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Content.Deathmatch;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Deathmatch;

public class MatchTests
{
    [Fact]
    public void Countdown_shows_the_images_last_to_first_then_releases_the_soldiers()
    {
        // Without the release wait the clock is still near zero. Image 4 shows from about 0.51 s,
        // 3 from 2.01, 2 from 3.51, 1 from 5.01 and 0 from 6.51, and the soldiers come out at
        // 8.01. The checks therefore fall at 0.6, 5.1, 7.9 and 8.1 s.
        using var r = new MatchRig(release: false);
        var m = r.Match;
        Assert.True(MenuManager.isTDM);
        Assert.False(m.AI_MainObject!.ActiveSelf);
        Assert.Equal(10, TDM_Manager.TotalKill);

        r.W.Seconds(0.6f);
        Assert.True(m.Counting_img[4].ActiveSelf);
        Assert.Equal(1, m.Counting_img.Count(i => i.ActiveSelf));
        Assert.Equal(0.5f, m.FillingCircle!.FillAmount, 4);
        r.W.Seconds(1.5f * 3);
        Assert.True(m.Counting_img[1].ActiveSelf);
        Assert.Equal(1, m.Counting_img.Count(i => i.ActiveSelf));

        // Soldiers stay in until the last image has had its time.
        r.W.Seconds(MatchRig.Countdown - 0.6f - 4.5f - 0.1f);
        Assert.False(m.AI_MainObject.ActiveSelf);
        Assert.True(m.StartPanel!.ActiveSelf);
        r.W.Seconds(0.2f);
        Assert.True(m.AI_MainObject.ActiveSelf);
        Assert.False(m.StartPanel.ActiveSelf);
        Assert.Equal(1f, m.FillingCircle.FillAmount, 4);
        Assert.True(Vector3.Distance(m.PlayerPos!.Position, r.B.Player.Transform.Position) < 0.3f);
        Assert.Empty(r.W.Errors);
    }

    [Theory]
    [InlineData(0, 10f)]      // a profile that never saw the menu gets the menu's starting level, 500
    [InlineData(200, 25f)]    // 300 short of the required 500: the soldiers' damage is raised, their hit points never
    public void Soldiers_of_a_match_started_directly_keep_a_matchs_hit_points(int comLevel, float damage)
    {
        // The 0 case is a value and not null, so the rig does write Com_Lv as 0 before the build.
        // Hit points are read two frames after the release, before the fight can have cost anyone
        // health.
        using var r = new MatchRig(comLevel: comLevel, ai: true);
        Assert.Equal(500, CombatLevel_Manager.RequiredCom_Lv);
        Assert.All(r.All, f => Assert.Equal(DeathmatchScene.FighterHealth, f.Health.healthPoints));
        Assert.All(r.All, f => Assert.Equal(damage, f.Ai.damage, 3));
    }

    [Fact]
    public void An_engaged_soldier_puts_its_rounds_into_an_opponents_body()
    {
        using var r = new MatchRig();
        var red = r.Red(1);
        var blue = r.Blue(1);
        // Face to face 14 m apart in the open east side of the yard, only the red one awake.
        red.Agent.Warp(new Vector3(26f, 0f, 14f));
        blue.Agent.Warp(new Vector3(26f, 0f, 0f));
        // Target and firing state are set by hand and the waypoint list is emptied, so the soldier
        // neither has to find its opponent nor has a waypoint to pick. Enabled comes last, once
        // the rest is in place.
        red.Ai.nextPos = Array.Empty<GameObject>();
        red.Ai.targetPlayer = blue.Transform;
        red.Ai.isShooting = true;
        red.Ai.Enabled = true;
        r.W.Seconds(1.7f);   // one burst

        Assert.True(red.Ai.ShotsFired >= 9, $"{red.Ai.ShotsFired} shots");
        // Of nine or more shots only three rounds' worth of damage has to land, which leaves room
        // for misses. Red must be untouched, since blue's behaviour is still off.
        Assert.True(blue.Health.healthPoints <= DeathmatchScene.FighterHealth - 3 * red.Ai.damage, $"blue left with {blue.Health.healthPoints}");
        Assert.Equal(DeathmatchScene.FighterHealth, red.Health.healthPoints);
    }

    [Fact]
    public void A_kill_is_scored_once_for_the_other_team_with_the_players_counter_and_a_feed_line()
    {
        using var r = new MatchRig();
        var red = r.Red();
        // One hit of 60 must leave the soldier standing and a second must kill it, so this depends
        // on its hit points lying above 60 and not above 120.
        red.Damage(60f, false, true);
        Assert.Equal(0, SetTeamId.Blue_Counter);
        red.Damage(60f, false, true);
        red.Damage(500f, true, true);   // already down: no second kill
        Assert.Equal(1, SetTeamId.Blue_Counter);
        Assert.Equal(0, SetTeamId.Red_Counter);
        Assert.Equal("1", red.team.BlueCounter_Txt!.Content);
        Assert.Equal(1, r.Match.YourKillCounter);
        Assert.Equal("1", r.Match.YourKillsText!.Content);
        Assert.Equal("KILL  1", r.Match.Kill00Txt!.Content);
        Assert.Equal(0, r.Match.YourHeadShotsCounter);
        Assert.Equal(1, red.team.KillInfo_Patti.Count(s => s.ActiveSelf));
        // Even a kill in the first half second after the release names both sides.
        Assert.InRange(int.Parse(red.team.KillerName_txt[0].Content.AsSpan(4)), 1156, 5782);
        // The number follows a four-character prefix. Killer and victim numbers come from ranges
        // that do not overlap, so a name written to the wrong column fails here.
        Assert.InRange(int.Parse(red.team.VictomName_txt[0].Content.AsSpan(4)), 5784, 9782);
        r.W.Seconds(0.6f);
        // After the wait the whole name arrays must be filled, not just the strip that the first
        // kill used.
        Assert.All(red.team.Killer_Name, n => Assert.InRange(int.Parse(n.AsSpan(4)), 1156, 5782));
        Assert.All(red.team.Victom_Name, n => Assert.InRange(int.Parse(n.AsSpan(4)), 5784, 9782));

        // A blue soldier killed by a red one scores for red, and not for the player.
        r.Blue().Damage(300f, true, false);
        Assert.Equal(1, SetTeamId.Red_Counter);
        Assert.Equal(1, r.Match.YourKillCounter);
        // The player cannot kill a teammate.
        r.Blue(1).Damage(300f, false, true);
        // Red's score staying at 1 shows that a hit of 300 flagged as the player's does not count
        // as a kill on his own side.
        Assert.Equal(1, SetTeamId.Red_Counter);

        // A round of the player's gun in a soldier's head zone kills it and counts the head shot.
        var other = r.Red(1);
        // This goes through the held gun's own damage call, whereas the earlier hits were given
        // straight to the soldier's zone.
        r.PlayerShot(other, head: true);
        Assert.True(other.dead);
        Assert.Equal(1, r.Match.YourHeadShotsCounter);
        Assert.Equal(2, SetTeamId.Blue_Counter);
        Assert.Equal(2, r.Match.YourKillCounter);
        // A fallen soldier lies for 2 s, so 2.1 s is just enough to see it back up at a red spawn
        // point.
        r.W.Seconds(2.1f);
        Assert.False(other.dead);
        Assert.True(MatchRig.AtOneOf(other.Transform.Position, r.B.RedSpawnPoints, 0f));
        Assert.Empty(r.W.Errors);
    }

    [Theory]
    [InlineData(10, 7, true)]    // blue reaches the target while red has 7
    [InlineData(7, 10, false)]   // red reaches it first
    public void The_kill_target_ends_the_match_once_and_the_score_stays(int blue, int red, bool blueWins)
    {
        using var r = new MatchRig(killTarget: 10);
        var blueMarker = r.Blue().team;
        var redMarker = r.Red().team;
        // The soldiers are out and fighting when the last kill lands.
        r.SetAi(true);
        r.W.Until(() => r.All.All(f => f.Agent.PathCorners.Count > 0), 120);   // paths are planned a few a frame
        Assert.All(r.All, f => Assert.True(f.Ai.Enabled && f.Agent.PathCorners.Count > 0 && !f.Agent.IsStopped));
        // Trade kills up to the loser's score, then the winner scores the rest: the last kill decides.
        var order = new List<SetTeamId>();
        // A marker's CountKill is a death on its own side and scores for the other one. For 10 to
        // 7 that makes seven red and blue pairs, then three more red deaths: 17 kills, with the
        // match still open after the 16th.
        for (int i = 0; i < Math.Min(blue, red); i++) { order.Add(redMarker); order.Add(blueMarker); }
        for (int i = Math.Min(blue, red); i < Math.Max(blue, red); i++) order.Add(blueWins ? redMarker : blueMarker);
        for (int i = 0; i < order.Count; i++)
        {
            order[i].CountKill();
            Assert.Equal(i == order.Count - 1, TDM_Manager.isMatchOver);
        }
        Assert.Equal(blueWins, r.Match.isBlueWin);

        // Deaths after the end change nothing, and the result runs once.
        redMarker.CountKill();
        blueMarker.CountKill();
        // Both late deaths must leave the score alone, including the loser's, which is still below
        // the target.
        Assert.Equal((blue, red), (SetTeamId.Blue_Counter, SetTeamId.Red_Counter));
        Assert.Equal(blueWins, r.Match.isBlueWin);
        r.W.Frames(3);
        // The end is noticed within a few frames, which hide the game panel; the result panel
        // follows about three seconds later.
        Assert.True(r.Match.updateTrigger);
        Assert.False(r.Match.GamePanel!.ActiveSelf);
        r.W.Seconds(3.1f);
        Assert.True(r.Match.ResulePanel!.ActiveSelf);
        Assert.Equal(blueWins, r.Match.WinData[0].ActiveSelf);
        Assert.Equal(!blueWins, r.Match.DefeatData[0].ActiveSelf);
        int cash = r.Cash;
        r.W.Seconds(5f);
        // The reward has been paid by the time the panel shows, so unchanged cash after five more
        // seconds means the result did not run again.
        Assert.Equal(cash, r.Cash);
        // Once over, every soldier's behaviour is switched off and it stands where it was.
        Assert.All(r.All, f => Assert.False(f.Ai.Enabled));
        Assert.All(r.All, f => Assert.True(f.Agent.IsStopped && f.Agent.Velocity.Length() < 0.01f, $"{f.Root.Name} moves at {f.Agent.Velocity}"));
    }

    /// <summary>
    /// The low and high bounds differ by the spread of the stage reward; kills add 20 and head
    /// shots 50. The first win pays 1390 to 1500 plus 12 * 20 and 3 * 50, so 1780 to 1890. The
    /// ratio reads 0 when there are no deaths, and 7 kills over 2 deaths reads 3, without the
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData(true, 12, 3, 0, 1390 + 240 + 150, 1500 + 240 + 150, "0")]
    [InlineData(false, 5, 0, 0, 400 + 100, 509 + 100, "0")]
    [InlineData(true, 7, 1, 2, 1390 + 140 + 50, 1500 + 140 + 50, "3")]
    public void Payout_follows_outcome_kills_and_head_shots_and_is_written_once(bool win, int kills, int heads, int deaths, int low, int high, string kd)
    {
        using var r = new MatchRig(killTarget: 20);
        // A known starting balance lets the payout be read as a difference, and shows that it is
        // added to the cash and does not replace it.
        Prefs.SetInt("Cash", 1000);
        var m = r.Match;
        m.YourKillCounter = kills;
        m.YourHeadShotsCounter = heads;
        m.YourDeathCounter = deaths;
        m.isBlueWin = win;
        // Setting the flag stands in for the last kill; the manager acts on it in the frames that
        // follow, so the counters have to be set before time runs.
        TDM_Manager.isMatchOver = true;
        r.W.Seconds(3.2f);
        int paid = r.Cash - 1000;
        Assert.InRange(paid, low, high);
        Assert.Equal(m.stageReward + kills * 20 + heads * 50, paid);
        Assert.Equal(paid.ToString(), m.Total_Reward!.Content);
        Assert.Equal(kd, m.Your_KD!.Content);
        Assert.Equal((kills * 20).ToString(), m.Kill_hReward_Txt!.Content);
        Assert.Equal((heads * 50).ToString(), m.HeadShot_Reward_Txt!.Content);
        r.W.Seconds(4f);
        Assert.Equal(1000 + paid, r.Cash);
    }

    [Fact]
    public void Doubled_reward_is_paid_only_after_a_completed_video_and_only_once()
    {
        using var r = new MatchRig();
        var m = r.Match;
        m.isBlueWin = true;
        TDM_Manager.isMatchOver = true;
        r.W.Seconds(3.2f);
        int afterResult = r.Cash;
        int sum = m.rewardSum;
        Assert.True(sum > 0);

        VideoProbe.Complete();   // a video of some other offer: no double
        Assert.Equal(afterResult, r.Cash);
        // The double needs a request and then a completed video. The completion above had no
        // request and the request here has no completion yet, so neither moves the cash.
        m.DoubleRewardFun();
        m.DoubleRewardFun();     // pressed twice: still one grant
        Assert.Equal(afterResult, r.Cash);
        Assert.True(m.DoubleBtn!.ActiveSelf);
        VideoProbe.Complete();
        Assert.Equal(afterResult + sum, r.Cash);
        // The cash grows by one more sum while the panel shows the doubled total: a sum of 1400
        // adds 1400 and reads 2800.
        Assert.Equal((2 * sum).ToString(), m.Total_Reward!.Content);
        Assert.False(m.DoubleBtn.ActiveSelf);
        Assert.True(m.DoubleAchieved!.ActiveSelf);
        // Once doubled, a completion without a request, a new request and its completion must all
        // pay nothing.
        VideoProbe.Complete();
        m.DoubleRewardFun();
        VideoProbe.Complete();
        Assert.Equal(afterResult + sum, r.Cash);
    }

    [Fact]
    public void A_video_finished_after_leaving_the_match_pays_nothing()
    {
        using var r = new MatchRig();
        var m = r.Match;
        TDM_Manager.isMatchOver = true;
        r.W.Seconds(3.2f);
        int cash = r.Cash;
        m.DoubleRewardFun();
        // The request is still open when an empty scene replaces the match. The completion is
        // raised from outside the scene, so a handler left behind would show up as extra cash or a
        // logged error.
        r.W.Load(_ => { });
        VideoProbe.Complete();
        Assert.Equal(cash, r.Cash);
        Assert.Empty(r.W.Errors);
    }

    [Fact]
    public void A_soldier_that_chose_the_waypoint_it_stands_in_moves_on_after_a_moment()
    {
        using var r = new MatchRig();
        var red = r.Red(2);
        red.Ai.Enabled = true;
        r.W.Frames(2);
        // It walks through a waypoint's volume and picks that very waypoint: no volume is entered any more.
        int index = Array.FindIndex(r.B.Waypoints, w => w.CompareTag("nextPoint"));
        var point = r.B.Waypoints[index];
        red.Agent.Warp(point.Transform.Position with { Y = 0f });
        // These frames let the entry into the volume be dealt with first. Choosing the same
        // waypoint afterwards means no new entry can send the soldier on.
        r.W.Frames(3);
        red.Ai.nextPosPointer = index;
        red.Ai.CurrentPosition = point;
        red.Agent.SetDestination(point.Transform.Position);

        // The choice must still stand at 0.6 s and have changed by 1.4 s; two more seconds give
        // the soldier time to walk clear of the point.
        r.W.Seconds(0.6f);
        Assert.Same(point, red.Ai.CurrentPosition);
        r.W.Seconds(0.8f);
        Assert.NotSame(point, red.Ai.CurrentPosition);
        r.W.Seconds(2f);
        Assert.True(Vector3.Distance(red.Transform.Position, point.Transform.Position with { Y = 0f }) > 2f, $"still at {red.Transform.Position}");
    }

    [Fact]
    public void Fighters_respawn_at_their_own_teams_spawn_points()
    {
        using var r = new MatchRig(killTarget: 100);
        for (int round = 0; round < 3; round++)
        {
            foreach (var f in r.Team(SetTeamId.RedTeam).Concat(r.Team(SetTeamId.BlueTeam)).ToArray())
                f.Damage(500f, false, false);
            // Four red and three blue soldiers fall in a round, so the score goes 4 to 3, 8 to 6,
            // 12 to 9. The target of 100 keeps the match open throughout.
            Assert.Equal((4 * (round + 1), 3 * (round + 1)), (SetTeamId.Blue_Counter, SetTeamId.Red_Counter));
            r.W.Seconds(2.1f);
            foreach (var f in r.Team(SetTeamId.RedTeam))
            {
                Assert.False(f.dead);
                Assert.True(MatchRig.AtOneOf(f.Transform.Position, r.B.RedSpawnPoints, 0f), $"red at {f.Transform.Position}");
            }
            foreach (var f in r.Team(SetTeamId.BlueTeam))
                Assert.True(MatchRig.AtOneOf(f.Transform.Position, r.B.BlueSpawnPoints, 0f), $"blue at {f.Transform.Position}");
        }

        // A single spawn point: every respawn lands there.
        var red = r.Red();
        var only = r.B.RedSpawnPoints[3];
        // The array is replaced after the scene is built, so the respawn has to read it at the
        // time of each death. Three rounds make a lucky hit on the right point unlikely.
        red.respawn.pos = new[] { only };
        for (int i = 0; i < 3; i++)
        {
            red.Damage(500f, false, false);
            Assert.True(red.dead);
            r.W.Seconds(2.1f);
            Assert.True(MatchRig.AtOneOf(red.Transform.Position, new[] { only }, 0f));
        }
    }

    [Fact]
    public void The_player_dies_shows_a_kill_camera_and_comes_back_on_a_blue_spawn_point()
    {
        using var r = new MatchRig();
        var health = r.B.Player.GetComponent<PlayerHealth>()!;
        // More damage than the player's 100 hit points, so one call kills him. The kill camera is
        // up at 1.1 s, he is on a spawn point at 2.1 s, and by 4.1 s he is playing with full
        // health and the camera is gone.
        health.Damage(250f, null);
        Assert.Equal(1, SetTeamId.Red_Counter);
        r.W.Seconds(1.1f);
        Assert.Equal(1, r.Match.EnemyKillCam.Count(c => c.ActiveSelf));
        r.W.Seconds(1.0f);
        Assert.Equal(1, r.Match.YourDeathCounter);
        var respawn = r.B.Player.GetComponent<RespawnCharacter>()!;
        var at = r.B.Player.Transform.Position;
        Assert.True(respawn.pos.Any(p => Vector3.Distance(p.Position, at) < 0.3f), $"player at {at}, points {string.Join(" ", respawn.pos.Select(p => p.Position))}");
        Assert.All(respawn.pos, p => Assert.True(p.Position.Z < -30f));
        r.W.Seconds(2.0f);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
        Assert.Equal(100f, health.healthPoints);
        Assert.Equal(0, r.Match.EnemyKillCam.Count(c => c.ActiveSelf));
        Assert.Empty(r.W.Errors);
    }

    [Fact]
    public void Badges_take_the_first_free_slot_and_wait_while_both_are_taken()
    {
        using var r = new MatchRig();
        var m = r.Match;
        m.ShowMoveUp_Batch();
        r.W.Frames(2);
        Assert.True(m.MoveUPBatch!.ActiveSelf);
        Assert.False(m.DeadlyBatch!.ActiveSelf);
        m.ShowMoveUp_Batch();
        r.W.Frames(2);
        Assert.True(m.DeadlyBatch.ActiveSelf);
        m.ShowMoveUp_Batch();   // both taken: waits for one to go
        r.W.Seconds(1.0f);
        Assert.True(m.MoveUPBatch.ActiveSelf && m.DeadlyBatch.ActiveSelf);
        // The wait accepts either slot becoming free; the check after it then requires the move-up
        // slot, which was filled first, to be showing again.
        r.W.Until(() => !m.MoveUPBatch.ActiveSelf || !m.DeadlyBatch.ActiveSelf, 200);
        r.W.Frames(3);
        Assert.True(m.MoveUPBatch.ActiveSelf);   // the waiting badge took the freed move-up slot
        // A head shot by the player counts once per shown head-shot badge.
        r.PlayerShot(r.Red(), head: true);
        r.PlayerShot(r.Red(1), head: true);
        // No frame runs between the two head shots, so the second lands while the first one's
        // badge is still due or showing and adds nothing.
        Assert.Equal(1, m.YourHeadShotsCounter);
        Assert.True(m.HeadShotBatch!.ActiveSelf);
    }

    [Fact]
    public void Sixth_kill_with_every_feed_strip_showing_posts_nothing()
    {
        using var r = new MatchRig(killTarget: 30);
        var marker = r.Red().team;
        for (int i = 0; i < 5; i++) marker.CountKill();
        Assert.All(marker.KillInfo_Patti, s => Assert.True(s.ActiveSelf));
        // The texts are copied into an array before the sixth kill, so the comparison is with the
        // old lines. The kill itself still scores.
        var before = marker.KillerName_txt.Select(t => t.Content).ToArray();
        marker.CountKill();
        Assert.Equal(6, SetTeamId.Blue_Counter);
        Assert.Equal(before, marker.KillerName_txt.Select(t => t.Content).ToArray());
        r.W.Seconds(4.2f);
        Assert.All(marker.KillInfo_Patti, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void Steady_match_allocates_nothing_per_frame()
    {
        using var r = new MatchRig();
        r.W.Frames(120);
        r.W.UntilRemoteValuesIn();   // the remote values come in off the main thread, and are applied when they do: not in the measured stretch
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.W.Frames(300);
        // The division is between whole numbers, so a total under 300 bytes also counts as zero
        // per frame. Only this thread's allocations are measured.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.Equal(0, perFrame);
    }
}

public class FreeFightTests
{
    [Fact]
    public void Left_to_themselves_both_teams_score_and_the_match_ends()
    {
        using var r = new MatchRig(killTarget: 10, seed: 2024, ai: true);
        // Keyed by the root object because All wraps the soldiers in new Fighter objects on each
        // pass, and those would not match as keys.
        var spawns = r.All.ToDictionary(f => f.Root, f => f.Transform.Position);
        float farthest = 0f;
        // The condition also samples the distances each time it is checked, so a soldier that went
        // far and came back still counts. The limit is 60 frames a second for 300 seconds.
        bool over = r.W.Until(() =>
        {
            foreach (var f in r.All) farthest = MathF.Max(farthest, Vector3.Distance(f.Transform.Position, spawns[f.Root]));
            return TDM_Manager.isMatchOver;
        }, 60 * 300);

        Assert.True(over, $"no end after five minutes: blue {SetTeamId.Blue_Counter}, red {SetTeamId.Red_Counter}");
        Assert.True(SetTeamId.Blue_Counter > 0 && SetTeamId.Red_Counter > 0, $"blue {SetTeamId.Blue_Counter}, red {SetTeamId.Red_Counter}");
        // The winner must stand at exactly 10, because kills after the end no longer score.
        Assert.Equal(10, Math.Max(SetTeamId.Blue_Counter, SetTeamId.Red_Counter));
        Assert.True(Math.Min(SetTeamId.Blue_Counter, SetTeamId.Red_Counter) < 10);
        Assert.Equal(SetTeamId.Blue_Counter > SetTeamId.Red_Counter, r.Match.isBlueWin);
        Assert.True(farthest > 20f, $"the soldiers stayed within {farthest} m of their spawn points");
        Assert.All(r.All, f => Assert.True(f.Ai.ShotsFired > 0, $"{f.Root.Name} never fired"));
        r.W.Frames(2);
        Assert.All(r.All, f => Assert.False(f.Ai.Enabled));
        r.W.Seconds(3.2f);
        Assert.True(r.Match.ResulePanel!.ActiveSelf);
        Assert.Empty(r.W.Errors);
        Assert.Equal(0, r.W.Runtime.ExceptionCount);
    }
}

public class MatchFlowTests
{
    [Fact]
    public void Scene_seven_is_the_match_and_home_goes_through_the_splash_after_two_seconds()
    {
        // The real scene table is used here and not the rig, so that scene numbers and the change
        // of scene are tested too.
        using var w = new TestWorld(Kestrelgate.Game.Shell.SceneTable.CreateRegistry());
        w.Runtime.LoadNow(7);
        w.Frames(2);
        var m = TDM_Manager.instance!;
        Assert.NotNull(m);
        Assert.Equal(7, w.Runtime.ActiveScene.BuildIndex);

        m.PauseGame();
        Assert.True(m.PausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        m.Resume();
        Assert.False(m.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        // Going home from a paused match starts at time scale 0, so the call has to set it back to
        // 1 itself. Scene 7 must still be active after 1.9 s and scene 0 after 2.1 s.
        m.PauseGame();
        m.Pause_GoToHome();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(m.LoadingPanel!.ActiveSelf);
        w.Seconds(1.9f);
        Assert.Equal(7, w.Runtime.ActiveScene.BuildIndex);
        w.Seconds(0.2f);
        Assert.Equal(0, w.Runtime.ActiveScene.BuildIndex);
        Assert.Empty(w.Errors);
    }
}
