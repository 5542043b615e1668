/*
 * Builds two models as trees of transforms in which unscaled pivots act as joints and scaled parts
 * hang from them as leaves, so the stretch of a part does not reach the joints below it. Soldier
 * chains hips, spine, chest, neck and head, then hangs the arms from the chest and the legs from
 * the hips. Rifle has no joints and puts its parts straight under one root. Both return the root
 * and keep no state, so each call makes a new model from the materials the caller passes in.
 */
using System.Numerics;
using Kestrelgate.Engine;

namespace Kestrelgate.Game.Content.Gallery;

/// <summary>Composite models of the gallery, built from primitive parts: a soldier and a rifle.</summary>
public static class GalleryModels
{
    /// <summary>
    /// A soldier about 1.8 m tall standing on the origin, facing +Z. Joints are pivots named
    /// "Hips", "Spine", "Chest", "Neck", "Head", "LeftUpperArm", "LeftLowerArm", "RightUpperArm",
    /// "RightLowerArm", "LeftUpperLeg", "LeftLowerLeg", "RightUpperLeg", "RightLowerLeg"; an animation
    /// turns the pivots, the parts below them follow.
    /// </summary>
    public static GameObject Soldier(string name, Vector3 position, float yaw, Material uniform, Material skin, Material gear)
    {
        var root = new GameObject(name);
        // The position is the point on the ground between the feet, because the boots end at local
        // height 0; yaw is in degrees.
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        var t = root.Transform;
        var box = Primitives.Cube; var capsule = Primitives.SmallCapsule; var sphere = Primitives.SmallSphere;

        // The offsets of the pivots add up from here: spine 1.05, chest 1.29, neck 1.61 and head
        // 1.69 above the ground. Changing one moves everything further up the chain.
        var hips = ModelBuilder.Pivot(t, "Hips", new Vector3(0, 0.95f, 0)).Transform;
        ModelBuilder.Part(hips, "Pelvis", box, uniform, new Vector3(0, 0, 0), new Vector3(0.36f, 0.18f, 0.22f));
        var spine = ModelBuilder.Pivot(hips, "Spine", new Vector3(0, 0.1f, 0)).Transform;
        ModelBuilder.Part(spine, "Belly", box, uniform, new Vector3(0, 0.12f, 0), new Vector3(0.34f, 0.22f, 0.2f));
        var chest = ModelBuilder.Pivot(spine, "Chest", new Vector3(0, 0.24f, 0)).Transform;
        ModelBuilder.Part(chest, "Torso", box, uniform, new Vector3(0, 0.14f, 0), new Vector3(0.44f, 0.32f, 0.24f));
        // Slightly wider than the torso and set forward, so its sides stand 0.01 and its front
        // 0.03 outside the torso instead of sharing a surface with it.
        ModelBuilder.Part(chest, "Vest", box, gear, new Vector3(0, 0.12f, 0.02f), new Vector3(0.46f, 0.26f, 0.26f));
        var neck = ModelBuilder.Pivot(chest, "Neck", new Vector3(0, 0.32f, 0)).Transform;
        var head = ModelBuilder.Pivot(neck, "Head", new Vector3(0, 0.08f, 0)).Transform;
        ModelBuilder.Part(head, "Face", sphere, skin, new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.24f, 0.22f));
        ModelBuilder.Part(head, "Helmet", sphere, gear, new Vector3(0, 0.17f, -0.01f), new Vector3(0.25f, 0.17f, 0.27f));
        ModelBuilder.Part(head, "Goggles", box, gear, new Vector3(0, 0.12f, 0.1f), new Vector3(0.16f, 0.04f, 0.04f));

