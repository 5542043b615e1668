/*
 * Builds a jointed humanoid from primitive meshes and the animation state machine that moves it.
 * Build creates the joint tree, has Dress hang the uniform and rifle on it, then adds an Animator
 * that uses the shared Controller, which is assembled on first access. The clips hold no stored
 * keyframes: their samplers compute joint angles from the clip time, through a Body that holds the
 * channel indices and through shared pose helpers such as Aim and Legs. Joints are tied to meshes
 * and clips by name alone, so a name changed in Build must also change in Dress and in the channel
 * declarations.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Engine.Animation;

namespace Kestrelgate.Game.Content.Soldiers;

/// <summary>Uniform colours: the story's enemies and the two deathmatch teams.</summary>
public enum SoldierTeam { Enemy, Red, Blue }

/// <summary>
/// The soldier's body: a jointed humanoid of named parts (each facing +Z) dressed in a uniform,
/// vest, helmet and boots, holding a rifle, and the state machine of procedural clips that the
/// soldier's parameters drive.
/// </summary>
public static class SoldierModel
{
    /// <summary>Body scale: the figure stands about 3.5 m, a match for the first-person player.</summary>
    public const float Scale = 1.9f;

    /// <summary>Animation parameter names the soldier behaviour sets, plus the body's own speed.</summary>
    public const string DeadAnim = "DeadAnim", IsDead = "isDead", StartMoving = "startMoving", JustRun = "justRun",
        IsShooting = "isShooting", IsReloading = "isReloading", CrouchShoot = "crouchShoot", TakeCover = "takeCover",
        CoverL_Lo = "CoverL_Lo", CoverR_Lo = "CoverR_Lo", TakeRightCover = "takeRightCover", WalkShoot = "walkShoot",
        Petroling = "Petroling", Speed = "speed";

    /// <summary>The idle state a respawned fighter starts in.</summary>
    public const string IdleState = "Rifle_Idle_GunDown";

    /// <summary>Below this speed the soldier plays its standing clips.</summary>
    public const float MovingSpeed = 0.3f;

    /// <summary>
    /// One team's cloth colours. Skin, boots, gunmetal and straps are left out because they are the
    /// same for all teams.
    /// </summary>
    sealed class Palette
    {
        public Material Uniform = null!, Trousers = null!, Vest = null!, Helmet = null!;
    }

    /// <summary>
    /// These materials are static, so the same instances go into every body that is built; they are
    /// not per-soldier copies to tint.
    /// </summary>
    static readonly Material Skin = new("SoldierSkin", new Color(206, 164, 130));
    static readonly Material Boots = new("SoldierBoots", new Color(36, 32, 30));
    static readonly Material Gunmetal = new("SoldierGunmetal", new Color(40, 42, 48));
    static readonly Material Strap = new("SoldierStrap", new Color(52, 46, 38));
    /// <summary>
    /// Indexed by the numeric value of SoldierTeam, so the rows must stay in the enum's order:
    /// Enemy 0, Red 1, Blue 2. A new team needs a row here, or Build throws an index error for it.
    /// </summary>
    static readonly Palette[] palettes =
    {
        MakePalette("Enemy", new Color(96, 106, 72), new Color(70, 76, 58), new Color(62, 66, 48), new Color(78, 86, 60)),
        MakePalette("Red", new Color(168, 44, 38), new Color(86, 40, 36), new Color(120, 30, 28), new Color(140, 38, 34)),
        MakePalette("Blue", new Color(44, 78, 170), new Color(38, 46, 86), new Color(30, 54, 124), new Color(38, 66, 146)),
    };

    /// <summary>
    /// The suffix keeps material names distinct between teams, for example "SoldierVestRed" and
    /// "SoldierVestBlue".
    /// </summary>
    static Palette MakePalette(string name, Color uniform, Color trousers, Color vest, Color helmet) => new()
    {
        Uniform = new Material("SoldierUniform" + name, uniform),
        Trousers = new Material("SoldierTrousers" + name, trousers),
        Vest = new Material("SoldierVest" + name, vest),
        Helmet = new Material("SoldierHelmet" + name, helmet),
    };

    /// <summary>Parts of a built body the soldier wiring needs.</summary>
    public readonly struct Parts
    {
        /// <summary>
        /// Root of the built figure. It carries the Animator and the scale, while the object passed
        /// to Build as parent stays unscaled.
        /// </summary>
        public GameObject Body { get; init; }
        public Animator Animator { get; init; }
        public Transform Hips { get; init; }
        public Transform Chest { get; init; }
        public Transform Head { get; init; }
        /// <summary>
        /// The thighs are exposed directly because they are made inside Build's mirrored loop,
        /// where the joint names are put together from a side prefix.
        /// </summary>
        public Transform LeftUpperLeg { get; init; }
        public Transform RightUpperLeg { get; init; }
        /// <summary>The rifle's muzzle (its +Z points out of the barrel).</summary>
        public Transform Muzzle { get; init; }
    }

    /// <summary>Builds the animated body under <paramref name="parent"/>.</summary>
    public static Parts Build(Transform parent, SoldierTeam team)
    {
        var body = new GameObject("Body");
        body.Transform.SetParent(parent, false);
        // Scaling the root once lets the joint offsets, part sizes and clip offsets below stay in
        // unscaled units. The hips at 1.0 end up 1.9 above the parent, if the parent itself is
        // unscaled.
        body.Transform.LocalScale = new Vector3(Scale);
        var root = body.Transform;
        // Offsets are relative to the parent joint, so heights add up: hips 1.0, spine 1.12, chest
        // 1.40, neck 1.64, head 1.74. After scaling, the head joint sits at about 3.3.
        var hips = Joint("Hips", root, 0f, 1.0f, 0f);
        var spine = Joint("Spine", hips, 0f, 0.12f, 0f);
        var chest = Joint("Chest", spine, 0f, 0.28f, 0f);
        var neck = Joint("Neck", chest, 0f, 0.24f, 0f);
        var head = Joint("Head", neck, 0f, 0.1f, 0f);
        Transform leftThigh = null!, rightThigh = null!;
        // One pass per side, with sx mirroring the X offsets: the left limbs hang at -X and the
        // right at +X. Limb joints are offset straight down, so a zero rotation means a hanging
        // arm or a straight leg, and the clip angles are measured from there.
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var upper = Joint(side + "UpperArm", chest, 0.23f * sx, 0.19f, 0f);
            var lower = Joint(side + "LowerArm", upper, 0f, -0.29f, 0f);
            Joint(side + "Hand", lower, 0f, -0.26f, 0f);
            var thigh = Joint(side + "UpperLeg", hips, 0.11f * sx, -0.04f, 0f);
            var shin = Joint(side + "LowerLeg", thigh, 0f, -0.46f, 0f);
            // The leg offsets leave the ankle at 1.0 - 0.04 - 0.46 - 0.44 = 0.06 above the root,
            // room for the boot. Changing a leg length moves the feet off the ground unless the
            // hip height changes with it.
            Joint(side + "Foot", shin, 0f, -0.44f, 0f);
            if (sx < 0f) leftThigh = thigh; else rightThigh = thigh;
        }
        // Must come after the loop, because Dress finds the joints by path and expects all of them
        // to exist.
        var muzzle = Dress(root, palettes[(int)team]);
        var anim = body.AddComponent<Animator>();
        // The animator is per body but the controller is not, so a change to the controller's
        // states or transitions reaches all soldiers.
        anim.Controller = Controller;
        return new Parts { Body = body, Animator = anim, Hips = hips, Chest = chest, Head = head, LeftUpperLeg = leftThigh, RightUpperLeg = rightThigh, Muzzle = muzzle };
    }

    /// <summary>
    /// Hangs the visible meshes on the joints that Build made and returns the muzzle pivot at the
    /// end of the rifle. Parts are children of joints, so they follow the animation without being
    /// named in any clip. The lookups assume the paths exist; a renamed joint shows up here as a
    /// null reference.
    /// </summary>
    static Transform Dress(Transform root, Palette p)
    {
        var hips = root.Find("Hips")!;
        var chest = hips.Find("Spine/Chest")!;
        var head = chest.Find("Neck/Head")!;
        ModelBuilder.Part(hips, "Pelvis", Primitives.Cube, p.Trousers, new Vector3(0f, 0.02f, 0f), new Vector3(0.34f, 0.2f, 0.22f));
        ModelBuilder.Part(hips, "Belt", Primitives.Cube, Strap, new Vector3(0f, 0.1f, 0f), new Vector3(0.36f, 0.05f, 0.24f));
        ModelBuilder.Part(hips.Find("Spine")!, "Waist", Primitives.Cube, p.Uniform, new Vector3(0f, 0.14f, 0f), new Vector3(0.32f, 0.18f, 0.2f));
        ModelBuilder.Part(chest, "Torso", Primitives.Cube, p.Uniform, new Vector3(0f, 0.08f, 0f), new Vector3(0.42f, 0.4f, 0.24f));
        // Slightly wider and deeper than the torso (0.44 by 0.27 against 0.42 by 0.24), so the
        // vest's faces lie outside the torso's instead of coinciding with them. The belt is
        // oversized against the pelvis in the same way.
        ModelBuilder.Part(chest, "Vest", Primitives.Cube, p.Vest, new Vector3(0f, 0.07f, 0.005f), new Vector3(0.44f, 0.3f, 0.27f));
        ModelBuilder.Part(chest, "Pouches", Primitives.Cube, Strap, new Vector3(0f, -0.02f, 0.14f), new Vector3(0.3f, 0.09f, 0.05f));
        ModelBuilder.Part(chest, "Pack", Primitives.Cube, p.Trousers, new Vector3(0f, 0.06f, -0.17f), new Vector3(0.3f, 0.32f, 0.12f));
        ModelBuilder.Part(chest.Find("Neck")!, "NeckSkin", Primitives.SmallCylinder, Skin, new Vector3(0f, 0.04f, 0f), new Vector3(0.11f, 0.1f, 0.11f));
        ModelBuilder.Part(head, "Face", Primitives.SmallSphere, Skin, new Vector3(0f, 0.1f, 0.01f), new Vector3(0.21f, 0.25f, 0.23f));
        ModelBuilder.Part(head, "Helmet", Primitives.SmallSphere, p.Helmet, new Vector3(0f, 0.17f, -0.01f), new Vector3(0.27f, 0.2f, 0.29f));
        ModelBuilder.Part(head, "Brim", Primitives.SmallCylinder, p.Helmet, new Vector3(0f, 0.14f, -0.005f), new Vector3(0.29f, 0.02f, 0.31f));
        foreach (var side in new[] { "Left", "Right" })
        {
            var upperArm = chest.Find(side + "UpperArm")!;
            // Centred on the joint itself, so it covers the gap at the shoulder whatever way the
            // arm turns.
            ModelBuilder.Part(upperArm, "Shoulder", Primitives.SmallSphere, p.Uniform, Vector3.Zero, new Vector3(0.14f));
            Limb(upperArm, side + "LowerArm", 0.11f, p.Uniform);
            var forearm = upperArm.Find(side + "LowerArm")!;
            Limb(forearm, side + "Hand", 0.095f, p.Uniform);
            ModelBuilder.Part(forearm.Find(side + "Hand")!, "Glove", Primitives.SmallSphere, Boots, new Vector3(0f, -0.04f, 0f), new Vector3(0.08f, 0.1f, 0.08f));
            var thigh = hips.Find(side + "UpperLeg")!;
            Limb(thigh, side + "LowerLeg", 0.15f, p.Trousers);
            var shin = thigh.Find(side + "LowerLeg")!;
            Limb(shin, side + "Foot", 0.12f, p.Trousers);
            var foot = shin.Find(side + "Foot")!;
            ModelBuilder.Part(foot, "Boot", Primitives.Cube, Boots, new Vector3(0f, -0.03f, 0.05f), new Vector3(0.12f, 0.1f, 0.27f));
        }
        // The rifle lies along the right hand (the arm's direction), so it aims wherever the arm points.
        var hand = chest.Find("RightUpperArm/RightLowerArm/RightHand")!;
        // A 90 degree turn about X carries the rifle's +Z onto the hand's -Y, the direction in
        // which the arm hangs. Rifle parts can then be laid out along +Z like the rest of the
        // model.
        var rifle = ModelBuilder.Pivot(hand, "Rifle", new Vector3(0f, -0.05f, 0.03f), new Vector3(90f, 0f, 0f));
        ModelBuilder.Part(rifle.Transform, "Receiver", Primitives.Cube, Gunmetal, new Vector3(0f, 0.02f, 0.05f), new Vector3(0.06f, 0.1f, 0.42f));
        ModelBuilder.Part(rifle.Transform, "Barrel", Primitives.Cube, Gunmetal, new Vector3(0f, 0.04f, 0.42f), new Vector3(0.03f, 0.03f, 0.34f));
        ModelBuilder.Part(rifle.Transform, "Stock", Primitives.Cube, Strap, new Vector3(0f, -0.01f, -0.25f), new Vector3(0.05f, 0.1f, 0.2f));
        ModelBuilder.Part(rifle.Transform, "Magazine", Primitives.Cube, Gunmetal, new Vector3(0f, -0.09f, 0.1f), new Vector3(0.04f, 0.14f, 0.06f), new Vector3(-12f, 0f, 0f));
        // The barrel is centred at 0.42 and is 0.34 long, so it ends at 0.59. The muzzle sits just
        // past that, at the barrel's own height of 0.04.
        return ModelBuilder.Pivot(rifle.Transform, "Muzzle", new Vector3(0f, 0.04f, 0.6f)).Transform;
    }

    /// <summary>A capsule under <paramref name="joint"/> reaching to its child joint <paramref name="child"/>.</summary>
    internal static void Limb(Transform joint, string child, float thickness, Material material)
    {
        var next = joint.Find(child);
        // A joint without that child gets no mesh, and the caller is not told.
        if (next == null) return;
        var o = next.LocalPosition;
        float len = o.Length();
        // Centred halfway to the child. The padding of 0.6 times the thickness makes the capsule
        // longer than the bone so that neighbours overlap at the joint: an upper arm of length
        // 0.29 and thickness 0.11 gets a Y scale of (0.29 + 0.066) / 2 = 0.178.
        var part = ModelBuilder.Part(joint, "Limb", Primitives.SmallCapsule, material, o * 0.5f, new Vector3(thickness, (len + thickness * 0.6f) * 0.5f, thickness));
        // Turns the capsule's Y axis along the bone. The child must not sit at the joint's origin,
        // since dividing by a zero length gives NaN. The limbs Dress makes point straight down,
        // exactly opposite to UnitY, so FromToRotation has to cope with opposed vectors.
        part.Transform.LocalRotation = MathUtil.FromToRotation(Vector3.UnitY, o / len);
    }

    /// <summary>
    /// Creates an empty joint. The position is assigned after parenting and is local to the parent,
    /// which is why the numbers in Build are bone offsets and not heights.
    /// </summary>
    internal static Transform Joint(string name, Transform parent, float x, float y, float z)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(x, y, z);
        return go.Transform;
    }

    // ---- clips ------------------------------------------------------------------------------------------

    static AnimatorController? controller;
    /// <summary>The state machine every soldier shares.</summary>
    public static AnimatorController Controller => controller ??= BuildController();

    /// <summary>The body channels of a humanoid clip, declared in one order so clips read alike.</summary>
    internal sealed class Body
    {
        /// <summary>
        /// Channel indices returned by AddChannel. They belong to the clip passed to the
        /// constructor, so a Body must not be used with another clip's pose.
        /// </summary>
        public readonly int Hips, HipsPos, Spine, Chest, Head, LArm, LFore, RArm, RFore, LThigh, LShin, RThigh, RShin, LFoot, RFoot;

        /// <summary>
        /// The names are those of the joints in Build. Only the hips get a position channel; the
        /// other joints just rotate, which keeps bone lengths fixed.
        /// </summary>
        public Body(AnimationClip c)
        {
            HipsPos = c.AddChannel("Hips", ChannelKind.Position);
            Hips = c.AddChannel("Hips", ChannelKind.Rotation);
            Spine = c.AddChannel("Spine", ChannelKind.Rotation);
            Chest = c.AddChannel("Chest", ChannelKind.Rotation);
            Head = c.AddChannel("Head", ChannelKind.Rotation);
            LArm = c.AddChannel("LeftUpperArm", ChannelKind.Rotation);
            LFore = c.AddChannel("LeftLowerArm", ChannelKind.Rotation);
            RArm = c.AddChannel("RightUpperArm", ChannelKind.Rotation);
            RFore = c.AddChannel("RightLowerArm", ChannelKind.Rotation);
            LThigh = c.AddChannel("LeftUpperLeg", ChannelKind.Rotation);
            LShin = c.AddChannel("LeftLowerLeg", ChannelKind.Rotation);
            RThigh = c.AddChannel("RightUpperLeg", ChannelKind.Rotation);
            RShin = c.AddChannel("RightLowerLeg", ChannelKind.Rotation);
            LFoot = c.AddChannel("LeftFoot", ChannelKind.Rotation);
            RFoot = c.AddChannel("RightFoot", ChannelKind.Rotation);
        }
    }

    /// <summary>
    /// One full turn in radians. Looping samplers multiply it by the fraction of the clip played,
    /// so their sine waves end where they began and the loop has no visible seam.
    /// </summary>
    internal const float Tau = MathF.PI * 2f;

    /// <summary>Rifle held low across the body.</summary>
    static void GunDown(ClipPose p, Body b, float sway)
    {
        // Angles are in degrees, and a negative X angle swings a hanging arm forward. The sway is
        // added on the right and subtracted on the left, so the arms move in opposite directions.
        p.RotateFromRest(b.RArm, -16f + sway, -22f, 4f);
        p.RotateFromRest(b.RFore, -44f, 0f, 0f);
        p.RotateFromRest(b.LArm, -34f - sway, 30f, 8f);
        p.RotateFromRest(b.LFore, -62f, 0f, 0f);
    }

    /// <summary>Rifle at the shoulder, pointing forward; <paramref name="kick"/> 0..1 is a recoil.</summary>
    static void Aim(ClipPose p, Body b, float kick)
    {
        // The head's 8 degree turn cancels the chest's -8, so the face stays forward while the
        // body is bladed. Aim writes Chest and Head as well as the arms; samplers that also pose
        // the head do so before calling it.
        p.RotateFromRest(b.Chest, -3f * kick, -8f, 0f);
        p.RotateFromRest(b.Head, 4f, 8f, 0f);
        // With no kick, -84 here and -6 at the forearm add up to -90, which brings the hanging arm
        // level and points the rifle ahead. A full kick adds 5 degrees here and 3 at the chest,
        // raising the barrel by about 8.
        p.RotateFromRest(b.RArm, -84f - 5f * kick, 10f, 0f);
        p.RotateFromRest(b.RFore, -6f, 0f, 0f);
        p.RotateFromRest(b.LArm, -68f - 4f * kick, 50f, 0f);
        p.RotateFromRest(b.LFore, -26f, 0f, 0f);
    }

    /// <summary>
    /// Lower body for one walking cycle, with ph running from 0 to Tau. The thighs follow one sine
    /// in opposite directions: at a quarter cycle the left is forward by swing degrees and the
    /// right is back by as much. Taking the absolute value of the cosine makes the hips dip twice
    /// per cycle, once for each step.
    /// </summary>
    static void Legs(ClipPose p, Body b, float ph, float swing, float knee, float bob)
    {
        float s = MathF.Sin(ph);
        p.OffsetFromRest(b.HipsPos, new Vector3(0f, -bob * MathF.Abs(MathF.Cos(ph)), 0f));
        p.RotateFromRest(b.Hips, 0f, 4f * s, 0f);
        p.RotateFromRest(b.LThigh, -swing * s, 0f, 0f);
        p.RotateFromRest(b.RThigh, swing * s, 0f, 0f);
        // Max stops the knee from bending backwards. The 1.2 radian lead puts the deepest bend
        // near ph = 0.37, while the left thigh is swinging forward, so the foot lifts as it
        // travels. The right knee does the same half a cycle later.
        p.RotateFromRest(b.LShin, knee * MathF.Max(0f, MathF.Sin(ph + 1.2f)), 0f, 0f);
        p.RotateFromRest(b.RShin, knee * MathF.Max(0f, MathF.Sin(ph + 1.2f + MathF.PI)), 0f, 0f);
        p.RotateFromRest(b.LFoot, -10f * s, 0f, 0f);
        p.RotateFromRest(b.RFoot, 10f * s, 0f, 0f);
    }

    /// <summary>
    /// Covers idle, aiming and firing. A positive kickPeriod becomes the clip length, so one loop
    /// is one shot; zero selects a 2.4 second breathing loop without recoil.
    /// </summary>
    static AnimationClip Standing(string name, bool aim, float kickPeriod)
    {
        var clip = new AnimationClip(name, kickPeriod > 0f ? kickPeriod : 2.4f, loop: true);
        var b = new Body(clip);
        clip.Sampler = (p, t) =>
        {
            float br = MathF.Sin(t / clip.Length * Tau);
            p.OffsetFromRest(b.HipsPos, new Vector3(0f, 0.008f * br, 0f));
            p.RotateFromRest(b.Spine, 2f, 0f, 0f);
            p.RotateFromRest(b.LThigh, 0f, 0f, -4f);
            p.RotateFromRest(b.RThigh, 0f, 0f, 4f);
            // The kick is 1 at the start of the loop and decays fast: about 0.37 after 0.04 s and
            // 0.02 by the end of a 1/6 s loop. The jump back to 1 at the wrap is the next shot.
            if (aim) Aim(p, b, kickPeriod > 0f ? MathF.Exp(-t / 0.04f) : 0f);
            else
            {
                p.RotateFromRest(b.Chest, -1.5f * br, 0f, 0f);
                GunDown(p, b, 2f * br);
            }
        };
        return clip;
    }

    /// <summary>
    /// Walks and runs differ only in these numbers. Swing, knee and lean are in degrees, bob is in
    /// unscaled model units, and length is the time of two steps.
    /// </summary>
    static AnimationClip Gait(string name, float length, float swing, float knee, float lean, float bob, bool aim)
    {
        var clip = new AnimationClip(name, length, loop: true);
        var b = new Body(clip);
        clip.Sampler = (p, t) =>
        {
            float ph = t / length * Tau;
            Legs(p, b, ph, swing, knee, bob);
            // The twist of -4 times the sine undoes the 4 degree hip turn made in Legs, so the
            // chest and rifle keep facing ahead while the pelvis rotates.
            p.RotateFromRest(b.Spine, lean, -4f * MathF.Sin(ph), 0f);
            p.RotateFromRest(b.Head, -lean * 0.5f, 0f, 0f);
            if (aim) Aim(p, b, 0f);
            else GunDown(p, b, 4f * MathF.Sin(ph));
        };
        // Two events half a cycle apart, one per step. The 0.64 s run therefore raises one every
        // 0.32 s, and the timing follows if the length changes.
        clip.AddEvent(0f, "Footstep");
        clip.AddEvent(length / 2f, "Footstep");
        return clip;
    }

    /// <summary>Cover: 0 low behind cover, 1 low leaning left, 2 low leaning right, 3 standing leaning right.</summary>
    static AnimationClip Cover(string name, int kind)
    {
        var clip = new AnimationClip(name, 2f, loop: true);
        var b = new Body(clip);
        clip.Sampler = (p, t) =>
        {
            // The 2 here is the clip length given above; change both together or the breathing
            // will jump at the loop.
            float br = MathF.Sin(t / 2f * Tau);
            bool low = kind < 3;
            // A positive roll about Z tips the spine toward -X, the model's left, so the
            // right-hand leans are negative.
            float lean = kind switch { 1 => 22f, 2 => -22f, 3 => -16f, _ => 0f };
            if (low)
            {
                // Kneeling pose. The left leg's angles add up to -95 + 112 - 15 = 2 degrees,
                // leaving that boot almost flat. The right shin ends at -22 + 118 = 96, about
                // level with its knee near the ground. The hip drop and these angles depend on the
                // leg lengths in Build, so adjust them together.
                p.OffsetFromRest(b.HipsPos, new Vector3(0f, -0.44f, -0.1f));
                p.RotateFromRest(b.LThigh, -95f, 0f, -8f);
                p.RotateFromRest(b.LShin, 112f, 0f, 0f);
                p.RotateFromRest(b.LFoot, -15f, 0f, 0f);
                p.RotateFromRest(b.RThigh, -22f, 0f, 8f);
                p.RotateFromRest(b.RShin, 118f, 0f, 0f);
                p.RotateFromRest(b.RFoot, -65f, 0f, 0f);
                p.RotateFromRest(b.Spine, 20f + br, 0f, lean);
            }
            else
            {
                p.RotateFromRest(b.Spine, 4f, 0f, lean);
                p.RotateFromRest(b.LThigh, 0f, 0f, -5f);
                p.RotateFromRest(b.RThigh, 0f, 0f, 5f);
            }
            p.RotateFromRest(b.Head, -12f, 0f, -lean * 0.4f);
            // Only the hidden pose lowers the rifle; the three leaning poses aim.
            if (kind == 0) GunDown(p, b, br);
            else Aim(p, b, 0f);
        };
        return clip;
    }

    /// <summary>Falls: 1 backward, 2 forward, 3 to the side, 4 crumpling to the knees.</summary>
    internal static AnimationClip Death(int kind)
    {
        var clip = new AnimationClip("Death" + kind, 1.1f);
        var b = new Body(clip);
        clip.Sampler = (p, t) =>
        {
            // Progress of the fall, eased from 0 to 1 over 0.9 s. The clip lasts 1.1 s, so the
            // last part holds the final pose; this relies on SmoothStep clamping beyond 1.
            float u = MathUtil.SmoothStep(0f, 1f, t / 0.9f);
            // A half sine that lifts the hips by up to 0.05 in mid-fall and is zero at both ends,
            // so it alters neither the start nor the resting pose.
            float bounce = t > 0.9f ? 0f : MathF.Sin(u * MathF.PI) * 0.05f;
            switch (kind)
            {
                case 1:
                    // The hips start at 1.0, so a drop of 0.84 leaves them 0.16 above the ground,
                    // about half a lying body's thickness. The -86 degree pitch lays the figure on
                    // its back, and the hips move back with it.
                    p.OffsetFromRest(b.HipsPos, new Vector3(0f, -0.84f * u + bounce, -0.35f * u));
                    p.RotateFromRest(b.Hips, -86f * u, 0f, 0f);
                    p.RotateFromRest(b.LArm, -150f * u, 0f, -20f * u);
                    p.RotateFromRest(b.RArm, -120f * u, 0f, 30f * u);
                    p.RotateFromRest(b.LThigh, -25f * u, 0f, 0f);
                    p.RotateFromRest(b.RShin, 40f * u, 0f, 0f);
                    break;
                case 2:
                    p.OffsetFromRest(b.HipsPos, new Vector3(0f, -0.84f * u + bounce, 0.4f * u));
                    p.RotateFromRest(b.Hips, 86f * u, 0f, 0f);
                    p.RotateFromRest(b.Head, -30f * u, 20f * u, 0f);
                    p.RotateFromRest(b.LArm, -100f * u, 0f, -40f * u);
                    p.RotateFromRest(b.RArm, 30f * u, 0f, 10f * u);
                    p.RotateFromRest(b.LShin, 30f * u, 0f, 0f);
                    break;
                case 3:
                    p.OffsetFromRest(b.HipsPos, new Vector3(0.45f * u, -0.82f * u + bounce, 0f));
                    // Rolls toward +X, the same way the hips shift, so the body lands on its right
                    // side.
                    p.RotateFromRest(b.Hips, 0f, 0f, -84f * u);
                    p.RotateFromRest(b.Head, 0f, 0f, 25f * u);
                    p.RotateFromRest(b.LArm, 0f, 0f, -120f * u);
                    p.RotateFromRest(b.RArm, -40f * u, 0f, 20f * u);
                    p.RotateFromRest(b.RThigh, -30f * u, 0f, 0f);
                    p.RotateFromRest(b.RShin, 50f * u, 0f, 0f);
                    break;
                default:
                    // To the knees, then forward onto the ground.
                    float v = MathUtil.SmoothStep(0f, 1f, (t - 0.45f) / 0.6f);
                    // Two overlapping stages: u folds the knees, and v, which starts at 0.45 s
                    // when u is one half and completes at 1.05 s, tips the body over. The second
                    // terms partly undo the first as the body goes down: the shins bend to 95
                    // degrees at most and then open to 35, and the spine settles from 40 to 10.
                    p.OffsetFromRest(b.HipsPos, new Vector3(0f, -0.5f * u - 0.36f * v, 0.1f * u + 0.3f * v));
                    p.RotateFromRest(b.Hips, 80f * v, 0f, 0f);
                    p.RotateFromRest(b.Spine, 40f * u - 30f * v, 0f, 0f);
                    p.RotateFromRest(b.Head, 30f * u, 0f, 0f);
                    p.RotateFromRest(b.LThigh, -10f * u - 50f * v, 0f, 0f);
                    p.RotateFromRest(b.RThigh, -10f * u - 50f * v, 0f, 0f);
                    p.RotateFromRest(b.LShin, 95f * u - 60f * v, 0f, 0f);
                    p.RotateFromRest(b.RShin, 95f * u - 60f * v, 0f, 0f);
                    p.RotateFromRest(b.LArm, 10f * u - 120f * v, 0f, 5f);
                    p.RotateFromRest(b.RArm, 10f * u - 120f * v, 0f, -5f);
                    break;
            }
        };
        return clip;
    }

    /// <summary>Upper body only: the magazine is swapped with the left hand.</summary>
    static AnimationClip Reload()
    {
        // Declares only torso, head and arm channels, so unlike the clips built on Body it carries
        // no hip or leg motion.
        var clip = new AnimationClip("Reload", 2f);
        int chest = clip.AddChannel("Chest", ChannelKind.Rotation);
        int head = clip.AddChannel("Head", ChannelKind.Rotation);
        int rArm = clip.AddChannel("RightUpperArm", ChannelKind.Rotation);
        int rFore = clip.AddChannel("RightLowerArm", ChannelKind.Rotation);
        int lArm = clip.AddChannel("LeftUpperArm", ChannelKind.Rotation);
        int lFore = clip.AddChannel("LeftLowerArm", ChannelKind.Rotation);
        clip.Sampler = (p, t) =>
        {
            // The dip spans the whole 2 s. The pull is confined to 0.4 s through 1.4 s by the
            // clamp and peaks at 0.9 s, when the left upper arm is at -60 and its forearm at -105.
            // Both are zero at the two ends, so the hand returns to where it started.
            float dip = MathF.Sin(MathUtil.Clamp01(t / 2f) * MathF.PI);
            float pull = MathF.Sin(MathUtil.Clamp01((t - 0.4f) / 1.0f) * MathF.PI);
            p.RotateFromRest(chest, 8f * dip, -6f, 0f);
            p.RotateFromRest(head, 22f * dip, 0f, 0f);
            p.RotateFromRest(rArm, -50f, 12f, 0f);
            p.RotateFromRest(rFore, -45f, 0f, 0f);
            p.RotateFromRest(lArm, -30f - 30f * pull, -10f, -15f * pull);
            p.RotateFromRest(lFore, -50f - 55f * pull, 0f, 0f);
        };
        return clip;
    }

    /// <summary>The whole body: down on one knee with the rifle up.</summary>
    static AnimationClip CrouchShootClip()
    {
        // Same loop length as Rifle_Shoot, so the recoil repeats six times a second in both
        // stances.
        var clip = new AnimationClip("CrouchShoot", 1f / 6f, loop: true);
        var b = new Body(clip);
        clip.Sampler = (p, t) =>
        {
            p.OffsetFromRest(b.HipsPos, new Vector3(0f, -0.42f, -0.1f));
            // Writes the rest orientation explicitly, where the gaits turn the hips by up to 4
            // degrees.
            p.RotateFromRest(b.Hips, 0f, 0f, 0f);
            p.RotateFromRest(b.Spine, 12f, 0f, 0f);
            p.RotateFromRest(b.Head, -10f, 0f, 0f);
            p.RotateFromRest(b.LThigh, -92f, 0f, -8f);
            p.RotateFromRest(b.LShin, 108f, 0f, 0f);
            p.RotateFromRest(b.LFoot, -15f, 0f, 0f);
            p.RotateFromRest(b.RThigh, -20f, 0f, 8f);
            p.RotateFromRest(b.RShin, 120f, 0f, 0f);
            p.RotateFromRest(b.RFoot, -66f, 0f, 0f);
            Aim(p, b, MathF.Exp(-t / 0.04f));
        };
        return clip;
    }

    /// <summary>
    /// Runs once, from the Controller getter. Parameters are declared before the transitions that
    /// test them, and living states are created before the deaths that leave from them.
    /// </summary>
    static AnimatorController BuildController()
    {
        var c = new AnimatorController("Soldier");
        c.AddInt(DeadAnim);
        foreach (var name in new[] { IsDead, StartMoving, JustRun, IsShooting, IsReloading, CrouchShoot, TakeCover, CoverL_Lo, CoverR_Lo, TakeRightCover, WalkShoot, Petroling })
            c.AddBool(name);
        c.AddFloat(Speed);

        var L = c.BaseLayer;
        var idle = L.AddState(IdleState, Standing(IdleState, aim: false, 0f));
        var aimIdle = L.AddState("Rifle_Aim_Idle", Standing("Rifle_Aim_Idle", aim: true, 0f));
        var shoot = L.AddState("Rifle_Shoot", Standing("Rifle_Shoot", aim: true, 1f / 6f));
        var walk = L.AddState("Rifle_Walk_GunDown", Gait("Rifle_Walk_GunDown", 1.05f, 24f, 34f, 3f, 0.03f, aim: false));
        var run = L.AddState("Rifle_Run", Gait("Rifle_Run", 0.64f, 42f, 72f, 12f, 0.06f, aim: false));
        var walkAim = L.AddState("Rifle_Walk_Aim", Gait("Rifle_Walk_Aim", 0.95f, 22f, 30f, 2f, 0.025f, aim: true));
        // These two arrays and Cover's kind argument share one index, so the order matters: entry
        // 1, for example, ties CoverL_Lo to the low left-leaning clip.
        string[] coverParams = { TakeCover, CoverL_Lo, CoverR_Lo, TakeRightCover };
        string[] coverNames = { "Take_Cover", "Cover_L_Lo", "Cover_R_Lo", "Take_Right_Cover" };
        var covers = new AnimatorState[4];
        for (int i = 0; i < 4; i++) covers[i] = L.AddState(coverNames[i], Cover(coverNames[i], i));

        // Cover poses while their parameter is on; locomotion otherwise. Conditions are mutually
        // exclusive, so the machine never swings between two states that both apply.
        for (int i = 0; i < 4; i++)
        {
            var t = L.AddAnyStateTransition(covers[i]).When(coverParams[i]).WhenNot(IsDead).Fade(0.2f);
            // Ranks the covers by index: a cover applies only if all earlier parameters are off.
            // With TakeCover and CoverR_Lo both set, TakeCover wins.
            for (int j = 0; j < i; j++) t.WhenNot(coverParams[j]);
        }
        // Adds the guard common to all locomotion, alive and with no cover requested, and returns
        // the transition so that callers can chain their own conditions.
        AnimatorTransition Move(AnimatorState s)
        {
            var t = L.AddAnyStateTransition(s).WhenNot(IsDead).Fade(0.22f);
            foreach (var cp in coverParams) t.WhenNot(cp);
            return t;
        }
        // When standing, IsShooting outranks WalkShoot, which outranks idle. When moving, the
        // order is JustRun, WalkShoot, StartMoving, then plain walking, and IsShooting is not
        // consulted: a soldier at speed 2 with WalkShoot and IsShooting set plays Rifle_Walk_Aim.
        // A new rule must exclude the others in the same way.
        Move(idle).WhenLess(Speed, MovingSpeed).WhenNot(WalkShoot).WhenNot(IsShooting);
        Move(aimIdle).WhenLess(Speed, MovingSpeed).When(WalkShoot).WhenNot(IsShooting);
        Move(shoot).WhenLess(Speed, MovingSpeed).When(IsShooting);
        Move(run).WhenGreater(Speed, MovingSpeed).When(JustRun);
        Move(walkAim).WhenGreater(Speed, MovingSpeed).WhenNot(JustRun).When(WalkShoot);
        // A second route to the run state. Conditions on one transition must all hold, so an "or"
        // takes two transitions.
        Move(run).WhenGreater(Speed, MovingSpeed).WhenNot(JustRun).WhenNot(WalkShoot).When(StartMoving);
        Move(walk).WhenGreater(Speed, MovingSpeed).WhenNot(JustRun).WhenNot(WalkShoot).WhenNot(StartMoving);

        // A death is taken from any living state and then held: the pose does not change while the
        // death parameter keeps being drawn again.
        var living = new List<AnimatorState> { idle, aimIdle, shoot, walk, run, walkAim };
        // Death states stay off this list, so one death cannot lead to another. Clearing isDead
        // frees the body again, because the any-state transitions above then apply.
        living.AddRange(covers);
        for (int k = 1; k <= 4; k++)
        {
            var death = L.AddState("Death" + k, Death(k));
            // DeadAnim must be 1 to 4 by the time isDead is set. With any other value no death
            // matches, and since isDead also blocks the cover and locomotion transitions, the
            // soldier stays in its current living state.
            foreach (var s in living) s.AddTransition(death).When(IsDead).WhenEquals(DeadAnim, k).Fade(0.12f);
        }

        // Starts at weight 0, so this layer's states can change without showing; the weight has to
        // be raised on an animator for crouching or reloading to be seen.
        var upper = c.AddLayer("UpperLayer", defaultWeight: 0f);
        var empty = upper.AddState("Empty");
        var crouch = upper.AddState("Crouch_Shoot", CrouchShootClip());
        var reload = upper.AddState("Reload", Reload());
        // The three conditions exclude one another: crouching wins over reloading, and the
        // clipless Empty state applies when neither is set.
        upper.AddAnyStateTransition(crouch).When(CrouchShoot).Fade(0.2f);
        upper.AddAnyStateTransition(reload).When(IsReloading).WhenNot(CrouchShoot).Fade(0.12f);
        upper.AddAnyStateTransition(empty).WhenNot(IsReloading).WhenNot(CrouchShoot).Fade(0.15f);
        return c;
    }
}
