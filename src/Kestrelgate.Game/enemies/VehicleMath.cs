using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Enemies;

/// <summary>Small helpers the aircraft, truck and boats share.</summary>
internal static class VehicleMath
{
    /// <summary>Blends <paramref name="t"/>'s rotation toward looking at <paramref name="target"/> by <paramref name="factor"/> (clamped to [0, 1]).</summary>
    public static void TurnToward(Transform t, Vector3 target, float factor)
    {
        var to = target - t.Position;
        if (to.LengthSquared() < 1e-8f) return;
        t.Rotation = MathUtil.Lerp(t.Rotation, MathUtil.LookRotation(to), factor);
    }

    /// <summary>Moves an impact effect to a hit point, turns it along the surface normal and plays it.</summary>
    public static void PlayAt(ParticleEmitter? fx, in RaycastHit hit)
    {
        if (fx == null) return;
        fx.Transform.SetPositionAndRotation(hit.Point, MathUtil.LookRotation(hit.Normal));
        fx.Play();
    }

    /// <summary>Shows or hides an optional object.</summary>
    public static void Show(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    public static bool Showing(GameObject? go) => go != null && go.ActiveSelf;
}
