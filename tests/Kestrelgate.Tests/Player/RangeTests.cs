/*
 * Loads the registered "range" scene into its own TestWorld, lets real frames pass and then looks
 * at the result. One test checks the player, the trigger row and the error counts; the other
 * follows the time scale through two presses of Escape.
 */
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Range;
using Kestrelgate.Game.Players;
using Kestrelgate.Game.Shell;
using Xunit;

namespace Kestrelgate.Tests.Player;

public class RangeTests
{
    [Fact]
    public void Range_scene_has_the_player_and_one_trigger_of_each_kind_and_runs_clean()
    {
        using var w = new TestWorld(SceneTable.CreateRegistry());
        w.Runtime.LoadNow(w.Runtime.Registry.Resolve("range")!);
        w.Frames(120);
        Assert.NotNull(PlayerMovement.pm);
        Assert.True(PlayerMovement.pm!.isGrounded);
        // An entry that starts with # is looked up by tag, without the #; the others are looked up
        // by object name. The entry is also the assert message, so a failing one names itself.
        foreach (var entry in RangeScene.TriggerRow)
        {
            var found = entry.StartsWith('#') ? GameObject.FindWithTag(entry[1..]) : GameObject.Find(entry);
            Assert.True(found != null, entry);
            Assert.True(found!.GetComponent<BoxCollider>()!.IsTrigger, entry);
        }
        Assert.Equal(0, w.Runtime.ExceptionCount);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Range_pause_button_and_escape_pause_and_resume()
    {
        using var w = new TestWorld(SceneTable.CreateRegistry());
        w.Runtime.LoadNow(w.Runtime.Registry.Resolve("range")!);
        w.Frames(10);
        w.Input.SetScripted(Key.Escape, true);
        w.Frame();
        w.Input.SetScripted(Key.Escape, false);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(GameObject.Find("PausePanel") != null);
        // One frame runs with the key up, so that the next press can count as a new one.
        w.Frame();
        w.Input.SetScripted(Key.Escape, true);
        w.Frame();
        w.Input.SetScripted(Key.Escape, false);
        Assert.Equal(1f, Time.TimeScale);
    }
}
