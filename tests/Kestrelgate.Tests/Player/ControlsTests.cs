/*
 * Drives a complete player in a PlayerRig through the devices a person uses, and checks what
 * reaches the input table, the player and the SUMMARY line. Each test sets a pointer, touch, key
 * or mouse movement and then steps frames by hand, since input takes effect only as frames run.
 * Some effects show one frame after the control has taken the input, which is why many checks
 * follow an extra Frame call; removing one can make a check read the old state.
 */
using System.Numerics;
using System.Text.Json;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Missions;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Player;

/// <summary>On-screen controls with the mouse and with fingers, desktop cursor handling, the SUMMARY field.</summary>
public class ControlsTests
{
    /// <summary>A finger on the screen (the on-screen controls show for touch play).</summary>
    static void Pointer(PlayerRig r, Vector2 at, bool down)
    {
        // The device is noted on each call, before the pointer is set, so that the on-screen
        // controls are in touch mode when the frame runs.
        r.W.Input.NoteDevice(InputMode.Touch);
        r.W.Input.SetPointer(at, down);
        r.W.Frame();
    }

    [Fact]
    public void Joystick_pushed_to_its_right_edge_walks_right_and_stops_on_release()
    {
        using var r = new PlayerRig();
        var stick = r.Control(FirstPersonPlayer.JoystickName);
        var centre = PlayerRig.Centre(stick);
        // Half the stick's width from its centre is the rim, which gives a full deflection of 1.
        Pointer(r, centre + new Vector2(stick.Width * 0.5f, 0f), true);
        var joystick = stick.GetComponent<TouchJoystick>()!;
        Assert.Equal(new Vector2(1f, 0f), joystick.Value);
        // The stick already has its value; the axis is read after one more frame.
        r.W.Frame();
        Assert.Equal(1f, Input.GetAxis(InputState.Horizontal), 3);
        float x0 = r.Player.Transform.Position.X;
        r.W.Frames(30);
        // 30 frames are half a second, so 2 * 0.5 = 1 m, checked to one decimal.
        Assert.Equal(1f, r.Player.Transform.Position.X - x0, 1);   // walk speed 2 for half a second
        // Dragging past the rim is held to the unit circle; up is +1.
        Pointer(r, centre + new Vector2(0f, -stick.Height * 2f), true);
        Assert.Equal(new Vector2(0f, 1f), joystick.Value);
        Pointer(r, centre, false);
        r.W.Frame();
        Assert.Equal(Vector2.Zero, joystick.Value);
        Assert.Equal(0f, Input.GetAxis(InputState.Vertical));
    }

    /// <summary>
    /// Each button is paired with the key it must hold down, so the same test covers them all
    /// through Input.GetKey.
    /// </summary>
    public static IEnumerable<object[]> KeyButtons() => new[]
    {
        new object[] { FirstPersonPlayer.FireName, Key.Mouse0 }, new object[] { FirstPersonPlayer.AimName, Key.Mouse1 },
        new object[] { FirstPersonPlayer.JumpName, Key.Space }, new object[] { FirstPersonPlayer.CrouchName, Key.C },
        new object[] { FirstPersonPlayer.ReloadName, Key.R }, new object[] { FirstPersonPlayer.GrenadeName, Key.G },
        new object[] { FirstPersonPlayer.Weapon1Name, Key.Alpha1 }, new object[] { FirstPersonPlayer.Weapon2Name, Key.Alpha2 },
        new object[] { FirstPersonPlayer.RunName, Key.LeftShift },
    };

    [Theory]
    [MemberData(nameof(KeyButtons))]
    public void Each_button_holds_its_key_while_pressed(string button, Key key)
    {
        using var r = new PlayerRig();
        if (key == Key.LeftShift) { r.Hold(Key.W); r.W.Frame(); }   // the run button shows only while moving
        var at = PlayerRig.Centre(r.Control(button));
        Pointer(r, at, true);
        r.W.Frame();
        Assert.True(Input.GetKey(key));
        // A key that was only tapped would be up again after these frames.
        r.W.Frames(3);
        Assert.True(Input.GetKey(key), "held, not tapped");
        Pointer(r, at, false);
        r.W.Frame();
        Assert.False(Input.GetKey(key));
    }

