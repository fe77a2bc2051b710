using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using static Flipline.Content.Riders.RiderSkeleton;

namespace Flipline.Content.Riders;

/// <summary>
/// The ragdoll template: the rider's figure with a rigid body on each of the eleven
/// <see cref="RiderSkeleton.RagdollBones"/>, boxes for the pelvis and chest, capsules for the head
/// and limbs, ball-and-socket joints with swing and twist limits at the neck, waist, shoulders and
/// hips, and limited hinges at the elbows and knees. It is built inactive: a crash copies it at the
/// rider's pose and lets it fall.
/// </summary>
public static class RiderRagdoll
{
    public const string DefaultName = "char_ragDoll";

    /// <summary>The layer of the ragdoll's colliders: the rig makes it pass through the bike it fell off.</summary>
    public const int Layer = 9;

    private readonly record struct BodySpec(float Mass, Action<SceneObject> Shape);

    /// <summary>Builds the inactive template under <paramref name="parent"/> (or at the scene's top when null).</summary>
    public static SceneObject BuildTemplate(Scene scene, Transform? parent, RiderLook look, string name = DefaultName)
    {
        var root = parent is null ? new SceneObject(name, scene) : new SceneObject(name, parent);
        // Inactive before any body is added: a template never joins the physics world.
        root.SetActive(false);
        var bones = RiderSkeleton.Build(root.Transform);
        RiderFigure.Dress(bones, look);

        var bodies = new Dictionary<string, RigidBody>(StringComparer.Ordinal);
        RigidBody Body(string path, float mass, Action<SceneObject> shape)
        {
            var o = bones[path].Owner;
            shape(o);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.Drag = 0.05f;
            rb.AngularDrag = 0.8f;
            bodies[path] = rb;
            return rb;
        }

        Body(Hips, 12f, Box(new Vector3(0.32f, 0.22f, 0.22f), new Vector3(0, -0.02f, 0)));
        Body(Chest, 18f, Box(new Vector3(0.36f, 0.48f, 0.22f), new Vector3(0, 0.04f, 0)));
        Body(Head, 5f, Capsule(0.13f, 0.34f, new Vector3(0, 0.1f, 0)));
        foreach (var (arm, forearm) in new[] { (LeftArm, LeftForearm), (RightArm, RightForearm) })
        {
            Body(arm, 2.5f, Capsule(0.052f, UpperArmLength + 0.08f, new Vector3(0, -UpperArmLength * 0.5f, 0)));
            Body(forearm, 2f, Capsule(0.046f, ForearmLength + 0.12f, new Vector3(0, -ForearmLength * 0.55f, 0)));
        }
        foreach (var (thigh, shin) in new[] { (LeftUpperLeg, LeftLeg), (RightUpperLeg, RightLeg) })
        {
            Body(thigh, 7f, Capsule(0.078f, ThighLength + 0.08f, new Vector3(0, -ThighLength * 0.5f, 0)));
            Body(shin, 4.5f, Capsule(0.062f, ShinLength + 0.1f, new Vector3(0, -ShinLength * 0.55f, 0)));
        }

        Ball(bodies[Chest], bodies[Hips], Vector3.UnitY, swing: 35f, twist: 25f);
        Ball(bodies[Head], bodies[Chest], Vector3.UnitY, swing: 45f, twist: 50f);
        Ball(bodies[LeftArm], bodies[Chest], -Vector3.UnitY, swing: 85f, twist: 40f);
        Ball(bodies[RightArm], bodies[Chest], -Vector3.UnitY, swing: 85f, twist: 40f);
        Ball(bodies[LeftUpperLeg], bodies[Hips], -Vector3.UnitY, swing: 75f, twist: 20f);
        Ball(bodies[RightUpperLeg], bodies[Hips], -Vector3.UnitY, swing: 75f, twist: 20f);
        Hinge(bodies[LeftForearm], bodies[LeftArm], -75f, 75f);
        Hinge(bodies[RightForearm], bodies[RightArm], -75f, 75f);
        Hinge(bodies[LeftLeg], bodies[LeftUpperLeg], -75f, 75f);
        Hinge(bodies[RightLeg], bodies[RightUpperLeg], -75f, 75f);

        SetLayer(root.Transform, Layer);
        return root;
    }

    private static Action<SceneObject> Box(Vector3 size, Vector3 center) => o =>
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
    };

    private static Action<SceneObject> Capsule(float radius, float height, Vector3 center) => o =>
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = 1;
        c.Center = center;
    };

    // Limits count from the pose the copy starts in (the rider's pose at the crash).
    private static void Ball(RigidBody bone, RigidBody parent, Vector3 localAxis, float swing, float twist)
    {
        var j = bone.Owner.AddComponent<BallSocketJoint>();
        j.ConnectedBody = parent;
        j.Axis = localAxis;
        j.SwingLimit = swing;
        j.TwistMin = -twist;
        j.TwistMax = twist;
    }

    private static void Hinge(RigidBody bone, RigidBody parent, float min, float max)
    {
        var j = bone.Owner.AddComponent<HingeJoint>();
        j.ConnectedBody = parent;
        j.Axis = Vector3.UnitX;
        j.UseLimits = true;
        j.MinAngle = min;
        j.MaxAngle = max;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.Owner.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
