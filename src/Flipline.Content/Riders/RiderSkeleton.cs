using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Content.Riders;

/// <summary>
/// The rider's bones on the standard skeleton ("root/Hips/Spine/Chest/…"), shared by the animated
/// figure and its ragdoll so that a pose copied bone by bone fits exactly. The figure stands
/// upright facing +Z with its root on the ground; clips and inverse kinematics bend it onto a bike.
/// </summary>
public static class RiderSkeleton
{
    public const string Hips = "root/Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";
    public const string LeftShoulder = Chest + "/lShoulder";
    public const string LeftArm = LeftShoulder + "/lArm";
    public const string LeftForearm = LeftArm + "/lForearm";
    public const string LeftHand = LeftForearm + "/lHand";
    public const string RightShoulder = Chest + "/rShoulder";
    public const string RightArm = RightShoulder + "/rArm";
    public const string RightForearm = RightArm + "/rForearm";
    public const string RightHand = RightForearm + "/rHand";
    public const string LeftUpperLeg = Hips + "/lUpperLeg";
    public const string LeftLeg = LeftUpperLeg + "/lLeg";
    public const string LeftFoot = LeftLeg + "/lFoot";
    public const string RightUpperLeg = Hips + "/rUpperLeg";
    public const string RightLeg = RightUpperLeg + "/rLeg";
    public const string RightFoot = RightLeg + "/rFoot";

    /// <summary>The eleven bones that carry a body in the ragdoll and whose rotations a crash copies.</summary>
    public static readonly string[] RagdollBones =
    {
        Hips, Chest, Head, LeftArm, LeftForearm, RightArm, RightForearm, LeftUpperLeg, LeftLeg, RightUpperLeg, RightLeg,
    };

    // Proportions of a rider about 1.85 m tall (metres).
    public const float HipHeight = 0.92f;
    public const float SpineLength = 0.1f, ChestOffset = 0.2f, NeckOffset = 0.25f, HeadOffset = 0.1f;
    public const float ShoulderWidth = 0.12f, ShoulderHeight = 0.2f, ArmOffset = 0.08f;
    public const float UpperArmLength = 0.29f, ForearmLength = 0.27f;
    public const float HipWidth = 0.1f, HipDrop = 0.05f;
    public const float ThighLength = 0.45f, ShinLength = 0.44f;

    /// <summary>Where each bone sits in its parent, at rest.</summary>
    public static Vector3 LocalPosition(string path) => path switch
    {
        Hips => new Vector3(0, HipHeight, 0),
        Spine => new Vector3(0, SpineLength, 0),
        Chest => new Vector3(0, ChestOffset, 0),
        Neck => new Vector3(0, NeckOffset, 0),
        Head => new Vector3(0, HeadOffset, 0),
        LeftShoulder => new Vector3(-ShoulderWidth, ShoulderHeight, 0),
        RightShoulder => new Vector3(ShoulderWidth, ShoulderHeight, 0),
        LeftArm => new Vector3(-ArmOffset, 0, 0),
        RightArm => new Vector3(ArmOffset, 0, 0),
        LeftForearm or RightForearm => new Vector3(0, -UpperArmLength, 0),
        LeftHand or RightHand => new Vector3(0, -ForearmLength, 0),
        LeftUpperLeg => new Vector3(-HipWidth, -HipDrop, 0),
        RightUpperLeg => new Vector3(HipWidth, -HipDrop, 0),
        LeftLeg or RightLeg => new Vector3(0, -ThighLength, 0),
        LeftFoot or RightFoot => new Vector3(0, -ShinLength, 0),
        _ => Vector3.Zero,
    };

    /// <summary>Every bone path, parents before children.</summary>
    public static readonly string[] AllBones =
    {
        "root", Hips, Spine, Chest, Neck, Head,
        LeftShoulder, LeftArm, LeftForearm, LeftHand, RightShoulder, RightArm, RightForearm, RightHand,
        LeftUpperLeg, LeftLeg, LeftFoot, RightUpperLeg, RightLeg, RightFoot,
    };

    /// <summary>Builds the bone objects under <paramref name="figure"/>; returns them by path.</summary>
    public static Dictionary<string, Transform> Build(Transform figure)
    {
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var path in AllBones)
        {
            int slash = path.LastIndexOf('/');
            var parent = slash < 0 ? figure : bones[path[..slash]];
            var o = new SceneObject(slash < 0 ? path : path[(slash + 1)..], parent);
            o.Transform.LocalPosition = LocalPosition(path);
            bones[path] = o.Transform;
        }
        return bones;
    }
}
