using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.UI;
using Kestrelgate.Game.Weapons;
using static Kestrelgate.Game.Content.UiKit;

namespace Kestrelgate.Game.Content.Shell;

/// <summary>The guns the store sells, as the weapon layout lists them (names, prices, video targets, statistics shares).</summary>
public static class GunCatalogue
{
    public static LayoutGun[] Primary => WeaponLayout.Primary;
    public static LayoutGun[] Secondary => WeaponLayout.Secondary;
}

/// <summary>Flat side views of the guns made of boxes, for thumbnails and load-out cards.</summary>
public static class GunArt
{
    // Parts as fractions of the art's rectangle: x, y, width, height.
    static readonly Vector4[] Rifle = { new(0f, 0.36f, 0.22f, 0.26f), new(0.2f, 0.3f, 0.4f, 0.24f), new(0.58f, 0.36f, 0.4f, 0.09f), new(0.42f, 0.52f, 0.09f, 0.34f), new(0.27f, 0.52f, 0.07f, 0.26f), new(0.34f, 0.2f, 0.14f, 0.1f) };
    /// <summary>
    /// In each of these lists, index 1 is the part drawn in the gun's tint, and y counts downwards
    /// from the top edge.
    /// </summary>
    static readonly Vector4[] Shotgun = { new(0f, 0.36f, 0.24f, 0.24f), new(0.22f, 0.32f, 0.3f, 0.22f), new(0.5f, 0.34f, 0.5f, 0.1f), new(0.56f, 0.46f, 0.26f, 0.12f), new(0.3f, 0.52f, 0.07f, 0.26f) };
    static readonly Vector4[] Sniper = { new(0f, 0.38f, 0.24f, 0.24f), new(0.22f, 0.34f, 0.34f, 0.2f), new(0.55f, 0.39f, 0.45f, 0.07f), new(0.28f, 0.14f, 0.3f, 0.14f), new(0.36f, 0.52f, 0.08f, 0.22f), new(0.3f, 0.52f, 0.06f, 0.28f) };
    static readonly Vector4[] Pistol = { new(0.15f, 0.22f, 0.7f, 0.22f), new(0.22f, 0.42f, 0.2f, 0.46f), new(0.5f, 0.44f, 0.12f, 0.1f) };
    static readonly Vector4[] Smg = { new(0.05f, 0.3f, 0.62f, 0.26f), new(0.65f, 0.36f, 0.3f, 0.1f), new(0.38f, 0.54f, 0.1f, 0.4f), new(0.2f, 0.54f, 0.08f, 0.28f), new(0f, 0.36f, 0.08f, 0.18f) };

    static Vector4[] Parts(GunKind kind) => kind switch
    {
        GunKind.Rifle => Rifle,
        GunKind.Shotgun => Shotgun,
        GunKind.Sniper => Sniper,
        GunKind.Pistol => Pistol,
        _ => Smg,
    };

    public static RectTransform Silhouette(string name, Transform parent, float x, float y, float w, float h, LayoutGun gun)
    {
        var root = Rect(name, parent, x, y, w, h);
        var dark = Shade(gun.Tint, 0.7f);
        var parts = Parts(gun.Kind);
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var img = Box("Part", root.Transform, p.X * w, p.Y * h, p.Z * w, p.W * h, i == 1 ? gun.Tint : dark, Sprites.RoundedRect, sliced: true);
            img.PixelsPerUnitMultiplier = 0.25f;
            img.RaycastTarget = false;
        }
        return root;
    }

    /// <summary>
    /// The cast drops the fraction (128 * 0.7 = 89.6 becomes 89) and alpha is kept. The factor must
    /// lie between 0 and 1, or a channel could leave the range of a byte.
    /// </summary>
    static Color Shade(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>A 3D model of the gun built from boxes and cylinders, lying along X, centred on its object.</summary>
    public static GameObject Model(string name, Transform parent, LayoutGun gun)
    {
        var root = new GameObject(name);
        root.Transform.SetParent(parent, false);
        var body = new Material(name + " Body", gun.Tint);
        var dark = new Material(name + " Metal", Shade(gun.Tint, 0.55f));
        float len = gun.Kind switch { GunKind.Sniper => 1.25f, GunKind.Shotgun => 1.05f, GunKind.Rifle => 0.95f, GunKind.Smg => 0.6f, _ => 0.42f };
        var parts = Parts(gun.Kind);
        float h = len * 0.32f;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            float cx = (p.X + p.Z * 0.5f - 0.5f) * len;
            float cy = (0.5f - (p.Y + p.W * 0.5f)) * h;
            var size = new Vector3(p.Z * len, p.W * h, i == 1 ? 0.07f : 0.05f);
            ModelBuilder.Part(root.Transform, "Part" + i, Primitives.Cube, i == 1 ? body : dark, new Vector3(cx, cy, 0f), size);
        }
        return root;
    }
}

/// <summary>Swings its object slowly to and fro about the vertical axis (the store's gun on show).</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>How far it swings each way from a side view, and how fast.</summary>
    public float Swing = 35f, Speed = 0.5f;
    float t;

    public override void Update()
    {
        // Unscaled time keeps the swing going while the game's time scale is zero.
        t += Time.UnscaledDeltaTime;
        // With the defaults it reaches 35 degrees after about 3.1 seconds and completes a swing in
        // about 12.6. The whole local rotation is overwritten each frame, so any lasting tilt
        // belongs on a parent object.
        Transform.LocalRotation = MathUtil.Euler(0f, Swing * MathF.Sin(t * Speed), 0f);
    }
}
