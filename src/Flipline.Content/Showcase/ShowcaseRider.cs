using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Showcase;

/// <summary>
/// A rider made of boxes and capsules on the standard skeleton, breathing on the spot. Its hands
/// follow two floating balls by inverse kinematics, its feet stay planted while the hips sink
/// and rise, and its head turns to the camera whenever the camera is in front of it.
/// </summary>
public static class ShowcaseRider
{
    public const string IdleState = "Idle";

    // Bone offsets from their parents, for a rider about 1.8 m tall facing +Z.
    private const float HipHeight = 0.95f;
    private const float ThighLength = 0.42f, ShinLength = 0.42f;
    private const float UpperArmLength = 0.28f, ForearmLength = 0.26f;

    private static readonly Material Suit = new("Rider Suit", Color.FromHex("D9532B"));
    private static readonly Material Trousers = new("Rider Trousers", Color.FromHex("2A3A5A"));
    private static readonly Material Skin = new("Rider Skin", Color.FromHex("D9A884"));
    private static readonly Material Gloves = new("Rider Gloves", Color.FromHex("26262C"));
    private static readonly Material Visor = new("Rider Visor", Color.FromHex("1A1E26"));

    /// <summary>Builds the rider and its two target balls on <paramref name="stand"/> (the "Rider Stand").</summary>
    public static void Build(SceneObject stand)
    {
        var rider = new SceneObject("Rider", stand.Transform);
        rider.Transform.LocalPosition = new Vector3(0, 0.1f, 0); // on top of the plinth
        rider.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // facing where the camera starts

        var root = Bone(rider.Transform, "root", Vector3.Zero);
        var hips = Bone(root, "Hips", new Vector3(0, HipHeight, 0));
        Part(hips, Meshes.Box(new Vector3(0.32f, 0.18f, 0.2f), "Rider Pelvis"), new Vector3(0, -0.02f, 0), Trousers);
        var spine = Bone(hips, "Spine", new Vector3(0, 0.1f, 0));
        Part(spine, Meshes.Box(new Vector3(0.3f, 0.18f, 0.18f), "Rider Waist"), new Vector3(0, 0.07f, 0), Suit);
        var chest = Bone(spine, "Chest", new Vector3(0, 0.2f, 0));
        Part(chest, Meshes.Box(new Vector3(0.38f, 0.26f, 0.22f), "Rider Chest"), new Vector3(0, 0.12f, 0), Suit);
        var neck = Bone(chest, "Neck", new Vector3(0, 0.25f, 0));
        Part(neck, Meshes.Capsule(0.05f, 0.14f, 12, 4, "Rider Neck"), new Vector3(0, 0.04f, 0), Skin);
        var head = Bone(neck, "Head", new Vector3(0, 0.1f, 0));
        Part(head, Meshes.Sphere(0.115f, 20, 14, "Rider Head"), new Vector3(0, 0.09f, 0), Skin);
        // A dark band across the face shows where the head looks.
        Part(head, Meshes.Box(new Vector3(0.17f, 0.05f, 0.06f), "Rider Eyes"), new Vector3(0, 0.11f, 0.085f), Visor);

        var upperArm = Meshes.Capsule(0.05f, UpperArmLength + 0.06f, 12, 4, "Rider Upper Arm");
        var forearm = Meshes.Capsule(0.045f, ForearmLength + 0.04f, 12, 4, "Rider Forearm");
        var hand = Meshes.Box(new Vector3(0.07f, 0.1f, 0.05f), "Rider Hand");
        var thigh = Meshes.Capsule(0.075f, ThighLength + 0.06f, 14, 4, "Rider Thigh");
        var shin = Meshes.Capsule(0.06f, ShinLength + 0.04f, 14, 4, "Rider Shin");
        var foot = Meshes.Box(new Vector3(0.1f, 0.06f, 0.24f), "Rider Foot");
        foreach (var (side, x) in new[] { ("l", -1f), ("r", 1f) })
        {
            // Arms hang straight at rest; the elbow hints in the IK pass say which way they fold.
            var shoulder = Bone(chest, side + "Shoulder", new Vector3(0.12f * x, 0.2f, 0));
            var arm = Bone(shoulder, side + "Arm", new Vector3(0.08f * x, 0, 0));
            Part(arm, upperArm, new Vector3(0, -UpperArmLength * 0.5f, 0), Suit);
            var fore = Bone(arm, side + "Forearm", new Vector3(0, -UpperArmLength, 0));
            Part(fore, forearm, new Vector3(0, -ForearmLength * 0.5f, 0), Suit);
            var h = Bone(fore, side + "Hand", new Vector3(0, -ForearmLength, 0));
            Part(h, hand, new Vector3(0, -0.02f, 0), Gloves);

            var upperLeg = Bone(hips, side + "UpperLeg", new Vector3(0.1f * x, -0.05f, 0));
            Part(upperLeg, thigh, new Vector3(0, -ThighLength * 0.5f, 0), Trousers);
            var leg = Bone(upperLeg, side + "Leg", new Vector3(0, -ThighLength, 0));
            Part(leg, shin, new Vector3(0, -ShinLength * 0.5f, 0), Trousers);
            var f = Bone(leg, side + "Foot", new Vector3(0, -ShinLength, 0));
            // The sole lies on the plinth: the foot bone is 6 cm up.
            Part(f, foot, new Vector3(0, -0.03f, 0.06f), Gloves);
            Bone(f, side + "Toes", new Vector3(0, -0.04f, 0.12f));
        }

        var animator = rider.AddComponent<Animator>();
        animator.Avatar = Avatar.CreateStandard();
        animator.Controller = CreateController();

        var behaviour = rider.AddComponent<ShowcaseRiderIk>();
        behaviour.LeftTarget = Target(stand, "Left Target", Color.FromHex("3DDBF2"));
        behaviour.RightTarget = Target(stand, "Right Target", Color.FromHex("F23DC4"));
    }

