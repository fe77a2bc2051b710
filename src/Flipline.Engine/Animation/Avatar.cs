using Flipline.Engine.Core;

namespace Flipline.Engine.Animation;

/// <summary>One humanoid role and the path of its bone below the animated object ("root/Hips/Spine").</summary>
public sealed class BoneMapping
{
    public HumanBone Role;
    public string Path = "";
}

/// <summary>
/// Names the bones of a humanoid skeleton: which bone path below the animated object plays which
/// role. Inverse kinematics, look-at and <see cref="Animator.GetBoneTransform"/> go through it.
/// </summary>
public sealed class Avatar : Asset
{
    public List<BoneMapping> Bones = new();

    public Avatar() { }

    public Avatar(string name) => Name = name;

    /// <summary>Maps (or re-maps) a role to a path.</summary>
    public Avatar Map(HumanBone role, string path)
    {
        foreach (var b in Bones)
        {
            if (b.Role != role) continue;
            b.Path = path;
            return this;
        }
        Bones.Add(new BoneMapping { Role = role, Path = path });
        return this;
    }

    /// <summary>The path of a role's bone, or null when the avatar does not map it.</summary>
    public string? PathOf(HumanBone role)
    {
        foreach (var b in Bones)
            if (b.Role == role) return b.Path;
        return null;
    }

    /// <summary>
    /// The rider skeleton's layout: "root/Hips", "root/Hips/Spine/Chest", ".../Neck/Head",
    /// ".../Chest/lShoulder/lArm/lForearm/lHand", "root/Hips/lUpperLeg/lLeg/lFoot/lToes" and the
    /// mirrored right side. Bones a skeleton lacks simply stay unmapped when it is bound.
    /// </summary>
    public static Avatar CreateStandard(string rootPath = "root")
    {
        var hips = Join(rootPath, "Hips");
        var spine = hips + "/Spine";
        var chest = spine + "/Chest";
        var neck = chest + "/Neck";
        var a = new Avatar("standard")
            .Map(HumanBone.Hips, hips)
            .Map(HumanBone.Spine, spine)
            .Map(HumanBone.Chest, chest)
            .Map(HumanBone.Neck, neck)
            .Map(HumanBone.Head, neck + "/Head")
            .Map(HumanBone.LeftEye, neck + "/Head/lEye")
            .Map(HumanBone.RightEye, neck + "/Head/rEye");
        foreach (var (side, left) in new[] { ("l", true), ("r", false) })
        {
            var shoulder = $"{chest}/{side}Shoulder";
            var arm = $"{shoulder}/{side}Arm";
            var forearm = $"{arm}/{side}Forearm";
            var upperLeg = $"{hips}/{side}UpperLeg";
            var leg = $"{upperLeg}/{side}Leg";
            var foot = $"{leg}/{side}Foot";
            a.Map(left ? HumanBone.LeftShoulder : HumanBone.RightShoulder, shoulder)
                .Map(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, arm)
                .Map(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, forearm)
                .Map(left ? HumanBone.LeftHand : HumanBone.RightHand, $"{forearm}/{side}Hand")
                .Map(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, upperLeg)
                .Map(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, leg)
                .Map(left ? HumanBone.LeftFoot : HumanBone.RightFoot, foot)
                .Map(left ? HumanBone.LeftToes : HumanBone.RightToes, $"{foot}/{side}Toes");
        }
        return a;
    }

    /// <summary>The layout the animator assumes when it is given no avatar.</summary>
    internal static Avatar Standard { get; } = CreateStandard();

    private static string Join(string a, string b) => string.IsNullOrEmpty(a) ? b : a.TrimEnd('/') + "/" + b;
}
