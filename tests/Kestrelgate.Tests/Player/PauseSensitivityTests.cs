using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Players;
using Kestrelgate.Tests.Missions;
using Xunit;

namespace Kestrelgate.Tests.Player;

/// <summary>The pause panel's sensitivity slider in a chapter stage changes the look at once, not at the next level.</summary>
public class PauseSensitivityTests
{
    [Theory]
    [InlineData(5f)]
    [InlineData(0.5f)]
    public void A_new_sensitivity_turns_the_view_by_the_new_amount_in_the_next_frame(float sensitivity)
    {
        using var level = new ChapterLevel(1, 2, () => Prefs.SetFloat("SensVal", 1.7f));
        var w = level.W;
        w.Seconds(ChapterLevel.Intro(1, 2) + 0.5f);
        var player = PlayerMovement.pm!.GameObject;
        var yaw = player.GetComponent<playerrotate>()!;
        var pitch = player.GetComponentInChildren<CameraLook>()!;
        Assert.Equal(1.7f, yaw.normalSens);

        level.Gm.PauseSettings!.SensitivtySlider!.Value = sensitivity;
        Assert.Equal(sensitivity, Prefs.GetFloat("SensVal"));

        float x = yaw.rotationX, y = pitch.rotationY;
        w.Input.AddLook(new System.Numerics.Vector2(1f, 1f));   // one unit of "Mouse X" and "Mouse Y" this frame
        w.Frame();
        Assert.Equal(sensitivity, yaw.rotationX - x, 2);
        // The pitch adds its idle sway (at most 0.01 a frame) to the drag.
        Assert.Equal(sensitivity, pitch.rotationY - y, 1);
    }
}