        // Runs twice, with side -1 for the left and +1 for the right. Multiplying x offsets and
        // the arm's roll by side mirrors the limbs.
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "Left" : "Right";
            var upperArm = ModelBuilder.Pivot(chest, s + "UpperArm", new Vector3(0.28f * side, 0.26f, 0), new Vector3(0, 0, 8f * side)).Transform;
            ModelBuilder.Part(upperArm, s + "Sleeve", capsule, uniform, new Vector3(0, -0.15f, 0), new Vector3(0.11f, 0.17f, 0.11f));
            // The elbow sits 0.3 down, twice the sleeve's centre offset of 0.15, and the -20
            // degree pitch bends the forearm forward.
            var lowerArm = ModelBuilder.Pivot(upperArm, s + "LowerArm", new Vector3(0, -0.3f, 0), new Vector3(-20f, 0, 0)).Transform;
            ModelBuilder.Part(lowerArm, s + "Forearm", capsule, uniform, new Vector3(0, -0.13f, 0), new Vector3(0.1f, 0.15f, 0.1f));
            ModelBuilder.Part(lowerArm, s + "Hand", sphere, skin, new Vector3(0, -0.29f, 0), new Vector3(0.09f, 0.1f, 0.09f));

            var upperLeg = ModelBuilder.Pivot(hips, s + "UpperLeg", new Vector3(0.1f * side, -0.06f, 0)).Transform;
            ModelBuilder.Part(upperLeg, s + "Thigh", capsule, uniform, new Vector3(0, -0.21f, 0), new Vector3(0.15f, 0.23f, 0.15f));
            var lowerLeg = ModelBuilder.Pivot(upperLeg, s + "LowerLeg", new Vector3(0, -0.42f, 0)).Transform;
            ModelBuilder.Part(lowerLeg, s + "Shin", capsule, uniform, new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.22f, 0.13f));
            // Hip to boot adds up as 0.95 - 0.06 - 0.42 - 0.42 = 0.05, half the boot's height of
            // 0.1, so the sole rests at 0. Change a leg length and the hip height must change with
            // it.
            ModelBuilder.Part(lowerLeg, s + "Boot", box, gear, new Vector3(0, -0.42f, 0.05f), new Vector3(0.13f, 0.1f, 0.26f));
        }
        return root;
    }

    /// <summary>An assault rifle about 0.8 m long pointing along +Z, muzzle at its "Muzzle" child.</summary>
    public static GameObject Rifle(string name, Transform? parent, Material metal, Material stock)
    {
        var root = new GameObject(name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var t = root.Transform;
        var box = Primitives.Cube; var cyl = Primitives.Cylinder;
        ModelBuilder.Part(t, "Receiver", box, metal, new Vector3(0, 0, 0), new Vector3(0.07f, 0.1f, 0.36f));
        // The cylinder's length runs along Y, so a 90 degree pitch lays it along Z. Centred at
        // 0.34 and 0.34 long, it ends at z = 0.51.
        ModelBuilder.Part(t, "Barrel", cyl, metal, new Vector3(0, 0.02f, 0.34f), new Vector3(0.03f, 0.34f, 0.03f), new Vector3(90, 0, 0));
        ModelBuilder.Part(t, "Handguard", box, stock, new Vector3(0, 0.0f, 0.26f), new Vector3(0.075f, 0.08f, 0.2f));
        ModelBuilder.Part(t, "Magazine", box, metal, new Vector3(0, -0.11f, 0.06f), new Vector3(0.05f, 0.16f, 0.08f), new Vector3(-12, 0, 0));
        ModelBuilder.Part(t, "Grip", box, stock, new Vector3(0, -0.1f, -0.1f), new Vector3(0.05f, 0.13f, 0.06f), new Vector3(15, 0, 0));
        ModelBuilder.Part(t, "Stock", box, stock, new Vector3(0, -0.02f, -0.3f), new Vector3(0.06f, 0.11f, 0.22f));
        ModelBuilder.Part(t, "Sight", box, metal, new Vector3(0, 0.07f, 0.02f), new Vector3(0.03f, 0.04f, 0.12f));
        // Just past the barrel's end and on its axis. GalleryScene looks this child up by name to
        // attach the flash and the fire light, so the name must stay the same in both places.
        ModelBuilder.Pivot(t, "Muzzle", new Vector3(0, 0.02f, 0.52f));
        return root;
    }
}
