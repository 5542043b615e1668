using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Tests.Rendering;

/// <summary>A headless world with a render system and helpers to place renderers and a camera.</summary>
public sealed class RenderFixture : IDisposable
{
    public readonly TestWorld World = new();
    public readonly RenderSystem Render;
    public readonly RenderList List = new();

    public RenderFixture()
    {
        Render = World.Runtime.AddSystem(new RenderSystem());
    }

    public static MeshRenderer Box(string name, Vector3 pos, Material mat, bool isStatic = false, int layer = Layers.Default, Mesh? mesh = null)
        => ModelBuilder.Solid(name, mesh ?? Primitives.Cube, mat, pos, Vector3.One, default, isStatic, layer);

    public static Camera CameraAt(Vector3 pos, Vector3 euler = default, float fov = 60f)
    {
        var go = new GameObject("Camera") { Tag = Tags.MainCamera };
        go.Transform.LocalPosition = pos;
        go.Transform.LocalRotation = MathUtil.Euler(euler);
        var c = go.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    /// <summary>Prepares the world and culls for <paramref name="cam"/> on a 1280 × 720 screen.</summary>
    public RenderList Extract(Camera cam)
    {
        Render.World.Prepare();
        Render.World.Extract(cam.GetView(1280, 720), cam.CullingMask, List);
        return List;
    }

    public void Dispose() => World.Dispose();
}
