using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Players;
using Xunit;

namespace Kestrelgate.Tests.Missions;

/// <summary>What the camera shows as a stage opens: the 1-1 cut's guards and the 2-1 rider's view out of the helicopter.</summary>
public class OpeningViewTests
{
    const int Width = 1280, Height = 720;

    /// <summary>Points spread over the faces of the box a renderer's mesh fills, in world space (a turned part keeps its own box).</summary>
    static IEnumerable<Vector3> Surface(MeshRenderer r, int steps = 6)
    {
        var b = r.Mesh!.Bounds;
        var m = r.Transform.LocalToWorldMatrix;
        for (int axis = 0; axis < 3; axis++)
            for (int side = 0; side < 2; side++)
                for (int i = 0; i <= steps; i++)
                    for (int j = 0; j <= steps; j++)
                    {
                        float u = i / (float)steps, v = j / (float)steps, w = side;
                        var k = axis switch { 0 => new Vector3(w, u, v), 1 => new Vector3(u, w, v), _ => new Vector3(u, v, w) };
                        yield return Vector3.Transform(b.Min + (b.Max - b.Min) * k, m);
                    }
    }

    /// <summary>The stage at the screen size the figures are for, half a second after its comic has ended.</summary>
    static ChapterLevel AfterTheComic(int chapter, int stage)
    {
        var level = new ChapterLevel(chapter, stage);
        level.W.Runtime.ScreenWidth = Width;
        level.W.Runtime.ScreenHeight = Height;
        level.W.Seconds(ChapterLevel.Intro(chapter, stage) + 0.5f);
        return level;
    }

    [Fact]
    public void The_depot_cut_opens_on_the_two_gate_guards_inside_its_letterbox()
    {
        using var level = AfterTheComic(1, 1);
        var cut = GameObject.Find("Cut Camera")?.GetComponent<Camera>() ?? throw new InvalidOperationException("the opening cut is not playing");
        var guards = ChapterLevel.Find("Group 1.a");
        // The picture between the letterbox bars (90 high at the top and the bottom).
        var bar = ChapterLevel.Find("Bar Top").GetComponent<Kestrelgate.Engine.UI.RectTransform>()!;
        Span<Vector2> c = stackalloc Vector2[4];
        bar.GetScreenCorners(c);
        float top = MathF.Max(c[0].Y, c[2].Y), bottom = Height - top;

        int framed = 0, moments = 0;
        bool lostLater = false;
        for (float t = 0f; t < 10f; t += 0.5f, moments++)
        {
            Assert.True(cut.IsActiveAndEnabled, $"the cut ended {t} s in");
            int inside = 0, members = 0;
            float minY = float.MaxValue, maxY = float.MinValue;
            foreach (var soldier in guards.GetComponentsInChildren<Kestrelgate.Game.Enemies.EnemyHealth>())
            {
                members++;
                bool whole = true;
                foreach (var r in soldier.GetComponentsInChildren<MeshRenderer>())
                {
                    if (!r.GameObject.ActiveInHierarchy || !r.Enabled || r.SharedMaterial is { Transparent: true }) continue;
                    foreach (var p in Surface(r, 2))
                    {
                        var s = cut.WorldToScreenPoint(p, Width, Height);
                        whole &= s.Z > 0f && s.X is >= 0f and <= Width && s.Y >= top && s.Y <= bottom;
                        minY = MathF.Min(minY, s.Y);
                        maxY = MathF.Max(maxY, s.Y);
                    }
                }
                if (whole) inside++;
            }
            Assert.Equal(2, members);
            if (inside == 2)
            {
                framed++;
                // Big enough to read: both guards together span at least a fifth of the picture's height.
                Assert.True(maxY - minY > (bottom - top) * 0.2f, $"{t} s in the guards span {maxY - minY} px");
                Assert.False(lostLater, $"the guards come back into the shot {t} s in after it left them");
            }
            else if (framed > 0) lostLater = true;
            // The caption's promise is kept from the first moment on.
            if (t < 2.5f) Assert.True(inside == 2, $"{t} s into the cut {inside} of the two guards lie whole inside the picture");
            level.W.Seconds(0.5f);
        }
        Assert.True(framed >= 6, $"the guards are framed at {framed} of {moments} moments");
        Assert.True(lostLater, "the pass never moves on from the gate into the depot");
    }

    [Fact]
    public void The_rider_sees_nothing_solid_of_his_helicopter_while_it_climbs_and_circles()
    {
        using var level = AfterTheComic(2, 1);
        var heli = ChapterLevel.Find("PlayerHelicopter");
        var rider = PlayerMovement.pm!.Transform;
        var eye = rider.GetComponentInChildren<Camera>()!;
        float startY = heli.Transform.Position.Y;
        int looks = 0;
        // Every few frames over the climb and the first circling; the rotor turns 15 degrees a frame.
        for (int frame = 0; frame < 60 * 8; frame += 7)
        {
            level.W.Frames(7);
            Assert.Same(eye, Camera.View);
            looks++;
            foreach (var r in heli.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.GameObject.ActiveInHierarchy || !r.Enabled || r.Mesh == null || r.SharedMaterial is { Transparent: true }) continue;
                if (r.Transform.IsChildOf(rider)) continue;   // his own hands and gun ride along
                foreach (var p in Surface(r))
                {
                    var s = eye.WorldToScreenPoint(p, Width, Height);
                    Assert.False(s.Z > eye.NearClipPlane && s.X is > 0f and < Width && s.Y is > 0f and < Height,
                        $"{r.GameObject.Name} of the helicopter shows at {s.X:0}, {s.Y:0} of the rider's view {frame / 60f:0.0} s into the ride");
                }
            }
        }
        Assert.True(heli.Transform.Position.Y > startY + 15f, "the helicopter did not climb during the ride");
        Assert.True(looks > 60);
    }
}
