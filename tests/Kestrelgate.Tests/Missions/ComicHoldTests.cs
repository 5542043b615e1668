using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Enemies;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>Nothing shoots a player still reading the intro comic: drones and boats' guns wait until it ends.</summary>
public class ComicHoldTests
{
    [Theory]
    [InlineData(1, 7)]
    [InlineData(3, 8)]
    [InlineData(4, 6)]
    public void Drones_wait_for_the_comic_to_end_then_take_to_the_player(int chapter, int stage)
    {
        using var level = new ChapterLevel(chapter, stage, () => Prefs.SetInt("AutoSelected", 1));
        var drones = new List<DroneEnemy>();
        foreach (var root in Runtime.Current.Roots) root.GetComponentsInChildren(drones, true);
        drones.RemoveAll(d => !d.GameObject.ActiveInHierarchy);
        Assert.NotEmpty(drones);

        float intro = ChapterLevel.Intro(chapter, stage);
        level.W.Seconds(intro - 0.5f);
        Assert.Equal(100f, level.Health.healthPoints);
        Assert.All(drones, d => Assert.False(d.Enabled, $"{d.GameObject.Name} is flying at the player during the comic"));

        level.W.Seconds(5f);
        Assert.All(drones, d => Assert.True(d.Enabled, $"{d.GameObject.Name} never woke after the comic"));
    }

    [Theory]
    [InlineData(2, 13)]
    [InlineData(3, 2)]
    public void Boats_bow_guns_hold_fire_while_the_comic_shows(int chapter, int stage)
    {
        using var level = new ChapterLevel(chapter, stage, () => Prefs.SetInt("AutoSelected", 1));
        var guns = new List<Kestrelgate.Game.Content.Vehicles.MountedGun>();
        foreach (var root in Runtime.Current.Roots) root.GetComponentsInChildren(guns, true);
        guns.RemoveAll(g => !g.GameObject.ActiveInHierarchy);
        Assert.NotEmpty(guns);

        level.W.Seconds(ChapterLevel.Intro(chapter, stage) - 0.5f);
        Assert.Equal(100f, level.Health.healthPoints);
        Assert.All(guns, g => Assert.False(g.Enabled, $"{g.GameObject.Name} fires during the comic"));

        level.W.Seconds(5f);
        Assert.All(guns, g => Assert.True(g.Enabled, $"{g.GameObject.Name} never woke after the comic"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a returning player: the automatic-fire question is not asked and its panel is taken away
    public void The_ferry_landing_allocates_nothing_while_its_comic_shows_its_boats_going_round(bool answered)
    {
        using var level = new ChapterLevel(2, 13, answered ? () => Prefs.SetInt("AutoSelected", 1) : null);
        // The remote values come in off the main thread and are applied when they do: not in the measured stretch.
        level.W.UntilRemoteValuesIn();
        var boats = new List<BoatController>();
        foreach (var root in Runtime.Current.Roots) root.GetComponentsInChildren(boats, true);
        boats.RemoveAll(b => !b.GameObject.ActiveInHierarchy || b.Pos.Length < 2);
        Assert.NotEmpty(boats);
        var heading = boats.Select(b => b.currentWayPoint).ToArray();
        // None has reached a waypoint yet: the first hand-overs fall in the measured frames.
        Assert.All(boats, b => Assert.Same(b.Pos[0], b.currentWayPoint));
        var ui = level.W.Runtime.GetSystem<Kestrelgate.Engine.UI.UiSystem>()!;
        Assert.True(ui.CoversScreen, "the comic shows");
        // A returning player's hint is taken away 5 s after the stage opens: inside the measured frames.
        var hint = answered ? ChapterLevel.Find("No_AutoPanel_Point") : null;
        if (hint != null) Assert.True(hint.ActiveSelf, "the returning player's hint shows");

        long before = GC.GetAllocatedBytesForCurrentThread();
        int handOvers = 0;
        for (int f = 0; f < 480; f++)
        {
            level.W.Frame();
            for (int i = 0; i < boats.Count; i++)
            {
                if (ReferenceEquals(heading[i], boats[i].currentWayPoint)) continue;
                heading[i] = boats[i].currentWayPoint;
                handOvers++;
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ui.CoversScreen, "the comic still shows");
        // Meanwhile the boats reached waypoints and headed for the next ones.
        Assert.True(handOvers >= 2, $"{handOvers} hand-overs");
        if (hint != null) Assert.True(hint.IsDestroyed, "the hint was taken away");
        Assert.Equal(0, allocated);
    }
}
