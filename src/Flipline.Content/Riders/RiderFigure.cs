using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using static Flipline.Content.Riders.RiderSkeleton;

namespace Flipline.Content.Riders;

/// <summary>
/// The rider: an articulated figure of capsules, boxes and a helmet on the standard skeleton, with
/// an animator on its own object. Any bike family builds one with its own colours and controller;
/// the same shapes make up the ragdoll (<see cref="RiderRagdoll"/>).
/// </summary>
public static class RiderFigure
{
    /// <summary>The name the stunt rig looks for: "Driver/root/Hips" is the skeleton it hides and shows.</summary>
    public const string DefaultName = "Driver";

    // One asset for every rider: a bundle carries each asset once by name.
    private static readonly Avatar StandardAvatar = Avatar.CreateStandard();

    /// <summary>
    /// Builds the figure under <paramref name="parent"/> at <paramref name="localPosition"/> (its
    /// root is where its feet stand when upright), driven by <paramref name="controller"/>.
    /// </summary>
    public static Animator Build(Transform parent, Vector3 localPosition, RiderLook look, AnimatorController controller, string name = DefaultName)
    {
        var figure = new SceneObject(name, parent);
        figure.Transform.LocalPosition = localPosition;
        var bones = RiderSkeleton.Build(figure.Transform);
        Dress(bones, look);
        var animator = figure.AddComponent<Animator>();
        animator.Avatar = StandardAvatar;
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Hangs the visible shapes on the bones; the ragdoll wears the same.</summary>
    public static void Dress(IReadOnlyDictionary<string, Transform> bones, RiderLook look)
    {
        Part(bones[Hips], Shapes.Pelvis, new Vector3(0, -0.02f, 0), look.TrousersMaterial);
        Part(bones[Spine], Shapes.Waist, new Vector3(0, 0.08f, 0), look.SuitMaterial);
        Part(bones[Chest], Shapes.Torso, new Vector3(0, 0.13f, 0), look.SuitMaterial);
        Part(bones[Neck], Shapes.Neck, new Vector3(0, 0.04f, 0), look.SkinMaterial);
        Part(bones[Head], Shapes.Helmet, new Vector3(0, 0.11f, 0.0f), look.HelmetMaterial);
        Part(bones[Head], Shapes.Visor, new Vector3(0, 0.11f, 0.1f), look.VisorMaterial);
        foreach (var (arm, forearm, hand) in new[] { (LeftArm, LeftForearm, LeftHand), (RightArm, RightForearm, RightHand) })
        {
            Part(bones[arm], Shapes.UpperArm, new Vector3(0, -UpperArmLength * 0.5f, 0), look.SuitMaterial);
            Part(bones[forearm], Shapes.Forearm, new Vector3(0, -ForearmLength * 0.5f, 0), look.SuitMaterial);
            Part(bones[hand], Shapes.Hand, new Vector3(0, -0.03f, 0), look.GlovesMaterial);
        }
        foreach (var (thigh, shin, foot) in new[] { (LeftUpperLeg, LeftLeg, LeftFoot), (RightUpperLeg, RightLeg, RightFoot) })
        {
            Part(bones[thigh], Shapes.Thigh, new Vector3(0, -ThighLength * 0.5f, 0), look.TrousersMaterial);
            Part(bones[shin], Shapes.Shin, new Vector3(0, -ShinLength * 0.5f, 0), look.TrousersMaterial);
            Part(bones[foot], Shapes.Shoe, new Vector3(0, -0.03f, 0.05f), look.GlovesMaterial);
        }
    }

    private static void Part(Transform bone, Mesh mesh, Vector3 at, Material material)
    {
        var o = new SceneObject(mesh.Name, bone);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>The figure's meshes, made once and shared by every rider and ragdoll.</summary>
    internal static class Shapes
    {
        public static readonly Mesh Pelvis = Meshes.Box(new Vector3(0.32f, 0.18f, 0.2f), "Figure Pelvis");
        public static readonly Mesh Waist = Meshes.Box(new Vector3(0.3f, 0.2f, 0.18f), "Figure Waist");
        public static readonly Mesh Torso = Meshes.Box(new Vector3(0.38f, 0.28f, 0.22f), "Figure Torso");
        public static readonly Mesh Neck = Meshes.Capsule(0.05f, 0.14f, 10, 3, "Figure Neck");
        public static readonly Mesh Helmet = Meshes.Sphere(0.135f, 18, 12, "Figure Helmet");
        public static readonly Mesh Visor = Meshes.Box(new Vector3(0.2f, 0.07f, 0.06f), "Figure Visor");
        public static readonly Mesh UpperArm = Meshes.Capsule(0.052f, UpperArmLength + 0.08f, 10, 3, "Figure Upper Arm");
        public static readonly Mesh Forearm = Meshes.Capsule(0.046f, ForearmLength + 0.05f, 10, 3, "Figure Forearm");
        public static readonly Mesh Hand = Meshes.Box(new Vector3(0.07f, 0.1f, 0.06f), "Figure Hand");
        public static readonly Mesh Thigh = Meshes.Capsule(0.078f, ThighLength + 0.08f, 12, 3, "Figure Thigh");
        public static readonly Mesh Shin = Meshes.Capsule(0.062f, ShinLength + 0.05f, 12, 3, "Figure Shin");
        public static readonly Mesh Shoe = Meshes.Box(new Vector3(0.1f, 0.07f, 0.25f), "Figure Shoe");
    }
}
