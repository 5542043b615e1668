using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrelgate.Engine;

/// <summary>Which sides of the controller touched something during the last <see cref="CharacterController.Move"/>.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A kinematic upright capsule moved by <see cref="Move"/> with collide-and-slide against static and
/// kinematic colliders. The capsule is centred on the object's pivot plus <see cref="Center"/> and
/// does not turn with the object. Changing <see cref="Height"/> keeps the centre where it is; a
/// capsule that grew into the floor is pushed out on the next move. It walks up slopes up to
/// <see cref="SlopeLimit"/> and onto ledges up to <see cref="StepOffset"/> high, enters trigger
/// volumes and reports collision enter for the colliders it runs into (to itself and to them).
/// Dynamic bodies are not obstacles to the sweep: its body pushes them during the physics step.
/// Object scale does not affect the capsule.
/// </summary>
public sealed class CharacterController : Collider
{
    float height = 2f, radius = 0.5f, slopeLimit = 45f, stepOffset = 0.3f, skinWidth = 0.01f;
    Vector3 center;

    /// <summary>Layers whose colliders block the controller.</summary>
    public int CollisionMask = Layers.Everything;

    public float Height { get => height; set { value = MathF.Max(value, 0f); if (height == value) return; height = value; ShapeChanged(); } }
    public float Radius { get => radius; set { value = MathF.Max(value, 0.01f); if (radius == value) return; radius = value; ShapeChanged(); } }
    public Vector3 Center { get => center; set { if (center == value) return; center = value; ShapeChanged(); } }
    /// <summary>Steepest walkable slope in degrees (0..90).</summary>
    public float SlopeLimit { get => slopeLimit; set => slopeLimit = MathUtil.Clamp(value, 0f, 90f); }
    public float StepOffset { get => stepOffset; set => stepOffset = MathF.Max(0f, value); }
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get => skinWidth; set => skinWidth = MathUtil.Clamp(value, 0.001f, 0.2f); }

    /// <summary>True when the last move touched ground (a surface no steeper than the slope limit) below.</summary>
    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>This frame's movement so far divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    float HalfStraight => MathF.Max(0f, height * 0.5f - radius);

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset)
    {
        offset = Vector3.Zero;
        float straight = MathF.Max(0f, height - 2f * radius);
        return straight < 1e-4f ? new SphereShape(radius) : new CapsuleShape(radius, straight);
    }

    internal override float Volume(Vector3 scale) => MathF.PI * radius * radius * (MathF.Max(0f, height - 2f * radius) + 4f / 3f * radius);

    internal override void BodyPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position + Vector3.Transform(center, t.Rotation);
        rotation = Quaternion.Identity;
    }

    /// <summary>World position of the capsule's centre.</summary>
    public Vector3 WorldCenter { get { BodyPose(out var p, out _); return p; } }

    // ---- contact tracking (collision enter once per touch) -----------------------------------------

    List<BodyGroup> touching = new(8), touchingBefore = new(8);
    readonly List<(Collider c, Vector3 point, Vector3 normal)> newHits = new(4);
    long touchFrame = -1;
    Vector3 frameMotion;
    float fallSpeed;

    void BeginFrame(Runtime rt)
    {
        long f = rt.Time.FrameCount;
        if (f == touchFrame) return;
        touchFrame = f;
        (touching, touchingBefore) = (touchingBefore, touching);
        touching.Clear();
        frameMotion = Vector3.Zero;
    }

    void Touch(Collider c, Vector3 point, Vector3 normal)
    {
        var g = c.group;
        if (g == null) return;
        for (int i = 0; i < touching.Count; i++) if (ReferenceEquals(touching[i], g)) return;
        touching.Add(g);
        for (int i = 0; i < touchingBefore.Count; i++) if (ReferenceEquals(touchingBefore[i], g)) return;
        newHits.Add((c, point, normal));
    }

    // ---- moving --------------------------------------------------------------------------------------

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it hits; returns what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var sys = system;
        var rt = Runtime.CurrentOrNull;
        if (sys == null || group == null || rt == null || !IsActiveAndEnabled) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        BeginFrame(rt);
        var t = Transform;
        var rot = t.Rotation;
        var offset = Vector3.Transform(center, rot);
        var pos = t.Position + offset;
        // A body already somewhere that is not a number (a bad rotation, say) cannot be swept; leave it be.
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return CollisionFlags.None;
        var start = pos;
        var flags = CollisionFlags.None;
        bool wasGrounded = IsGrounded;
        float groundCos = MathF.Max(MathF.Cos(slopeLimit * MathUtil.Deg2Rad) - 1e-4f, 0.05f);
        float r = radius, half = HalfStraight, skin = skinWidth;
        var q = sys.Queries;

        Depenetrate(sys, ref pos);

        var remaining = motion;
        Vector3 prevNormal = default;
        bool hasPrev = false, stepped = false;
        for (int iter = 0; iter < 6; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-5f) break;
            var dir = remaining / len;
            if (!q.CapsuleSweep(r, half, pos, dir, len + skin, CollisionMask, group, out var hc, out var hp, out var n, out float lambda))
            {
                pos += remaining;
                break;
            }
            if (lambda <= 0f || n.LengthSquared() < 0.25f)
            {
                // Started inside: push out and try again. Merely touching: slide along the contact.
                if (Depenetrate(sys, ref pos)) continue;
                if (!ContactNormal(sys, pos, out var touch)) break;
                pos += touch * skin;
                continue;
            }
            n = Vector3.Normalize(n);
            float into = -Vector3.Dot(dir, n);
            float travel = into > 1e-3f ? lambda - skin / into : lambda - skin;
            travel = MathUtil.Clamp(travel, 0f, len);
            pos += dir * travel;
            if (hc != null) Touch(hc, hp, n);

            // Ground: a walkable surface, or an edge touched by the lower part of the bottom cap.
            // While grounded, an edge no higher than the step offset is ridden over like a slope.
            float bottom = pos.Y - half - r;
            bool edge = n.Y > 0.05f && n.Y < groundCos
                && (hp.Y <= pos.Y - half - r * groundCos + 1e-3f
                    || ((wasGrounded || (flags & CollisionFlags.Below) != 0) && hp.Y <= bottom + stepOffset + skin && StepTopAt(q, hp, dir, bottom, groundCos)));
            CollisionFlags hit = n.Y >= groundCos || edge ? CollisionFlags.Below : n.Y < -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
            flags |= hit;
            var rest = dir * (len - travel);
            if (hit == CollisionFlags.Below && dir.Y < -0.5f)
            {
                // Landing on walkable ground (or an edge) stops the fall there: no sliding down slopes.
                remaining = new Vector3(rest.X, 0f, rest.Z);
                continue;
            }

            if (hit == CollisionFlags.Sides && !stepped && stepOffset > 0f && (wasGrounded || (flags & CollisionFlags.Below) != 0))
            {
                var horizontal = new Vector3(rest.X, 0f, rest.Z);
                if (horizontal.LengthSquared() > 1e-8f && TryStep(sys, ref pos, horizontal, groundCos, out var leftover))
                {
                    stepped = true;
                    flags |= CollisionFlags.Below;
                    remaining = leftover + new Vector3(0f, MathF.Min(rest.Y, 0f), 0f);
                    continue;
                }
            }

            var slide = rest - n * Vector3.Dot(rest, n);
            if (hit == CollisionFlags.Below)
            {
                // Walking up or down walkable ground keeps the horizontal pace.
                float want = MathF.Sqrt(rest.X * rest.X + rest.Z * rest.Z);
                float got = MathF.Sqrt(slide.X * slide.X + slide.Z * slide.Z);
                if (got > 1e-6f && want > 1e-6f) slide *= want / got;
            }
            if (!edge && n.Y > 0.05f && n.Y < groundCos && slide.Y > 0f)
            {
                // Too steep to walk up: treat it as a wall (moving down it still slides).
                var h = new Vector3(n.X, 0f, n.Z);
                if (h.LengthSquared() > 1e-8f)
                {
                    h = Vector3.Normalize(h);
                    slide = rest - h * Vector3.Dot(rest, h);
                    if (rest.Y <= 0f) slide.Y = MathF.Min(slide.Y, 0f);
                }
            }
            if (hasPrev && Vector3.Dot(slide, prevNormal) < -1e-6f)
            {
                var crease = Vector3.Cross(prevNormal, n);
                if (crease.LengthSquared() > 1e-8f)
                {
                    crease = Vector3.Normalize(crease);
                    slide = crease * Vector3.Dot(slide, crease);
                }
                else slide = Vector3.Zero;
            }
            prevNormal = n;
            hasPrev = true;
            remaining = slide;
        }

        t.Position = pos - offset;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        frameMotion += pos - start;
        float dt = rt.Time.DeltaTime;
        Velocity = dt > 0f ? frameMotion / dt : Vector3.Zero;
        if (newHits.Count > 0) ReportHits(rt);
        return flags;
    }

    /// <summary>
    /// Moves horizontally at <paramref name="speed"/> (units per second, its y is ignored) for this
    /// frame and falls under gravity; returns whether it is grounded.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return false;
        float dt = rt.Time.DeltaTime;
        float g = system?.Gravity.Y ?? -9.81f;
        fallSpeed = IsGrounded ? g * dt : fallSpeed + g * dt;
        Move(new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt));
        return IsGrounded;
    }

    /// <summary>Is there walkable ground just past <paramref name="edge"/>, no higher than the step offset (a kerb, not a steep face)?</summary>
    bool StepTopAt(PhysicsQueries q, Vector3 edge, Vector3 dir, float bottom, float groundCos)
    {
        var h = new Vector3(dir.X, 0f, dir.Z);
        if (h.LengthSquared() < 1e-8f) return false;
        h = Vector3.Normalize(h);
        var origin = new Vector3(edge.X, bottom + stepOffset + 2f * skinWidth, edge.Z) + h * 0.03f;
        if (!q.Probe(origin, -Vector3.UnitY, stepOffset + 4f * skinWidth, CollisionMask, group!, out var p, out var n)) return false;
        return n.Y >= groundCos && p.Y >= edge.Y - 0.02f;
    }

    bool TryStep(PhysicsSystem sys, ref Vector3 pos, Vector3 horizontal, float groundCos, out Vector3 leftover)
    {
        leftover = default;
        var q = sys.Queries;
        float r = radius, half = HalfStraight, skin = skinWidth;
        float up = stepOffset;
        if (q.CapsuleSweep(r, half, pos, Vector3.UnitY, up + skin, CollisionMask, group!, out _, out _, out _, out float upHit))
            up = MathF.Max(0f, upHit - skin);
        if (up < 0.01f) return false;
        var p1 = pos + Vector3.UnitY * up;
        float hlen = horizontal.Length();
        var hdir = horizontal / hlen;
        float advance = hlen;
        if (q.CapsuleSweep(r, half, p1, hdir, hlen + skin, CollisionMask, group!, out _, out _, out var hn, out float fwd))
        {
            if (fwd <= 0f) return false;
            float into = -Vector3.Dot(hdir, hn);
            advance = MathUtil.Clamp(into > 1e-3f ? fwd - skin / into : fwd - skin, 0f, hlen);
        }
        if (advance < 1e-3f) return false;
        var p2 = p1 + hdir * advance;
        if (!q.CapsuleSweep(r, half, p2, -Vector3.UnitY, up + 2f * skin, CollisionMask, group!, out var landed, out var lp, out var dn, out float down))
            return false;
        if (down <= 0f) return false;
        var p3 = p2 - Vector3.UnitY * MathF.Max(0f, down - skin);
        float bottomBefore = pos.Y - half - r;
        bool flat = dn.Y >= groundCos;
        bool onEdge = dn.Y > 0.05f && lp.Y <= p3.Y - half - r * groundCos + 1e-3f;
        if (!flat && !onEdge) return false;
        // Only a real step up counts; level ground is left to the ordinary slide.
        if (p3.Y - half - r < bottomBefore + 0.005f) return false;
        pos = p3;
        if (landed != null) Touch(landed, lp, dn);
        leftover = hdir * (hlen - advance);
        return true;
    }

    /// <summary>Pushes the capsule out of whatever it overlaps (a few passes); true if it moved.</summary>
    bool Depenetrate(PhysicsSystem sys, ref Vector3 pos)
    {
        float r = radius, half = HalfStraight, skin = skinWidth;
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        var id = JQuaternion.Identity;
        bool moved = false;
        for (int pass = 0; pass < 4; pass++)
        {
            var ext = new Vector3(r + skin, half + r + skin, r + skin);
            var cands = sys.Queries.Candidates(pos - ext, pos + ext, CollisionMask, group!);
            bool any = false;
            for (int i = 0; i < cands.Count; i++)
            {
                var s = (RigidBodyShape)cands[i];
                var b = s.RigidBody;
                JVector p = pos;
                if (!NarrowPhase.MprEpa(capsule, s, id, b.Orientation, p, b.Position, out _, out _, out var n, out float pen, 0.05f))
                    continue;
                // Touching counts too: keep about half a skin of room so the next sweep starts free.
                pos -= (Vector3)n * (MathF.Max(pen, 0f) + skin * 0.5f);
                any = true;
            }
            cands.Clear();
            if (!any) break;
            moved = true;
        }
        return moved;
    }

    /// <summary>Normal of the nearest solid surface within a skin of the capsule (for touching starts).</summary>
    bool ContactNormal(PhysicsSystem sys, Vector3 pos, out Vector3 normal)
    {
        normal = default;
        float r = radius, half = HalfStraight, skin = skinWidth;
        var capsule = SupportPrimitives.CreateCapsule(r + skin, half);
        var id = JQuaternion.Identity;
        var ext = new Vector3(r + 2f * skin, half + r + 2f * skin, r + 2f * skin);
        var cands = sys.Queries.Candidates(pos - ext, pos + ext, CollisionMask, group!);
        float best = -1f;
        for (int i = 0; i < cands.Count; i++)
        {
            var s = (RigidBodyShape)cands[i];
            var b = s.RigidBody;
            JVector p = pos;
            if (!NarrowPhase.MprEpa(capsule, s, id, b.Orientation, p, b.Position, out _, out _, out var n, out float pen, 0.05f)) continue;
            if (pen > best) { best = pen; normal = -(Vector3)n; }
        }
        cands.Clear();
        return best >= 0f && normal.LengthSquared() > 0.25f;
    }

    void ReportHits(Runtime rt)
    {
        var vel = Velocity;
        for (int i = 0; i < newHits.Count; i++)
        {
            var (c, point, n) = newHits[i];
            if (group == null) break;
            if (c.group == null) continue;
            PhysicsSystem.SendContact(rt, this, c, point, n, -vel);
            PhysicsSystem.SendContact(rt, c, this, point, -n, vel);
        }
        newHits.Clear();
    }

    public override void CopyFrom(Component source, CloneMap map)
    {
        var c = (CharacterController)source;
        height = c.height; radius = c.radius; slopeLimit = c.slopeLimit; stepOffset = c.stepOffset;
        skinWidth = c.skinWidth; center = c.center;
    }
}
