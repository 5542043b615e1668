/*
 * Keeps a tree of placements in which each node stores local position, rotation and scale, and
 * works out its world matrix and world rotation only when one is read. Changing a local value
 * marks the node and its whole subtree dirty; a later read goes through Refresh to Rebuild, which
 * asks the parent for its own world values first, and so on up to the root. World setters convert
 * into the parent's space and then store local values. SetParent updates both sides of a link,
 * parent and children, together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrelgate.Engine;

public enum Space { Self, World }

/// <summary>
/// Placement of an object. Convention (see docs/architecture.md): +X right, +Y up, +Z forward;
/// Euler angles in degrees, x = pitch (positive looks down), y = yaw (positive turns right when seen
/// from above), z = roll, applied roll first, then pitch, then yaw. <c>a * b</c> of rotations applies
/// b first, then a. Parent-relative values are "local"; the rest are world values.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    internal Transform? parent;
    /// <summary>
    /// Sibling order is the order of this list. Children hands out the list itself, so reparenting
    /// a child while enumerating it breaks the enumeration.
    /// </summary>
    internal readonly List<Transform> children = new();

    // World placement cache, rebuilt on demand after this transform or an ancestor changed.
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// Kept beside the matrix because the matrix also holds scale, which would have to be separated
    /// out to get a rotation back.
    /// </summary>
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so the first world read builds the cache. A clean transform implies clean
    /// ancestors: Rebuild refreshes upwards first, and marking spreads downwards.
    /// </summary>
    bool dirty = true;
    /// <summary>Bumped on every change of this transform or an ancestor; renderers and physics compare it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.RemoveSame(this);
        // The clamp sees the count after removal, so the count itself is a valid index meaning the
        // end. With three siblings, index 5 becomes 2, the last place. Placement does not depend
        // on order, so nothing is marked dirty.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // ---- local values ---------------------------------------------------------------------
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalised because the inverse and the matrix built from it are used as pure rotation; a
        // non-unit quaternion would distort them.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    // ---- world values ---------------------------------------------------------------------
    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies component by component up to the root and is not cached: a local scale of
            // 2 under a parent of 3 gives 6.
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return world; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        // Inverted anew on each read, so fetch it once when converting many points.
        get { Refresh(); Matrix4x4.Invert(world, out var inv); return inv; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Built from the unrotated axis, not from the present rotation, so any earlier turn about
        // that axis is lost.
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        // One mark covers both values, so Version rises once here, against twice in
        // SetPositionAndRotation.
        MarkDirty();
    }

    // ---- operations -----------------------------------------------------------------------
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>Rotates by Euler degrees about the own axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // The right-hand factor applies first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float angleDegrees, Space space = Space.Self)
    {
        // An axis shorter than about 1e-6 has no usable direction; normalising zero would put NaN
        // into the rotation and on into the children.
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathUtil.Deg2Rad);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathUtil.Deg2Rad);
        // Swings the offset from the point. At (1,0,0), 90 degrees about +Y around the origin
        // leads to (0,0,-1); the next line turns the object by the same amount.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// With position (10,0,0), scale 2 and no rotation, (1,0,0) becomes (12,0,0) as a point,
    /// (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) { Refresh(); return Vector3.Transform(p, world); }
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.TransformNormal(v, world); }
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null detaches it). With
    /// <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        // Starts at newParent itself, so parenting to oneself is refused too. A cycle would make
        // the walks up the tree endless.
        for (var p = newParent; p != null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        Vector3 pos = default, scale = default; Quaternion rot = default;
        // Must be read before the links change, while the old parent still defines the world
        // placement.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        var go = GameObject;
        var oldParent = parent;
        oldParent?.children.RemoveSame(this);
        parent = newParent;
        newParent?.children.Add(this);
        // Runs with the links already changed but the local values not yet converted.
        go.OnParentChanged(oldParent);
        if (worldPositionStays)
        {
            if (newParent == null) { localPosition = pos; localRotation = rot; localScale = scale; }
            else
            {
                // For a parent at (10,0,0) with scale 2 and no rotation, a child at world (14,0,0)
                // gets local (2,0,0), and its world scale of 1 becomes 0.5.
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        // Needed even when the local values are kept, since the new parent changes the world
        // placement. The fields above are written directly so that one mark serves them all.
        MarkDirty();
    }

    /// <summary>
    /// A parent axis scaled to nearly zero cannot be divided out, so the world value is kept as the
    /// local one.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void DetachChildren()
    {
        // Runs backwards because SetParent removes each child from this list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with exactly this name and does not backtrack: if two children
            // are called A and just the second holds B, "A/B" gives null.
            foreach (var c in cur!.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (!dirty) return;
        Rebuild();
    }

    void Rebuild()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent != null)
        {
            // Row-vector order: local applies first, then the parent. Reading the parent's
            // property rebuilds it first if it is dirty.
            world = local * parent.LocalToWorldMatrix;
            // Normalised so rounding errors do not build up down a deep chain.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        else
        {
            world = local;
            worldRotation = localRotation;
        }
        dirty = false;
    }

    void MarkDirty() => MarkDirtyDeep();

    void MarkDirtyDeep()
    {
        Version++;
        dirty = true;
        // Descends even where a child is already dirty, because its Version must still rise for
        // those comparing it. The cost of a change therefore grows with the size of the subtree.
        foreach (var c in children) c.MarkDirtyDeep();
    }

    /// <summary>
    /// Copies the three local values but no links, so the world placement matches the source's just
    /// when the parents' placements agree.
    /// </summary>
    internal void CopyLocalFrom(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        MarkDirty();
    }
}
