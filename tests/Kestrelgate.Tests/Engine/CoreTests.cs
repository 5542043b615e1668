/*
 * Exercises the engine's basic services: transforms, prefab copies, random draws, input, input
 * scripts, address filtering, launch options and fixed physics steps. Tests that need a running
 * world load an empty or small scene into a TestWorld and advance it frame by frame, since input
 * and physics results show up after a frame has run. The remaining tests call the service directly
 * and need no scene.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Hosting;
using Xunit;

namespace Kestrelgate.Tests.Engine;

/// <summary>
/// Has one field of each kind that copying a template must treat properly: a plain value, an array,
/// references inside the template and a reference to an object outside it.
/// </summary>
public class Holder : Behaviour
{
    public int Value;
    public int[] Numbers = { 1, 2 };
    public GameObject? Child;
    public Holder? Other;
    public GameObject? Outside;
}

public class CoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own world
    /// and disposes it afterwards.
    /// </summary>
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Compares by distance with a small tolerance, because rotations built from angles leave
    /// rounding errors that exact equality would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void EulerConventionYawRightPitchDown()
    {
        w.Load(() => { });
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);               // positive yaw turns right
        t.EulerAngles = new Vector3(30, 0, 0);
        // A pitch of 30 degrees gives a forward Y of -sin 30 = -0.5, just past the limit of -0.49.
        Assert.True(t.Forward.Y < -0.49f);            // positive pitch looks down
        // All three angles are set together to show that they survive the trip through a rotation
        // and back.
        t.EulerAngles = new Vector3(10, 200, 30);
        var e = t.EulerAngles;
        Assert.Equal(10f, e.X, 3); Assert.Equal(200f, e.Y, 3); Assert.Equal(30f, e.Z, 3);
        t.Rotation = MathUtil.LookRotation(new Vector3(0, 0, -1));
        Near(new Vector3(0, 0, -1), t.Forward);
        // After turning to face -Z, the right-hand side must point to -X.
        Near(new Vector3(-1, 0, 0), t.Right);
    }

    [Fact]
    public void HierarchyKeepsWorldOrLocalPlacement()
    {
        w.Load(() => { });
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(0, 1, 5);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(0, 1, 5), child.Position);
        // Rebuilds the world position by hand in the order scale by 2, rotate, then add the
        // parent's position, to prove that the local position really was recomputed.
        Near(new Vector3(10, 0, 0) + Vector3.Transform(child.LocalPosition * 2, parent.Rotation), child.Position);
        var other = new GameObject("o").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, worldPositionStays: false);
        // With worldPositionStays false the local numbers stay as they were and the world position
        // moves instead.
        Near(new Vector3(0, 0, 1), other.LocalPosition);
        Near(new Vector3(12, 0, 0), other.Position);   // forward of a right-facing parent is +X, scaled by 2
        Near(parent.TransformPoint(new Vector3(0, 0, 1)), other.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(other.Position));
        // Detaching without the second argument keeps the world position, so the object stays at x
        // = 12.
        other.SetParent(null);
        Near(new Vector3(12, 0, 0), other.Position);
        Assert.Same(parent, child.Parent);
        // The other object was detached above, so one child is left.
        Assert.Equal(1, parent.ChildCount);
        child.GameObject.Name = "Renamed";             // a component shares its object's name
        Assert.Same(child, parent.Find("Renamed"));
        Assert.Equal("Renamed", child.Name);
    }

    [Fact]
    public void TemplateCopiesAreIndependentAndRemapInternalReferences()
    {
        GameObject outside = null!;
        // Created in the scene and not in the template, so copies must go on pointing to this very
        // object.
        w.Load(() => outside = new GameObject("Outside"));
        var prefab = new Prefab("Crate", root =>
        {
            var h = root.AddComponent<Holder>();
            var child = new GameObject("Lid");
            child.Transform.SetParent(root.Transform, false);
            var h2 = child.AddComponent<Holder>();
            // Child and Other point into the template and must be redirected in each copy, whereas
            // Outside must be kept as it is.
            h.Value = 5; h.Child = child; h.Other = h2; h.Outside = outside;
        });
        var a = EngineObject.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = EngineObject.Instantiate(prefab);
        var ha = a.GetComponent<Holder>()!; var hb = b.GetComponent<Holder>()!;
        Assert.Equal(5, ha.Value);
        // The copy must refer to its own lid; a plain field copy would still point to the
        // template's lid.
        Assert.Same(a.Transform.GetChild(0).GameObject, ha.Child);
        Assert.Same(ha.Child!.GetComponent<Holder>(), ha.Other);
        Assert.Same(outside, ha.Outside);
        // Changes the first copy, then reads the second: a shared array would show 99 there
        // instead of 1.
        ha.Numbers[0] = 99; ha.Value = 6;
        Assert.Equal(1, hb.Numbers[0]);
        Assert.Equal(5, hb.Value);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.False(prefab.Root.ActiveInHierarchy);   // the template itself never plays
        Assert.Same(w.Runtime.ActiveScene, a.Scene);
    }

    [Fact]
    public void RandomDrawsFollowTheRangeConventions()
    {
        // A fixed seed makes the 2000 draws the same on each run, so the test cannot fail by
        // chance.
        Rand.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Rand.Range(2, 5);
            // For whole numbers the upper bound is left out, so Range(2, 5) gives 2, 3 or 4.
            Assert.InRange(v, 2, 4);
            seen.Add(v);
            float f = Rand.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        // Proves that each of the three possible values does turn up, both ends included.
        Assert.Equal(3, seen.Count);
        // An empty or reversed whole-number range returns the first argument and does not throw.
        Assert.Equal(3, Rand.Range(3, 3));
        Assert.Equal(3, Rand.Range(3, 1));
        Rand.Seed(99); var first = Enumerable.Range(0, 5).Select(_ => Rand.Range(0, 1000)).ToArray();
        Rand.Seed(99); var again = Enumerable.Range(0, 5).Select(_ => Rand.Range(0, 1000)).ToArray();
        Assert.Equal(first, again);
    }

    [Fact]
    public void KeysGoDownHoldAndGoUpOncePerFrame_TapsBetweenFramesStillCount()
    {
        w.Load(() => { });
        var input = w.Input;
        // Set before the frame runs; the static Input queries show the change once the frame has
        // taken it in.
        input.SetScripted(Key.Space, true);
        w.Frame();
        Assert.True(Input.GetKeyDown(Key.Space)); Assert.True(Input.GetKey(Key.Space));
        w.Frame();
        Assert.False(Input.GetKeyDown(Key.Space)); Assert.True(Input.GetKey(Key.Space));
        input.SetScripted(Key.Space, false);
        w.Frame();
        Assert.True(Input.GetKeyUp(Key.Space)); Assert.False(Input.GetKey(Key.Space));
        w.Frame();
        Assert.False(Input.GetKeyUp(Key.Space));

        // Both calls come before the next frame, so the key's final state is already up. The press
        // must still be reported in one frame and the release in the one after.
        input.PressVirtual(Key.R); input.ReleaseVirtual(Key.R);   // an on-screen tap inside one frame
        w.Frame();
        Assert.True(Input.GetKeyDown(Key.R));
        w.Frame();
        Assert.True(Input.GetKeyUp(Key.R));

        input.SetScripted(Key.D, true);
        // D adds 1 and the stick 0.75; the sum of 1.75 is held to 1. Once the key is released, the
        // stick's 0.75 is what remains.
        input.SetAxis("stick", "Horizontal", 0.75f);
        w.Frame();
        Assert.Equal(1f, Input.GetAxis("Horizontal"));        // keyboard + stick, clamped
        Assert.Equal(1f, Input.GetKeyboardAxis("Horizontal"));
        input.SetScripted(Key.D, false);
        w.Frame();
        Assert.Equal(0.75f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void ScriptDrivesInputAndReportsBadLinesWithFileAndLine()
    {
        // The leading number is the frame, counted from 1, on which the command takes effect.
        var s = InputScript.Parse("# walk\n2 press W\n4 release W\n5 look 1.5 -2\n6 quit\n", "walk.txt");
        w.Load(() => { });
        w.Host.Script = s;
        var held = new List<bool>();
        for (int i = 0; i < 5; i++) { w.Frame(); held.Add(Input.GetKey(Key.W)); }
        // The press on frame 2 and the release on frame 4 leave W held in frames 2 and 3, which
        // are indexes 1 and 2 here.
        Assert.Equal(new[] { false, true, true, false, false }, held);
        // Read straight after frame 5, the frame the look command is set for.
        Assert.Equal(1.5f, Input.GetAxis("Mouse X"));
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"));
        w.Frame();
        Assert.True(s.QuitRequested);

        var e = Assert.Throws<FormatException>(() => InputScript.Parse("1 press W\n\n3 press NoSuchKey\n", "bad.txt"));
        Assert.Contains("bad.txt:3", e.Message);
        Assert.Contains("NoSuchKey", e.Message);
        Assert.Contains("bad.txt:1", Assert.Throws<FormatException>(() => InputScript.Parse("x press W", "bad.txt")).Message);
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("market://details?id=com.kestrelgate.fps", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--flag", false)]
    [InlineData("", false)]
    public void OnlyWebAndStoreAddressesAreOpened(string url, bool ok)
    {
        Assert.Equal(ok, AppServices.IsOpenableUrl(url));
        var app = new AppServices();
        var opened = new List<string>();
        // Stands in for the system's opener, so no browser starts and the test can count what
        // would have been opened.
        app.UrlOpener = u => { opened.Add(u); return true; };
        Assert.Equal(ok, app.OpenUrl(url));
        // A refused address must not reach the opener at all; returning false alone would not be
        // enough.
        Assert.Equal(ok ? 1 : 0, opened.Count);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "10", "--scene", "range", "--seed", "5" }, null)]
    [InlineData(new[] { "--frames", "ten" }, "whole number")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    public void CommandLineIsParsedStrictly(string[] args, string? error)
    {
        // A null error marks the case that must parse; the others must throw with the given words
        // in the message.
        if (error == null)
        {
            var o = LaunchOptions.Parse(args);
            Assert.True(o.Headless); Assert.Equal(10, o.Frames); Assert.Equal("range", o.Scene); Assert.Equal(5, o.Seed);
        }
        else Assert.Contains(error, Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args)).Message);
    }

    [Fact]
    public void PhysicsStepsAreFixedAndCatchUpIsCapped()
    {
        int steps = 0;
        w.Load(() => { });
        w.Runtime.AddSystem(new CountingSystem(() => steps++));
        // A frame of 1/30 s holds two steps of 1/60 s, so 30 frames give 60 steps.
        w.Host.FrameDelta = 1f / 30f;
        w.Frames(30);
        Assert.Equal(60, steps);
        steps = 0;
        w.Host.FrameDelta = 5f;               // a hitch: clamped to 0.1 s and at most 8 steps
        w.Frame();
        // Without the clamp, 5 s would call for 300 steps. The test accepts a range and so does
        // not depend on time left over from earlier frames.
        Assert.InRange(steps, 1, 8);
    }

    sealed class CountingSystem : EngineSystem
    {
        readonly Action onStep;
        public CountingSystem(Action onStep) => this.onStep = onStep;
        /// <summary>
        /// The length is checked before counting, so a step of a wrong length throws and is not
        /// added to the total.
        /// </summary>
        public override void FixedStep(float dt) { Assert.Equal(1f / 60f, dt); onStep(); }
    }
}
