/*
 * Checks how the player's health reacts to damage, healing, time and death, and how the HUD and
 * the game's outcome follow. Most tests build a PlayerRig, which starts the real player with 2 med
 * kits and 3 pills, then call the health component directly and step the world by frames or
 * seconds. Outcome, chapter, stage, match mode and item counts are static or stored values, so a
 * test sets them before the step that reads them. Timed behaviour is pinned by one check shortly
 * before the expected moment and one shortly after.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Deathmatch;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Player;

public class HealthTests
{
    /// <summary>
    /// Asks the bar's animator for its current state and returns the first matching name, or "?"
    /// when none fits, so a failed comparison shows that the state was a different one.
    /// </summary>
    static string BarState(PlayerRig r)
    {
        var info = r.Health.HealthBar_Anim!.GetCurrentAnimatorStateInfo(0);
        foreach (var s in new[] { "HealthBar_Anim", "HealthBar_Red", "HealthBar_Idle_Green" }) if (info.IsName(s)) return s;
        return "?";
    }

    /// <summary>
    /// The rows meet at the border: 100 - 60 = 40 is still normal, while 100 - 61 = 39 turns the
    /// bar red and starts the warning. The last row stays in the critical band from 39 down to 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 30f, 70f, false, "HealthBar_Anim")]
    [InlineData(100f, 60f, 40f, false, "HealthBar_Anim")]
    [InlineData(100f, 61f, 39f, true, "HealthBar_Red")]
    [InlineData(39f, 38f, 1f, true, "HealthBar_Red")]
    public void Damage_bands_set_bar_warning_and_dying_effect(float start, float damage, float left, bool warning, string bar)
    {
        using var r = new PlayerRig();
        r.Health.healthPoints = start;
        r.Health.Damage(damage, null);
        // The bar's animator needs a frame to enter the state that the damage asked for.
        r.W.Frame();
        Assert.Equal(left, r.Health.healthPoints);
        // The fill is the share of 100 points, so 70 left gives 0.7.
        Assert.Equal(left / 100f, r.Health.HealthBarImg!.FillAmount, 4);
        Assert.Equal(warning, r.Health.HealthWarningImg!.ActiveSelf);
        Assert.Equal(warning ? 1 : 0, r.Health.hitEffectImg!.GetInteger("isDying"));
        Assert.Equal(bar, BarState(r));
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
    }

    /// <summary>
    /// Health falls to 0 in all four rows, but the outcome and the death camera change only from
    /// Playing. A level already won cannot be lost afterwards.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Playing, Outcome.Lost, true)]
    [InlineData(Outcome.Won, Outcome.Won, false)]
    [InlineData(Outcome.Lost, Outcome.Lost, false)]
    [InlineData(Outcome.Handled, Outcome.Handled, false)]
    public void Death_steps_run_only_while_the_level_is_in_play(int before, int after, bool deathCam)
    {
        using var r = new PlayerRig();
        GameManager.CheckGameCondition = before;
        // Half speed serves as a marker: the death steps set the scale to 1, so a remaining 0.5
        // shows that they did not run.
        Time.TimeScale = 0.5f;
        r.Health.Damage(100f, null);   // exactly the remaining health: 0 is dead
        Assert.Equal(0f, r.Health.healthPoints);
        Assert.Equal(0f, r.Health.HealthBarImg!.FillAmount);
        Assert.Equal(after, GameManager.CheckGameCondition);
        Assert.Equal(deathCam, r.Health.DeathCam!.ActiveSelf);
        Assert.Equal(deathCam ? 1f : 0.5f, Time.TimeScale);
        // The time scale is static and would otherwise carry over into later tests.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Critical_health_jumps_to_50_once_after_7_quiet_seconds()
    {
        using var r = new PlayerRig();
        // Leaves 25, which is below 40 and so starts the wait for a refill.
        r.Health.Damage(75f, null);
        r.W.Seconds(6.9f);
        Assert.Equal(25f, r.Health.healthPoints);
        Assert.True(r.Health.RefillHealth);
        // 6.9 + 0.2 = 7.1 seconds since the hit, just past the limit of 7.
        r.W.Seconds(0.2f);
        Assert.Equal(50f, r.Health.healthPoints);
        Assert.False(r.Health.HealthWarningImg!.ActiveSelf);
        Assert.Equal(0, r.Health.hitEffectImg!.GetInteger("isDying"));
        // The refill flag is cleared one frame after the health has jumped.
        r.W.Frame();
        Assert.False(r.Health.RefillHealth);
        // Nearly three more waiting periods pass. 50 is no longer critical, so no second refill
        // may come.
        r.W.Seconds(20f);
        Assert.Equal(50f, r.Health.healthPoints);
    }

    [Fact]
    public void Health_of_40_or_more_does_not_regenerate()
    {
        using var r = new PlayerRig();
        // 100 - 55 = 45 lies above the critical band, so even 10 seconds, longer than the refill
        // wait, change nothing.
        r.Health.Damage(55f, null);
        r.W.Seconds(10f);
        Assert.Equal(45f, r.Health.healthPoints);
    }

    [Theory]
    [InlineData(100f, 2, 100f, 2)]   // refused at full health
    [InlineData(50f, 2, 100f, 1)]    // 120 is capped at 100
    [InlineData(20f, 2, 90f, 1)]
    [InlineData(50f, 0, 50f, 0)]     // no kit
    public void Med_kit_heals_70_up_to_100_and_uses_a_kit(float start, int kits, float healed, int left)
    {
        using var r = new PlayerRig();
        // Replaces the rig's own 2 kits. The count is read when the kit is used, so setting it
        // after the player has spawned is enough.
        Prefs.SetInt("MediKit", kits);
        r.Health.healthPoints = start;
        r.Health.hitTime = 1000f;
        // Health was assigned directly and not lowered by Damage, so the warning that belongs to a
        // value below 40 has to be switched on by hand.
        if (start < 40f) r.Health.HealthWarningImg!.SetActive(true);
        r.Health.UseMediKit();
        Assert.Equal(healed, r.Health.healthPoints);
        Assert.Equal(left, Prefs.GetInt("MediKit"));
        // A refused kit leaves count and health alone, so the counter text and the warning are
        // checked only when a kit was spent.
        if (left != kits)
        {
            Assert.Equal(left.ToString(), r.Health.KitsCounterTxt!.Content);
            Assert.False(r.Health.HealthWarningImg!.ActiveSelf);
        }
    }

    /// <summary>
    /// 19 + 20 = 39 is still critical, 20 + 20 = 40 is not, and 95 + 20 = 115 is capped at 100.
    /// </summary>
    [Theory]
    [InlineData(19f, 39f, true)]    // still critical: the warning stays
    [InlineData(20f, 40f, false)]
    [InlineData(95f, 100f, false)]
    public void A_pill_heals_20_and_hides_the_warning_only_above_39(float start, float healed, bool warning)
    {
        using var r = new PlayerRig();
        r.Health.healthPoints = start;
        r.Health.hitTime = 1000f;
        r.Health.HealthWarningImg!.SetActive(true);
        r.Health.Use_Pills();
        Assert.Equal(healed, r.Health.healthPoints);
        Assert.Equal(warning, r.Health.HealthWarningImg.ActiveSelf);
        // One of the rig's 3 pills is spent, and the counter on the HUD must show the same number
        // as the store.
        Assert.Equal(2, Prefs.GetInt("Pills"));
        Assert.Equal("2", r.Health.Pills_CounterTxt!.Content);
    }

    /// <summary>
    /// A hit of 90 leaves 10, which is lifted to 60. A hit of 84 leaves 16, which stays. After 150
    /// the health reads 60 as well, yet the outcome is Lost, so health alone does not tell whether
    /// the player died.
    /// </summary>
    [Theory]
    [InlineData(false, 90f, 60f, Outcome.Playing)]   // below 15 in the first level: back to 60
    [InlineData(false, 84f, 16f, Outcome.Playing)]
    [InlineData(false, 150f, 60f, Outcome.Lost)]     // a killing hit still reports the death
    [InlineData(true, 90f, 10f, Outcome.Playing)]    // not in a team deathmatch
    public void First_level_safety_net(bool tdm, float damage, float left, int outcome)
    {
        // These statics run after the rig has set its own chapter and before the level loads, so
        // the player starts in the first level.
        using var r = new PlayerRig(statics: () => { StageManager.CheckChapter = 1; MenuManager.CheckStage = 1; MenuManager.isTDM = tdm; });
        if (tdm) GameManager.CheckGameCondition = Outcome.Won;   // keep the respawn out of this test
        r.Health.Damage(damage, null);
        Assert.Equal(left, r.Health.healthPoints);
        if (!tdm) Assert.Equal(outcome, GameManager.CheckGameCondition);
        // When the net has caught the player, the bar must show the raised value and no warning
        // may remain.
        if (left == 60f)
        {
            Assert.Equal(0.6f, r.Health.HealthBarImg!.FillAmount, 4);
            Assert.False(r.Health.HealthWarningImg!.ActiveSelf);
        }
    }

    [Fact]
    public void Deathmatch_death_respawns_with_its_timings()
    {
        Transform spawn = null!;
        TDM_Manager match = null!;
        // The mode is set before the level loads, and the match and spawn point are created before
        // the player is spawned.
        using var r = new PlayerRig(statics: () => MenuManager.isTDM = true, level: () =>
        {
            match = new GameObject("Match").AddComponent<TDM_Manager>();
            spawn = new GameObject("Spawn").Transform;
            spawn.Position = new Vector3(12f, 1.92f, -7f);
        });
        var team = r.Player.AddComponent<SetTeamId>();
        team.myID = 2;
        var respawn = r.Player.AddComponent<RespawnCharacter>();
        respawn.isPlayer = true;
        respawn.thisCharacter = r.Player.Transform;
        // A single spawn point makes the place of the respawn certain.
        respawn.pos = new[] { spawn };
        respawn.Weapons_Obj = r.Pm.weaponManagerObj;
        int kitsBefore = Prefs.GetInt("MediKit");

        // More than full health, so the hit kills. The checks up to the first wait cover what
        // happens at once, before time moves on.
        r.Health.Damage(250f, null);
        Assert.Equal(Outcome.Respawning, GameManager.CheckGameCondition);
        Assert.False(r.Health.MainCanvas!.ActiveSelf);
        Assert.False(r.Pm.weaponManagerObj!.ActiveSelf);
        Assert.True(r.Health.DeathCam!.ActiveSelf);
        Assert.Equal(1, SetTeamId.Red_Counter);

        // The waits add up from the death: the kill camera comes between 0.95 and 1.05 seconds,
        // the death count and the move to the spawn point by 2.05, and full health with control of
        // the game between 3.75 and 3.9.
        r.W.Seconds(0.95f);
        Assert.Equal(0, match.killCamsShown);
        r.W.Seconds(0.1f);
        Assert.Equal(1, match.killCamsShown);
        r.W.Seconds(0.9f);
        Assert.Equal(0, match.YourDeathCounter);
        r.W.Seconds(0.1f);
        Assert.Equal(1, match.YourDeathCounter);
        Assert.Equal(12f, r.Player.Transform.Position.X, 1);
        r.W.Seconds(1.7f);
        // Still dead at 3.75 seconds, although the player already stands at the spawn point.
        Assert.True(r.Health.healthPoints < 1f);
        r.W.Seconds(0.15f);
        Assert.Equal(100f, r.Health.healthPoints);
        Assert.Equal(Outcome.Playing, GameManager.CheckGameCondition);
        Assert.True(r.Health.MainCanvas.ActiveSelf);
        Assert.True(r.Pm.weaponManagerObj.ActiveSelf);
        Assert.False(r.Health.DeathCam.ActiveSelf);
        // Coming back costs one med kit, measured against the count taken before the hit.
        Assert.Equal(kitsBefore - 1, Prefs.GetInt("MediKit"));
        Assert.Equal(1f, r.Health.HealthBarImg!.FillAmount);
    }

    [Fact]
    public void Each_hit_indicator_turns_toward_the_hitter_and_removes_itself_after_its_animation()
    {
        Transform right = null!, behind = null!;
        using var r = new PlayerRig(level: () =>
        {
            right = new GameObject("Right Shooter").Transform;
            right.Rotation = MathUtil.Euler(0f, -90f, 0f);    // standing to the right, facing the player
            behind = new GameObject("Behind Shooter").Transform;
            behind.Rotation = MathUtil.Euler(0f, 0f, 0f);     // behind, facing the way the player faces
        });
        // Copies counts the indicators now visible, while Made also counts the hidden ones.
        // Comparing the two shows whether a hit reused a copy or created one.
        int Copies() => r.Health.MainCanvas!.Transform.Children.Count(c => c.Name == "DamageIndicator" && c.GameObject.ActiveSelf);
        int Made() => r.Health.MainCanvas!.Transform.Children.Count(c => c.Name == "DamageIndicator");
        // The copies are made hidden at the start, so a hit in the fight makes none.
        Assert.Equal(PlayerHealth.IndicatorsReserved, Made());
        Assert.Equal(0, Copies());
        r.Health.Damage(5f, right);
        r.Health.Damage(5f, behind);
        r.W.Frame();
        Assert.Equal(2, Copies());
        // Angles are rounded to whole degrees and listed in the order of the children. The shooter
        // with yaw -90 gives 90, the one facing the player's way gives 0.
        var turns = r.Health.MainCanvas!.Transform.Children.Where(c => c.Name == "DamageIndicator" && c.GameObject.ActiveSelf).Select(c => MathF.Round(c.LocalEulerAngles.Z)).ToArray();
        Assert.Equal(new[] { 90f, 0f }, turns);
        r.W.Seconds(1f);
        Assert.Equal(2, Copies());
        // 1.4 seconds after the hits both indicators are gone, while at 1 second they were still
        // visible.
        r.W.Seconds(0.4f);
        Assert.Equal(0, Copies());
        r.Health.Damage(5f, null);   // no hitter: no indicator
        r.W.Frame();
        Assert.Equal(0, Copies());

        // A later hit shows an ended copy again, turned anew and with its whole animation to play.
        r.Health.Damage(5f, behind);
        r.W.Frame();
        Assert.Equal(1, Copies());
        // The total is unchanged, so the indicator came from the reserve.
        Assert.Equal(PlayerHealth.IndicatorsReserved, Made());
        var shown = r.Health.MainCanvas!.Transform.Children.Single(c => c.Name == "DamageIndicator" && c.GameObject.ActiveSelf);
        Assert.Equal(0f, MathF.Round(shown.LocalEulerAngles.Z));
        // The same 1 and 1.4 second checks as before show that the reused copy starts its
        // animation from the beginning.
        r.W.Seconds(1f);
        Assert.Equal(1, Copies());
        r.W.Seconds(0.4f);
        Assert.Equal(0, Copies());
    }

    [Fact]
    public void Two_hits_within_0_2_seconds_play_one_pain_sound()
    {
        using var r = new PlayerRig();
        r.Health.Damage(5f, null);
        Assert.True(r.Health.isSoundPlaying);
        // Zero serves as a marker: starting a pain sound sets a volume between 0.3 and 0.5, so a
        // remaining 0 means that no new sound began.
        r.Health.BulletHitSound!.Volume = 0f;
        r.W.Seconds(0.1f);
        r.Health.Damage(5f, null);
        Assert.Equal(0f, r.Health.BulletHitSound.Volume);   // the second hit did not start a sound
        // 0.1 + 0.15 = 0.25 seconds since the first hit, so the 0.2 second block is over. The
        // refused second hit did not extend it.
        r.W.Seconds(0.15f);
        Assert.False(r.Health.isSoundPlaying);
        r.Health.Damage(5f, null);
        Assert.InRange(r.Health.BulletHitSound.Volume, 0.3f, 0.5f);

        // A fight's stream of hits, each with its pain sound and indicator, allocates nothing.
        var behind = new GameObject("Shooter").Transform;
        behind.Position = r.Health.Transform.Position - r.Health.Transform.Forward * 5f;
        // A warm-up round, so that one-time allocations of the first calls are over before
        // measuring. Health is reset to 100 to stay out of the critical band, and 0.3 seconds
        // between hits lets each one play its sound.
        for (int i = 0; i < 20; i++) { r.Health.healthPoints = 100f; r.Health.Damage(1f, behind); r.W.Seconds(0.3f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { r.Health.healthPoints = 100f; r.Health.Damage(1f, behind); r.W.Seconds(0.3f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Developer_key_P_adds_a_pill_and_a_med_kit()
    {
        using var r = new PlayerRig();
        r.Tap(Key.P);
        // One more of each than the rig's 3 pills and 2 kits.
        Assert.Equal((4, 3), (Prefs.GetInt("Pills"), Prefs.GetInt("MediKit")));
        Assert.Equal(("4", "3"), (r.Health.Pills_CounterTxt!.Content, r.Health.KitsCounterTxt!.Content));
    }

    [Fact]
    public void Level_start_resets_a_negative_kit_count_and_shows_the_counters()
    {
        // Builds the world directly because PlayerRig would store 2 kits and 3 pills of its own
        // before the player starts.
        using var w = new TestWorld();
        Prefs.SetInt("MediKit", -2);
        Prefs.SetInt("Pills", 5);
        GameObject p = null!;
        w.Load(() =>
        {
            // The floor is 4 high and centred at -2, so its top lies at 0, where the player is
            // spawned.
            PlayerRig.Box("Floor", new Vector3(0f, -2f, 0f), new Vector3(20f, 4f, 20f));
            p = FirstPersonPlayer.Spawn(Vector3.Zero);
        });
        w.Frame();
        var h = p.GetComponent<PlayerHealth>()!;
        Assert.Same(h, PlayerHealth.instance);
        // The negative count is corrected in the store itself and not just in the display, while
        // the 5 pills stay as they were.
        Assert.Equal(0, Prefs.GetInt("MediKit"));
        Assert.Equal(("0", "5"), (h.KitsCounterTxt!.Content, h.Pills_CounterTxt!.Content));
        Assert.Equal(PlayerHealth.BarGreen, h.HealthBarImg!.Color);
        Assert.Equal(1f, h.HealthBarImg.FillAmount);
    }
}
