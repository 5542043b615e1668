/*
 * Checks the animator on a small jointed figure: state changes, fades, layers, masks, curves,
 * events, root motion, bone lookup, look-at and interface tweens. Most tests build a controller,
 * create a Figure inside w.Load, set parameters, step the world in frames of 1/60 s and then read
 * bone transforms or state info. SoldierController is the shared state graph, while tests of one
 * feature build a smaller controller of their own. The behaviours at the top receive the
 * animator's callbacks and record what they were given. Parameters take effect on states at the
 * next frame, so a step must lie between setting one and checking the state.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;
using Kestrelgate.Engine.UI;
using Xunit;

namespace Kestrelgate.Tests.Animation;

/// <summary>Receives animation events by name.</summary>
public sealed class StepListener : Behaviour
{
    public int Steps;
    /// <summary>
    /// Starts at -1, which no event here sends, so a Volume call that never came can be told from
    /// one that passed 0.
    /// </summary>
    public float LastVolume = -1f;
    public void Footstep() => Steps++;
    /// <summary>
    /// Receives the event's FloatParameter, whereas Footstep shows that an operation without
    /// parameters can be called too.
    /// </summary>
    public void Volume(float v) => LastVolume = v;
}

/// <summary>Aims the head during the IK pass, as the soldier's head-aim component does.</summary>
public sealed class HeadAim : Behaviour, IAnimatorIK
{
    public Vector3 Target;
    /// <summary>
    /// Fields rather than constants, so a test can change them between frames and the next IK pass
    /// picks them up.
    /// </summary>
    public float Weight = 1f, Clamp;
    public int Calls;
    public void OnAnimatorIK(int layerIndex)
    {
        Calls++;
        var a = GetComponent<Animator>()!;
        // Weight and target are set again on every call, so a change to the fields needs no other
        // step to reach the animator.
        a.SetLookAtWeight(Weight, 0f, 1f, 0f, Clamp);
        a.SetLookAtPosition(Target);
    }
}

/// <summary>
/// Takes over the root motion of its object: it sums each frame's DeltaPosition and leaves the
/// transform alone, so a test can tell motion handed over from motion applied.
/// </summary>
public sealed class MoveTaker : Behaviour, IAnimatorMove
{
    public Vector3 Total;
    public void OnAnimatorMove() => Total += GetComponent<Animator>()!.DeltaPosition;
}

/// <summary>A little jointed figure: Soldier / Hips / Spine / Chest / (Head, RightArm), all facing +Z.</summary>
internal sealed class Figure
{
    public GameObject Root = null!;
    public Animator Animator = null!;
    public Transform Hips = null!, Chest = null!, Head = null!, Arm = null!;

    /// <summary>
    /// Builds the bones from the root outwards and returns the figure with its controller assigned.
    /// Call it inside w.Load, as the tests do, so that the whole figure exists before the first
    /// frame runs.
    /// </summary>
    public static Figure Build(AnimatorController controller)
    {
        var f = new Figure();
        f.Root = new GameObject("Soldier");
        Transform Part(string name, Transform parent, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            // Offsets are relative to the parent and no part is rotated. The heights add up: hips
            // 1, spine 1.2, chest 1.5, head 1.8. Curves on a bone's Position replace these local
            // values, so Hips keys use y = 1 to stay at rest height.
            go.Transform.LocalPosition = at;
            return go.Transform;
        }
        f.Hips = Part("Hips", f.Root.Transform, new Vector3(0f, 1f, 0f));
        var spine = Part("Spine", f.Hips, new Vector3(0f, 0.2f, 0f));
        f.Chest = Part("Chest", spine, new Vector3(0f, 0.3f, 0f));
        f.Head = Part("Head", f.Chest, new Vector3(0f, 0.3f, 0f));
        f.Arm = Part("RightArm", f.Chest, new Vector3(0.25f, 0.2f, 0f));
        // Added once the bones are in place, so the result does not depend on when the animator
        // looks them up.
        f.Animator = f.Root.AddComponent<Animator>();
        f.Animator.Controller = controller;
        return f;
    }
}

public class AnimatorTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Brings the chest's X angle into a signed range, so a small backward tilt reads as -10 and
    /// not as 350. Angles up to 180 pass unchanged: 30 stays 30.
    /// </summary>
    static float ChestPitch(Figure f) => MathUtil.ToEuler(f.Chest.LocalRotation).X is var x && x > 180f ? x - 360f : MathUtil.ToEuler(f.Chest.LocalRotation).X;

    /// <summary>Idle ⇄ Walk on "moveCondition", Idle → Reload on the "reload" trigger, back when the clip ends.</summary>
    static (AnimatorController, Func<int>) SoldierController()
    {
        var c = new AnimatorController("Soldier");
        c.AddTrigger("reload");
        c.AddInt("moveCondition");
        c.AddBool("isShooting");
        c.AddFloat("blend");
        // Idle and Walk each hold the hips still with a single key, at z = 0 and z = 1. The hips'
        // z therefore reads directly as the share of Walk in the pose.
        var idle = new AnimationClip("Idle", 1f, loop: true).AddCurve("Hips", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, new Vector3(0f, 1f, 0f)));
        var walk = new AnimationClip("Walk", 1f, loop: true).AddCurve("Hips", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, new Vector3(0f, 1f, 1f)));
        // A local captured by both the event and the returned function, so the caller reads the
        // live count and each controller has its own.
        int reloads = 0;
        var reload = new AnimationClip("Reload", 0.5f).AddCurve("Chest", ChannelKind.Rotation, CurveInterpolation.Linear, new Keyframe(0f, new Vector3(30f, 0f, 0f)));
        // The event sits at time 0, so it counts entries into Reload from the beginning. Starting
        // the state further in passes it by.
        reload.AddEvent(0f, _ => reloads++);
        var L = c.BaseLayer;
        var sIdle = L.AddState("Idle", idle);
        var sWalk = L.AddState("Walk", walk);
        var sReload = L.AddState("Reload", reload);
        // Idle is the one state with a transition on the trigger. A trigger set during Walk or
        // Reload has to wait until the figure is back in Idle.
        sIdle.AddTransition(sReload).When("reload").Fade(0f);
        sReload.AddExitTransition(sIdle, 0f);
        sIdle.AddTransition(sWalk).WhenEquals("moveCondition", 1).Fade(0.2f);
        // Walk is left as soon as moveCondition is 0, so a test that wants to stay in Walk must
        // hold the parameter at 1, even after Play.
        sWalk.AddTransition(sIdle).WhenEquals("moveCondition", 0).Fade(0f);
        return (c, () => reloads);
    }

    [Fact]
    public void ATriggerIsConsumedByOneTransitionAndWaitsUntilOneTakesIt()
    {
        var (c, reloads) = SoldierController();
        Figure f = null!;
        w.Load(() => f = Figure.Build(c));
        w.Frame();
        var a = f.Animator;
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        a.SetTrigger("reload");
        a.SetTrigger("reload");                          // twice in a frame is still one reload
        w.Frame();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Reload"));
        Assert.False(a.GetBool("reload"));
        Assert.Equal(30f, ChestPitch(f), 2);
        // Longer than the 0.5 s clip, so the exit transition has fired and, with no fade, Idle is
        // fully in place.
        w.Seconds(0.6f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, ChestPitch(f), 2);             // back to its rest pose
        w.Seconds(1f);
        // The extra second gives a leftover trigger time to start a second reload; a count of 1
        // shows that both sets were used up together.
        Assert.Equal(1, reloads());

        // Set while no transition can take it: it stays set, and is taken once when one can.
        a.SetTrigger("reload");
        w.Frame();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Reload"));
        w.Frames(3);
        // Reload has no transition that takes the trigger, so it must still read as set on the
        // next line.
        a.SetTrigger("reload");
        Assert.True(a.GetBool("reload"));
        w.Seconds(0.6f);
        // The first reload, the one begun by the second set, and the one the waiting trigger
        // started on the return to Idle make 3.
        Assert.Equal(3, reloads());
        w.Seconds(1f);
        Assert.Equal(3, reloads());
        a.SetTrigger("reload");
        // Reset before any frame runs, so no transition sees the trigger and the count stays at 3.
        a.ResetTrigger("reload");
        w.Seconds(0.5f);
        Assert.Equal(3, reloads());
    }

    [Fact]
    public void CrossFadeBlendsThePoseOverItsLength()
    {
        var (c, _) = SoldierController();
        Figure f = null!;
        w.Load(() => f = Figure.Build(c));
        w.Frame();
        f.Animator.SetInteger("moveCondition", 1);
        w.Frame();                                       // the 0.2 s fade starts
        Assert.True(f.Animator.IsInTransition(0));
        w.Frames(6);                                     // 0.1 s into it
        // Six frames are 0.1 s of a 0.2 s fade, so the hips are half way between z = 0 and z = 1.
        // The frame that began the fade adds nothing to it.
        Assert.Equal(0.5f, f.Hips.LocalPosition.Z, 2);
        // 6 + 7 = 13 frames, about 0.217 s, which is just past the end of the fade.
        w.Frames(7);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.Equal(1f, f.Hips.LocalPosition.Z, 4);
    }

    [Fact]
    public void PlayByNameOrIdSwitchesAtOnceAndUnknownNamesWarnOnce()
    {
        var (c, reloads) = SoldierController();
        Figure f = null!;
        w.Load(() => f = Figure.Build(c));
        var warnings = new List<string>();
        // Keeps warnings alone, so other log lines cannot disturb the count checked at the end.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.Written += OnLog;
        try
        {
            w.Frame();
            f.Animator.SetInteger("moveCondition", 1);   // else Walk would go straight back to Idle
            f.Animator.Play("Walk");
            w.Frame();
            Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
            Assert.Equal(1f, f.Hips.LocalPosition.Z, 4);
            // Starts half way through the clip, at 0.25 s of 0.5 s. One frame adds about 0.033 of
            // the clip's length, so the normalized time stays inside the 0.5 to 0.6 range below.
            f.Animator.Play(Animator.StringToHash("Reload"), 0, 0.5f);
            w.Frame();
            // IsName accepts the name with its layer in front as well as the bare state name used
            // elsewhere.
            Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Reload"));
            Assert.InRange(f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.5f, 0.6f);
            Assert.Equal(0, reloads());                  // started past its event
            // Four calls with two unknown names must give two warnings, one per name, and must
            // leave the running state alone.
            f.Animator.Play("Jump");
            f.Animator.Play("Jump");
            f.Animator.SetBool("noSuchFlag", true);
            f.Animator.SetBool("noSuchFlag", true);
            w.Frame();
            Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Reload"));
        }
        finally { Log.Written -= OnLog; }
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, m => m.Contains("'Jump'"));
        Assert.Contains(warnings, m => m.Contains("'noSuchFlag'"));
    }

    [Fact]
    public void ReactivationStartsOverUnlessToldToKeepItsState()
    {
        var (c, _) = SoldierController();
        Figure f = null!;
        w.Load(() => f = Figure.Build(c));
        w.Frame();
        f.Animator.SetInteger("moveCondition", 1);
        w.Seconds(0.5f);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        f.Root.SetActive(false);
        // Played while the object is inactive. The request outlives the reset on activation,
        // although the parameters do not.
        f.Animator.Play("Reload");                       // kept for the next activation
        f.Root.SetActive(true);
        // Read before any frame runs: activation itself put the parameter back to its default of
        // 0.
        Assert.Equal(0, f.Animator.GetInteger("moveCondition"));
        w.Frame();
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Reload"));
        // Lets Reload run out so that the figure is in Idle, from where moveCondition can lead it
        // to Walk again.
        w.Seconds(0.6f);
        f.Animator.SetInteger("moveCondition", 1);
        w.Seconds(0.5f);
        // With this set, switching the object off and on keeps both the parameter and the current
        // state, the opposite of the first half of the test.
        f.Animator.KeepStateOnDisable = true;
        f.Root.SetActive(false);
        f.Root.SetActive(true);
        w.Frame();
        Assert.Equal(1, f.Animator.GetInteger("moveCondition"));
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
    }

    /// <summary>
    /// The base layer has no curve on the chest, so the upper layer blends against the rest pose at
    /// 0°. Its 40° scaled by the weight gives 0, 20 and 40.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1f, 40f)]
    public void UpperLayerOverridesByItsWeight(float weight, float pitch)
    {
        var c = new AnimatorController("Body");
        var aim = new AnimationClip("Aim", 1f, loop: true).AddCurve("Chest", ChannelKind.Rotation, CurveInterpolation.Linear, new Keyframe(0f, new Vector3(40f, 0f, 0f)));
        c.BaseLayer.AddState("Idle", new AnimationClip("Idle", 1f, true).AddCurve("Hips", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, new Vector3(0f, 1f, 0f))));
        var upper = c.AddLayer("UpperLayer", defaultWeight: 0f);
        upper.AddState("Aim", aim);
        Figure f = null!;
        w.Load(() => f = Figure.Build(c));
        w.Frame();
        // The layer starts at weight 0, so its Aim state plays without showing until
        // SetLayerWeight is called.
        Assert.Equal(0f, ChestPitch(f), 2);
        Assert.Equal(1, f.Animator.GetLayerIndex("UpperLayer"));
        f.Animator.SetLayerWeight("UpperLayer", weight);
        w.Frame();
        Assert.Equal(weight, f.Animator.GetLayerWeight("UpperLayer"));
        Assert.Equal(pitch, ChestPitch(f), 2);
    }

    [Fact]
    public void ALayerMaskLimitsWhatTheLayerMoves()
    {
        var c = new AnimatorController("Body");
        c.BaseLayer.AddState("Idle");
        var upper = c.AddLayer("UpperLayer");
        // The clip turns both the chest and the arm, and the mask names just the arm. The chest
        // must stay at 0°, while the arm reaches its full 90°, which also shows that a layer added
        // without a weight counts fully.
        upper.Mask = new[] { "RightArm" };
        upper.AddState("Wave", new AnimationClip("Wave", 1f, true)
            .AddCurve("Chest", ChannelKind.Rotation, CurveInterpolation.Linear, new Keyframe(0f, new Vector3(40f, 0f, 0f)))
            .AddCurve("RightArm", ChannelKind.Rotation, CurveInterpolation.Linear, new Keyframe(0f, new Vector3(0f, 0f, 90f))));
        Figure f = null!;
        w.Load(() => f = Figure.Build(c));
        w.Frame();
        Assert.Equal(0f, ChestPitch(f), 2);
        Assert.Equal(90f, MathUtil.ToEuler(f.Arm.LocalRotation).Z, 2);
    }

    [Fact]
    public void CurvesInterpolateLoopAndHold()
    {
        var c = new AnimatorController("Curves");
        var slide = new AnimationClip("Slide", 1f, loop: true)
            .AddCurve("Hips", ChannelKind.Position, CurveInterpolation.Linear, new Keyframe(0f, new Vector3(0f, 1f, 0f)), new Keyframe(1f, new Vector3(2f, 1f, 0f)));
        var once = new AnimationClip("Once", 1f)
            .AddCurve("Hips", ChannelKind.Position, CurveInterpolation.Smooth, new Keyframe(0f, new Vector3(0f, 1f, 0f)), new Keyframe(1f, new Vector3(2f, 1f, 0f)));
        c.BaseLayer.AddState("Slide", slide);
        c.BaseLayer.AddState("Once", once);
        Figure f = null!;
        w.Load(() => f = Figure.Build(c));
        w.Frames(15);                                    // 0.25 s
        // The slide covers 2 units in 1 s, so 0.25 s gives 0.5. Sixty more frames make 1.25 s,
        // which wraps to the same place.
        Assert.Equal(0.5f, f.Hips.LocalPosition.X, 3);
        w.Frames(60);                                    // 1.25 s: wrapped
        Assert.Equal(0.5f, f.Hips.LocalPosition.X, 3);
        f.Animator.Play("Once");
        w.Frames(30);                                    // half way, eased: the middle of a smooth curve
        Assert.Equal(1f, f.Hips.LocalPosition.X, 2);
        w.Frames(15);
        // At 0.75 s an eased curve is ahead of the linear value of 1.5 but not yet at its end. The
        // range leaves the exact easing open; 3t² - 2t³, for example, gives about 1.69.
        Assert.InRange(f.Hips.LocalPosition.X, 1.5f, 1.95f);
        w.Frames(60);                                    // held at the end
        Assert.Equal(2f, f.Hips.LocalPosition.X, 4);
    }

    [Fact]
    public void ParameterTypesAreForgiving()
    {
        var (c, _) = SoldierController();
        Figure f = null!;
        w.Load(() => f = Figure.Build(c));
        var a = f.Animator;
        // No frame runs in this test after loading: setters and getters work on the parameter
        // values at once, and transitions play no part.
        a.SetTrigger("isShooting");                      // a trigger fired at a bool parameter sets it
        Assert.True(a.GetBool("isShooting"));
        a.ResetTrigger("isShooting");
        Assert.False(a.GetBool("isShooting"));
        a.SetFloat("moveCondition", 1.6f);               // ints round
        Assert.Equal(2, a.GetInteger("moveCondition"));
        int id = Animator.StringToHash("blend");
        // An id works in place of a name, and an int written to a float parameter is converted.
        // Ids depend on case, as the last comparison shows.
        a.SetInteger(id, 3);
        Assert.Equal(3f, a.GetFloat(id));
        Assert.Equal(Animator.StringToHash("blend"), id);
        Assert.NotEqual(Animator.StringToHash("Blend"), id);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void EventsCallPublicOperationsOncePerPassAndTakeTheirParameter()
    {
        var c = new AnimatorController("Steps");
        int callbacks = 0;
        var walk = new AnimationClip("Walk", 1f, loop: true);
        walk.AddEvent(0.25f, "Footstep");
        walk.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Volume", FloatParameter = 0.7f });
        walk.AddEvent(0.75f, _ => callbacks++);
        c.BaseLayer.AddState("Walk", walk);
        Figure f = null!;
        StepListener steps = null!;
        // The listener goes on the root, the same object as the animator, where events look for
        // their operation by name.
        w.Load(() => { f = Figure.Build(c); steps = f.Root.AddComponent<StepListener>(); });
        // Two full passes and 0.1 s of a third. Footstep fires at 0.25 and 1.25 s and the callback
        // at 0.75 and 1.75 s; the next event would be at 2.25 s, well clear of rounding.
        w.Seconds(2.1f);
        Assert.Equal(2, steps.Steps);
        Assert.Equal(2, callbacks);
        Assert.Equal(0.7f, steps.LastVolume);
        f.Animator.Speed = 0f;
        // At normal speed this second would cross 2.25 s and add a third step, so an unchanged
        // count proves that speed 0 holds events back too.
        w.Seconds(1f);
        Assert.Equal(2, steps.Steps);
    }

    [Fact]
    public void RootMotionMovesTheObjectAlongItsFacingOnlyWhenAsked()
    {
        var c = new AnimatorController("Run");
        c.BaseLayer.AddState("Run", new AnimationClip("Run", 1f, true) { RootVelocity = new Vector3(0f, 0f, 2f) });
        Figure f = null!, g = null!;
        MoveTaker taker = null!;
        w.Load(() =>
        {
            // Two figures share one controller. The first is turned and starts without root
            // motion; the second has it on but carries a MoveTaker.
            f = Figure.Build(c);
            f.Root.Transform.EulerAngles = new Vector3(0f, 90f, 0f);   // facing +X
            g = Figure.Build(c);
            g.Animator.ApplyRootMotion = true;
            taker = g.Root.AddComponent<MoveTaker>();
        });
        w.Seconds(1f);
        Assert.Equal(Vector3.Zero, f.Root.Transform.Position);
        // The motion is worked out even when it is not applied: 2 units per second over one frame,
        // turned from the clip's +Z to the object's +X.
        Assert.Equal(2f / 60f, f.Animator.DeltaPosition.X, 4);
        f.Animator.ApplyRootMotion = true;
        w.Seconds(1f);
        Assert.Equal(2f, f.Root.Transform.Position.X, 2);
        Assert.Equal(0f, f.Root.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, g.Root.Transform.Position);      // its own component took the motion
        // The taker has been summing since the start, so two seconds at 2 units per second give 4,
        // against 2 for the first figure, which moved for one second.
        Assert.Equal(4f, taker.Total.Z, 2);
    }

    [Fact]
    public void BonesAreFoundByNameAndTheControllerMayRenameThem()
    {
        var (c, _) = SoldierController();
        Figure f = null!;
        w.Load(() => f = Figure.Build(c));
        Assert.Same(f.Chest, f.Animator.GetBoneTransform(HumanBodyBones.Chest));
        Assert.Same(f.Head, f.Animator.GetBoneTransform(HumanBodyBones.Head));
        Assert.Same(f.Arm, f.Animator.GetBoneTransform(HumanBodyBones.RightUpperArm));
        // A bone missing from the figure gives null and not an exception, so callers have to
        // check.
        Assert.Null(f.Animator.GetBoneTransform(HumanBodyBones.LeftFoot));

        var renamed = new AnimatorController("Renamed");
        renamed.BaseLayer.AddState("Idle");
        // The entry is a path below the root and wins over the name match: this figure still has a
        // Chest bone, yet the lookup returns Spine.
        renamed.BoneNames[HumanBodyBones.Chest] = "Hips/Spine";
        Figure g = null!;
        w.Load(() => g = Figure.Build(renamed));
        Assert.Equal("Spine", g.Animator.GetBoneTransform(HumanBodyBones.Chest)!.GameObject.Name);
    }

    [Fact]
    public void LookAtTurnsTheHeadWithinTheClampAndNeverAccumulates()
    {
        var c = new AnimatorController("Look");
        c.BaseLayer.AddState("Idle");
        Figure f = null!;
        HeadAim aim = null!;
        w.Load(() =>
        {
            f = Figure.Build(c);
            aim = f.Root.AddComponent<HeadAim>();
        });
        // Read once and used for both targets. The look-at turns the head about its own pivot, so
        // this point stays valid while the head moves.
        var head = f.Head.Position;
        aim.Target = head + new Vector3(5f, 0f, 5f);     // 45° to the right
        // Several frames on purpose: if each pass turned the head from where the last one left it,
        // the angle would not settle at 45°.
        w.Frames(3);
        Assert.True(aim.Calls >= 3);
        Assert.Equal(45f, MathUtil.Angle(Vector3.UnitZ, f.Head.Forward), 1);
        Assert.Equal(0f, MathUtil.Angle(Vector3.Normalize(aim.Target - head), f.Head.Forward), 1);
        aim.Target = head - new Vector3(0f, 0f, 5f);     // straight behind, clamped to 90°
        // The target is 180° away and a clamp of 0.5 stops the head at 90°, half of the full turn.
        aim.Clamp = 0.5f;
        w.Frames(3);
        Assert.Equal(90f, MathUtil.Angle(Vector3.UnitZ, f.Head.Forward), 1);
        // At weight 0 the head returns to facing +Z within one frame, so nothing is left over from
        // the earlier passes.
        aim.Weight = 0f;
        w.Frame();
        Assert.Equal(0f, MathUtil.Angle(Vector3.UnitZ, f.Head.Forward), 1);
    }

    [Fact]
    public void InterfaceTweensDriveNamedValuesAndRunOnRealTimeWhenAsked()
    {
        var c = new AnimatorController("Panel");
        // Scale and alpha fall from 1 to 0 while the bar's fill rises from 0 to 1, all over 0.5 s.
        // At half time every value is 0.5, so the three checks share one number.
        c.BaseLayer.AddState("ZoomOut", new AnimationClip("ZoomOut", 0.5f)
            .AddCurve("", ChannelKind.Scale, CurveInterpolation.Linear, new Keyframe(0f, Vector3.One), new Keyframe(0.5f, Vector3.Zero))
            .AddCurve("", ChannelKind.Float, "alpha", CurveInterpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.5f, 0f))
            .AddCurve("Bar", ChannelKind.Float, "fill", CurveInterpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f)));
        GameObject panel = null!;
        CanvasGroup group = null!;
        Image bar = null!;
        Animator anim = null!;
        w.Load(() =>
        {
            panel = new GameObject("Panel");
            panel.AddComponent<RectTransform>();
            group = panel.AddComponent<CanvasGroup>();
            var b = new GameObject("Bar");
            b.Transform.SetParent(panel.Transform, false);
            bar = b.AddComponent<Image>();
            anim = panel.AddComponent<Animator>();
            anim.Controller = c;
            anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        });
        Time.TimeScale = 0f;                              // paused game: the panel still animates
        w.Frames(15);
        Assert.Equal(0.5f, group.Alpha, 2);
        Assert.Equal(0.5f, bar.FillAmount, 2);
        Assert.Equal(0.5f, panel.Transform.LocalScale.X, 2);
        // The time scale is still 0, so changing the update mode is enough to stop the clip where
        // it stands.
        anim.UpdateMode = AnimatorUpdateMode.Normal;
        w.Frames(15);
        Assert.Equal(0.5f, group.Alpha, 2);               // frozen with game time
        anim.Enabled = false;
        // Game time runs again, so a pose that stays put can be due only to the disabled animator;
        // 30 frames would otherwise have finished the clip.
        Time.TimeScale = 1f;
        w.Frames(30);
        Assert.Equal(0.5f, group.Alpha, 2);               // a disabled animator leaves the pose alone
    }
}
