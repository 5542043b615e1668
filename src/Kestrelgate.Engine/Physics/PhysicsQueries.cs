/*
 * Answers ray, sweep, overlap and nearest-point questions by searching the simulation's dynamic
 * tree and translating the shapes it finds back into colliders. A tree query first stores its
 * filter choices through Set; then either the tree calls Accept while casting, or Gather collects
 * shapes by bounding box and the query runs Accept and an exact overlap test on them. One collider
 * can own many shapes, as a mesh does, so the queries that return several colliders merge hits per
 * collider. The filter fields and both scratch lists are shared by the instance's queries, so one
 * query must finish before the next begins. ClosestPoint stands apart: it reads a collider's
 * shapes directly and uses no filter.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrelgate.Engine;

/// <summary>
/// The query engine behind <see cref="Physics"/>: filters are made once and read the mask, trigger
/// choice and ignored body from fields, so a query allocates nothing. Main thread only.
/// Like the classic engine, rays and sweeps do not report colliders they start inside.
/// </summary>
internal sealed class PhysicsQueries
{
    readonly PhysicsSystem sys;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost, rayCollect;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    readonly List<IDynamicTreeProxy> candidates = new(128);
    /// <summary>
    /// Holds at most one entry per collider, with the smallest lambda met so far; filled by Collect
    /// and emptied by RaycastAll.
    /// </summary>
    readonly List<(Collider c, float lambda, JVector normal)> collected = new(32);

    int mask;
    bool hitTriggers;
    BodyGroup? ignore;
    /// <summary>
    /// The first flag only turns dynamic bodies away in Accept. Its callers exclude triggers by
    /// also passing false for the trigger choice.
    /// </summary>
    bool solidStaticAndKinematicOnly, staticOnly;

    public PhysicsQueries(PhysicsSystem system)
    {
        sys = system;
        rayPre = Accept;
        // A ray that starts inside a shape reports lambda 0. Refusing that hit here, rather than
        // after the cast, lets the tree go on to a shape farther along.
        rayPost = r => r.Lambda > 0f;
        rayCollect = Collect;
        sweepPre = Accept;
        sweepPost = r => r.Lambda > 0f;
    }

    DynamicTree Tree => sys.World.DynamicTree;

    /// <summary>
    /// Overwrites all the filter fields, so omitted arguments reset what the previous query left. A
    /// plain Raycast after a Probe, for example, no longer ignores the controller's body.
    /// </summary>
    void Set(int layerMask, bool triggers, BodyGroup? ignoreGroup = null, bool staticAndKinematic = false, bool onlyStatic = false)
    {
        staticOnly = onlyStatic;
        mask = layerMask;
        hitTriggers = triggers;
        ignore = ignoreGroup;
        solidStaticAndKinematicOnly = staticAndKinematic;
    }

    /// <summary>
    /// Decides whether a shape takes part in the current query. Shapes without a collider, or whose
    /// collider has no group and so is not registered, are refused before any setting is consulted.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        var c = PhysicsSystem.ColliderOf(s);
        if (c is null) return false;
        var g = c.group;
        if (g == null) return false;
        if (c.IsTrigger && !hitTriggers) return false;
        // Layer 3 tests bit value 8, so a mask of 8 or 12 admits it and a mask of 4 does not.
        if ((mask & (1 << c.owner.Layer)) == 0) return false;
        if (ignore != null && ReferenceEquals(g, ignore)) return false;
        if (solidStaticAndKinematicOnly && g.Kind == BodyKind.Dynamic) return false;
        if (staticOnly && g.Kind != BodyKind.Static) return false;
        return true;
    }

    /// <summary>
    /// Runs as the post filter of a collecting ray. Returning false even for a recorded hit keeps
    /// the tree from settling on it as the nearest, so the cast continues through the remaining
    /// shapes.
    /// </summary>
    bool Collect(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is RigidBodyShape s && PhysicsSystem.ColliderOf(s) is { } c)
        {
            bool dup = false;
            // Two triangles of one mesh hit at 4 and 2.5 leave a single entry, with 2.5 and that
            // triangle's normal.
            for (int i = 0; i < collected.Count; i++)
                if (ReferenceEquals(collected[i].c, c)) { dup = true; if (r.Lambda < collected[i].lambda) collected[i] = (c, r.Lambda, r.Normal); break; }
            if (!dup) collected.Add((c, r.Lambda, r.Normal));
        }
        return false;
    }

    static bool Valid(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static void Fill(out RaycastHit hit, Collider c, Vector3 point, Vector3 normal, float distance)
        => hit = new RaycastHit(c, point, normal, distance);

    // ---- rays ------------------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons also refuse NaN, which a plain "len <= 1e-12f" would let
        // through. Zero directions and zero or negative distances count as no hit.
        if (!(len > 1e-12f) || !Valid(origin) || !Valid(direction) || !(maxDistance > 0f)) return false;
        // With a unit direction, lambda is a world distance: direction (0, 0, 4) becomes (0, 0,
        // 1), and lambda 3 puts the hit 3 units from the origin.
        JVector d = direction / len;
        JVector o = origin;
        Set(layerMask, triggers);
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? Tree.RayCast(o, d, rayPre, rayPost, out var proxy, out var n, out float lambda)
            : Tree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out n, out lambda);
        if (!ok || proxy is not RigidBodyShape s || PhysicsSystem.ColliderOf(s) is not { } c) return false;
        Fill(out hit, c, origin + (Vector3)d * lambda, n, lambda);
        return true;
    }

    /// <summary>Every collider the ray crosses (nearest first), up to the buffer's length.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, Span<RaycastHit> results)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !Valid(origin) || !Valid(direction) || !(maxDistance > 0f)) return 0;
        JVector d = direction / len;
        JVector o = origin;
        Set(layerMask, triggers);
        collected.Clear();
        if (float.IsPositiveInfinity(maxDistance)) Tree.RayCast(o, d, rayPre, rayCollect, out _, out _, out _);
        else Tree.RayCast(o, d, maxDistance, rayPre, rayCollect, out _, out _, out _);
        // Equal distances fall back to the instance id, so the order does not depend on how the
        // tree was walked.
        collected.Sort(static (a, b) => a.lambda != b.lambda ? a.lambda.CompareTo(b.lambda) : a.c.InstanceId.CompareTo(b.c.InstanceId));
        // Cutting after the sort keeps the nearest hits: five colliders and a buffer of three give
        // the closest three.
        int n = Math.Min(collected.Count, results.Length);
        for (int i = 0; i < n; i++)
        {
            var (c, lambda, normal) = collected[i];
            Fill(out results[i], c, origin + (Vector3)d * lambda, normal, lambda);
        }
        // Drops the references so the scratch list does not keep colliders alive between queries.
        collected.Clear();
        return n;
    }

    /// <summary>A ray against solid static colliders only (navigation building).</summary>
    public bool RaycastStatic(Vector3 origin, Vector3 unitDir, float maxDistance, int layerMask, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = default;
        // The caller supplies a direction of length one; it is not normalised here, and
        // maxDistance and lambda are measured in its length.
        Set(layerMask, false, onlyStatic: true);
        JVector o = origin, d = unitDir;
        if (!Tree.RayCast(o, d, maxDistance, rayPre, rayPost, out _, out var n, out float lambda)) return false;
        point = origin + unitDir * lambda;
        normal = n;
        return true;
    }

    /// <summary>A ray against what blocks a controller (static and kinematic solids, not its own body).</summary>
    public bool Probe(Vector3 origin, Vector3 unitDir, float maxDistance, int layerMask, BodyGroup self, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = default;
        // Dynamic bodies, triggers and the controller's own group are passed over, so the ray can
        // reach a wall behind them.
        Set(layerMask, false, self, staticAndKinematic: true);
        JVector o = origin, d = unitDir;
        if (!Tree.RayCast(o, d, maxDistance, rayPre, rayPost, out _, out var n, out float lambda)) return false;
        point = origin + unitDir * lambda;
        normal = n;
        return true;
    }

    // ---- sweeps ------------------------------------------------------------------------------------

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool triggers, out RaycastHit hit, BodyGroup? ignoreGroup = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !Valid(origin) || !Valid(direction) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        JVector d = direction / len;
        JVector o = origin;
        Set(layerMask, triggers, ignoreGroup);
        // An infinite distance becomes a million units, so the sweep receives a finite length.
        float max = MathF.Min(maxDistance, 1e6f);
        if (!Tree.SweepCastSphere(radius, o, d, max, sweepPre, sweepPost, out var proxy, out _, out var pB, out var n, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || PhysicsSystem.ColliderOf(s) is not { } c) return false;
        // The sweep's normal points from the sphere towards the collider; RaycastHit promises one
        // pointing out of the collider, hence the sign change.
        Fill(out hit, c, pB, -(Vector3)n, lambda);
        return true;
    }

    /// <summary>Sweeps an upright capsule (the controller's sweep); starting overlaps come back with distance 0.</summary>
    public bool CapsuleSweep(float radius, float halfLength, Vector3 center, Vector3 unitDir, float distance, int layerMask, BodyGroup self,
        out Collider? hitCollider, out Vector3 point, out Vector3 surfaceNormal, out float lambda)
    {
        Set(layerMask, false, self, staticAndKinematic: true);
        JVector c = center, d = unitDir;
        var q = JQuaternion.Identity;
        hitCollider = null; point = default; surfaceNormal = default; lambda = 0f;
        // Passing null instead of sweepPost keeps hits at lambda 0, which SphereCast discards, so
        // the controller learns that it already touches something.
        if (!Tree.SweepCastCapsule(radius, halfLength, q, c, d, distance, sweepPre, null, out var proxy, out _, out var pB, out var n, out lambda)) return false;
        if (proxy is not RigidBodyShape s) return false;
        hitCollider = PhysicsSystem.ColliderOf(s);
        point = pB;
        surfaceNormal = -(Vector3)n;
        return hitCollider != null;
    }

    // ---- overlaps ----------------------------------------------------------------------------------------

    void Gather(Vector3 min, Vector3 max)
    {
        // Compares bounding boxes only and applies no filter. Callers must still run Accept, and
        // an exact test where touching bounds are not enough.
        candidates.Clear();
        Tree.Query(candidates, new JBoundingBox(min, max));
    }

    /// <summary>Colliders within the sphere, sorted by creation (a stable order), up to the buffer's length.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, bool triggers, Span<Collider> results, List<Collider>? all = null)
    {
        if (!Valid(center) || !(radius >= 0f)) return 0;
        Set(layerMask, triggers);
        var r = new Vector3(radius);
        Gather(center - r, center + r);
        // Radius 0 is allowed and acts almost as a point test, using a sphere of 0.00001.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        JVector c = center;
        var id = JQuaternion.Identity;
        int n = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var p = candidates[i];
            // Accept passes only a RigidBodyShape that has a collider, which is what makes the
            // cast and the null-forgiving lookup below valid.
            if (!Accept(p)) continue;
            var s = (RigidBodyShape)p;
            var col = PhysicsSystem.ColliderOf(s)!;
            // Checked before the costlier overlap test, so a mesh already found through one
            // triangle is neither tested nor counted again.
            if (Contains(results, n, all, col)) continue;
            var b = s.RigidBody;
            if (!NarrowPhase.Overlap(sphere, s, id, b.Orientation, c, b.Position)) continue;
            // A supplied list takes every match and the span is then unused. Otherwise n counts
            // stored colliders only: five touching with room for three returns 3.
            if (all != null) all.Add(col);
            else if (n < results.Length) results[n] = col;
            else continue;
            n++;
        }
        candidates.Clear();
        if (all != null) all.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        else results[..n].Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return n;
    }

    /// <summary>
    /// Looks only at the first n slots of the span, because later ones may still hold colliders
    /// from the caller's earlier use of the buffer.
    /// </summary>
    static bool Contains(Span<Collider> results, int n, List<Collider>? all, Collider c)
    {
        if (all != null)
        {
            for (int i = 0; i < all.Count; i++) if (ReferenceEquals(all[i], c)) return true;
            return false;
        }
        for (int i = 0; i < n; i++) if (ReferenceEquals(results[i], c)) return true;
        return false;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask, bool triggers, BodyGroup? ignoreGroup = null)
    {
        if (!Valid(center) || !(radius >= 0f)) return false;
        Set(layerMask, triggers, ignoreGroup);
        var r = new Vector3(radius);
        Gather(center - r, center + r);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        JVector c = center;
        var id = JQuaternion.Identity;
        return AnyCandidateOverlaps(sphere, id, c);
    }

    /// <summary>Does a box (centre, half extents, rotation) overlap a solid collider in the mask? Optionally only static ones.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, bool onlyStatic)
    {
        Set(layerMask, false, onlyStatic: onlyStatic);
        var ext = Vector3.Abs(halfExtents);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Half extents of the upright box enclosing the rotated one, needed because Gather takes
        // unrotated bounds. Vectors are rows here, so each world axis reads a matrix column:
        // extents (2, 1, 1) turned 45 degrees about Z give about (2.12, 2.12, 1).
        var world = new Vector3(
            MathF.Abs(m.M11) * ext.X + MathF.Abs(m.M21) * ext.Y + MathF.Abs(m.M31) * ext.Z,
            MathF.Abs(m.M12) * ext.X + MathF.Abs(m.M22) * ext.Y + MathF.Abs(m.M32) * ext.Z,
            MathF.Abs(m.M13) * ext.X + MathF.Abs(m.M23) * ext.Y + MathF.Abs(m.M33) * ext.Z);
        Gather(center - world, center + world);
        var box = SupportPrimitives.CreateBox(ext);
        JVector c = center;
        JQuaternion q = rotation;
        return AnyCandidateOverlaps(box, q, c);
    }

    /// <summary>True if a gathered, accepted candidate overlaps the shape at <paramref name="c"/>; clears the candidates.</summary>
    bool AnyCandidateOverlaps<TShape>(in TShape shape, JQuaternion q, JVector c) where TShape : struct, ISupportMappable
    {
        // Stops at the first overlap, since callers need only a yes or no. Gather and Set must
        // have run beforehand.
        bool found = false;
        for (int i = 0; i < candidates.Count && !found; i++)
        {
            var p = candidates[i];
            if (!Accept(p)) continue;
            var s = (RigidBodyShape)p;
            var b = s.RigidBody;
            found = NarrowPhase.Overlap(shape, s, q, b.Orientation, c, b.Position);
        }
        candidates.Clear();
        return found;
    }

    /// <summary>Candidate shapes whose bounds touch the box (for the controller's overlap recovery).</summary>
    internal List<IDynamicTreeProxy> Candidates(Vector3 min, Vector3 max, int layerMask, BodyGroup self)
    {
        // The returned list is the shared scratch list: it is valid until the next query that
        // gathers, and the caller must not keep it.
        Set(layerMask, false, self, staticAndKinematic: true);
        Gather(min, max);
        // Walks backwards so that RemoveAt shifts only entries already checked.
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (!Accept(candidates[i])) candidates.RemoveAt(i);
        return candidates;
    }

    // ---- distances ----------------------------------------------------------------------------------

    public static Vector3 ClosestPoint(Collider c, Vector3 position, out bool inside)
    {
        inside = false;
        var point = SupportPrimitives.CreatePoint();
        var id = JQuaternion.Identity;
        JVector p = position;
        float best = float.MaxValue;
        // Stays the answer when the collider has no shapes, with inside left false.
        Vector3 at = position;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            var b = s.RigidBody;
            // Distance returns false when the point overlaps the shape. One such shape settles the
            // result, whatever distances the others gave.
            if (!NarrowPhase.Distance(point, s, id, b.Orientation, p, b.Position, out _, out var onShape, out _, out float dist))
            {
                inside = true;
                return position;
            }
            // Shapes at distances 3 and 1.2 yield the point on the second.
            if (dist < best) { best = dist; at = onShape; }
        }
        return at;
    }
}
