/*
 * Puts small scene behaviours into a TestWorld, runs it for a set number of frames and reads the
 * effect from the transform, material, line or active flag they drive. Objects are wired inside
 * Load and disturbed afterwards, so the tests see the behaviours react to a change and not just to
 * their starting state. Expected texture offsets are computed from Time.Now, which keeps them
 * right however much time loading has used.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Decor;
using Kestrelgate.Tests.Player;
using Xunit;

namespace Kestrelgate.Tests.Decor;

/// <summary>The small scene behaviours: what moves, turns, faces, draws and toggles.</summary>
public class DecorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every case has its own world and Dispose ends
    /// it.
    /// </summary>
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(30, 60f)]
    [InlineData(60, 120f)]
    public void RotateMen_turns_a_fixed_step_per_frame_so_the_rate_follows_the_frame_rate(int fps, float degreesPerSecond)
    {
        RotateMen spin = null!;
        w.Load(() => { spin = new GameObject("Fan").AddComponent<RotateMen>(); spin.ySide = 2f; });
        w.Host.FrameDelta = 1f / fps;
        // At 30 fps this is 15 frames of 2 degrees, 30 in all; at 60 fps it is 30 frames and 60
        // degrees. The step is not scaled by frame time, so the expected angle doubles with the
        // frame rate.
        w.Frames(fps / 2);                                       // half a second
        Assert.Equal(degreesPerSecond / 2f, spin.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.25f, false)]
    [InlineData(0f, 0.5f, 0.25f, false)]
    [InlineData(2f, -1f, 0f, true)]
    public void UVScroller_C_offsets_the_texture_by_time_speed_and_direction(float speed, float x, float y, bool custom)
    {
        MeshRenderer r = null!;
        UVScroller_C s = null!;
        w.Load(() =>
        {
            r = MeshRenderer.Add(new GameObject("Water"), Primitives.Plane, new Material("water"));
            s = r.GameObject.AddComponent<UVScroller_C>();
            s.scrollSpeed = speed; s.MainoffsetX = x; s.MainoffsetY = y;
            s.UseCustomTex = custom; s.CustomTexName = "_DetailTex";
        });
        w.Frames(90);
        // The offset is a function of the clock, not a sum over frames: time times speed, times
        // the direction on each axis.
        float k = Time.Now * speed;
        var expected = new Vector2(k * x, k * y);
        var main = r.Material.GetTextureOffset(Material.MainTexProperty);
        var detail = r.Material.GetTextureOffset("_DetailTex");
        var scrolled = custom ? detail : main;
        Assert.Equal(expected.X, scrolled.X, 4);
        Assert.Equal(expected.Y, scrolled.Y, 4);
        // The texture that was not chosen must stay put, which shows that UseCustomTex moves the
        // scroll to the named texture instead of adding a second one.
        Assert.Equal(Vector2.Zero, custom ? main : detail);
        // Guards against a clock stuck at zero, where every expected offset would be zero and the
        // checks above would pass without any scrolling.
        if (speed != 0f) Assert.NotEqual(Vector2.Zero, scrolled);
    }

    [Fact]
    public void The_offset_animators_slide_their_textures_along_one_axis()
    {
        MeshRenderer r = null!;
        // The belt object has no renderer: OffsetAnim writes to the material it is given, while
        // OffsetAnimate uses the renderer on its own object.
        var shared = new Material("belt");
        w.Load(() =>
        {
            r = MeshRenderer.Add(new GameObject("Sign"), Primitives.Quad, new Material("sign"));
            r.GameObject.AddComponent<OffsetAnimate>().speed = 2f;
            var a = new GameObject("Belt").AddComponent<OffsetAnim>();
            a.myMaterial = shared;
            a.ySpeed = -0.5f;
        });
        w.Frames(60);
        // Compared without tolerance, so the behaviour must arrive at the same float product of
        // speed and time.
        Assert.Equal(new Vector2(2f * Time.Now, 0f), r.Material.MainTextureOffset);
        Assert.Equal(new Vector2(0f, -0.5f * Time.Now), shared.MainTextureOffset);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    public void HideObjects_reacts_once_and_only_to_its_tag(string tag, bool fires)
    {
        GameObject volume = null!, show = null!, hide = null!, walker = null!;
        w.Load(() =>
        {
            volume = PlayerRig.Box("Volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
            var h = volume.AddComponent<HideObjects>();
            show = new GameObject("Show");
            show.SetActive(false);
            hide = new GameObject("Hide");
            // The null entry checks that an empty slot in the list is skipped and does not stop
            // the rest.
            h.ShowObj = new GameObject?[] { show, null };
            h.HideObj = new GameObject?[] { hide };
            walker = new GameObject("Walker") { Tag = tag };
            // The walker starts well outside the volume, so that moving it to the origin counts as
            // entering the trigger.
            walker.Transform.Position = new Vector3(0f, 0f, -5f);
            walker.AddComponent<SphereCollider>().Radius = 0.4f;
            // The body lets the physics report the trigger contact; being kinematic, it stays
            // where the test puts it.
            walker.AddComponent<Rigidbody>().IsKinematic = true;
        });
        w.Frames(2);
        walker.Transform.Position = Vector3.Zero;
        w.Frames(3);
        Assert.Equal(fires, show.ActiveSelf);
        Assert.Equal(!fires, hide.ActiveSelf);
        // The volume switches itself off after firing, which is why it can react just once.
        Assert.Equal(!fires, volume.ActiveSelf);
    }

    [Fact]
    public void MakeItBilbord_faces_the_main_camera_about_the_vertical_axis_only()
    {
        w.Runtime.AddSystem(new RenderSystem());
        GameObject sign = null!, cam = null!;
        w.Load(() =>
        {
            cam = new GameObject("Camera") { Tag = Tags.MainCamera };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(10f, 8f, 0f);
            sign = new GameObject("Sign");
            sign.Transform.Position = new Vector3(0f, 1f, 0f);
            sign.AddComponent<MakeItBilbord>();
        });
        w.Frames(2);
        // The camera is 10 m east and 7 m above the sign. With the height difference dropped,
        // forward is exactly +X; a full look-at would tilt it upwards.
        var f = sign.Transform.Forward;
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Y, 4);
        // Now below and to the -Z side, so the sign has to turn again while staying upright.
        cam.Transform.Position = new Vector3(0f, -3f, -6f);
        w.Frame();
        Assert.Equal(-1f, sign.Transform.Forward.Z, 4);
    }

    [Fact]
    public void DrawLine_follows_its_objects_and_the_toggles_switch_what_they_list()
    {
        LineRenderer line = null!;
        Transform a = null!, b = null!;
        GameObject both = null!, gone = null!, env = null!, locked = null!;
        w.Load(() =>
        {
            line = new GameObject("Cable").AddComponent<LineRenderer>();
            a = new GameObject("A").Transform;
            b = new GameObject("B").Transform;
            var d = line.GameObject.AddComponent<DrawLine>();
            d.LineObj = line;
            d.Objects = new[] { a, b };
            both = new GameObject("Both");
            gone = new GameObject("Gone");
            env = new GameObject("Env");
            env.SetActive(false);
            var e = env.AddComponent<EnvHandler>();
            e.ObjToShow = new GameObject?[] { both };
            // "Both" is in the show and the hide list, and must end up shown: showing has the last
            // word.
            e.ObjToHide = new GameObject?[] { both, gone };
            locked = new GameObject("Locked");
            locked.Transform.SetParent(a, false);
            locked.AddComponent<Lock_Position>();
        });
        // Moved after loading, so the line passes only if it reads the positions again on the next
        // frame.
        a.Position = new Vector3(1f, 2f, 3f);
        b.Position = new Vector3(-4f, 0f, 9f);
        w.Frame();
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(a.Position, line.GetPosition(0));
        Assert.Equal(b.Position, line.GetPosition(1));

        env.SetActive(true);
        Assert.True(both.ActiveSelf);
        Assert.False(gone.ActiveSelf);

        // The lock acts when the object is enabled, hence the switch off and on. The parent stands
        // at (1, 2, 3), so a reset of the world position instead of the local one would fail here.
        locked.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        locked.SetActive(false);
        locked.SetActive(true);
        Assert.Equal(Vector3.Zero, locked.Transform.LocalPosition);
    }

    [Fact]
    public void ObjectRotator_turns_by_itself_or_settles_back_to_its_first_rotation()
    {
        ObjectRotator spin = null!, settle = null!;
        w.Load(() =>
        {
            spin = new GameObject("Gun").AddComponent<ObjectRotator>();
            settle = new GameObject("Crate").AddComponent<ObjectRotator>();
            // A speed of zero selects settling back; the other object keeps its default speed of
            // about 10 degrees per second.
            settle.AutoRatatingSpeed = 0f;
        });
        w.Frame();
        // Turned after the first frame, since the rotation to return to has to be recorded before
        // it is disturbed.
        settle.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        w.Seconds(1f);
        Assert.Equal(10f, spin.Transform.EulerAngles.Y, 0);
        float left = MathUtil.Angle(settle.Transform.Rotation, Quaternion.Identity);
        // Some of the 90 degrees must still be left after one second: the object eases back and
        // does not snap.
        Assert.InRange(left, 0.1f, 10f);
        w.Seconds(3f);
        Assert.True(MathUtil.Angle(settle.Transform.Rotation, Quaternion.Identity) < 0.1f);
    }
}
