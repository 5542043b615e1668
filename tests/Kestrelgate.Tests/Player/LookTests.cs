/*
 * Checks the two look components on the rig, one for the body's yaw and one for the camera's
 * pitch, and the separate SmoothMouseLook with its limit modes. Tests feed drags through AddLook,
 * run frames and compare the target angles, rotationX and rotationY, with the actual transform
 * rotation. The target takes a drag at once while the transform eases after it, so many tests wait
 * 120 frames before reading the transform. Static aiming flags and the static limit mode change
 * how the components respond.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Weapons;
using Xunit;

namespace Kestrelgate.Tests.Player;

public class LookTests
{
    [Fact]
    public void While_aiming_both_looks_alternate_a_third_and_the_full_sensitivity_and_sway_only_on_full_frames()
    {
        using var r = new PlayerRig(sensitivity: 6f);
        WeaponBehaviour.isAiming = true;
        var yaw = new List<float>();
        var pitch = new List<float>();
        var sway = new List<float>();
        // Values are sampled after each frame because the sensitivity alternates: 6 / 3 = 2 on one
        // frame, the full 6 on the next. Both components must be in step, with sway on the full
        // frames.
        for (int i = 0; i < 4; i++)
        {
            r.W.Frame();
            yaw.Add(r.Rotate.sensitivityX);
            pitch.Add(r.Look.sensitivityY);
            sway.Add(r.Look.idleSway);
        }
        Assert.Equal(new[] { 2f, 6f, 2f, 6f }, yaw);
        Assert.Equal(new[] { 2f, 6f, 2f, 6f }, pitch);
        Assert.Equal(new[] { 0f, 0.01f, 0f, 0.01f }, sway);
        WeaponBehaviour.isAiming = false;
        // Two frames cover both halves of the alternation, so a leftover reduced frame would be
        // noticed.
        r.W.Frames(2);
        Assert.Equal((6f, 6f), (r.Rotate.sensitivityX, r.Look.sensitivityY));
    }

    [Fact]
    public void A_drag_turns_the_body_right_and_tilts_the_camera_up_easing_at_12_5_per_second()
    {
        using var r = new PlayerRig(sensitivity: 6f);
        r.W.Input.AddLook(new Vector2(5f, 2f));
        r.W.Frame();
        // The target moves in the same frame as the drag: 5 units × sensitivity 6 = 30 degrees.
        Assert.Equal(30f, r.Rotate.rotationX, 3);
        // One frame of easing: 12.5 × frame time of the way.
        float expectedYaw = 30f * 12.5f / 60f;
        // 30 × 12.5 / 60 = 6.25 degrees after the first frame, so the body is still far behind its
        // target.
        Assert.Equal(expectedYaw, r.Player.Transform.EulerAngles.Y, 1);
        r.W.Frames(120);
        Assert.Equal(30f, r.Player.Transform.EulerAngles.Y, 1);
        // The drag asks for 2 × 6 = 12 degrees of pitch and 30 of yaw. Their sines are about 0.21
        // and 0.5, a little above the bounds used here.
        var camForward = r.Look.Transform.Forward;
        Assert.True(camForward.Y > 0.15f, "positive Mouse Y looks up");
        Assert.True(r.Player.Transform.Forward.X > 0.45f, "positive Mouse X turns right");
    }

    /// <summary>
    /// One turn at most is taken off or added: 400 becomes 40 and -400 becomes -40. 720 becomes
    /// 360, not 0, because a single turn is removed and 360 itself is allowed.
    /// </summary>
    [Theory]
    [InlineData(400f, 40f)]
    [InlineData(-400f, -40f)]
    [InlineData(359f, 359f)]
    [InlineData(720f, 360f)]
    public void Yaw_wraps_one_turn_then_clamps(float start, float expected)
    {
        using var r = new PlayerRig();
        r.Rotate.rotationX = start;
        r.W.Frame();
        Assert.Equal(expected, r.Rotate.rotationX, 3);
    }

    [Theory]
    [InlineData(100f, 70f)]
    [InlineData(-100f, -70f)]
    public void Pitch_is_held_within_70_degrees_plus_the_sway(float drag, float limit)
    {
        using var r = new PlayerRig(sensitivity: 6f);
        // Each frame asks for 100 × 6 = 600 degrees, so the clamp is at work every time, and 120
        // frames let the camera ease to the limit.
        for (int i = 0; i < 120; i++)
        {
            r.W.Input.AddLook(new Vector2(0f, drag));
            r.W.Frame();
            // The clamp comes before the sway, so one frame's sway (0.01) is all it may pass by.
            Assert.InRange(MathF.Abs(r.Look.rotationY), 69f, 70.011f);
        }
        var pitch = r.Look.Transform.LocalEulerAngles.X;
        // Euler angles can be read as 0 to 360, so 290 is turned into -70 before the comparison.
        float signed = pitch > 180f ? pitch - 360f : pitch;
        Assert.InRange(signed, -MathF.Abs(limit) - 0.1f, MathF.Abs(limit) + 0.1f);
        // Looking up is a positive rotationY but a negative X rotation of the camera, hence the
        // opposite sign.
        Assert.Equal(-MathF.Sign(limit), MathF.Sign(signed));
        // The range check alone would accept a camera that never moved; this one requires it to
        // come close to the limit.
        Assert.True(MathF.Abs(signed) > 68f);
    }

    [Fact]
    public void Zero_stored_sensitivity_freezes_looking()
    {
        using var r = new PlayerRig(sensitivity: 0f);
        r.W.Input.AddLook(new Vector2(10f, 10f));
        r.W.Frames(5);
        Assert.Equal(0f, r.Rotate.rotationX);
        Assert.Equal(0f, r.Player.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Climbing_keeps_the_body_but_not_the_target_and_the_body_eases_there_afterwards()
    {
        using var r = new PlayerRig(sensitivity: 6f);
        r.Rotate.climbing = true;
        r.W.Input.AddLook(new Vector2(5f, 0f));
        r.W.Frames(30);
        // The drag still reaches the target while the body stays at 0, so the whole 30 degrees are
        // left to ease in once climbing ends.
        Assert.Equal(30f, r.Rotate.rotationX, 3);
        Assert.Equal(0f, r.Player.Transform.EulerAngles.Y, 3);
        r.Rotate.climbing = false;
        r.W.Frames(120);
        Assert.Equal(30f, r.Player.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Re_enabled_yaw_eases_from_a_placed_rotation_back_to_its_target()
    {
        using var r = new PlayerRig(sensitivity: 6f);
        r.W.Input.AddLook(new Vector2(3f, 0f));
        r.W.Frames(120);
        r.Rotate.Enabled = false;
        // A rotation written from outside does not change the target, which remains 3 × 6 = 18.
        // Re-enabling therefore turns the body back from 120 to 18, and a result of 36 would mean
        // the disabled drag had counted.
        r.Player.Transform.Rotation = MathUtil.Euler(0f, 120f, 0f);
        r.W.Input.AddLook(new Vector2(3f, 0f));   // ignored while disabled
        r.W.Frames(10);
        Assert.Equal(120f, r.Player.Transform.EulerAngles.Y, 1);
        r.Rotate.Enabled = true;
        r.W.Frames(120);
        Assert.Equal(18f, r.Player.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Aim_assist_hold_leaves_the_camera_alone()
    {
        using var r = new PlayerRig(sensitivity: 6f);
        var before = r.Look.Transform.LocalRotation;
        AimAssist.isAiming = true;
        r.W.Input.AddLook(new Vector2(0f, 5f));
        r.W.Frames(10);
        // The target follows the drag even though the camera is held. It is compared in whole
        // degrees because idle sway also moves rotationY.
        Assert.Equal(30f, r.Look.rotationY, 0);
        Assert.Equal(before, r.Look.Transform.LocalRotation);
    }

    [Fact]
    public void Kick_back_accumulates_up_to_its_limit_then_ends_and_eases_out_at_its_speed()
    {
        using var r = new PlayerRig(sensitivity: 6f);
        r.Look.offsetY = 0.5f;
        r.Look.maxKickback = 2f;
        Assert.True(r.W.Until(() => r.Look.offsetY == 0f, 10), "the kick ends for good at the limit");
        float top = r.Look.totalOffsetY;
        // Steps of 0.5 can carry the total past the limit of 2 by up to one step, hence the upper
        // bound of 2.5.
        Assert.InRange(top, 1.9f, 2.5f);
        r.W.Seconds(1f);
        Assert.Equal(top - 1f, r.Look.totalOffsetY, 1);   // 1 degree per second
        // With the second before it this makes 3 s, enough to ease out even the largest allowed
        // total of 2.5 at one degree per second.
        r.W.Seconds(2f);
        Assert.Equal(0f, r.Look.totalOffsetY, 3);
    }

    [Fact]
    public void Sensitivity_slider_shows_stores_and_uses_its_value()
    {
        using var w = new TestWorld();
        playerrotate yaw = null!;
        CameraLook pitch = null!;
        Kestrelgate.Engine.UI.Slider slider = null!;
        Kestrelgate.Engine.UI.Text text = null!;
        w.Load(() =>
        {
            var go = new GameObject("Body");
            yaw = go.AddComponent<playerrotate>();
            pitch = go.AddComponent<CameraLook>();
            slider = new GameObject("Slider").AddComponent<Kestrelgate.Engine.UI.Slider>();
            slider.MaxValue = 10f;
            text = new GameObject("Value").AddComponent<Kestrelgate.Engine.UI.Text>();
            yaw.sensSlider = pitch.sensSlider = slider;
            yaw.sensSliderValue = text;
        });
        w.Frame();
        // The value is set without notifying, and the handlers are called by hand, so each
        // component's own handler is what gets tested.
        slider.SetValueWithoutNotify(3.25f);
        yaw.SetSensitivity_Value();
        // The label rounds to one decimal, while the stored and used values keep 3.25.
        Assert.Equal("3.3", text.Content);
        Assert.Equal(3.25f, Prefs.GetFloat("SensVal"));
        Assert.Equal(3.25f, yaw.normalSens);
        pitch.SetSensitivity_Value();
        Assert.Equal(3.25f, pitch.normalSens);
    }

    [Theory]
    [InlineData(0, -90f, 0f)]      // free: the body turns, the camera only pitches
    [InlineData(1, -20f, -180f)]   // mode 1: pitch within 20, yaw down to minus half the yaw limit
    [InlineData(2, -50f, -45f)]    // mode 2: pitch within 50, yaw within [-45, 90]
    public void Smooth_mouse_look_limit_modes(int mode, float pitchLimit, float yawLimit)
    {
        using var w = new TestWorld();
        SmoothMouseLook look = null!;
        GameObject body = null!;
        w.Load(() =>
        {
            body = new GameObject("Body");
            var cam = new GameObject("Cam");
            cam.Transform.SetParent(body.Transform, false);
            look = cam.AddComponent<SmoothMouseLook>();
            look.PlayerBody = body.Transform;
        });
        // The mode is static and is set before the first frame, so all the frames of this test run
        // under it.
        SmoothMouseLook.LimitMouseLook = mode;
        w.Frame();
        Assert.True(w.Input.CursorLocked);
        // 3 units × 100 × 1/60 s = 5 degrees a frame.
        for (int i = 0; i < 40; i++) { w.Input.AddLook(new Vector2(3f, 3f)); w.Frame(); }
        // 40 frames × 5 degrees ask for 200 on each axis, beyond every limit in the rows. Up and
        // right drags count downwards here, so the limits are reached on the negative side.
        Assert.Equal(pitchLimit, look.xRotation, 1);
        Assert.Equal(yawLimit, look.yRotation, 1);
        // In free mode the 200 degrees go to the body and yRotation stays 0; in the limited modes
        // the body must not turn.
        if (mode == 0) Assert.Equal(200f, body.Transform.EulerAngles.Y, 1);
        else Assert.Equal(0f, body.Transform.EulerAngles.Y, 3);
    }
}
