/*
 * Finds the nodes of a humanoid skeleton by name in a transform tree. A bone's enum value indexes
 * BoneNaming.Aliases, whose entries list candidate node names in order of preference, and
 * FindByName looks one name up below a root. Resolve takes a free-form path instead and turns to
 * FindByName only when the path has no slash.
 */
namespace Kestrelgate.Engine.Animation;

/// <summary>The parts of a humanoid character that code may look up on its animator.</summary>
public enum HumanBodyBones
{
    Hips, Spine, Chest, UpperChest, Neck, Head, LeftEye, RightEye, Jaw,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes,
    RightUpperLeg, RightLowerLeg, RightFoot, RightToes,
    /// <summary>
    /// Not a bone: its value, 25, is the bone count and sizes the alias table, so new bones go
    /// before it.
    /// </summary>
    LastBone,
}

internal static class BoneNaming
{
    /// <summary>Names tried, in order, for each bone when the controller does not name it.</summary>
    internal static readonly string[][] Aliases = Build();

    static string[][] Build()
    {
        var a = new string[(int)HumanBodyBones.LastBone][];
        // Gives each slot the bone's own name first, so bones with no line below, such as Neck,
        // still have a candidate and no slot stays null.
        for (int i = 0; i < a.Length; i++) a[i] = new[] { ((HumanBodyBones)i).ToString() };
        a[(int)HumanBodyBones.Hips] = new[] { "Hips", "Pelvis", "Root" };
        a[(int)HumanBodyBones.Spine] = new[] { "Spine", "Waist", "Torso" };
        a[(int)HumanBodyBones.Chest] = new[] { "Chest", "Spine1", "UpperBody", "Torso" };
        a[(int)HumanBodyBones.UpperChest] = new[] { "UpperChest", "Spine2" };
        a[(int)HumanBodyBones.LeftUpperArm] = new[] { "LeftUpperArm", "LeftArm", "UpperArm.L", "ArmL" };
        a[(int)HumanBodyBones.RightUpperArm] = new[] { "RightUpperArm", "RightArm", "UpperArm.R", "ArmR" };
        a[(int)HumanBodyBones.LeftLowerArm] = new[] { "LeftLowerArm", "LeftForeArm", "ForearmL" };
        a[(int)HumanBodyBones.RightLowerArm] = new[] { "RightLowerArm", "RightForeArm", "ForearmR" };
        a[(int)HumanBodyBones.LeftUpperLeg] = new[] { "LeftUpperLeg", "LeftUpLeg", "LeftThigh", "LegL" };
        a[(int)HumanBodyBones.RightUpperLeg] = new[] { "RightUpperLeg", "RightUpLeg", "RightThigh", "LegR" };
        a[(int)HumanBodyBones.LeftLowerLeg] = new[] { "LeftLowerLeg", "LeftLeg", "LeftShin", "ShinL" };
        a[(int)HumanBodyBones.RightLowerLeg] = new[] { "RightLowerLeg", "RightLeg", "RightShin", "ShinR" };
        return a;
    }

    internal static Transform? FindByName(Transform root, string name, bool ignoreCase)
    {
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var kids = root.children;
        for (int i = 0; i < kids.Count; i++)
            if (string.Equals(kids[i].owner.Name, name, cmp)) return kids[i];
        // Branches are entered only after the direct children failed, so a near match beats one
        // nested under a sibling. Among branches the first subtree with a match wins, even over a
        // shallower match in a later one.
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindByName(kids[i], name, ignoreCase);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>A part below <paramref name="root"/>: "" the root, a '/' path, or a bare name searched at any depth.</summary>
    internal static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        if (path.Contains('/')) return root.Find(path);
        return FindByName(root, path, false);
    }
}
