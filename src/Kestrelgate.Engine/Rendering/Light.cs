namespace Kestrelgate.Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light. One directional light (the sun) shines along its object's +Z; point lights reach
/// <see cref="Range"/> metres and fade to nothing there (range 0 switches a point light off, which
/// is how muzzle lights flash). The quality preset caps how many point lights near the camera count.
/// </summary>
public sealed class Light : ToggleComponent
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Reach of a point light in metres.</summary>
    public float Range = 10f;

    internal RenderSystem? system;

    internal override void OnEngineActivated() => RenderSystem.Current?.AddLight(this);
    internal override void OnEngineDeactivated() => system?.RemoveLight(this);
    internal override void OnEngineDestroyed() => system?.RemoveLight(this);
}

/// <summary>Which of a pass's point lights reach a box: surfaces out of every light's range are shaded without the light loop.</summary>
public static class PointLightCulling
{
    /// <summary>
    /// Bit i is set when the sphere of light i (<paramref name="positions"/>[i], radius 1 / <paramref name="inverseRanges"/>[i])
    /// touches <paramref name="box"/>; at most 32 lights.
    /// </summary>
    public static uint Mask(in Bounds box, ReadOnlySpan<System.Numerics.Vector3> positions, ReadOnlySpan<float> inverseRanges, int count)
    {
        uint mask = 0;
        var min = box.Min; var max = box.Max;
        count = Math.Min(count, 32);
        for (int i = 0; i < count; i++)
        {
            var p = positions[i];
            float inv = inverseRanges[i];
            if (inv <= 0f) continue;
            float d2 = System.Numerics.Vector3.DistanceSquared(p, System.Numerics.Vector3.Clamp(p, min, max));
            if (d2 * inv * inv < 1f) mask |= 1u << i;
        }
        return mask;
    }
}
