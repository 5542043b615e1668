/*
 * Builds a soldier figure from nested joints, covers them with primitive shapes and gives it an
 * Animator that plays clips computed in code. Build makes the joints, calls Dress, then assigns
 * Controller, whose first read runs BuildController and creates the clips. Names alone tie these
 * steps together: the joint names in Build must match the paths in Dress and the channels in
 * Upper. The samplers here set a pose from the clip time, as offsets from the rest pose. The base
 * layer chooses movement or death; the upper layer starts at weight 0, so its clips show only once
 * that weight is raised.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;

using static Kestrelgate.Game.Content.Soldiers.SoldierModel;

namespace Kestrelgate.Game.Content.GalleryUi;

/// <summary>
/// A jointed soldier-like figure (named parts, each facing +Z) and a state machine of procedural
/// clips for it: idle, walk, run, crouch, four deaths on the base layer; aim-and-shoot and reload
/// on "UpperLayer"; the head follows a look-at target.
/// </summary>
internal static class GalleryFigure
{
    /// <summary>
    /// Shared by BuildController and the code that sets the parameters. MoveCondition takes 0 to 3
    /// and DeadAnim 1 to 4; other values match no transition on the base layer.
    /// </summary>
    public const string MoveCondition = "moveCondition", IsDead = "isDead", DeadAnim = "DeadAnim", Reload = "reload", IsShooting = "isShooting";

    /// <summary>
    /// Takes the ground point between the feet and a yaw in degrees. With the hips at 1.0, the leg
    /// offsets put the foot joint at 1.0 - 0.04 - 0.46 - 0.44 = 0.06, so the soles end up close to
    /// the given height.
    /// </summary>
    public static GameObject Build(Vector3 position, float yaw)
    {
        var root = new GameObject("Soldier");
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var hips = Joint("Hips", root.Transform, 0f, 1.0f, 0f);
        var spine = Joint("Spine", hips, 0f, 0.12f, 0f);
        var chest = Joint("Chest", spine, 0f, 0.28f, 0f);
        var neck = Joint("Neck", chest, 0f, 0.24f, 0f);
        Joint("Head", neck, 0f, 0.14f, 0f);
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var upper = Joint(side + "UpperArm", chest, 0.22f * sx, 0.2f, 0f);
            var lower = Joint(side + "LowerArm", upper, 0f, -0.3f, 0f);
            Joint(side + "Hand", lower, 0f, -0.27f, 0f);
            var thigh = Joint(side + "UpperLeg", hips, 0.11f * sx, -0.04f, 0f);
            var shin = Joint(side + "LowerLeg", thigh, 0f, -0.46f, 0f);
            var foot = Joint(side + "Foot", shin, 0f, -0.44f, 0f);
            Joint(side + "Toes", foot, 0f, -0.04f, 0.14f);
        }
        Dress(root.Transform);
        var anim = root.AddComponent<Animator>();
        anim.Controller = Controller;
        return root;
    }

    static readonly Material Uniform = new("Uniform", new Color(92, 104, 70));
    static readonly Material Trousers = new("Trousers", new Color(66, 72, 58));
    static readonly Material Skin = new("Skin", new Color(214, 170, 136));
    static readonly Material Boots = new("Boots", new Color(40, 36, 32));
    static readonly Material Gunmetal = new("Gunmetal", new Color(46, 48, 54));

    /// <summary>Limbs as capsules from each joint to the next, a torso, a head and a rifle, under the animated parts.</summary>
    static void Dress(Transform root)
    {
        // The paths repeat the joint names from Build, and the ! only quiets the compiler, so
        // rename a joint in both places.
        var hips = root.Find("Hips")!;
        var chest = hips.Find("Spine/Chest")!;
        ModelBuilder.Part(hips, "Pelvis", Primitives.Cube, Trousers, new Vector3(0f, 0.02f, 0f), new Vector3(0.34f, 0.18f, 0.2f));
        ModelBuilder.Part(chest, "Torso", Primitives.Cube, Uniform, new Vector3(0f, 0.08f, 0f), new Vector3(0.42f, 0.42f, 0.24f));
        ModelBuilder.Part(chest.Find("Neck/Head")!, "Skull", Primitives.Sphere, Skin, new Vector3(0f, 0.08f, 0f), new Vector3(0.24f, 0.27f, 0.25f));
        foreach (var side in new[] { "Left", "Right" })
        {
            var upperArm = chest.Find(side + "UpperArm")!;
            Limb(upperArm, side + "LowerArm", 0.11f, Uniform);
            Limb(upperArm.Find(side + "LowerArm")!, side + "Hand", 0.09f, Uniform);
            var thigh = hips.Find(side + "UpperLeg")!;
            Limb(thigh, side + "LowerLeg", 0.15f, Trousers);
            Limb(thigh.Find(side + "LowerLeg")!, side + "Foot", 0.12f, Trousers);
            var foot = thigh.Find(side + "LowerLeg/" + side + "Foot")!;
            ModelBuilder.Part(foot, "Boot", Primitives.Cube, Boots, new Vector3(0f, -0.03f, 0.05f), new Vector3(0.11f, 0.08f, 0.26f));
        }
        var hand = chest.Find("RightUpperArm/RightLowerArm/RightHand")!;
        ModelBuilder.Part(hand, "Rifle", Primitives.Cube, Gunmetal, new Vector3(0f, -0.24f, 0.04f), new Vector3(0.06f, 0.62f, 0.1f));   // along the arm: aimed when the arm is raised
    }

    static AnimatorController? controller;
    /// <summary>
    /// The first read builds the clips and layers and later reads return the same object, so a
    /// change to it reaches every figure.
    /// </summary>
    public static AnimatorController Controller => controller ??= BuildController();

    /// <summary>Upper-body channels only (so the upper layer leaves the legs to the base layer).</summary>
    sealed class Upper
    {
        public readonly int Chest, Head, LArm, LFore, RArm, RFore;

        public Upper(AnimationClip c)
        {
            Chest = c.AddChannel("Chest", ChannelKind.Rotation);
            Head = c.AddChannel("Head", ChannelKind.Rotation);
            LArm = c.AddChannel("LeftUpperArm", ChannelKind.Rotation);
            LFore = c.AddChannel("LeftLowerArm", ChannelKind.Rotation);
            RArm = c.AddChannel("RightUpperArm", ChannelKind.Rotation);
            RFore = c.AddChannel("RightLowerArm", ChannelKind.Rotation);
        }
    }

    static AnimationClip Gait(string name, float length, float swing, float knee, float arm, float lean, float bob)
    {
        // Forward speed follows the swing angle: 25 gives 1.4 and Run's 42 about 2.35. length
        // plays no part, so a new cadence alone leaves the speed unchanged.
        var clip = new AnimationClip(name, length, loop: true) { RootVelocity = new Vector3(0f, 0f, swing / 25f * 1.4f) };
        var b = new Body(clip);
        clip.Sampler = (p, t) =>
        {
            float ph = t / length * Tau;
            float s = MathF.Sin(ph);
            // Abs gives two dips per cycle, one for each step: lowest at phase 0 and at half,
            // where the Footstep events sit, and back at rest height when the legs are widest
            // apart.
            p.OffsetFromRest(b.HipsPos, new Vector3(0f, -bob * MathF.Abs(MathF.Cos(ph)), 0f));
            p.RotateFromRest(b.Hips, 0f, 4f * s, 0f);
            // Spine and chest twist against the hips: 4 - 6 - 4 leaves the chest turned about 6
            // degrees the other way at s = 1. The head takes back half the lean.
            p.RotateFromRest(b.Spine, lean, -6f * s, 0f);
            p.RotateFromRest(b.Chest, 0f, -4f * s, 0f);
            p.RotateFromRest(b.Head, -lean * 0.5f, 0f, 0f);
            p.RotateFromRest(b.LThigh, -swing * s, 0f, 0f);
            p.RotateFromRest(b.RThigh, swing * s, 0f, 0f);
            // Max stops the knee from bending the wrong way. The 1.2 radian lead makes the bend
            // peak at a phase of about 0.37, while the thigh still swings forward; the right shin
            // follows half a cycle later.
            p.RotateFromRest(b.LShin, knee * MathF.Max(0f, MathF.Sin(ph + 1.2f)), 0f, 0f);
            p.RotateFromRest(b.RShin, knee * MathF.Max(0f, MathF.Sin(ph + 1.2f + MathF.PI)), 0f, 0f);
            p.RotateFromRest(b.LFoot, -10f * s, 0f, 0f);
            p.RotateFromRest(b.RFoot, 10f * s, 0f, 0f);
            p.RotateFromRest(b.LArm, arm * s, 0f, -8f);
            p.RotateFromRest(b.RArm, -arm * s, 0f, 8f);
            // The elbow keeps 20 degrees of bend and adds more only while its arm swings back: for
            // Run up to 20 + 40 * 0.6 = 44.
            p.RotateFromRest(b.LFore, -20f - arm * 0.6f * MathF.Max(0f, s), 0f, 0f);
            p.RotateFromRest(b.RFore, -20f - arm * 0.6f * MathF.Max(0f, -s), 0f, 0f);
        };
        clip.AddEvent(0f, "Footstep");
        clip.AddEvent(length / 2f, "Footstep");
        return clip;
    }

    static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", 2.4f, loop: true);
        var b = new Body(clip);
        clip.Sampler = (p, t) =>
        {
            // The divisor must equal the clip length given above, or the breath would jump where
            // the loop restarts.
            float br = MathF.Sin(t / 2.4f * Tau);
            p.OffsetFromRest(b.HipsPos, new Vector3(0f, 0.01f * br, 0f));
            p.RotateFromRest(b.Chest, -2f * br, 0f, 0f);
            p.RotateFromRest(b.LArm, 4f, 0f, -6f - 2f * br);
            p.RotateFromRest(b.RArm, 4f, 0f, 6f + 2f * br);
            p.RotateFromRest(b.LFore, -12f, 0f, 0f);
            p.RotateFromRest(b.RFore, -12f, 0f, 0f);
            p.RotateFromRest(b.LThigh, 0f, 0f, -3f);
            p.RotateFromRest(b.RThigh, 0f, 0f, 3f);
        };
        return clip;
    }

    static AnimationClip Crouch()
    {
        var clip = new AnimationClip("Crouch", 2f, loop: true);
        var b = new Body(clip);
        clip.Sampler = (p, t) =>
        {
            float br = MathF.Sin(t / 2f * Tau);
            p.OffsetFromRest(b.HipsPos, new Vector3(0f, -0.42f, -0.12f));
            p.RotateFromRest(b.Spine, 18f + br, 0f, 0f);
            p.RotateFromRest(b.Head, -14f, 0f, 0f);
            // Leg angles add up along the chain. Left: -95 + 110 - 15 = 0, so the foot stays
            // level; right: -20 + 120 - 70 = 30, so the toes tip down.
            p.RotateFromRest(b.LThigh, -95f, 0f, -6f);
            p.RotateFromRest(b.LShin, 110f, 0f, 0f);
            p.RotateFromRest(b.LFoot, -15f, 0f, 0f);
            p.RotateFromRest(b.RThigh, -20f, 0f, 6f);
            p.RotateFromRest(b.RShin, 120f, 0f, 0f);
            p.RotateFromRest(b.RFoot, -70f, 0f, 0f);
            p.RotateFromRest(b.LArm, -30f, 0f, -10f);
            p.RotateFromRest(b.RArm, -30f, 0f, 10f);
            p.RotateFromRest(b.LFore, -60f, 0f, 0f);
            p.RotateFromRest(b.RFore, -60f, 0f, 0f);
        };
        return clip;
    }

    // The four deaths are the game soldier's own (SoldierModel.Death).

    static AnimationClip Shoot()
    {
        var clip = new AnimationClip("Shoot", 0.25f, loop: true);
        var u = new Upper(clip);
        clip.Sampler = (p, t) =>
        {
            // Recoil is 1 at the start of each loop, about 0.37 after 0.05 s and under 0.01 by
            // 0.25 s, so every restart of the loop reads as a new shot.
            float kick = MathF.Exp(-t / 0.05f);
            p.RotateFromRest(u.Chest, -4f * kick, -10f, 0f);
            p.RotateFromRest(u.Head, 4f, 8f, 0f);
            // Upper arm and forearm add to -82 - 8 = -90 degrees, which levels the rifle; kick
            // lifts the arm by up to 6 more.
            p.RotateFromRest(u.RArm, -82f - 6f * kick, 14f, 0f);
            p.RotateFromRest(u.RFore, -8f, 0f, 0f);
            p.RotateFromRest(u.LArm, -70f - 4f * kick, -30f, 0f);
            p.RotateFromRest(u.LFore, -35f, 0f, 0f);
        };
        clip.AddEvent(0.01f, "MuzzleFlash");
        return clip;
    }

    static AnimationClip ReloadClip()
    {
        var clip = new AnimationClip("Reload", 1.4f);
        var u = new Upper(clip);
        clip.Sampler = (p, t) =>
        {
            float dip = MathF.Sin(MathUtil.Clamp01(t / 1.4f) * MathF.PI);
            // Confines the left arm's pull to 0.3 to 0.9 s, with its peak at 0.6 s. Without
            // Clamp01 the sine would turn negative outside that window and swing the arm the other
            // way.
            float pull = MathF.Sin(MathUtil.Clamp01((t - 0.3f) / 0.6f) * MathF.PI);
            p.RotateFromRest(u.Chest, 8f * dip, -6f, 0f);
            p.RotateFromRest(u.Head, 20f * dip, 0f, 0f);
            p.RotateFromRest(u.RArm, -50f, 10f, 0f);
            p.RotateFromRest(u.RFore, -40f, 0f, 0f);
            p.RotateFromRest(u.LArm, -30f - 30f * pull, -10f, -15f * pull);
            p.RotateFromRest(u.LFore, -50f - 50f * pull, 0f, 0f);
        };
        return clip;
    }

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("GallerySoldier");
        c.AddInt(MoveCondition);
        c.AddBool(IsDead);
        c.AddInt(DeadAnim);
        c.AddTrigger(Reload);
        c.AddBool(IsShooting);

        var L = c.BaseLayer;
        var idle = L.AddState("Idle", Idle());
        var walk = L.AddState("Walk", Gait("Walk", 1.0f, 25f, 35f, 20f, 4f, 0.03f));
        var run = L.AddState("Run", Gait("Run", 0.62f, 42f, 70f, 40f, 12f, 0.06f));
        var crouch = L.AddState("Crouch", Crouch());
        // Order matters: the loop below uses the index as the state's MoveCondition value, so a
        // state inserted in the middle renumbers those after it.
        var moves = new[] { idle, walk, run, crouch };
        for (int i = 0; i < moves.Length; i++)
            L.AddAnyStateTransition(moves[i]).WhenEquals(MoveCondition, i).WhenNot(IsDead).Fade(0.25f);
        // A death needs both parameters. With IsDead set and DeadAnim at 0, neither these nor the
        // movement transitions match, so the current state plays on.
        for (int k = 1; k <= 4; k++)
        {
            var death = L.AddState("Death" + k, Death(k));
            L.AddAnyStateTransition(death).When(IsDead).WhenEquals(DeadAnim, k).Fade(0.12f);
        }

        var upper = c.AddLayer("UpperLayer", defaultWeight: 0f);
        upper.IKPass = true;
        var empty = upper.AddState("Empty");
        var shoot = upper.AddState("Shoot", Shoot());
        var reload = upper.AddState("Reload", ReloadClip());
        empty.AddTransition(shoot).When(IsShooting).Fade(0.15f);
        shoot.AddTransition(empty).WhenNot(IsShooting).Fade(0.15f);
        upper.AddAnyStateTransition(reload).When(Reload).Fade(0.1f);
        // Reload ends in Empty even if it interrupted Shoot; with IsShooting still set, Empty's
        // own transition then leads back to firing.
        reload.AddExitTransition(empty, 0.15f);
        return c;
    }
}
