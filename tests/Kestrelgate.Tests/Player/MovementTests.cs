/*
 * Checks the player's movement component: walking, running, crouching, jumping and the roof probe,
 * along with the kill reward, breathing sound, running blur and a separate keyboard mover. Tests
 * hold or tap keys, run frames of 1/60 s and compare position, velocity, gravity and controller
 * height. Read isCrouching with care: it is true while the player stands upright and false while
 * crouched. Gravity goes with posture, -9.81 upright and -809.81 crouched, so a posture switch
 * must change both together.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Meta;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Player;

public class MovementTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Launch speed for a height of 5 from v = √(2gh): √(2 × 9.81 × 5) = √98.1, about 9.90.
    /// </summary>
    static readonly float JumpSpeed = MathF.Sqrt(5f * 2f * 9.81f);

    [Theory]
    [InlineData(false, false, 2f)]   // walk
    [InlineData(false, true, 4f)]    // run
    [InlineData(true, false, 1f)]    // crouched walk: half speed
    [InlineData(true, true, 4f)]     // run while crouched stands up and runs
    public void Ground_speed_follows_posture_and_run_button(bool crouchFirst, bool run, float expected)
    {
        using var r = new PlayerRig();
        if (crouchFirst) { r.Tap(Key.C); r.W.Frames(20); }
        r.Hold(Key.W);
        if (run) r.Hold(Key.LeftShift);
        // These frames let the speed settle. The next 30 last half a second, so a walk at 2 units
        // per second should cover 1 unit.
        r.W.Frames(20);
        float z0 = r.Player.Transform.Position.Z;
        r.W.Frames(30);
        float speed = (r.Player.Transform.Position.Z - z0) / (30 * Dt);
        Assert.Equal(expected, speed, 2);
        // False is expected in the crouched walk row alone: running stands a crouched player up,
        // which sets the flag to true.
        Assert.Equal(run || !crouchFirst, r.Pm.isCrouching);
        Assert.True(r.Pm.RunBtn!.ActiveSelf, "the run button shows while moving");
        r.Release(Key.W);
        r.Release(Key.LeftShift);
        r.W.Frames(2);
        Assert.False(r.Pm.RunBtn!.ActiveSelf);
        Assert.False(r.Pm.fpsCamAnimator!.GetBool("isWalking"));
        Assert.False(r.Pm.myAudioSource!.IsPlaying);
        Assert.Null(r.Pm.myAudioSource.Clip);
        Assert.True(r.Pm.canRun);
        // Crouching slows the rig's animation; releasing the run button puts it back.
        Assert.Equal(run || !crouchFirst ? 1f : 0.5f, r.Pm.fpsCamAnimator.Speed);
    }

    [Fact]
    public void Releasing_the_run_button_restores_running_even_when_it_was_refused()
    {
        using var r = new PlayerRig();
        r.Hold(Key.W);
        r.W.Frames(5);
        Assert.True(r.Pm.myAudioSource!.IsPlaying);
        Assert.Same(r.Pm.walkSound1, r.Pm.myAudioSource.Clip);
        r.Pm.canRun = false;   // firing refuses running
        r.Hold(Key.LeftShift);
        r.W.Frames(20);
        float z0 = r.Player.Transform.Position.Z;
        r.W.Frames(30);
        // Shift is held, but with canRun false the speed stays at the walking 2 and does not reach
        // 4.
        Assert.Equal(2f, (r.Player.Transform.Position.Z - z0) / (30 * Dt), 2);
        // An odd value that no posture uses, so the return to 1 must come from releasing the
        // button.
        r.Pm.fpsCamAnimator!.Speed = 0.7f;
        r.Release(Key.LeftShift);
        r.W.Frame();
        Assert.True(r.Pm.canRun);
        Assert.Equal(1f, r.Pm.fpsCamAnimator.Speed);
    }

    [Fact]
    public void Jump_launches_at_the_jump_speed_reaches_its_height_and_lands()
    {
        using var r = new PlayerRig();
        Assert.True(r.Pm.isGrounded);
        float feet0 = r.Feet;
        r.Tap(Key.Space);
        Assert.True(r.Pm.isJumping);
        // Tap has already run a frame, so one step of gravity is gone from the launch speed: 9.90
        // - 0.16 = 9.74.
        Assert.Equal(JumpSpeed - 9.81f * Dt, r.Pm.velocity.Y, 3);
        Assert.Equal(9.90f, JumpSpeed, 2);

        // A second press in the air changes nothing.
        r.W.Frames(20);
        float vy = r.Pm.velocity.Y;
        r.Tap(Key.Space);
        // The press costs just one more frame of gravity; a second launch would put the speed back
        // to about 9.74.
        Assert.Equal(vy - 9.81f * Dt, r.Pm.velocity.Y, 3);

        float peak = 0f;
        // The condition also records the highest feet position while it waits. A full flight takes
        // about 2 × 9.9 / 9.81 = 2 s, or some 121 frames, well within 300.
        Assert.True(r.W.Until(() => { peak = MathF.Max(peak, r.Feet - feet0); return !r.Pm.isJumping; }, 300));
        Assert.InRange(peak, 4.6f, 5.1f);
        Assert.True(r.Pm.isGrounded);
        // On the ground the fall speed is held at -2 and then gets one frame of gravity, about
        // -2.16, instead of growing without end.
        Assert.Equal(-2f - 9.81f * Dt, r.Pm.velocity.Y, 3);
        r.W.Frames(30);
        Assert.InRange(r.Feet - feet0, -0.05f, 0.05f);
    }

    [Fact]
    public void Jump_pressed_while_crouched_has_the_upright_height_and_stands_up()
    {
        using var r = new PlayerRig();
        r.Tap(Key.C);
        r.W.Frames(20);
        float feet0 = r.Feet;
        r.Tap(Key.Space);
        Assert.True(r.Pm.isCrouching, "the jump press stands a crouched player up");
        // Upright gravity must be back before the launch. Crouched gravity would take 809.81 / 60
        // = 13.5 off the speed in one frame, more than the whole 9.90, and the jump would never
        // leave the ground.
        Assert.Equal(-9.81f, r.Pm.gravity, 3);
        Assert.Equal(JumpSpeed - 9.81f * Dt, r.Pm.velocity.Y, 3);
        float peak = 0f;
        r.W.Until(() => { peak = MathF.Max(peak, r.Feet - feet0); return !r.Pm.isJumping; }, 300);
        Assert.InRange(peak, 4.4f, 5.1f);
    }

    [Fact]
    public void Crouch_and_stand_switch_gravity_speed_and_height_with_the_three_step_stand_up()
    {
        using var r = new PlayerRig();
        float eye0 = r.Look.Transform.Position.Y;
        r.Tap(Key.C);
        Assert.False(r.Pm.isCrouching);
        // Crouching adds -800 to the normal -9.81.
        Assert.Equal(-809.81f, r.Pm.gravity, 2);
        Assert.Equal(1f, r.Pm.WalkSpeed);
        Assert.Equal(2f, r.Cc.Height);
        Assert.Equal(0.5f, r.Pm.fpsCamAnimator!.Speed);
        r.W.Frames(20);
        Assert.True(r.Pm.isGrounded);
        Assert.Equal(eye0 - 0.9f, r.Look.Transform.Position.Y, 1);

        r.Tap(Key.C);
        Assert.True(r.Pm.isCrouching);
        Assert.Equal(-9.81f, r.Pm.gravity, 2);
        Assert.Equal(2f, r.Pm.WalkSpeed);
        // Tap has run the first frame, so this list starts with the height after step one. The
        // controller goes from 2 to 3, then 4, and settles at 3.8, one step per frame.
        var heights = new List<float> { r.Cc.Height };
        r.W.Frame(); heights.Add(r.Cc.Height);
        r.W.Frame(); heights.Add(r.Cc.Height);
        Assert.Equal(new[] { 3f, 4f, 3.8f }, heights.Select(h => MathF.Round(h, 3)));
        Assert.Equal(1f, r.Pm.fpsCamAnimator.Speed);
        r.W.Frames(20);
        Assert.Equal(eye0, r.Look.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(true)]    // crouched under the low ceiling: cannot stand up
    [InlineData(false)]   // upright under a ceiling within the roof probe: cannot crouch
    public void Roof_probe_blocks_the_posture_switch(bool crouched)
    {
        using var r = new PlayerRig();
        if (crouched)
        {
            // The player has to crouch in the open and then be moved, because under the ceiling
            // the switch is refused.
            r.Tap(Key.C);
            r.W.Frames(10);
            r.Place(PlayerRig.LowCeilingSpot);
        }
        else r.Place(PlayerRig.HighCeilingSpot);
        r.W.Frames(10);
        Assert.True(r.Pm.isRoof);
        // The values are kept before the keys are pressed. Crouch, jump and run can each change
        // the posture, so all three are tried against the same roof.
        float gravity = r.Pm.gravity, walk = r.Pm.WalkSpeed, height = r.Cc.Height;
        r.Tap(Key.C);
        r.Tap(Key.Space);
        r.Hold(Key.LeftShift);
        r.W.Frames(5);
        Assert.Equal(!crouched, r.Pm.isCrouching);
        Assert.Equal((gravity, walk, height), (r.Pm.gravity, r.Pm.WalkSpeed, r.Cc.Height));
    }

    [Fact]
    public void An_upright_player_cannot_walk_under_the_low_ceiling_but_a_crouched_one_can()
    {
        using var r = new PlayerRig(feet: new Vector3(6f, 0f, 0f), level: null);
        r.Hold(Key.D);
        // Walking 150 frames at 2 units per second would cover 5 units, from X 6 to 11, so a
        // position below 8 means that something stopped it.
        r.W.Frames(150);
        Assert.True(r.Player.Transform.Position.X < 10f - 2f, "stopped at the ceiling's edge");
        r.Tap(Key.C);
        // D is still held. Crouched speed is 1 unit per second, so 240 frames allow 4 units.
        r.W.Frames(240);
        Assert.True(r.Player.Transform.Position.X > 10f, "crouched, it passes under");
    }

    [Theory]
    [InlineData(false, 2, 1, true)]    // helicopter stage: starts crouched with the stick hidden
    [InlineData(true, 2, 1, false)]    // a team deathmatch is never the helicopter stage
    [InlineData(false, 2, 2, false)]
    [InlineData(false, 1, 1, false)]
    public void Helicopter_start_only_on_chapter_2_stage_1_outside_deathmatch(bool tdm, int chapter, int stage, bool heli)
    {
        // Mode, chapter and stage go in through the statics callback, because the component picks
        // its starting posture from them.
        using var r = new PlayerRig(statics: () =>
        {
            MenuManager.isTDM = tdm;
            StageManager.CheckChapter = chapter;
            MenuManager.CheckStage = stage;
        });
        Assert.Equal(heli, r.Pm.checkHeliMission);
        // False means crouched, so the helicopter stage starts low and with crouched gravity.
        Assert.Equal(!heli, r.Pm.isCrouching);
        Assert.Equal(!heli, r.Pm.Joystick!.ActiveSelf);
        Assert.Equal(heli ? -809.81f : -9.81f, r.Pm.gravity, 2);
    }

    [Fact]
    public void Kill_reward_is_20_to_29_experience_once_per_frame()
    {
        using var r = new PlayerRig();
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            int before = Kestrelgate.Game.Missions.GameManager.xpCounter;
            r.Pm.EnemyKilled = true;
            r.Pm.EnemyKilled = true;   // two kills reported in one frame
            r.W.Frame();
            int n = Kestrelgate.Game.Missions.GameManager.xpCounter - before;
            // Two payouts in one frame would add at least 40, so this range also proves that the
            // flag pays once however often it is set.
            Assert.InRange(n, 20, 29);
            Assert.Equal("+" + n + " xp", r.Pm.XPtext!.Content);
            seen.Add(n);
        }
        // Each of the ten amounts must turn up. With an even draw, the chance of missing a given
        // one in 200 tries is 0.9 to the power 200, below one in a billion.
        Assert.Equal(10, seen.Count);
        Assert.True(r.Pm.XPPack!.ActiveSelf);
    }

    [Theory]
    [InlineData(39f, false, true)]
    [InlineData(40f, false, false)]
    [InlineData(10f, true, false)]    // never in a team deathmatch
    public void Breathing_plays_below_40_health_outside_deathmatch(float health, bool tdm, bool breathing)
    {
        using var r = new PlayerRig(statics: () => MenuManager.isTDM = tdm);
        r.Health.healthPoints = health;
        r.Health.hitTime = 1000f;   // no regeneration during the test
        r.W.Frame();
        Assert.Equal(breathing, r.Pm.BreathSound!.ActiveSelf);
    }

    [Fact]
    public void Running_blurs_in_and_releasing_blurs_out()
    {
        using var r = new PlayerRig();
        r.Hold(Key.W);
        r.Hold(Key.LeftShift);
        r.W.Frames(10);
        Assert.True(r.Pm.RB!.Enabled);
        Assert.Equal(0.06f, r.Pm.RB.blurAMount, 3);
        Assert.Equal(1, r.Pm.fpsCam!.GetInteger("isRunning"));
        Assert.Equal(1.2f, r.Pm.fpsCamAnimator!.Speed, 3);
        r.Release(Key.LeftShift);
        r.W.Frames(10);
        Assert.Equal(0, r.Pm.fpsCam.GetInteger("isRunning"));
        // Any value at or below zero counts as faded out. The component itself stays enabled, so
        // Enabled cannot be used to tell whether the player is running.
        Assert.True(r.Pm.RB.blurAMount <= 0f);
        Assert.True(r.Pm.RB.Enabled, "the effect stays enabled");
    }

    [Fact]
    public void Keyboard_mover_walks_its_forward_axis_and_turns()
    {
        using var w = new TestWorld();
        // The full name is needed because inside this namespace the bare word Player means the
        // namespace Kestrelgate.Tests.Player.
        Kestrelgate.Game.Players.Player mover = null!;
        w.Load(() => mover = new GameObject("Mover").AddComponent<Kestrelgate.Game.Players.Player>());
        w.Input.SetScripted(Key.W, true);
        w.Frames(60);
        // 60 frames make one second, so the mover walks 20 units per second and, below, turns 30
        // degrees per second.
        Assert.Equal(20f, mover.Transform.Position.Z, 1);
        w.Input.SetScripted(Key.W, false);
        w.Input.SetScripted(Key.D, true);
        w.Frames(60);
        Assert.Equal(30f, mover.Transform.EulerAngles.Y, 1);
    }
}
