/*
 * Checks how a camera turns world points into pixels and back, and how the renderer orders cameras
 * and picks the main one. The projection tests place a camera, project a point for a 1280 x 720
 * target and compare pixels and depth, while the ray test goes from pixel to world first. The last
 * two tests create several cameras during one scene load, then read the renderer's depth-ordered
 * list.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Xunit;

namespace Kestrelgate.Tests.Rendering;

public class CameraTests : IDisposable
{
    readonly RenderFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Half of the 60° vertical view: at depth 10 the half height is 10 * 0.577 = 5.77 and the half
    /// width 16/9 of that, 10.26, so points at those offsets land on the screen's edge.
    /// </summary>
    static readonly float Tan30 = MathF.Tan(30f * MathUtil.Deg2Rad);

    public static TheoryData<Vector3, Vector3, float, float, float> Projections => new()
    {
        // camera euler, world point → expected screen x, y and depth (1280 x 720, 60° vertical)
        { Vector3.Zero, new Vector3(0, 0, 10), 640, 360, 10 },
        { Vector3.Zero, new Vector3(0, 10 * Tan30, 10), 640, 0, 10 },                 // top edge
        { Vector3.Zero, new Vector3(10 * Tan30 * 16f / 9f, 0, 10), 1280, 360, 10 },    // right edge
        { Vector3.Zero, new Vector3(-5 * Tan30 * 16f / 9f, -5 * Tan30, 10), 320, 540, 10 },
        { new Vector3(0, 90, 0), new Vector3(10, 0, 0), 640, 360, 10 },                // turned right: looks along +X
        { new Vector3(0, 90, 0), new Vector3(10, 0, -10 * Tan30 * 16f / 9f), 1280, 360, 10 },  // and -Z is its right
        { new Vector3(30, 0, 0), new Vector3(0, -5, 5 * MathF.Sqrt(3)), 640, 360, 10 }, // pitched down 30°
    };

    [Theory, MemberData(nameof(Projections))]
    public void WorldToScreenMapsPointsToPixelsTopLeftOrigin(Vector3 euler, Vector3 point, float x, float y, float depth)
    {
        f.World.Load(() => { });
        var cam = RenderFixture.CameraAt(Vector3.Zero, euler);
        var s = cam.WorldToScreenPoint(point, 1280, 720);
        Assert.Equal(x, s.X, 2f);
        Assert.Equal(y, s.Y, 2f);
        Assert.Equal(depth, s.Z, 3f);
    }

    [Fact]
    public void PointsBehindTheCameraReportNegativeDepthAndViewportsOffsetThePixels()
    {
        f.World.Load(() => { });
        var cam = RenderFixture.CameraAt(new Vector3(0, 2, 0));
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 2, -5), 1280, 720).Z < 0);
        cam.Viewport = new ViewportRect(0.5f, 0.5f, 0.5f, 0.5f);
        // The point is straight ahead, so it lands in the middle of the viewport: x = 640 + 320 =
        // 960 and y = 360 + 180 = 540, with the viewport's y counted down from the top.
        var s = cam.WorldToScreenPoint(new Vector3(0, 2, 7), 1280, 720);
        Assert.Equal(960, s.X, 2f);
        Assert.Equal(540, s.Y, 2f);
        Assert.Equal(16f / 9f, cam.AspectFor(1280, 720), 4f);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(10, 700)]
    [InlineData(1200, 35)]
    public void ScreenRaysLandBackOnTheirPixel(float px, float py)
    {
        f.World.Load(() => { });
        var cam = RenderFixture.CameraAt(new Vector3(3, 1, -2), new Vector3(12, -40, 0), fov: 50f);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(px, py), 1280, 720);
        Assert.Equal(1f, dir.Length(), 4f);
        var s = cam.WorldToScreenPoint(origin + dir * 25f, 1280, 720);
        Assert.Equal(px, s.X, 1f);
        Assert.Equal(py, s.Y, 1f);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledTaggedCameraAndCamerasDrawInDepthOrder()
    {
        Camera? a = null, b = null, c = null;
        f.World.Load(() =>
        {
            a = RenderFixture.CameraAt(Vector3.Zero); a.Depth = 5;
            b = RenderFixture.CameraAt(Vector3.Zero); b.Depth = -1;
            c = RenderFixture.CameraAt(Vector3.Zero); c.Depth = 2; c.GameObject.Tag = Tags.Untagged;
        });
        // Draw order decides, not creation order: b has the lowest depth and wins although a was
        // made first. Once b is disabled the search passes over c, which comes next but is
        // untagged, and reaches a.
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { b, c, a }, f.Render.Cameras.ToArray());
        b!.Enabled = false;
        Assert.Same(a, Camera.Main);
        a!.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void AFullScreenClearingCameraHidesTheCamerasBeforeIt()
    {
        Camera? world = null, weapon = null, death = null;
        f.World.Load(() =>
        {
            world = RenderFixture.CameraAt(Vector3.Zero);
            weapon = RenderFixture.CameraAt(Vector3.Zero); weapon.Depth = 1; weapon.ClearFlags = CameraClearFlags.DepthOnly;
            death = RenderFixture.CameraAt(Vector3.Zero); death.Depth = 3; death.Viewport = new ViewportRect(0.7f, 0, 0.3f, 0.3f);
        });
        Assert.Equal(0, f.Render.FirstVisibleCamera());       // weapon clears depth only, the death camera is a corner
        death!.Viewport = ViewportRect.Full;
        // The result is an index into the draw order, not a depth: death has Depth 3 but is third
        // in the list. Covering the full screen, it hides what world and weapon drew.
        Assert.Equal(2, f.Render.FirstVisibleCamera());
    }
}