    [Fact]
    public void Jump_and_crouch_buttons_drive_the_player()
    {
        using var r = new PlayerRig();
        var jump = PlayerRig.Centre(r.Control(FirstPersonPlayer.JumpName));
        Pointer(r, jump, true);
        r.W.Frame();
        Assert.True(r.Pm.isJumping);
        Pointer(r, jump, false);
        // Gives the jump at most 300 frames, 5 s, to end, so the crouch press does not fall into
        // it.
        r.W.Until(() => !r.Pm.isJumping, 300);
        var crouch = PlayerRig.Centre(r.Control(FirstPersonPlayer.CrouchName));
        Pointer(r, crouch, true);
        r.W.Frame();
        Pointer(r, crouch, false);
        Assert.False(r.Pm.isCrouching);
    }

    [Fact]
    public void Med_kit_and_pills_buttons_heal()
    {
        using var r = new PlayerRig();
        r.Health.healthPoints = 20f;
        r.Health.hitTime = 1000f;
        var kit = PlayerRig.Centre(r.Control(FirstPersonPlayer.MediKitName));
        // Down and up, one frame each, make a click. The kit's effect is checked at once, whereas
        // the pills below are given 2.1 s to work.
        Pointer(r, kit, true);
        Pointer(r, kit, false);
        Assert.Equal(90f, r.Health.healthPoints);
        var pills = PlayerRig.Centre(r.Control(FirstPersonPlayer.PillsName));
        Pointer(r, pills, true);
        Pointer(r, pills, false);
        r.W.Seconds(2.1f);
        Assert.Equal(100f, r.Health.healthPoints);
        // The stored counts are read after one of each has been used, so this also checks that
        // healing is paid for from the stock.
        Assert.Equal((1, 2), (Prefs.GetInt("MediKit"), Prefs.GetInt("Pills")));
    }

    [Fact]
    public void Two_fingers_walk_with_the_stick_and_look_with_the_look_area_at_once()
    {
        using var r = new PlayerRig(sensitivity: 6f);
        var ui = r.W.Runtime.GetSystem<UiSystem>()!;
        // Screen y grows downwards, so 100 pixels less is a push forward.
        var stick = PlayerRig.Centre(r.Control(FirstPersonPlayer.JoystickName)) + new Vector2(0f, -100f);
        var look = new Vector2(900f, 300f);
        // The first pass only puts the fingers down; the other 29 drag the second one by 8 pixels
        // each. That is 232 pixels, or 232 * 30 / 1280 * 6 = 32.6 of rotation.
        for (int i = 0; i < 30; i++)
        {
            ui.SetTouch(1, stick, true);
            ui.SetTouch(2, look + new Vector2(i * 8f, 0f), true);
            r.W.Frame();
        }
        // Both fingers stay where the loop left them, so this frame adds no movement of its own.
        ui.SetTouch(1, stick, true);
        ui.SetTouch(2, look + new Vector2(29 * 8f, 0f), true);
        r.W.Frame();   // the last drag is read on the next frame
        Assert.True(r.Player.Transform.Position.Z > 0.6f, "walked forward");
        // 29 moves of 8 pixels at 30 / 1280 "Mouse X" per pixel, sensitivity 6.
        Assert.Equal(29 * 8f * 30f / 1280f * 6f, r.Rotate.rotationX, 1);
        // An empty list of fingers to keep lifts them all, and the stick must fall back to zero.
        ui.LiftTouchesExcept(ReadOnlySpan<int>.Empty);
        r.W.Frames(2);
        Assert.Equal(0f, Input.GetAxis(InputState.Vertical));
    }