    /// <summary>The rider's controller: one layer, one looping idle state, with an IK pass.</summary>
    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        layer.IkPass = true;
        layer.AddState(IdleState, CreateIdleClip());
        return controller;
    }

    /// <summary>Slow breathing: the hips sink a little, the chest lifts and the shoulders rise.</summary>
    public static AnimationClip CreateIdleClip()
    {
        const string hips = "root/Hips", spine = hips + "/Spine", chest = spine + "/Chest", neck = chest + "/Neck";
        const float length = 3.2f, half = length * 0.5f;
        var clip = new AnimationClip("Rider Idle", length, loop: true);
        foreach (var (t, breath) in new[] { (0f, 0f), (half, 1f), (length, 0f) })
        {
            clip.Position(hips, t, new Vector3(0, HipHeight - 0.012f - 0.015f * breath, 0));
            clip.Rotation(hips, t, new Vector3(0, 0, 1.5f * breath - 0.75f));
            clip.Rotation(spine, t, new Vector3(-2f * breath, 0, 0));
            clip.Rotation(chest, t, new Vector3(-3f * breath, 0, 0));
            clip.Rotation(neck, t, new Vector3(2f * breath, 0, 0));
            clip.Rotation(chest + "/lShoulder", t, new Vector3(0, 0, -3f * breath));
            clip.Rotation(chest + "/rShoulder", t, new Vector3(0, 0, 3f * breath));
        }
        return clip;
    }

    private static Transform Bone(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    private static void Part(Transform bone, Mesh mesh, Vector3 at, Material material)
    {
        var o = new SceneObject(mesh.Name, bone);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static Transform Target(SceneObject stand, string name, Color color)
    {
        var o = new SceneObject(name, stand.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Sphere(0.045f, 16, 10, name);
        r.Material = new Material(name, color) { Lit = false, Emission = color * 0.6f };
        r.CastShadows = false;
        return o.Transform;
    }
}
