using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// The navigation data of the current runtime. It is built from the static colliders when a scene
/// with agents loads (or when the first agent needs it) and rebuilt locally when static colliders
/// change; <see cref="Build"/> rebuilds it whole (for instance with other settings, or after a
/// stage put up new ground outside the old bounds).
/// </summary>
public static class NavMesh
{
    static NavWorld? World => PhysicsSystem.Current?.Navigation;

    public static void Build(NavBuildSettings? settings = null) => World?.Build(settings);

    public static bool IsBuilt => World?.Grid != null;

    public static NavBuildSettings Settings => World?.Settings ?? new NavBuildSettings();

    /// <summary>Nearest walkable point within <paramref name="maxDistance"/> (horizontally) of <paramref name="position"/>.</summary>
    public static bool SamplePosition(Vector3 position, out Vector3 hit, float maxDistance)
    {
        hit = position;
        var grid = World?.Grid;
        if (grid == null) return false;
        int slot = grid.Nearest(position, Math.Max(0, (int)MathF.Ceiling(maxDistance / grid.Cell)), MathF.Max(maxDistance, 1f));
        if (slot < 0) return false;
        var p = grid.SlotPosition(slot);
        if (Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(position.X, 0f, position.Z)) > maxDistance + grid.Cell) return false;
        hit = p;
        return true;
    }

    /// <summary>Plans a path now; corners (start first) go into <paramref name="corners"/>. False when there is no walkable start.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, out bool complete)
    {
        complete = false;
        corners.Clear();
        var w = World;
        if (w == null) return false;
        if (w.Grid == null) w.Build();
        return w.Grid != null && w.FindPath(w.Grid, from, to, corners, out complete);
    }
}
