/*
 * Checks the inverse kinematics and look-at of the Animator against positions worked out from the
 * known bone lengths of the Rig skeleton. Rider builds a two-layer animator and adds a Pinner
 * beside it. During a host step the Pinner's OnIkPass runs the test's callback, which sets targets
 * and weights on the animator, and the test then reads the solved bones in world space. The
 * callback runs only while the host steps, so variables it captures can still be changed before
 * that.
 */
using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using static Flipline.Engine.Tests.Animation.Rig;

namespace Flipline.Engine.Tests.Animation;

public sealed class IkTests
{
    /// <summary>Sets goals in the IK pass the way a rider behaviour does, and notes which layers it was called for.</summary>
    private sealed class Pinner : Behaviour
    {
        /// <summary>
        /// Run on each IK pass with the animator of the same object. With null, the pass is only
        /// recorded.
        /// </summary>
        public Action<Animator>? Goals;
        public List<int> Layers = new();

        protected override void OnIkPass(int layer)
        {
            // Noted before the callback, so the call is recorded even if the callback throws.
            Layers.Add(layer);
            Goals?.Invoke(GetComponent<Animator>()!);
        }
    }

    // The right leg at rest: hip (0.1, 0.95, 0), knee 0.45 below, foot 0.45 below that; straight.
    private static readonly Vector3 Hip = new(0.1f, 0.95f, 0);
    /// <summary>
    /// The rest height is 0.95 - 0.45 - 0.45 = 0.05. Blends by weight start from this point.
    /// </summary>
    private static readonly Vector3 RestFoot = new(0.1f, 0.05f, 0);

