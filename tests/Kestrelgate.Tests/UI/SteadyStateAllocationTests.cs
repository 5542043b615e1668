/*
 * Runs a crowded headless scene for many frames and demands that a warmed-up frame allocates no
 * managed memory. The single test loads buttons, filled images, a slider, animated figures with
 * world-space bars and sounds into a TestWorld, then drives them through the local function Step,
 * which changes the inputs and runs one frame. The warm-up and the measured frames share one world
 * and one frame counter, so the same patterns simply go on. Step's own work happens inside the
 * measurement, so it must not allocate either.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.Audio;
using Kestrelgate.Engine.UI;
using Kestrelgate.Tests.Animation;
using Xunit;
using static Kestrelgate.Tests.UI.UiTestKit;

namespace Kestrelgate.Tests.UI;

/// <summary>Interface, animation and audio together: once running, a frame allocates nothing.</summary>
public class SteadyStateAllocationTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void ABusyInterfaceWithAnimatedFiguresAndSoundsAllocatesNothingPerFrame()
    {
        var clip = new AudioClip("hum", 1000, new short[700]);
        var shot = new AudioClip("shot", 1000, new short[50]);
        Slider slider = null!;
        Text counter = null!;
        AudioSource gun = null!;
        var c = new AnimatorController("Walker");
        c.AddInt("moveCondition");
        var walk = new AnimationClip("Walk", 0.8f, loop: true);
        int thigh = walk.AddChannel("RightArm", ChannelKind.Rotation);
        walk.Sampler = (p, t) => p.RotateFromRest(thigh, 30f * MathF.Sin(t * 8f), 0f, 0f);
        walk.AddCurve("Hips", ChannelKind.Position, CurveInterpolation.Smooth, new Keyframe(0f, new Vector3(0f, 1f, 0f)), new Keyframe(0.4f, new Vector3(0f, 1.05f, 0f)), new Keyframe(0.8f, new Vector3(0f, 1f, 0f)));
        int steps = 0;
        walk.AddEvent(0.2f, _ => steps++);
        var idle = c.BaseLayer.AddState("Idle", new AnimationClip("Idle", 1f, true).AddCurve("Chest", ChannelKind.Rotation, CurveInterpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(10f, 0f, 0f))));
        var sWalk = c.BaseLayer.AddState("Walk", walk);
        idle.AddTransition(sWalk).WhenEquals("moveCondition", 1).Fade(0.2f);
        sWalk.AddTransition(idle).WhenEquals("moveCondition", 0).Fade(0.2f);
        var figures = new List<Figure>();
        w.Load(() =>
        {
            var canvas = MakeCanvas();
            for (int i = 0; i < 40; i++)
            {
                var b = MakeButton("b" + i, canvas, (i % 10) * 110f, (i / 10) * 60f, 100f, 50f);
                var t = Rect("label", b, 0f, 0f, 100f, 50f).GameObject.AddComponent<Text>();
                t.Content = "Button " + i;
                var f = Panel("fill" + i, canvas, (i % 10) * 110f, 300f + (i / 10) * 30f, 100f, 20f);
                f.Type = ImageType.Filled;
                f.FillMethod = i % 2 == 0 ? FillMethod.Radial360 : FillMethod.Horizontal;
            }
            slider = MakeSlider(canvas, 100f, 500f, 400f, 20f);
            counter = Rect("counter", canvas, 600f, 500f, 300f, 40f).GameObject.AddComponent<Text>();
            for (int i = 0; i < 6; i++)
            {
                var f = Figure.Build(c);
                f.Root.Transform.Position = new Vector3(i, 0f, 10f);
                figures.Add(f);
                var bar = new GameObject("bar");
                bar.Transform.SetParent(f.Root.Transform, false);
                bar.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
                var wc = bar.AddComponent<Canvas>();
                wc.RenderMode = CanvasRenderMode.WorldSpace;
                wc.ReferenceResolution = new Vector2(100f, 10f);
                Panel("hp", wc, 0f, 0f, 100f, 10f);
            }
            var hum = new GameObject("hum").AddComponent<AudioSource>();
            hum.Clip = clip;
            hum.Loop = true;
            hum.SpatialBlend = 1f;
            gun = new GameObject("gun").AddComponent<AudioSource>();
            gun.PlayOnAwake = false;
            new GameObject("ear").AddComponent<AudioListener>();
        });
        var ui = w.Runtime.GetSystem<UiSystem>()!;
        // Projects without a camera: a bar at (1, 2, 10) lands at X = 640 + 600 · 1 / 10 = 700 and
        // Y = 360 − 600 · 2 / 10 = 240. Depths up to 0.1 give null, which keeps the division away
        // from zero.
        ui.WorldToScreen = p => p.Z <= 0.1f ? null : new Vector2(640f + 600f * p.X / p.Z, 360f - 600f * p.Y / p.Z);
        var fills = new List<Image>();
        foreach (var g in ui.DrawList) if (g is Image { Type: ImageType.Filled } img) fills.Add(img);
        long frame = 0;
        void Step()
        {
            frame++;
            // Keep everything moving: the pointer sweeps, presses and drags; fills, slider and figures change.
            var p = new Vector2(50f + frame * 7 % 1100, 20f + frame * 3 % 560);
            w.Input.SetPointer(p, frame % 40 < 20);
            // The offset i keeps the fills out of step: on frame 59 the first is at 59 / 60 while
            // the second has wrapped to 0, so partial and empty shapes are built in the same
            // frame.
            for (int i = 0; i < fills.Count; i++) fills[i].FillAmount = (frame + i) % 60 / 60f;
            slider.NormalizedValue = frame % 100 / 100f;
            // A HUD counter rewritten every frame.
            var t = new TextComposer(stackalloc char[48]);
            t.Append("AMMO ");
            t.Append((int)(frame % 30));
            t.Append(" / ");
            t.Append(frame * 0.1f, "0.0");
            counter.SetContent(t.Written);
            // Integer division flips the condition at each 90th frame: 90 / 90 % 2 gives 1 and
            // starts the walk, 180 / 90 % 2 gives 0 and returns to idle. The 400 warm-up frames
            // thus run both fades before measuring begins.
            if (frame % 90 == 0) foreach (var f in figures) f.Animator.SetInteger("moveCondition", (int)(frame / 90 % 2));
            if (frame % 7 == 0) gun.PlayOneShot(shot, 0.8f);
            w.Frame();
        }
        for (int i = 0; i < 400; i++) Step();       // warm: every path has run, lists have grown
        // The division is between whole numbers, so a total below 600 bytes over the 600 frames
        // comes out as 0, while one byte or more per frame does not.
        long perFrame = SteadyAllocation.Bytes(() => { for (int i = 0; i < 600; i++) Step(); }) / 600;
        // Shows that the walk really played: its event at 0.2 s is what raises steps, and figures
        // stuck in idle would make the allocation result say little.
        Assert.True(steps > 10);
        Assert.Equal(0, perFrame);
        Assert.Equal("AMMO " + frame % 30 + " / " + (frame * 0.1f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), counter.Content);
    }
}
