using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>
/// A soft dark disc on the ground under its object (soldiers, vehicles, props), so figures stand on
/// the ground instead of floating over it. The disc lies flat at the object's position plus
/// <see cref="Offset"/> (world metres, not turned with the object); the low preset leaves them out.
/// </summary>
public sealed class ContactShadow : ToggleComponent
{
    /// <summary>Radius of the disc in metres.</summary>
    public float Radius = 0.8f;
    /// <summary>Opacity at the middle of the disc, 0..1.</summary>
    public float Darkness = 0.5f;
    public Vector3 Offset = new(0f, 0.04f, 0f);
    /// <summary>Stretch along the object's forward (a vehicle's long shadow); 1 is round.</summary>
    public float Length = 1f;

    internal RenderSystem? system;

    internal override void OnEngineActivated() => RenderSystem.Current?.AddShadow(this);
    internal override void OnEngineDeactivated() => system?.RemoveShadow(this);
    internal override void OnEngineDestroyed() => system?.RemoveShadow(this);

    /// <summary>Adds a shadow to <paramref name="go"/>: a disc of <paramref name="radius"/> metres.</summary>
    public static ContactShadow Under(GameObject go, float radius, float darkness = 0.5f, float length = 1f)
    {
        var s = go.AddComponent<ContactShadow>();
        s.Radius = radius;
        s.Darkness = darkness;
        s.Length = length;
        return s;
    }
}
