/*
 * Supplies the animation tests with a rider skeleton, short ways to make clips and controllers,
 * and comparisons with a tolerance. Build creates the bones from parent to child, then adds an
 * Animator with the given controller, and Find fetches bones from it by path. Expected values
 * elsewhere are worked out from the offsets in Build, so changing an offset or a bone name means
 * changing those values and the path constants too.
 */
using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;

namespace Flipline.Engine.Tests.Animation;

/// <summary>A rider skeleton of real scene objects in the standard layout, facing +Z, arms out sideways, legs straight down.</summary>
internal static class Rig
{
    /// <summary>
    /// Paths are relative to the rider object and must match the names given in Build.
    /// </summary>
    public const string Hips = "root/Hips";
    public const string Spine = "root/Hips/Spine";
    public const string Chest = "root/Hips/Spine/Chest";
    public const string Head = "root/Hips/Spine/Chest/Neck/Head";
    public const string LeftUpperLeg = "root/Hips/lUpperLeg";
    public const string RightUpperLeg = "root/Hips/rUpperLeg";
    public const string RightLeg = "root/Hips/rUpperLeg/rLeg";
    public const string RightFoot = "root/Hips/rUpperLeg/rLeg/rFoot";

    public static Animator Build(AnimatorController controller, string name = "rider")
    {
        var rider = new SceneObject(name);
        var root = Bone(rider.Transform, "root", Vector3.Zero);
        var hips = Bone(root, "Hips", new Vector3(0, 1, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.1f, 0));
        var chest = Bone(spine, "Chest", new Vector3(0, 0.2f, 0));
        var neck = Bone(chest, "Neck", new Vector3(0, 0.25f, 0));
        Bone(neck, "Head", new Vector3(0, 0.1f, 0));
        // The sign mirrors the X offsets: left is -X and right is +X. On the right this puts the
        // arm at (0.25, 1.5, 0) and the upper leg at (0.1, 0.95, 0).
        foreach (var (side, x) in new[] { ("l", -1f), ("r", 1f) })
        {
            var shoulder = Bone(chest, side + "Shoulder", new Vector3(0.15f * x, 0.2f, 0));
            var arm = Bone(shoulder, side + "Arm", new Vector3(0.1f * x, 0, 0));
            var forearm = Bone(arm, side + "Forearm", new Vector3(0.3f * x, 0, 0));
            Bone(forearm, side + "Hand", new Vector3(0.25f * x, 0, 0));
            var upperLeg = Bone(hips, side + "UpperLeg", new Vector3(0.1f * x, -0.05f, 0));
            var leg = Bone(upperLeg, side + "Leg", new Vector3(0, -0.45f, 0));
            var foot = Bone(leg, side + "Foot", new Vector3(0, -0.45f, 0));
            // The toes point towards +Z, which is the front of the rider.
            Bone(foot, side + "Toes", new Vector3(0, -0.05f, 0.15f));
        }
        var animator = rider.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// The offset is relative to the parent, so world positions are the sums along the chain as
    /// long as nothing is turned.
    /// </summary>
    private static Transform Bone(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    /// <summary>
    /// Throws on a wrong path, so a misspelt bone fails with its name and not with a null reference
    /// later.
    /// </summary>
    public static Transform Find(this Animator animator, string path) =>
        animator.Owner.Transform.Find(path) ?? throw new InvalidOperationException($"no bone {path}");

    /// <summary>A controller with one layer holding one state per clip given (the first is where it starts).</summary>
    public static AnimatorController OneLayer(params AnimationClip[] clips)
    {
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        foreach (var clip in clips) layer.AddState(clip.Name, clip);
        return c;
    }

    /// <summary>
    /// A constant pose that keys a single bone, with Euler angles in degrees.
    /// </summary>
    public static AnimationClip Turn(string name, string path, Vector3 euler) => AnimationClip.Pose(name, (path, euler));

    /// <summary>Degrees between two rotations.</summary>
    public static float AngleTo(this Quaternion actual, Quaternion expected)
    {
        // atan2 of the relative rotation keeps small angles exact, where acos of a dot product does not.
        var r = Quaternion.Conjugate(Quaternion.Normalize(expected)) * Quaternion.Normalize(actual);
        // The vector part has the length sin(angle / 2) and W is cos(angle / 2): 90 degrees gives
        // 0.707 for both, atan2 gives 45, doubled 90. Since q and -q are the same rotation, the
        // absolute value of W keeps the result between 0 and 180.
        double v = Math.Sqrt((double)r.X * r.X + (double)r.Y * r.Y + (double)r.Z * r.Z);
        return (float)(2 * Math.Atan2(v, Math.Abs((double)r.W)) * 180 / Math.PI);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        float d = Vector3.Distance(expected, actual);
        // A NaN distance fails too, because comparing it with the tolerance is false.
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} ({d:0.######} away)");
    }

    /// <summary>
    /// The tolerance is the angle between the two rotations in degrees, not a difference per
    /// component, so q and -q count as equal.
    /// </summary>
    public static void Near(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        float a = actual.AngleTo(expected);
        Assert.True(a <= degrees, $"expected {Rotations.ToEuler(expected)}, got {Rotations.ToEuler(actual)} ({a:0.####}° apart)");
    }
}