    /// <summary>
    /// Only the second layer asks for an IK pass, so callbacks are expected for layer 1 and not for
    /// layer 0. The base pose leaves the spine unturned, which keeps the bones at the world
    /// positions the tests calculate with.
    /// </summary>
    private static (Animator Animator, Pinner Pinner) Rider(Action<Animator> goals)
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("sit", Turn("sit", Spine, Vector3.Zero));
        c.AddLayer("hands").IkPass = true;
        var animator = Build(c);
        var pinner = animator.Owner.AddComponent<Pinner>();
        pinner.Goals = goals;
        return (animator, pinner);
    }

    /// <summary>
    /// Target and weight are separate settings, and a goal with weight 0 does not move the limb, so
    /// both are set together.
    /// </summary>
    private static void Pin(Animator a, IkGoal goal, Vector3 target, float weight)
    {
        a.SetIkPosition(goal, target);
        a.SetIkPositionWeight(goal, weight);
    }

    [Theory]
    [InlineData(0.1f, 0.35f, 0.3f)]   // in front and below
    [InlineData(0.1f, 0.6f, 0.5f)]    // well bent
    [InlineData(0.3f, 0.4f, -0.2f)]   // out to the side and behind
    [InlineData(0.1f, 0.06f, 0f)]     // just short of the straight rest pose
    public void A_reachable_target_is_reached_within_a_millimetre_with_the_knee_bent_forwards(float x, float y, float z)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var target = new Vector3(x, y, z);
        var (animator, pinner) = Rider(a => Pin(a, IkGoal.RightFoot, target, 1f));
        host.Step();

        var foot = animator.Find(RightFoot).Position;
        var knee = animator.Find(RightLeg).Position;
        Near(target, foot, 1e-3f);
        // The bones keep their lengths, and a leg that was straight bends with the knee to the front.
        Assert.Equal(0.45f, Vector3.Distance(Hip, knee), 3);
        Assert.Equal(0.45f, Vector3.Distance(knee, foot), 3);
        // Subtracting the part of the knee position that lies along the hip-to-target line leaves
        // the direction of the bend. The rig faces +Z, so a positive Z means the knee points
        // forwards.
        var line = Vector3.Normalize(target - Hip);
        var offset = knee - Hip - line * Vector3.Dot(knee - Hip, line);
        Assert.True(offset.Z > 0f, $"knee bent to {offset}");
        // One step gives one callback, for the layer with the IK pass.
        Assert.Equal(new[] { 1 }, pinner.Layers);
    }

    [Theory]
    [InlineData(0.1f, -2f, 0.5f)]
    [InlineData(3f, 0.95f, 0f)]
    [InlineData(0.1f, -5f, 0f)] // straight along the leg's own line
    public void An_unreachable_target_straightens_the_leg_towards_it(float x, float y, float z)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var target = new Vector3(x, y, z);
        var (animator, _) = Rider(a => Pin(a, IkGoal.RightFoot, target, 1f));
        host.Step();

        // Each target is farther from the hip than the 0.9 the leg can span, so knee and foot must
        // lie on the line to it, at 0.45 and 0.9.
        var towards = Vector3.Normalize(target - Hip);
        Near(Hip + towards * 0.45f, animator.Find(RightLeg).Position, 1e-3f);
        Near(Hip + towards * 0.9f, animator.Find(RightFoot).Position, 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Position_and_rotation_weights_move_the_foot_part_of_the_way(float weight)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var target = new Vector3(0.1f, 0.35f, 0.3f);
        var turned = Rotations.FromEuler(0, 0, 50);
        var (animator, _) = Rider(a =>
        {
            Pin(a, IkGoal.RightFoot, target, weight);
            // The left foot only turns: its position weight stays 0.
            a.SetIkRotation(IkGoal.LeftFoot, turned);
            a.SetIkRotationWeight(IkGoal.LeftFoot, weight);
        });
        host.Step();

        // At weight 0.5 the foot is half-way between rest and target, at (0.1, 0.2, 0.15).
        Near(Vector3.Lerp(RestFoot, target, weight), animator.Find(RightFoot).Position, 1e-3f);
        var leftFoot = animator.GetBoneTransform(HumanBone.LeftFoot)!;
        // The foot starts unturned, 50 degrees from the goal, so weight 0.5 leaves 25 degrees to
        // go.
        Assert.Equal(50f * (1 - weight), leftFoot.Rotation.AngleTo(turned), 2);
        // Turning the foot must not shift its joint from the rest position.
        Near(new Vector3(-0.1f, 0.05f, 0), leftFoot.Position, 1e-5f);
    }

    [Fact]
    public void Goals_stay_set_across_frames_and_the_pose_is_solved_afresh_each_frame()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var target = new Vector3(0.1f, 0.35f, 0.3f);
        // Counts callbacks so that only the first sets the goal. Later frames depend on the
        // animator keeping it.
        int calls = 0;
        var (animator, _) = Rider(a =>
        {
            // Set once, at half weight: the foot must sit at the same point every frame, not creep on.
            if (calls++ == 0) Pin(a, IkGoal.RightFoot, target, 0.5f);
        });
        // Solving from the previous result would halve the remaining distance each frame and cover
        // 31/32 of the way after five. Solving from the animated pose stays at one half.
        host.RunFrames(5);
        Near(Vector3.Lerp(RestFoot, target, 0.5f), animator.Find(RightFoot).Position, 1e-3f);
        Assert.Equal(0.5f, animator.GetIkPositionWeight(IkGoal.RightFoot));
    }

    [Fact]
    public void A_hint_chooses_the_side_the_elbow_bends_to()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // The right arm reaches out along +X from the shoulder at (0.25, 1.5, 0): 0.3 + 0.25 long.
        var shoulder = new Vector3(0.25f, 1.5f, 0);
        // The distance of 0.4 is shorter than the 0.55 arm, so the elbow has to bend. A straight
        // arm does not say which way, which leaves the choice to the hint below it.
        var target = shoulder + new Vector3(0.4f, 0, 0);
        var (animator, _) = Rider(a =>
        {
            Pin(a, IkGoal.RightHand, target, 1f);
            a.SetIkHintPosition(IkHint.RightElbow, shoulder + new Vector3(0.2f, -1f, 0));
            a.SetIkHintPositionWeight(IkHint.RightElbow, 1f);
        });
        host.Step();
        Near(target, animator.GetBoneTransform(HumanBone.RightHand)!.Position, 1e-3f);
        var elbow = animator.GetBoneTransform(HumanBone.RightLowerArm)!.Position;
        // With sides 0.3 and 0.25 over a distance of 0.4, the elbow lies about 0.19 off the line,
        // well beyond the 0.1 asked for.
        Assert.True(elbow.Y < shoulder.Y - 0.1f, $"elbow at {elbow}");
        // Shoulder, target and hint all have Z 0, so the bend must stay in that plane.
        Assert.Equal(0f, elbow.Z, 3);
    }

    [Theory]
    [InlineData("target at the hip")]
    [InlineData("not a number")]
    [InlineData("shin of no length")]
    [InlineData("everything in one point")]
    public void Degenerate_limbs_and_targets_give_no_NaN(string situation)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // The first two situations spoil the target. The other two take an ordinary target and
        // spoil the skeleton below.
        var target = situation switch
        {
            "target at the hip" => Hip,
            "not a number" => new Vector3(float.NaN, 0, 0),
            _ => new Vector3(0.1f, 0.4f, 0.2f),
        };
        var (animator, _) = Rider(a =>
        {
            Pin(a, IkGoal.RightFoot, target, 1f);
            a.SetLookAtPosition(target);
            a.SetLookAtWeight(1f, 1f, 1f, 1f, 0f);
        });
        // The clip has no position keys, so an offset changed here is kept when the animator poses
        // the bones.
        if (situation == "shin of no length") animator.Find(RightFoot).LocalPosition = Vector3.Zero;
        if (situation == "everything in one point")
        {
            // Knee, foot and head collapse onto their parents, leaving no length or direction to
            // calculate with.
            animator.Find(RightLeg).LocalPosition = Vector3.Zero;
            animator.Find(RightFoot).LocalPosition = Vector3.Zero;
            animator.Find(Head).LocalPosition = Vector3.Zero;
        }
        host.RunFrames(2);
        foreach (var t in animator.Owner.GetComponentsInChildren<Transform>())
        {
            var p = t.Position;
            var q = t.Rotation;
            // Adding the components tests them together: a NaN or infinity in one of them makes
            // the sum non-finite.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W), $"{t.PathName}: {p} {q}");
        }
    }

    [Theory]
    // weight, clamp, direction of the point (degrees about Y from straight ahead), expected head turn
    [InlineData(0f, 0f, 90f, 0f)]
    [InlineData(0.5f, 0f, 90f, 45f)]
    [InlineData(1f, 0f, 90f, 90f)]
    [InlineData(0.35f, 0f, -60f, -21f)]
    [InlineData(1f, 0.5f, 135f, 90f)] // clamped half-way: at most 90°
    [InlineData(1f, 1f, 90f, 0f)]     // fully clamped
    public void The_head_turns_towards_the_look_at_point_by_its_weight_within_the_clamp(float weight, float clamp, float direction, float expected)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // Height of the head at rest: 1 + 0.1 + 0.2 + 0.25 + 0.1 = 1.65.
        var head = new Vector3(0, 1.65f, 0);
        var point = head + Vector3.Transform(Vector3.UnitZ * 3f, Rotations.FromEuler(0, direction, 0));
        var (animator, _) = Rider(a =>
        {
            a.SetLookAtPosition(point);
            a.SetLookAtWeight(weight, 0f, 1f, 0f, clamp);
        });
        // The whole rider is turned and moved: look-at works in its frame, whatever its pose.
        animator.Owner.Transform.Position = new Vector3(5, 0, -2);
        animator.Owner.Transform.Rotation = Rotations.FromEuler(0, 30, 0);
        // The callback captures the variable, not its value, so it passes on this world-space
        // point once the host steps. Converting after the step would be too late.
        point = animator.Owner.Transform.TransformPoint(point);
        host.Step();

        var headBone = animator.GetBoneTransform(HumanBone.Head)!;
        Near(animator.Owner.Transform.TransformPoint(head), headBone.Position, 1e-5f);
        // Brought back into the rider's frame, which removes the 30 degree turn of the whole rider
        // from the measured angle.
        var forward = animator.Owner.Transform.InverseTransformDirection(headBone.Forward);
        // Gives the angle about Y from straight ahead: forward (0, 0, 1) is 0 and (1, 0, 0) is 90
        // degrees. Weight 0.35 towards -60 gives -21.
        Assert.Equal(expected, MathF.Atan2(forward.X, forward.Z) * Rotations.Rad2Deg, 1);
        Assert.Equal(0f, forward.Y, 3);
    }
}
