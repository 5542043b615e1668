using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrelgate.Engine;

/// <summary>
/// The physics half of <see cref="Collider"/>: which body the collider belongs to and the shapes it
/// gives that body. A collider is static unless its object or an ancestor carries a
/// <see cref="Rigidbody"/> or a <see cref="NavAgent"/> (the agent's colliders move with it as a
/// kinematic body); colliders below a rigid body are parts of that body.
/// </summary>
public abstract partial class Collider
{
    internal BodyGroup? group;
    /// <summary>The simulation body holding this collider's shapes (its own, or its group's compound body).</summary>
    internal RigidBody? jbody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int syncedVersion = int.MinValue;
    internal Vector3 syncedScale = new(float.NaN);
    internal PhysicsSystem? system;
    internal int listSlot = -1;
    internal bool kinematicMoving;
    /// <summary>A collider without a body that kept moving and now moves as a kinematic body (until it rests).</summary>
    internal bool movedAsKinematic;
    internal int lastStaticMoveStep = int.MinValue / 2, restSteps;
    /// <summary>
    /// What a collider switched off keeps for the next time it comes on (a trigger shown again, a
    /// group of soldiers back in play): its single-collider group, and its shape while neither its
    /// parameters nor its scale change. Its body is kept too, parked without shapes.
    /// </summary>
    internal BodyGroup? spareGroup;
    internal RigidBodyShape? spareShape;
    internal Vector3 spareShapeScale;
    internal int spareShapeVersion, shapeVersion;
    /// <summary>The shape last made for a compound body, used again while its parameters and scale hold and no body has it.</summary>
    internal RigidBodyShape? compoundShape;
    internal Vector3 compoundShapeScale, compoundShapeOffset;
    internal int compoundShapeVersion;

    /// <summary>Where the collider's own body sits: the object's pivot and rotation.</summary>
    internal virtual void BodyPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
    }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => group?.Rigidbody;

    /// <summary>The collider's layer: its object's layer.</summary>
    public int Layer => owner.Layer;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsRegistered => group != null;

    /// <summary>World-space bounding box of the collider (empty when it has no shape).</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        if (shapes.Count == 0) { min = max = Transform.Position; return; }
        var bb = shapes[0].WorldBoundingBox;
        min = bb.Min; max = bb.Max;
        for (int i = 1; i < shapes.Count; i++)
        {
            var b = shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max);
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => PhysicsQueries.ClosestPoint(this, position, out _);

    /// <summary>
    /// Builds the collider's shape in its own object's frame, scaled by <paramref name="scale"/>:
    /// the primitive and its offset from the object's pivot. Returns null when the collider is empty
    /// (zero size) and contributes nothing.
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset);

    /// <summary>Volume used to weight the centre of mass of a compound body.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>True for colliders that always sit on a static body of their own (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>A simulation body made at load for a collider not in play yet (no shapes, out of every query).</summary>
    internal RigidBody? parkedBody;

    internal override void OnEngineActivated() => PhysicsSystem.For(Runtime.Current).Register(this);
    internal override void OnEngineDeactivated() => system?.Unregister(this);
    internal override void OnEngineDestroyed()
    {
        system?.Unregister(this);
        system?.DropParked(this);
    }

    /// <summary>
    /// A collider that comes into play later (a group switched on mid-fight) gets its simulation
    /// body at load: joining the physics then allocates less. Parts of a rigid body share its body.
    /// </summary>
    internal override void PrepareForPlay()
    {
        if (live || group != null || parkedBody != null || StaticOnly || this is CharacterController) return;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody>() != null) return;
        var rt = Runtime.CurrentOrNull;
        if (rt != null) PhysicsSystem.For(rt).Park(this);
    }

    /// <summary>Shape parameters changed: rebuild the shapes before the next step or query.</summary>
    internal void ShapeChanged()
    {
        shapeVersion++;
        if (group != null) system?.MarkShapeDirty(this);
    }
}

