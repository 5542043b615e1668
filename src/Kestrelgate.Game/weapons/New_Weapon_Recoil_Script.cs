using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Weapons;

/// <summary>
/// Kicks the gun model back and up on every round and springs it back at every physics step: the
/// rotation target (Euler degrees) and the position target decay toward zero, and the nodes follow them.
/// </summary>
public class New_Weapon_Recoil_Script : Behaviour
{
    public Transform? RecoilPositionTranform;
    public Transform? RecoilRotationTranform;
    public float PositionDampTime = 8f, RotationDampTime = 20f;
    public float Recoil1 = 35f, Recoil3 = 50f;
    public Vector3 RecoilRotation = new(-10f, 2f, 2f);
    public Vector3 RecoilKickBack = new(0.01f, 0.01f, -0.5f);
    public Vector3 RecoilRotation_Aim = new(-5f, 1f, 1f);
    public Vector3 RecoilKickBack_Aim = new(0.003f, 0.003f, -0.02f);
    public Vector3 CurrentRecoil1;
    public Vector3 CurrentRecoil3;
    public Vector3 RotationOutput;
    /// <summary>This gun uses the aiming set.</summary>
    public bool aim;

    /// <summary>Adds one round's kick.</summary>
    public void Fire()
    {
        var rot = aim ? RecoilRotation_Aim : RecoilRotation;
        var kick = aim ? RecoilKickBack_Aim : RecoilKickBack;
        CurrentRecoil1 += new Vector3(rot.X, Rand.Range(-rot.Y, rot.Y), Rand.Range(-rot.Z, rot.Z));
        CurrentRecoil3 += new Vector3(Rand.Range(-kick.X, kick.X), Rand.Range(-kick.Y, kick.Y), kick.Z);
    }

    /// <summary>The per-round pitch kick and kick-back of the held weapon index.</summary>
    public static (float rotationX, float kickBackZ) KickFor(int weaponIndex) => weaponIndex switch
    {
        9 => (-200f, -50f),
        8 => (-20f, -8f),
        _ => (-10f, -0.5f),
    };

    public override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One physics step of the spring.</summary>
    public void Step(float t)
    {
        var (rx, kz) = KickFor(WeaponsManager.CheckWeapon);
        RecoilRotation.X = rx;
        RecoilKickBack.Z = kz;
        CurrentRecoil1 = Vector3.Lerp(CurrentRecoil1, Vector3.Zero, Math.Clamp(Recoil1 * t, 0f, 1f));
        CurrentRecoil3 = Vector3.Lerp(CurrentRecoil3, Vector3.Zero, Math.Clamp(Recoil3 * t, 0f, 1f));
        if (RecoilPositionTranform != null)
            RecoilPositionTranform.LocalPosition = VectorMath.Slerp(RecoilPositionTranform.LocalPosition, CurrentRecoil3, PositionDampTime * t);
        RotationOutput = VectorMath.Slerp(RotationOutput, CurrentRecoil1, RotationDampTime * t);
        if (RecoilRotationTranform != null) RecoilRotationTranform.LocalRotation = MathUtil.Euler(RotationOutput);
    }
}

/// <summary>Vector helpers of the weapon feel.</summary>
public static class VectorMath
{
    /// <summary>
    /// Spherical interpolation of vectors: the direction turns along the great circle and the length
    /// is interpolated linearly; <paramref name="t"/> is clamped to [0, 1].
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        if (angle < 1e-4f) return Vector3.Lerp(na, nb, t) * len;
        if (MathF.PI - angle < 1e-4f) return Vector3.Lerp(a, b, t);
        float s = MathF.Sin(angle);
        var dir = na * (MathF.Sin((1f - t) * angle) / s) + nb * (MathF.Sin(t * angle) / s);
        return dir * len;
    }
}
