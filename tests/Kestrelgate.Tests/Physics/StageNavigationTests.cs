using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Shell;
using Kestrelgate.Game.Meta;
using Xunit;

namespace Kestrelgate.Tests.Physics;

/// <summary>The navigation grid of a real chapter stage, loaded as the menu loads it.</summary>
public class StageNavigationTests : IDisposable
{
    readonly TestWorld w = new(SceneTable.CreateRegistry());
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]   // the helicopter ride
    public void A_stage_builds_its_grid_once_and_the_shared_out_build_matches_one_done_in_order(int chapter, int stage)
    {
        StageManager.CheckChapter = chapter;
        MenuManager.CheckStage = stage;
        MenuManager.isTDM = false;
        w.Runtime.LoadNow(SceneTable.Chapter1 + chapter - 1);
        var nav = PhysicsSystem.Current!.Navigation;
        Assert.NotEmpty(nav.Agents);
        // The soldiers enabled while the stage loads wait for the one grid the loaded stage builds.
        Assert.Equal(1, nav.Rebuilds);

        var grid = nav.Grid!;
        var inOrder = new NavGrid(grid.Settings, grid.Origin, grid.Origin + new Vector3(grid.NX * grid.Cell, grid.Top - grid.Origin.Y, grid.NZ * grid.Cell));
        inOrder.BuildAllColumns(() => PhysicsSystem.Current!.Queries, workers: 1);
        inOrder.LabelRegions();
        Assert.Contains(true, grid.Walk);
        Assert.Equal(inOrder.Y, grid.Y);
        Assert.Equal(inOrder.Walk, grid.Walk);
        Assert.Equal(inOrder.Region, grid.Region);
    }
}
