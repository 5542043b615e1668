using System.Numerics;

namespace Kestrelgate.Engine;

/// <summary>One mark on a surface.</summary>
public struct Decal
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Size, Rotation, Age, Lifetime;
    public Color Color;
    /// <summary>Current opacity: fades out over the last fifth of the lifetime.</summary>
    public readonly float Opacity => Lifetime <= 0f ? 1f : MathUtil.Clamp01((Lifetime - Age) / (Lifetime * 0.2f));
}

/// <summary>
/// Bullet holes and other marks: a ring of at most <see cref="Capacity"/> decals (the quality preset
/// may allow fewer); the oldest is replaced when full. Each lies flat on its surface, pushed off it a
/// little so it does not flicker.
/// </summary>
public sealed class DecalBuffer
{
    readonly Decal[] items;
    int start, count;
    uint rng = 0x9E3779B9u;

    public DecalBuffer(int capacity) => items = new Decal[Math.Max(1, capacity)];

    public int Capacity => items.Length;
    public int Count => count;
    /// <summary>Limit below the capacity (set from the quality preset).</summary>
    public int Limit = int.MaxValue;
    public Texture? Texture;

    public Decal this[int i] => items[(start + i) % items.Length];

    public void Add(Vector3 point, Vector3 normal, float size, Color color, float lifetime)
    {
        if (normal.LengthSquared() < 1e-12f) normal = Vector3.UnitY;
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        var d = new Decal
        {
            Normal = Vector3.Normalize(normal),
            Size = size, Color = color, Lifetime = lifetime,
            Rotation = (rng & 0xFFFF) / 65536f * 360f,
        };
        d.Position = point + d.Normal * 0.01f;
        int limit = Math.Clamp(Limit, 1, items.Length);
        while (count >= limit) { start = (start + 1) % items.Length; count--; }
        items[(start + count) % items.Length] = d;
        count++;
    }

    internal void Step(float dt)
    {
        for (int i = 0; i < count; i++) items[(start + i) % items.Length].Age += dt;
        while (count > 0)
        {
            ref var d = ref items[start];
            if (d.Lifetime <= 0f || d.Age < d.Lifetime) break;
            start = (start + 1) % items.Length;
            count--;
        }
    }

    public void Clear() { start = 0; count = 0; }
}

/// <summary>Static access to the running game's bullet holes.</summary>
public static class Decals
{
    /// <summary>Marks a hit: a hole of <paramref name="size"/> metres at <paramref name="point"/>, facing along <paramref name="normal"/>.</summary>
    public static void Add(Vector3 point, Vector3 normal, float size = 0.09f, float lifetime = 20f)
        => RenderSystem.Current?.Decals.Add(point, normal, size, Color.White, lifetime);

    public static void Add(Vector3 point, Vector3 normal, float size, Color color, float lifetime)
        => RenderSystem.Current?.Decals.Add(point, normal, size, color, lifetime);

    public static int Count => RenderSystem.Current?.Decals.Count ?? 0;
    public static void Clear() => RenderSystem.Current?.Decals.Clear();
}
