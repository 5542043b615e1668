using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Game.Enemies;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>Nothing shoots a player still reading the intro comic: the drone stages hold their drones until it ends.</summary>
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

    [Fact]
    public void The_ferry_landing_allocates_nothing_while_its_comic_shows_its_boats_going_round()
    {
        using var level = new ChapterLevel(2, 13);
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
        Assert.Equal(0, allocated);
    }
}
