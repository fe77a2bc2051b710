/*
 * Builds an eleven-bone ragdoll and checks that it falls, holds together and comes to rest. The
 * TestRagdoll constructor works outwards from the hips: Bone makes an object with a collider and a
 * body, then Ball or Hinge ties it to the nearest body above it. Bone also fills Bones and Links,
 * which the measuring methods read between steps. One test drops the doll, freely or after a
 * kinematic hold; the other drops a clone of a switched-off template.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

/// <summary>A rider-sized ragdoll of capsules: the bone tree of the rider with a body and a joint on each bone.</summary>
internal sealed class TestRagdoll
{
    public SceneObject Root { get; }
    public List<RigidBody> Bones { get; } = new();
    /// <summary>
    /// The anchor is the child's position in the parent's local space, taken while building, so a
    /// joint that holds keeps the transformed anchor on the child's origin.
    /// </summary>
    public List<(RigidBody Child, RigidBody Parent, Vector3 ParentLocalAnchor)> Links { get; } = new();

    /// <summary>
    /// Offsets are metres from the root in a standing pose. The build order fixes the indices the
    /// tests rely on: Bones[0] is the hips and Bones[1] the chest.
    /// </summary>
    public TestRagdoll(Vector3 at)
    {
        Root = new SceneObject("char_ragDoll");
        Root.Transform.Position = at;
        var hips = Bone(Root, "Hips", new Vector3(0, 1.0f, 0), 10f, Capsule(0.13f, 0.36f, 0, Vector3.Zero), null);
        var spine = Plain(hips.Owner, "Spine", new Vector3(0, 1.1f, 0));
        var chest = Bone(spine, "Chest", new Vector3(0, 1.15f, 0), 15f, Capsule(0.15f, 0.5f, 1, new Vector3(0, 0.25f, 0)), hips);
        Ball(chest, Vector3.UnitY, 30f, 20f);
        var neck = Plain(chest.Owner, "Neck", new Vector3(0, 1.6f, 0));
        var head = Bone(neck, "Head", new Vector3(0, 1.62f, 0), 5f, o => { var s = o.AddComponent<SphereCollider>(); s.Radius = 0.11f; s.Center = new Vector3(0, 0.12f, 0); }, chest);
        Ball(head, Vector3.UnitY, 40f, 40f);
        // The sides mirror by sign: with side = -1 the arm starts at x = -0.22 and the forearm at
        // -0.54, one arm length of 0.32 further out.
        foreach (var side in new[] { -1f, 1f })
        {
            string p = side < 0 ? "l" : "r";
            var shoulder = Plain(chest.Owner, p + "Shoulder", new Vector3(0.12f * side, 1.55f, 0));
            var arm = Bone(shoulder, p + "Arm", new Vector3(0.22f * side, 1.55f, 0), 2f, Capsule(0.05f, 0.32f, 0, new Vector3(0.16f * side, 0, 0)), chest);
            Ball(arm, new Vector3(side, 0, 0), 80f, 30f);
            var forearm = Bone(arm.Owner, p + "Forearm", new Vector3(0.54f * side, 1.55f, 0), 1.5f, Capsule(0.045f, 0.3f, 0, new Vector3(0.15f * side, 0, 0)), arm);
            // The axis flips with the side so that the same 0 to 130 degree range bends both
            // elbows towards the same face of the body.
            Hinge(forearm, new Vector3(0, -side, 0), 0f, 130f);
            var thigh = Bone(hips.Owner, p + "UpperLeg", new Vector3(0.1f * side, 0.92f, 0), 7f, Capsule(0.075f, 0.45f, 1, new Vector3(0, -0.22f, 0)), hips);
            Ball(thigh, -Vector3.UnitY, 70f, 20f);
            var leg = Bone(thigh.Owner, p + "Leg", new Vector3(0.1f * side, 0.47f, 0), 4f, Capsule(0.06f, 0.45f, 1, new Vector3(0, -0.22f, 0)), thigh);
            Hinge(leg, Vector3.UnitX, 0f, 130f);
        }
    }

    /// <summary>
    /// Returns a delegate that Bone runs on the new object before it adds the body. Direction 0
    /// lays the capsule along X, as for the arms, and 1 along Y, as for the legs.
    /// </summary>
    private static Action<SceneObject> Capsule(float radius, float height, int direction, Vector3 center) => o =>
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        c.Center = center;
    };

    private SceneObject Plain(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.Position = Root.Transform.Position + local;
        return o;
    }

    /// <summary>
    /// The position is set in world space after parenting, so local counts from the root whatever
    /// the parent, provided the root is unrotated. The hips pass null for connected and get no
    /// link, which leaves 10 links for 11 bones.
    /// </summary>
    private RigidBody Bone(SceneObject parent, string name, Vector3 local, float mass, Action<SceneObject> shape, RigidBody? connected)
    {
        var o = parent == Root ? new SceneObject(name, Root.Transform) : new SceneObject(name, parent.Transform);
        o.Transform.Position = Root.Transform.Position + local;
        shape(o);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.5f;
        Bones.Add(rb);
        if (connected is not null) Links.Add((rb, connected, connected.Transform.InverseTransformPoint(o.Transform.Position)));
        return rb;
    }

    private static void Ball(RigidBody bone, Vector3 worldAxis, float swing, float twist)
    {
        var j = bone.Owner.AddComponent<BallSocketJoint>();
        // The search starts at the parent because the bone carries a body of its own. For the
        // chest it passes the bodiless spine and reaches the hips.
        j.ConnectedBody = bone.Owner.Transform.Parent!.Owner.GetComponentInParent<RigidBody>();
        j.Axis = bone.Transform.InverseTransformDirection(worldAxis);
        j.SwingLimit = swing;
        j.TwistMin = -twist;
        j.TwistMax = twist;
    }

    private static void Hinge(RigidBody bone, Vector3 worldAxis, float min, float max)
    {
        var j = bone.Owner.AddComponent<HingeJoint>();
        j.ConnectedBody = bone.Owner.Transform.Parent!.Owner.GetComponentInParent<RigidBody>();
        j.Axis = bone.Transform.InverseTransformDirection(worldAxis);
        j.UseLimits = true;
        j.MinAngle = min;
        j.MaxAngle = max;
    }

    /// <summary>The largest gap between a bone's joint and the point on its parent it hangs from.</summary>
    public float WorstJointGap() => Links.Max(l => Vector3.Distance(l.Parent.Transform.TransformPoint(l.ParentLocalAnchor), l.Child.Transform.Position));

    public float FastestBone() => Bones.Max(b => b.Velocity.Length());

    public float LowestPoint() => Bones.SelectMany(b => b.Owner.GetComponents<Collider>()).Min(c => c.Bounds.Min.Y);
}

public sealed class RagdollTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ragdoll_falls_and_comes_to_rest_without_exploding(bool startsHeldAsRider)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var doll = new TestRagdoll(new Vector3(0, 1.2f, 0));
        if (startsHeldAsRider)
        {
            // Seated rider: kinematic bones, colliders off; then let go as a crash does.
            foreach (var b in doll.Bones) b.IsKinematic = true;
            foreach (var c in doll.Root.GetComponentsInChildren<Collider>()) c.Enabled = false;
            rig.Run(20);
            // Kinematic bones must not fall: the hips stay at 1.2 + 1.0 = 2.2 m.
            Assert.Equal(2.2f, doll.Bones[0].Transform.Position.Y, 4);
            foreach (var b in doll.Bones) b.IsKinematic = false;
            foreach (var c in doll.Root.GetComponentsInChildren<Collider>()) c.Enabled = true;
            // Taken by the 15 kg chest alone, 30 N·s would give 2 m/s.
            doll.Bones[1].AddForce(new Vector3(0, 0, 30f), ForceMode.Impulse);
        }
        // Peaks are kept over all the steps, since a doll that burst apart and calmed down again
        // would pass a check made only at the end.
        float fastest = 0, widest = 0;
        for (int i = 0; i < 400; i++)
        {
            rig.Run(1);
            fastest = MathF.Max(fastest, doll.FastestBone());
            widest = MathF.Max(widest, doll.WorstJointGap());
            Assert.All(doll.Bones, b => Assert.True(PMathTest.Finite(b.Transform.Position)));
        }
        Assert.True(fastest < 25f, $"a bone reached {fastest} m/s");
        Assert.True(widest < 0.08f, $"a joint opened by {widest} m");
        Assert.True(doll.FastestBone() < 0.1f, $"still moving at {doll.FastestBone()} m/s");
        Assert.True(doll.LowestPoint() > -0.05f, $"sank to {doll.LowestPoint()}");
        // It lies down: nothing much higher than a body's thickness.
        Assert.True(doll.Bones.Max(b => b.Transform.Position.Y) < 0.6f);
    }

    [Fact]
    public void A_copied_ragdoll_template_is_joined_within_the_copy_and_the_template_stays_put()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var template = new TestRagdoll(new Vector3(0, 0.5f, 0));
        template.Root.SetActive(false);
        rig.Run(2);
        // The quarter turn matters: joint axes and anchors kept in world directions would no
        // longer fit the bones of the copy.
        var copy = SceneObject.Instantiate(template.Root, new Vector3(5, 1.5f, 0), Rotations.AngleAxis(90, Vector3.UnitY));
        copy.SetActive(true);
        Assert.Equal("char_ragDoll(Clone)", copy.Name);
        var bones = copy.GetComponentsInChildren<RigidBody>();
        Assert.Equal(template.Bones.Count, bones.Length);
        foreach (var joint in copy.GetComponentsInChildren<Joint>())
            Assert.Contains(joint.ConnectedBody!, bones);
        var hipsBefore = template.Bones[0].Transform.Position;
        rig.RunSeconds(6f);
        Assert.Equal(hipsBefore, template.Bones[0].Transform.Position);
        Assert.True(bones.Max(b => b.Velocity.Length()) < 0.1f);
        Assert.True(bones.Min(b => b.Transform.Position.Y) > -0.05f);
        Assert.True(bones.All(b => MathF.Abs(b.Transform.Position.X - 5f) < 2f));
        // The copy hangs together: every bone still hangs from its parent bone.
        foreach (var joint in copy.GetComponentsInChildren<Joint>())
        {
            var parent = joint.ConnectedBody!;
            var child = joint.GetComponent<RigidBody>()!;
            // The longest distance in the built pose is chest to head, 1.62 - 1.15 = 0.47 m, so
            // 0.8 leaves slack but still catches a parted joint.
            Assert.True(Vector3.Distance(child.Transform.Position, parent.Transform.Position) < 0.8f, $"{child.Name} came off {parent.Name}");
        }
    }
}
