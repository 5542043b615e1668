using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (off by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sweep hit.</summary>
public readonly struct RaycastHit
{
    public readonly Collider? Collider;
    /// <summary>World point of the hit (for sweeps: the contact point on the collider).</summary>
    public readonly Vector3 Point;
    /// <summary>Surface normal at the hit, pointing out of the collider.</summary>
    public readonly Vector3 Normal;
    /// <summary>Distance from the origin along the direction (for sweeps: how far the sphere's centre travelled).</summary>
    public readonly float Distance;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    /// <summary>The hit collider's own transform (not its rigid body's).</summary>
    public Transform? Transform => Collider != null ? Collider.Transform : null;
    public GameObject? GameObject => Collider != null ? Collider.GameObject : null;
    public Rigidbody? Rigidbody => Collider != null ? Collider.AttachedRigidbody : null;

    public override string ToString() => Collider is null ? "no hit" : $"{Collider.GameObject.Name} at {Point} ({Distance:0.###})";
}

/// <summary>
/// Spatial queries against the current runtime's colliders. Masks are layer bit masks (see
/// <see cref="Layers"/>); without a mask a query sees every layer but "Ignore Raycast". Trigger
/// volumes are ignored unless asked for. Rays and sweeps skip colliders they start inside, so a ray
/// from inside the player's own capsule finds what is in front of it. None of these allocate except
/// the array-returning <see cref="RaycastAll"/> and <see cref="OverlapSphere"/>.
/// Colliders follow their transforms at each physics step; code that moves a collider and queries
/// it in the same frame calls <see cref="SyncTransforms"/> first (or sets <see cref="AutoSyncTransforms"/>).
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = Layers.DefaultRaycastMask;
    public const int AllLayers = Layers.Everything;

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers (default false).</summary>
    public static bool QueriesHitTriggers;

    /// <summary>When set, every query first moves static and kinematic colliders to their transforms.</summary>
    public static bool AutoSyncTransforms;

    static PhysicsSystem? Sys
    {
        get
        {
            var s = PhysicsSystem.Current;
            if (s != null && AutoSyncTransforms) s.SyncTransforms(0f);
            return s;
        }
    }

    static bool Triggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    public static Vector3 Gravity
    {
        get => PhysicsSystem.Current?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { if (PhysicsSystem.Current is { } s) s.Gravity = value; }
    }

    /// <summary>Places static and kinematic colliders at their transforms now (normally done at each physics step).</summary>
    public static void SyncTransforms() => PhysicsSystem.Current?.SyncTransforms(0f);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsSystem.Current?.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => PhysicsSystem.Current?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    // ---- rays ------------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Sys is { } s && s.Queries.Raycast(origin, direction, maxDistance, layerMask, Triggers(queryTriggers), out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return Sys is { } s && s.Queries.Raycast(origin, direction, maxDistance, layerMask, Triggers(queryTriggers), out hit);
    }

    /// <summary>Is the straight segment between two points blocked?</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(start, end - start, out hit, (end - start).Length(), layerMask, queryTriggers);

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Sys is { } s ? s.Queries.RaycastAll(origin, direction, maxDistance, layerMask, Triggers(queryTriggers), results) : 0;

    /// <summary>Every collider along the ray, nearest first (allocates the array; use <see cref="RaycastNonAlloc"/> in hot code).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new RaycastHit[256];
        int n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, queryTriggers);
        return buffer[..n];
    }

    // ---- sweeps ------------------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/>. Colliders the
    /// sphere overlaps at its start are not reported (as with rays).
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return Sys is { } s && s.Queries.SphereCast(origin, radius, direction, maxDistance, layerMask, Triggers(queryTriggers), out hit);
    }

    // ---- overlaps ----------------------------------------------------------------------------------------

    /// <summary>Colliders touching the sphere, in a stable order (creation order); allocates the array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        if (Sys is not { } s) return Array.Empty<Collider>();
        var list = new List<Collider>();
        s.Queries.OverlapSphere(position, radius, layerMask, Triggers(queryTriggers), default, list);
        return list.ToArray();
    }

    /// <summary>Colliders touching the sphere, in a stable order, written into <paramref name="results"/>; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Sys is { } s ? s.Queries.OverlapSphere(position, radius, layerMask, Triggers(queryTriggers), results) : 0;

    /// <summary>Does any collider in the mask touch the sphere?</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Sys is { } s && s.Queries.CheckSphere(position, radius, layerMask, Triggers(queryTriggers));

    /// <summary>Does any solid collider in the mask touch the box?</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers)
        => Sys is { } s && s.Queries.CheckBox(center, halfExtents, orientation, layerMask, onlyStatic: false);
}