    [Fact]
    public void Cursor_is_locked_while_playing_and_freed_by_pause_panels_the_free_key_and_a_finished_level()
    {
        // Filled by the level callback while the rig is being built, so both are set by the time
        // the constructor returns.
        GameObject panel = null!;
        Button resume = null!;
        using var r = new PlayerRig(level: () =>
        {
            panel = new GameObject("PausePanel");
            resume = panel.AddComponent<Button>();
            panel.SetActive(false);
        });
        var desktop = r.Player.GetComponent<DesktopControls>()!;
        desktop.PausePanel = panel;
        desktop.ResumeButton = resume;
        // These two listeners play the part of the pause menu. Escape has to go through the
        // buttons' clicks, since nothing else in the test opens or closes the panel.
        desktop.PauseButton!.OnClick.AddListener(() => { panel.SetActive(true); Time.TimeScale = 0f; });
        resume.OnClick.AddListener(() => { panel.SetActive(false); Time.TimeScale = 1f; });
        r.W.Frame();
        Assert.True(Input.CursorLocked);

        r.Tap(Key.Escape);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Input.CursorLocked);
        // Frames still run at a time scale of 0, and the second Escape must be seen as a new press
        // that resumes.
        r.W.Frame();
        r.Tap(Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.True(Input.CursorLocked);

        r.Hold(Key.LeftAlt);
        r.W.Frame();
        Assert.False(Input.CursorLocked);
        r.Release(Key.LeftAlt);
        r.W.Frame();
        Assert.True(Input.CursorLocked);

        GameManager.CheckGameCondition = Outcome.Won;
        r.W.Frame();
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void Mouse_motion_turns_the_view_only_while_the_cursor_is_locked()
    {
        using var r = new PlayerRig(sensitivity: 6f);
        r.Hold(Key.LeftAlt);
        r.W.Frame();
        // Movement made while the cursor is free must be dropped, not saved up: the last check
        // expects 128 * 30 / 1280 * 6 = 18, and would find 36 if this delta were added later.
        r.W.Input.AddHardwareMouseDelta(new Vector2(128f, 0f));
        r.W.Frame();
        Assert.Equal(0f, r.Rotate.rotationX);
        r.Release(Key.LeftAlt);
        r.W.Frame();
        r.W.Input.AddHardwareMouseDelta(new Vector2(128f, 0f));
        r.W.Frame();
        Assert.Equal(128f * 30f / 1280f * 6f, r.Rotate.rotationX, 2);
    }

    [Fact]
    public void Summary_line_carries_the_player()
    {
        using var r = new PlayerRig();
        PlayerSummary.Install();
        PlayerSummary.Install();   // a second runtime set-up adds no second field
        r.Hold(Key.W);
        r.Tap(Key.C);
        r.W.Frames(30);
        // Taken from full health, this leaves the 100 - 12.5 = 87.5 checked below.
        r.Health.Damage(12.5f, null);
        string line = r.W.Host.Summary();
        // Counted in the raw text because JsonDocument accepts a repeated property, and
        // GetProperty would hide the duplicate.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(line, "\"player\""));
        using var doc = JsonDocument.Parse(line["SUMMARY ".Length..]);
        var p = doc.RootElement.GetProperty("player");
        var pos = p.GetProperty("position");
        Assert.Equal(3, pos.GetArrayLength());
        Assert.Equal(r.Player.Transform.Position.Z, pos[2].GetSingle(), 2);
        Assert.Equal(87.5, p.GetProperty("health").GetDouble());
        Assert.True(p.GetProperty("crouched").GetBoolean());
        Assert.True(p.GetProperty("grounded").GetBoolean());
        // Nothing has turned the view, so the yaw must still be zero.
        Assert.Equal(0, p.GetProperty("yaw").GetDouble(), 1);
        Assert.InRange(p.GetProperty("pitch").GetDouble(), -2, 2);
    }

    [Fact]
    public void Walking_and_looking_allocate_nothing_once_warm()
    {
        using var r = new PlayerRig(sensitivity: 6f);
        r.Hold(Key.W);
        // Two seconds of walking let first-time work, such as JIT compilation and filling caches,
        // happen before the count starts.
        r.W.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++)
        {
            r.W.Input.AddLook(new Vector2(0.3f, 0.05f));
            r.W.Frame();
        }
        // The total over all 240 frames must be exactly zero, so a single small object in one
        // frame fails the test. Only this thread's allocations are counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
