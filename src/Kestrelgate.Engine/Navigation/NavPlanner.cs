using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// A path planner of its own for one walker: a walkability grid of the level's static colliders
/// built for that walker's size over an area it chooses, and its own search state. Building or
/// planning here never touches the level's navigation agents or their grid.
/// </summary>
public sealed class NavPlanner
{
    readonly NavWorld world;

    public NavPlanner()
    {
        var sys = PhysicsSystem.Current ?? throw new InvalidOperationException("no physics in this runtime");
        world = new NavWorld(sys);
    }

    /// <summary>Builds the grid (bounds from the settings, or all static colliders); false when there is no ground.</summary>
    public bool Build(NavBuildSettings settings)
    {
        world.Build(settings);
        return world.Grid != null;
    }

    public bool IsBuilt => world.Grid != null;

    /// <summary>Plans a path now; corners (start first) go into <paramref name="corners"/>. False when there is no walkable start.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, out bool complete)
    {
        complete = false;
        corners.Clear();
        return world.Grid != null && world.FindPath(world.Grid, from, to, corners, out complete);
    }

    /// <summary>True when (x, z) lies on walkable ground of this grid within <paramref name="maxDistance"/>.</summary>
    public bool IsWalkable(Vector3 p, float maxDistance)
    {
        var grid = world.Grid;
        if (grid == null) return false;
        int slot = grid.Nearest(p, Math.Max(0, (int)MathF.Ceiling(maxDistance / grid.Cell)), MathF.Max(maxDistance, 1f));
        if (slot < 0) return false;
        var s = grid.SlotPosition(slot);
        float dx = s.X - p.X, dz = s.Z - p.Z;
        return dx * dx + dz * dz <= (maxDistance + grid.Cell) * (maxDistance + grid.Cell);
    }
}
