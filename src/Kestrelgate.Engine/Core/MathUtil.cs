/*
 * Provides stateless maths for blending, stepping and turning scalars, vectors and quaternions.
 * Angles are in degrees, except in the vector RotateTowards, which takes radians. The blends clamp
 * their factor to 0..1 unless named otherwise, and the stepping methods land on the target instead
 * of passing it. Vector code splits direction from length and handles zero-length, parallel and
 * opposite inputs separately, because normalising a vanishing vector would spread NaN into the
 * result.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrelgate.Engine;

/// <summary>Scalar, vector and rotation helpers in the engine's convention (+Z forward, +Y up, +X right, degrees).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends would divide by zero, so they give 0.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // This is 3t² - 2t³, which has zero slope at both ends; t = 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a double-length cycle back on itself: with length 2, t = 3 gives 2 - |3 - 2| = 1.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the raw -340 wraps to 20; from 10 to 350 it wraps to 340, which the next
        // step turns into -20.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: from 350 to 10 at t = 1 it is 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        // Snaps when the step covers the distance; the second test keeps a tiny length out of the
        // division below.
        if (len <= maxDistance || len < Epsilon) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>Spherical interpolation of two vectors treated as directions with magnitudes (as positions are slerped for recoil).</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float la = a.Length(), lb = b.Length();
        // A vector this short has no usable direction, so blend linearly.
        if (la < Epsilon || lb < Epsilon) return Vector3.Lerp(a, b, t);
        var na = a / la; var nb = b / lb;
        float dot = Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        Vector3 dir;
        // Within about 1.8 degrees the perpendicular part is too small to normalise reliably, and
        // a straight blend is nearly the same.
        if (dot > 0.9995f) dir = Vector3.Normalize(Vector3.Lerp(na, nb, t));
        else
        {
            // Removing the part along na leaves the direction to turn toward. Opposite vectors
            // leave almost nothing, so any perpendicular serves as the turning direction.
            var rel = nb - na * dot;
            if (rel.LengthSquared() < Epsilon) rel = AnyPerpendicular(na);
            rel = Vector3.Normalize(rel);
            dir = na * MathF.Cos(theta) + rel * MathF.Sin(theta);
        }
        // Length blends apart from direction: lengths 2 and 4 give 3 halfway, where a straight
        // blend would cut the corner.
        return dir * (la + (lb - la) * t);
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos returns NaN, hence the clamp.
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Signed angle from a to b about <paramref name="axis"/> in degrees (positive = clockwise looking along the axis, as yaw to the right about +Y).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // From +Z to +X the cross product is +Y, so about +Y the angle is +90. A zero here, as for
        // opposite vectors, keeps the angle positive.
        float s = Vector3.Dot(axis, Vector3.Cross(from, to));
        return s < 0f ? -angle : angle;
    }

    /// <summary>
    /// Expects a unit vector. Crossing with X fails for vectors near the X axis, so those use Y.
    /// </summary>
    static Vector3 AnyPerpendicular(Vector3 v)
        => Vector3.Normalize(MathF.Abs(v.X) < 0.9f ? Vector3.Cross(v, Vector3.UnitX) : Vector3.Cross(v, Vector3.UnitY));

    // ---- rotations ---------------------------------------------------------------------

    /// <summary>Rotation from Euler degrees (x pitch, y yaw, z roll), applied roll, pitch, then yaw.</summary>
    public static Quaternion Euler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Euler degrees of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        // Positive pitch tips the forward axis down, hence the minus sign.
        float pitch = MathF.Asin(Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) < 0.99999f)
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down, yaw and roll turn about the same line and cannot be
            // told apart. Roll is set to 0 and yaw, read from the right axis, carries the whole
            // turn.
            roll = 0f;
            yaw = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    static float Wrap360(float a)
    {
        // The remainder keeps its sign, so -90 stays -90 and needs the 360 added below.
        a %= 360f;
        if (a < 0f) a += 360f;
        // A tiny negative such as -0.000001 rounds to exactly 360 after the addition; it becomes 0
        // to stay below 360.
        if (a >= 359.9999f && a < 360f + 1e-4f) a = a >= 360f ? 0f : a;
        return a;
    }

    /// <summary>
    /// The axis may have any length; one near zero gives no rotation.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // With up parallel to forward the cross product vanishes, so an arbitrary right axis is
        // used and the roll is arbitrary too.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(AnyPerpendicular(f), f);
        r = Vector3.Normalize(r);
        // Rebuilding up from the other two axes keeps all three perpendicular even when the given
        // up is slanted.
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are the rotated X, Y and Z axes.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from); var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite directions have no cross product to turn about, so make a half turn about any
        // perpendicular.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(AnyPerpendicular(a), MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign is dropped. The dot is the cosine of half
        // the angle, hence the doubling below.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Rad2Deg;
    }

    /// <summary>Spherical interpolation with t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, Clamp01(t)));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Clamp01(t)));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        // Turns the allowed share of the angle: 30 of 90 degrees gives t = 1/3.
        return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Turns a direction toward a target by at most <paramref name="maxRadians"/> and changes its length by at most <paramref name="maxMagnitudeDelta"/>.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians, float maxMagnitudeDelta)
    {
        float lc = current.Length(), lt = target.Length();
        // Without a direction at one end there is nothing to turn, so move in a straight line.
        if (lc < Epsilon || lt < Epsilon) return MoveTowards(current, target, maxMagnitudeDelta);
        var nc = current / lc; var nt = target / lt;
        float angle = MathF.Acos(Clamp(Vector3.Dot(nc, nt), -1f, 1f));
        Vector3 dir;
        if (angle <= maxRadians) dir = nt;
        else
        {
            var axis = Vector3.Cross(nc, nt);
            // Here the vectors are opposite, since near-parallel ones normally took the branch
            // above; any perpendicular axis will do.
            if (axis.LengthSquared() < 1e-12f) axis = AnyPerpendicular(nc);
            dir = Vector3.Transform(nc, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians));
        }
        float len = MoveTowards(lc, lt, maxMagnitudeDelta);
        return dir * len;
    }
}