/// <summary>An axis-aligned box in the object's frame. <see cref="Size"/> may be changed at run time, down to zero (then it is empty).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One, center;

    public Vector3 Size { get => size; set { if (size == value) return; size = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { if (center == value) return; center = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset)
    {
        offset = center * scale;
        var s = Vector3.Abs(size * scale);
        if (s.X < 1e-4f || s.Y < 1e-4f || s.Z < 1e-4f) return null;
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override float Volume(Vector3 scale) { var s = Vector3.Abs(size * scale); return s.X * s.Y * s.Z; }

    public override void CopyFrom(Component source, CloneMap map)
    {
        var b = (BoxCollider)source;
        size = b.size; center = b.center;
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f; Vector3 center;

    public float Radius { get => radius; set { if (radius == value) return; radius = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { if (center == value) return; center = value; ShapeChanged(); } }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset)
    {
        offset = center * scale;
        float r = radius * MaxAbs(scale);
        return r < 1e-4f ? null : new SphereShape(r);
    }

    internal override float Volume(Vector3 scale) { float r = radius * MaxAbs(scale); return 4.18879f * r * r * r; }

    public override void CopyFrom(Component source, CloneMap map)
    {
        var s = (SphereCollider)source;
        radius = s.radius; center = s.center;
    }
}

/// <summary>A capsule along one of the object's axes (<see cref="Direction"/> 0 = X, 1 = Y, 2 = Z); <see cref="Height"/> is the full height including the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f; Vector3 center; int direction = 1;

    public float Radius { get => radius; set { if (radius == value) return; radius = value; ShapeChanged(); } }
    public float Height { get => height; set { if (height == value) return; height = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { if (center == value) return; center = value; ShapeChanged(); } }
    public int Direction { get => direction; set { value = Math.Clamp(value, 0, 2); if (direction == value) return; direction = value; ShapeChanged(); } }

    void Dimensions(Vector3 scale, out float r, out float straight)
    {
        var s = Vector3.Abs(scale);
        float along = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        r = radius * across;
        straight = MathF.Max(0f, height * along - 2f * r);
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset)
    {
        offset = center * scale;
        Dimensions(scale, out float r, out float straight);
        if (r < 1e-4f) return null;
        RigidBodyShape shape = straight < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, straight);
        if (direction == 1 || shape is SphereShape) return shape;
        // The library's capsule runs along Y: turn it onto the chosen axis.
        var turn = direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(shape, JVector.Zero, turn);
    }

    internal override float Volume(Vector3 scale)
    {
        Dimensions(scale, out float r, out float straight);
        return MathF.PI * r * r * (straight + 4f / 3f * r);
    }

    public override void CopyFrom(Component source, CloneMap map)
    {
        var c = (CapsuleCollider)source;
        radius = c.radius; height = c.height; center = c.center; direction = c.direction;
    }
}

/// <summary>
/// Static triangle geometry (level meshes). Set <see cref="SetMesh"/> with vertices in the object's
/// frame and triangles as index triples, counter-clockwise seen from the solid side's outside.
/// Triangles are one-sided for rays. Always static, even below a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;
    public int TriangleCount => indices.Length / 3;

    internal override bool StaticOnly => true;

    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes", nameof(triangleIndices));
        foreach (int i in triangleIndices)
            if ((uint)i >= (uint)meshVertices.Length) throw new ArgumentException($"triangle index {i} is outside the {meshVertices.Length} vertices", nameof(triangleIndices));
        vertices = (Vector3[])meshVertices.Clone();
        indices = (int[])triangleIndices.Clone();
        ShapeChanged();
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset) { offset = default; return null; }

    /// <summary>The triangle shapes of the mesh, with vertices scaled into the object's unscaled frame.</summary>
    internal List<RigidBodyShape> CreateTriangles(Vector3 scale)
    {
        var list = new List<RigidBodyShape>();
        if (indices.Length == 0) return list;
        var v = new JVector[vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = vertices[i] * scale;
        // Drop degenerate triangles: the library rejects them.
        var keep = new List<int>(indices.Length);
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = (Vector3)v[indices[t]]; var b = (Vector3)v[indices[t + 1]]; var c = (Vector3)v[indices[t + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            keep.Add(indices[t]); keep.Add(indices[t + 1]); keep.Add(indices[t + 2]);
        }
        if (keep.Count == 0) return list;
        var mesh = new TriangleMesh(v, keep.ToArray());
        list.AddRange(TriangleShape.CreateAllShapes(mesh));
        return list;
    }

    internal override float Volume(Vector3 scale) => 0f;

    public override void CopyFrom(Component source, CloneMap map)
    {
        var m = (MeshCollider)source;
        vertices = m.vertices; indices = m.indices;
    }
}
