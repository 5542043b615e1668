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
