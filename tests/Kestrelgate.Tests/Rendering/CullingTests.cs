using System.Numerics;
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Rendering;

public class CullingTests : IDisposable
{
    readonly RenderFixture f = new();
    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(0, 0, 10, 1, true)]        // straight ahead
    [InlineData(0, 0, -10, 1, false)]      // behind
    [InlineData(30, 0, 10, 1, false)]      // far left of a 60° view
    [InlineData(-9.5f, 0, 10, 1, true)]    // edge box overlapping the left plane
    [InlineData(0, 0, 120, 1, false)]      // beyond the far plane (100)
    [InlineData(0, 0, 100.4f, 1, true)]    // straddling the far plane
    [InlineData(0, 0, 0, 0.05f, false)]    // inside the near plane (0.3)
    [InlineData(0, 0, -1, 3, true)]        // large box around the camera
    public void FrustumKeepsOnlyBoxesThatCanBeSeen(float x, float y, float z, float half, bool visible)
    {
        var view = CameraView.Create(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 100f);
        Assert.Equal(visible, view.Frustum.Intersects(new Bounds { Center = new Vector3(x, y, z), Extents = new Vector3(half) }));
    }

    [Fact]
    public void OnlyLiveEnabledRenderersInViewAndInTheMaskAreDrawn()
    {
        var mat = new Material("m");
        Camera? cam = null;
        MeshRenderer? disabled = null, hidden = null;
        f.World.Load(() =>
        {
            cam = RenderFixture.CameraAt(Vector3.Zero);
            cam.CullingMask = ~(1 << Layers.Weapon);
            RenderFixture.Box("ahead", new Vector3(0, 0, 8), mat);
            RenderFixture.Box("behind", new Vector3(0, 0, -8), mat);
            RenderFixture.Box("gun", new Vector3(0, 0, 2), mat, layer: Layers.Weapon);
            disabled = RenderFixture.Box("disabled", new Vector3(1, 0, 8), mat);
            hidden = RenderFixture.Box("hidden", new Vector3(-1, 0, 8), mat);
        });
        disabled!.Enabled = false;
        hidden!.GameObject.SetActive(false);
        var list = f.Extract(cam!);
        Assert.Single(list.Groups);
        Assert.Equal(1, list.Groups[0].Count);
        Assert.Equal(new Vector3(0, 0, 8), list.Groups[0].Matrices[0].Translation);
        Assert.Equal(1, list.Culled);   // "behind"; the weapon box is skipped by the mask before culling

        hidden.GameObject.SetActive(true);
        disabled.Enabled = true;
        Assert.Equal(3, f.Extract(cam!).Groups[0].Count);
    }

    [Fact]
    public void MovedRenderersAreCulledWhereTheyAreNow()
    {
        var mat = new Material("m");
        Camera? cam = null; MeshRenderer? r = null;
        f.World.Load(() => { cam = RenderFixture.CameraAt(Vector3.Zero); r = RenderFixture.Box("mover", new Vector3(0, 0, 8), mat); });
        Assert.Single(f.Extract(cam!).Groups);
        r!.Transform.Position = new Vector3(0, 0, -8);
        Assert.Empty(f.Extract(cam!).Groups);
        r.Transform.Parent?.SetParent(null);
        var parent = new GameObject("carrier");
        r.Transform.SetParent(parent.Transform, true);
        parent.Transform.Position = new Vector3(0, 0, 16);   // moving the parent moves the child into view
        Assert.Single(f.Extract(cam!).Groups);
    }
}
