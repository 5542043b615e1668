using System.Numerics;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Engine;

/// <summary>Where a still picture's camera stands, what it looks at, and its vertical field of view (degrees).</summary>
public readonly record struct CameraShot(Vector3 Position, Vector3 LookAt, float FieldOfView = 50f)
{
    public const float Near = 0.3f, Far = 600f;

    /// <summary>The view of the shot for a picture of <paramref name="aspect"/> (width / height).</summary>
    public CameraView View(float aspect)
    {
        var d = LookAt - Position;
        if (d.LengthSquared() < 1e-8f) d = Vector3.UnitZ;
        // Straight up or down has no heading: lean it a little so the picture keeps an up.
        var dir = Vector3.Normalize(d);
        if (MathF.Abs(dir.Y) > 0.999f) dir = Vector3.Normalize(dir + new Vector3(0f, 0f, 0.01f));
        return CameraView.Create(Position, MathUtil.LookRotation(dir), FieldOfView, aspect, Near, Far);
    }
}

/// <summary>How a still picture is finished: as the world camera shows it, or inked and banded like a comic panel.</summary>
public enum SnapshotStyle { Plain, Comic }

/// <summary>
/// A still picture of the running scene, drawn off screen once by the window backend after
/// <see cref="RenderSystem.Request"/> and shown by an interface image through <see cref="Picture"/>.
/// Until it is drawn (and in headless runs) the picture is plain paper.
/// </summary>
public sealed class Snapshot
{
    public CameraShot Shot;
    public readonly int Width, Height;
    public SnapshotStyle Style = SnapshotStyle.Comic;
    /// <summary>Tint of the paper a comic panel is printed on.</summary>
    public Color Paper = new(246, 238, 214);
    /// <summary>Light levels of a comic panel's flat shading.</summary>
    public int Bands = 4;
    public int CullingMask = ~0;
    public readonly Sprite Picture;

    /// <summary>Set by the backend once the picture is in <see cref="Picture"/>; cleared when its texture is given up.</summary>
    public bool Drawn { get; internal set; }
    /// <summary>Milliseconds the backend took to draw it.</summary>
    public double DrawMs { get; internal set; }

    public Snapshot(string name, CameraShot shot, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"snapshot '{name}' needs a positive size");
        Shot = shot;
        Width = width;
        Height = height;
        var paper = Paper;
        Picture = new Sprite(name, width, height, () =>
        {
            var px = new byte[width * height * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = paper.R; px[i + 1] = paper.G; px[i + 2] = paper.B; px[i + 3] = 255; }
            return px;
        }) { Rendered = true };
    }

    public float Aspect => Width / (float)Height;
    public CameraView View => Shot.View(Aspect);
}
