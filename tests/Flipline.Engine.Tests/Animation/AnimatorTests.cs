/*
 * Drives an Animator frame by frame through a HeadlessHost and checks the bone transforms, states
 * and parameters that result. A test creates its host first, then describes a controller, has
 * Rig.Build attach it to a rider skeleton, sets parameters or weights, and steps the host. Poses
 * are compared as local rotations and positions, so the expected angles come straight from the
 * clip keys. The state machine tests share StuntRider, a small graph of riding, jumping, fast
 * riding and flipping, and work out their timings from the frame time they choose.
 */
using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using static Flipline.Engine.Tests.Animation.Rig;

namespace Flipline.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Angles are degrees about X (pitch), Y (yaw) and Z (roll), in the same order as the Euler
    /// vectors of the clips.
    /// </summary>
    private static Quaternion Euler(float x, float y, float z) => Rotations.FromEuler(x, y, z);

    [Theory]
    // lean, expected turn of the spine about Y: children at -1 (-60°), 0 (0°) and 1 (+60°)
    [InlineData(-1f, -60f)]
    [InlineData(-0.5f, -30f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 15f)]
    [InlineData(1f, 60f)]
    [InlineData(3f, 60f)] // beyond the last child: that child alone
    [InlineData(-3f, -60f)]
    public void A_one_dimensional_blend_tree_interpolates_between_its_neighbouring_children(float lean, float expectedYaw)
    {
        // The children are constant poses, so the frame time does not affect the result and one
        // step is enough.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var c = new AnimatorController().AddParameter("lean", AnimatorParameterType.Float);
        // Children out of threshold order, to show the tree sorts them.
        c.AddLayer("Base").AddBlendState("ride", BlendTree.OneD("lean",
            (Turn("straight", Spine, Vector3.Zero), 0f),
            (Turn("right", Spine, new Vector3(0, 60, 0)), 1f),
            (Turn("left", Spine, new Vector3(0, -60, 0)), -1f)));
        var animator = Build(c);
        // Set by index: the same parameter as by name.
        animator.SetFloat(animator.GetParameterIndex("lean"), lean);
        host.Step();
        // At lean 0.25 the neighbours are the children at 0 and 1, so the turn is 0.25 * 60 = 15
        // degrees.
        Near(Euler(0, expectedYaw, 0), animator.Find(Spine).LocalRotation);
        // The tree limits only its own blending: the parameter still reads back as 3 when 3 was
        // set.
        Assert.Equal(lean, animator.GetFloat("lean"));
    }

    [Theory]
    // x, y, expected spine Euler: children at (0,0) rest, (1,0) pitch 40°, (0,1) yaw 40°
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 40f, 0f)]
    [InlineData(0f, 1f, 0f, 40f)]
    [InlineData(0.5f, 0f, 20f, 0f)]
    [InlineData(0f, 0.5f, 0f, 20f)]
    public void A_two_dimensional_blend_tree_is_exact_at_its_children_and_blends_between_them(float x, float y, float pitch, float yaw)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var c = new AnimatorController()
            .AddParameter("right", AnimatorParameterType.Float)
            .AddParameter("speed", AnimatorParameterType.Float);
        c.AddLayer("Base").AddBlendState("move", BlendTree.TwoD("right", "speed",
            (Turn("rest", Spine, Vector3.Zero), Vector2.Zero),
            (Turn("pitch", Spine, new Vector3(40, 0, 0)), Vector2.UnitX),
            (Turn("yaw", Spine, new Vector3(0, 40, 0)), Vector2.UnitY)));
        var animator = Build(c);
        animator.SetFloat("right", x);
        animator.SetFloat("speed", y);
        host.Step();
        // At (0.5, 0) rest and pitch share the weight equally, giving 20 degrees of pitch, and the
        // yaw child must add nothing. The tolerance is wider than the default 0.01 degrees.
        Near(Euler(pitch, yaw, 0), animator.Find(Spine).LocalRotation, 0.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Layer_weights_blend_an_override_layer_inside_its_mask_and_add_an_additive_one(float weight)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var c = new AnimatorController();
        // Both upper legs and the spine are keyed here, so each later expectation starts from a
        // known base: 0, 20 and 0 degrees.
        c.AddLayer("Base").AddState("sit", AnimationClip.Pose("sit",
            (Spine, Vector3.Zero), (RightUpperLeg, Vector3.Zero), (LeftUpperLeg, new Vector3(20, 0, 0))));
        var footDown = c.AddLayer("footDown");
        footDown.Mask.Add(RightUpperLeg);
        // The spine key lies outside the mask and must not show.
        footDown.AddState("down", AnimationClip.Pose("down", (RightUpperLeg, new Vector3(-60, 0, 0)), (Spine, new Vector3(0, 90, 0))));
        // Additive, so its 30 degrees are put on top of the 20 from the base layer instead of
        // replacing them.
        c.AddLayer("sway", blending: LayerBlending.Additive)
            .AddState("sway", AnimationClip.Pose("sway", (LeftUpperLeg, new Vector3(30, 0, 0))));
        var animator = Build(c);
        // Layers are numbered in the order they were added: 0 is Base, 1 footDown, 2 sway.
        animator.SetLayerWeight(1, weight);
        animator.SetLayerWeight(2, weight);
        animator.SetLayerWeight(0, 0f); // the base layer always counts fully
        host.Step();

        Assert.Equal(weight, animator.GetLayerWeight(1));
        // The override layer blends from the base value 0 towards -60, so weight 0.5 gives -30
        // degrees.
        Near(Euler(-60 * weight, 0, 0), animator.Find(RightUpperLeg).LocalRotation);
        // Weight 0.5 gives 20 + 15 = 35 degrees. At weight 0 the base pose of 20 must remain,
        // although the weight of layer 0 was set to 0.
        Near(Euler(20 + 30 * weight, 0, 0), animator.Find(LeftUpperLeg).LocalRotation);
        // A key leaking through the mask would turn the spine by up to 90 degrees about Y, growing
        // with the weight.
        Near(Quaternion.Identity, animator.Find(Spine).LocalRotation);
    }

    [Theory]
    // animator speed, global time scale, expected turn after 0.5 s of frames (the clip turns 90° in 1 s)
    [InlineData(1f, 1f, 45f)]
    [InlineData(0.5f, 1f, 22.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0.5f, 22.5f)]
    [InlineData(3f, 1f, 90f)] // a clip that does not loop holds its last key
    public void Playback_speed_and_the_time_scale_set_how_fast_a_clip_plays(float speed, float timeScale, float expectedYaw)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        // Rotation and position run over the same second, so one fraction of the clip predicts
        // both the spine turn and the hip height.
        var swing = new AnimationClip("swing", 1f)
            .Rotation(Spine, 0f, Vector3.Zero).Rotation(Spine, 1f, new Vector3(0, 90, 0))
            .Position(Hips, 0f, new Vector3(0, 1, 0)).Position(Hips, 1f, new Vector3(0, 0.8f, 0));
        var animator = Build(OneLayer(swing));
        animator.Speed = speed;
        host.Director.Clock.Scale = timeScale;
        // Five frames of 0.1 s make 0.5 s before speed and time scale are applied.
        host.RunFrames(5);

        Near(Euler(0, expectedYaw, 0), animator.Find(Spine).LocalRotation, 0.05f);
        // The hips sink by the same fraction as the spine turns: at 45 of 90 degrees they are at 1
        // - 0.2 * 0.5 = 0.9.
        Near(new Vector3(0, 1 - 0.2f * expectedYaw / 90f, 0), animator.Find(Hips).LocalPosition, 1e-4f);
        // The normalized time runs on after the pose has stopped at the last key: speed 3 gives
        // 1.5 here, while the spine stays at 90 degrees.
        Assert.Equal(0.5f * speed * timeScale, animator.GetCurrentStateNormalizedTime(), 4);
        // A bone without position keys keeps the position it was built with.
        Near(new Vector3(0, 0.1f, 0), animator.Find(Spine).LocalPosition, 1e-6f);
    }

    /// <summary>
    /// Builds a rider that starts in "ride" and leaves it for "air" when not grounded, for "fast"
    /// above speed 50, and for "flip" on the trigger. The states differ in their spine rotation, so
    /// a test can tell from one bone which state, or which mix of two, is showing.
    /// </summary>
    private static Animator StuntRider(out AnimationClip flip)
    {
        // "grounded" starts as true (1). Starting as false would send the rider from "ride" to
        // "air" at once.
        var c = new AnimatorController()
            .AddParameter("backflip360", AnimatorParameterType.Trigger)
            .AddParameter("grounded", AnimatorParameterType.Bool, 1f)
            .AddParameter("speed", AnimatorParameterType.Float);
        var layer = c.AddLayer("Base");
        // Needed because "flip" is the first state added, and the first state is otherwise where a
        // layer starts.
        layer.DefaultState = "ride";
        flip = new AnimationClip("flip", 0.5f).Rotation(Spine, 0f, new Vector3(0, 0, 0)).Rotation(Spine, 0.5f, new Vector3(0, 80, 0));
        // Exit time 1 is the end of the clip in normalized time, so the flip returns to riding
        // after 0.5 s without any condition.
        layer.AddState("flip", flip).AddTransition("ride").AfterExitTime(1f);
        var ride = layer.AddState("ride", Turn("ride", Spine, Vector3.Zero));
        ride.AddTransition("air", 0.2f).When("grounded", ConditionMode.IfNot);
        // Conditions on one transition must all hold: being fast is not enough while off the
        // ground.
        ride.AddTransition("fast", 0f).When("speed", ConditionMode.Greater, 50f).When("grounded", ConditionMode.If);
        layer.AddState("air", Turn("air", Spine, new Vector3(0, 40, 0))).AddTransition("ride").When("grounded", ConditionMode.If);
        // Together with Greater 50 on the way in, this leaves exactly 50 matching neither
        // transition, so the rider stays in the state it is in.
        layer.AddState("fast", Turn("fast", Spine, new Vector3(10, 0, 0))).AddTransition("ride").When("speed", ConditionMode.Less, 50f);
        // Reachable from whichever state is current, so riding needs no flip transition of its
        // own.
        layer.AddAnyStateTransition("flip").When("backflip360", ConditionMode.If);
        return Build(c);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_waits_while_no_transition_can_take_it()
    {
        // 0.125 is exact in binary, so four frames add up to exactly the 0.5 s of the flip and the
        // frame count below cannot drift by rounding.
        using var host = new HeadlessHost(frameTime: 0.125f);
        var animator = StuntRider(out _);
        host.Step();
        Assert.Equal("ride", animator.GetCurrentStateName());

        animator.SetTrigger("backflip360");
        host.Step();
        Assert.Equal("flip", animator.GetCurrentStateName());
        // Taking the transition consumes the trigger. GetBool reads a trigger as true while it is
        // still pending.
        Assert.False(animator.GetBool("backflip360"));

        // The flip plays to its end (0.5 s), returns to riding and does not start again.
        Assert.True(host.RunUntil(() => animator.GetCurrentStateName() == "ride", 10));
        // The 2 subtracted are the steps already made: one into "ride" and one that started the
        // flip.
        Assert.Equal(4, host.Frame - 2); // 0.5 s: four frames of 0.125 s after the one that started it
        // Ten frames are 1.25 s, long enough for a trigger that had not been consumed to show
        // itself as another flip.
        host.RunFrames(10);
        Assert.Equal("ride", animator.GetCurrentStateName());

        // Set during a flip, a trigger stays pending and starts the next flip once riding again.
        animator.SetTrigger("backflip360");
        host.Step();
        Assert.Equal("flip", animator.GetCurrentStateName());
        animator.SetTrigger("backflip360");
        // Three frames are 0.375 s, so the flip is still playing when the trigger is checked.
        host.RunFrames(3);
        Assert.True(animator.GetBool("backflip360"));
        Assert.True(host.RunUntil(() => animator.GetCurrentStateName() == "ride", 10));
        // The return to "ride" uses up a frame of its own. The pending trigger is taken on the
        // next one.
        host.Step();
        Assert.Equal("flip", animator.GetCurrentStateName());

        // A reset trigger never fires.
        Assert.True(host.RunUntil(() => animator.GetCurrentStateName() == "ride", 10));
        animator.SetTrigger("backflip360");
        animator.ResetTrigger("backflip360");
        host.RunFrames(3);
        Assert.Equal("ride", animator.GetCurrentStateName());
    }

    [Fact]
    public void Transitions_follow_bool_and_float_conditions_and_cross_fade_over_their_duration()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var animator = StuntRider(out _);
        var spine = animator.Find(Spine);

        // Above the threshold, but only with every condition true.
        animator.SetFloat("speed", 50f);
        // Greater is strict, so a speed of exactly 50 must not leave "ride".
        host.Step();
        Assert.Equal("ride", animator.GetCurrentStateName());
        animator.SetFloat("speed", 51f);
        host.Step();
        Assert.Equal("fast", animator.GetCurrentStateName());
        // This transition has duration 0, so the full "fast" pose shows in the frame that takes
        // it.
        Near(Euler(10, 0, 0), spine.LocalRotation);
        animator.SetFloat("speed", 0f);
        host.Step();
        Assert.Equal("ride", animator.GetCurrentStateName());

        // Leaving the ground cross-fades to "air" over 0.2 s.
        animator.SetBool("grounded", false);
        // The first frame of a fade shows it at 0, so the spine is still at rest. The next is at
        // 0.1 / 0.2 = half, 20 of 40 degrees, and the third completes it.
        host.Step();
        Assert.True(animator.IsInTransition());
        // While fading, the state being left stays the current one and the destination is the next
        // one. They change over only when the fade ends.
        Assert.Equal("ride", animator.GetCurrentStateName());
        Assert.Equal("air", animator.GetNextStateName());
        Near(Quaternion.Identity, spine.LocalRotation);
        host.Step();
        Near(Euler(0, 20, 0), spine.LocalRotation);
        host.Step();
        Assert.False(animator.IsInTransition());
        Assert.Equal("air", animator.GetCurrentStateName());
        Near(Euler(0, 40, 0), spine.LocalRotation);

        // Play switches at once, CrossFade blends; both by name.
        animator.SetBool("grounded", true);
        // Starts layer 0 at half the clip. The step adds 0.1 / 0.5 = 0.2, giving 0.7, and the
        // spine shows 0.7 * 80 = 56 degrees.
        animator.Play("flip", 0, 0.5f);
        host.Step();
        Assert.Equal("flip", animator.GetCurrentStateName());
        Assert.Equal(0.7f, animator.GetCurrentStateNormalizedTime(), 4);
        Near(Euler(0, 56, 0), spine.LocalRotation, 0.05f);
        animator.CrossFade("air", 0.4f);
        // One frame of 0.1 s leaves the 0.4 s fade unfinished, so "flip" is still current and its
        // length of 0.5 s is reported.
        host.Step();
        Assert.Equal("air", animator.GetNextStateName());
        var info = animator.GetCurrentStateInfo();
        Assert.True(info.IsName("flip"));
        Assert.Equal(0.5f, info.Length);
    }

    [Fact]
    public void Unknown_names_are_reported_once_and_change_nothing()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var animator = StuntRider(out _);
        using var log = Log.Capture();
        // Three rounds, so a message written on each call would be counted three times.
        for (int i = 0; i < 3; i++)
        {
            animator.SetFloat("lean", 1f);
            animator.Play("wheelie");
            host.Step();
        }
        // Reading an unknown float gives 0, not the 1 that was passed to SetFloat.
        Assert.Equal(0f, animator.GetFloat("lean"));
        Assert.Equal("ride", animator.GetCurrentStateName());
        // By index: an unknown name has none, a wrong index sets nothing.
        Assert.Equal(-1, animator.GetParameterIndex("lean"));
        // Neither index is valid for the three parameters of this controller, and neither call may
        // throw.
        animator.SetFloat(-1, 1f);
        animator.SetFloat(99, 1f);
        // Counted last, so the lookups above that use the unknown name are covered as well: they
        // must not add a second message. 'rider' is the default object name in Rig.Build.
        Assert.Equal(1, log.Count("animator on 'rider' has no parameter \"lean\""));
        Assert.Equal(1, log.Count("animator on 'rider' has no state \"wheelie\""));
    }

    [Fact]
    public void A_disabled_or_hidden_animator_leaves_its_bones_and_time_alone()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var animator = StuntRider(out _);
        var spine = animator.Find(Spine);
        // A flip is started because its normalized time visibly advances, by 0.1 / 0.5 = 0.2 per
        // frame.
        animator.SetTrigger("backflip360");
        host.RunFrames(2);
        float time = animator.GetCurrentStateNormalizedTime();

        animator.Enabled = false;
        // No clip of this rider rolls the spine about Z, so the value survives only if the
        // animator writes nothing.
        spine.LocalRotation = Euler(0, 0, 33);
        host.RunFrames(3);
        Near(Euler(0, 0, 33), spine.LocalRotation);
        Assert.Equal(time, animator.GetCurrentStateNormalizedTime());

        animator.Enabled = true;
        animator.Owner.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(time, animator.GetCurrentStateNormalizedTime());

        animator.Owner.SetActive(true);
        host.Step();
        // Only the one new frame counts. Catching up on the three hidden frames would add 0.8
        // instead of 0.2.
        Assert.Equal(time + 0.2f, animator.GetCurrentStateNormalizedTime(), 4);
        // After being switched off and on in both ways, the animator is still registered exactly
        // once.
        Assert.Equal(1, AnimationSystem.For(host.Director).Count);
    }
}
