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

    [Fact]
    public void FarRoundShapesUseTheirCoarseMeshAndSpecksAreSkipped()
    {
        var mat = new Material("m");
        Camera? cam = null;
        f.World.Load(() =>
        {
            cam = RenderFixture.CameraAt(Vector3.Zero);
            RenderFixture.Box("near", new Vector3(0, 0, 5), mat, mesh: Primitives.Sphere);
            RenderFixture.Box("far", new Vector3(0, 0, 80), mat, mesh: Primitives.Sphere);
            RenderFixture.Box("speck", new Vector3(1, 0, 5), mat).Transform.LocalScale = new Vector3(0.002f);
        });
        var list = f.Extract(cam!);
        Assert.Equal(2, list.Groups.Count);
        Assert.Same(Primitives.Sphere, list.Groups.Single(g => g.Matrices[0].Translation.Z == 5).Mesh);
        Assert.Same(Primitives.Sphere.LowDetail, list.Groups.Single(g => g.Matrices[0].Translation.Z == 80).Mesh);
        Assert.True(Primitives.Sphere.LowDetail!.TriangleCount < Primitives.Sphere.TriangleCount / 2);
        Assert.Equal(1, list.Culled);                      // the speck

        cam!.FieldOfView = 10f;                             // a scope brings the far sphere close
        Assert.All(f.Extract(cam).Groups, g => Assert.Same(Primitives.Sphere, g.Mesh));
    }

    [Fact]
    public void MergedStaticGeometryIsDrawnOnlyForTheCellsInView()
    {
        var stone = new Material("stone");
        Camera? cam = null;
        f.Render.World.ChunkSize = 64f;
        f.Render.World.CellSize = 8f;
        f.World.Load(() =>
        {
            cam = RenderFixture.CameraAt(new Vector3(32, 0, 1));
            // One region, a row of boxes along x: the camera looks down +z at the middle of the row.
            for (int i = 0; i < 12; i++) RenderFixture.Box("s", new Vector3(i * 5 + 2.5f, 0, 10), stone, isStatic: true);
        });
        var chunk = Assert.Single(f.Render.World.Chunks);
        var part = Assert.Single(chunk.Parts);
        var cells = chunk.CellsOf(0);
        // The cells split the merged triangles without gaps or overlaps, each a whole number of triangles.
        Assert.True(cells.Length >= 6);
        int next = 0;
        foreach (var c in cells) { Assert.Equal(next, c.FirstIndex); Assert.Equal(0, c.IndexCount % 3); next += c.IndexCount; }
        Assert.Equal(part.IndexCount, next);

        // A 60° view from 9 units away sees about ±7.5 units of the row: only those cells are drawn, as one run.
        var list = f.Extract(cam!);
        var draw = Assert.Single(list.Static);
        Assert.True(draw.IndexCount < part.IndexCount / 2, $"{draw.IndexCount} of {part.IndexCount} indices drawn");
        Assert.True(list.CulledCells > 0);
        Assert.InRange(draw.Bounds.Min.X, 16f, 25f);
        Assert.InRange(draw.Bounds.Max.X, 37f, 48f);
        var view = cam!.GetView(1280, 720);
        for (int k = 0; k < cells.Length; k++)
        {
            bool drawn = k >= draw.FirstCell && k < draw.FirstCell + draw.CellCount;
            Assert.Equal(view.Frustum.Intersects(cells[k].Bounds), drawn);
        }

        // Stepping back until the whole row is in view draws the whole mesh at once.
        cam.Transform.Position = new Vector3(32, 0, -60);
        draw = Assert.Single(f.Extract(cam).Static);
        Assert.Equal((0, part.IndexCount), (draw.FirstIndex, draw.IndexCount));
    }
}
