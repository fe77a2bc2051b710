/*
 * Builds the layered animator controller for a rider on a stunt bike, and generates its clips from
 * key tables in code. CreateController declares the parameters, then adds four layers whose order
 * gives them their indices. The riding layer blends poses from Seated, the stunt layer adds short
 * offsets that triggers start, and the last two layers begin at weight 0. Each clip method writes
 * its rotations through Key, using the bone paths of RiderSkeleton.
 */
using System.Numerics;
using Flipline.Engine.Animation;
using static Flipline.Content.Riders.RiderSkeleton;

namespace Flipline.Content.Riders;

/// <summary>
/// The stunt rider's animator controller and clips. Layer 0 rides: a blend of seated poses by
/// "lean" (−1 left … 1 right) and "moveAlong" (−1 back … 1 forward), with the inverse-kinematics
/// pass. Layer 1 adds the stunt moves on top, fired by the triggers "bunnyHop", "manual",
/// "backflip360" and "rightflip180". Layer 2 walks the bike backwards (weight 0 until the rig
/// asks), layer 3 puts the right foot down (its weight follows the bike's slowness).
/// </summary>
public static class StuntRiderAnimations
{
    public const string Lean = "lean", MoveAlong = "moveAlong", ReverseSpeed = "reverseSpeed";
    public const string BunnyHop = "bunnyHop", Manual = "manual", BackFlip = "backflip360", Turn180 = "rightflip180";
    /// <summary>
    /// These indices mirror the order of the AddLayer calls in CreateController: Ride is 0, Stunts
    /// 1, WalkBack 2 and FootDown 3. Inserting or moving a layer there means changing them too.
    /// </summary>
    public const int WalkBackLayer = 2, FootDownLayer = 3;

    /// <summary>
    /// The prefix starts each clip's name, so controllers built with different prefixes do not give
    /// their clips the same names.
    /// </summary>
    public static AnimatorController CreateController(string prefix = "Stunt Rider")
    {
        var c = new AnimatorController()
            .AddParameter(Lean, AnimatorParameterType.Float)
            .AddParameter(MoveAlong, AnimatorParameterType.Float)
            .AddParameter(ReverseSpeed, AnimatorParameterType.Float)
            .AddParameter(BunnyHop, AnimatorParameterType.Trigger)
            .AddParameter(Manual, AnimatorParameterType.Trigger)
            .AddParameter(BackFlip, AnimatorParameterType.Trigger)
            .AddParameter(Turn180, AnimatorParameterType.Trigger);

        var ride = c.AddLayer("Ride");
        ride.IkPass = true;
        // Each clip's lean and along arguments repeat its position in the blend plane, so the two
        // must be changed together.
        ride.AddBlendState("Ride", BlendTree.TwoD(Lean, MoveAlong,
            (Seated(prefix + " Ride", 0f, 0f), Vector2.Zero),
            (Seated(prefix + " Ride Left", -1f, 0f), new Vector2(-1f, 0f)),
            (Seated(prefix + " Ride Right", 1f, 0f), new Vector2(1f, 0f)),
            (Seated(prefix + " Ride Forward", 0f, 1f), new Vector2(0f, 1f)),
            (Seated(prefix + " Ride Back", 0f, -1f), new Vector2(0f, -1f))));

        var stunts = c.AddLayer("Stunts", 1f, LayerBlending.Additive);
        // Idle has no clip and so adds nothing to the ride pose; each stunt returns to it when it
        // ends.
        stunts.AddState("Idle");
        AddStunt(stunts, "BunnyHop", BunnyHop, HopClip(prefix + " Bunny Hop"));
        AddStunt(stunts, "Manual", Manual, ManualClip(prefix + " Manual"));
        AddStunt(stunts, "BackFlip", BackFlip, FlipClip(prefix + " Back Flip"));
        AddStunt(stunts, "Turn180", Turn180, TurnClip(prefix + " Turn 180"));

        // At weight 0 the layer leaves the pose alone until code outside this class raises it.
        var walk = c.AddLayer("WalkBack", 0f);
        walk.AddState("WalkBack", WalkBackClip(prefix + " Walk Back"));

        var foot = c.AddLayer("FootDown", 0f);
        // The mask names the upper leg, the topmost of the three bones that FootDownClip keys.
        foot.Mask.Add(RightUpperLeg);
        foot.AddState("FootDown", FootDownClip(prefix + " Foot Down"));
        return c;
    }

    /// <summary>
    /// Wires one stunt both ways: its trigger starts it from any state with a 0.08 fade, and
    /// reaching exit time 1 leads back to Idle with a 0.1 fade, with no parameter involved. The
    /// trigger must be one of those declared in CreateController.
    /// </summary>
    private static void AddStunt(AnimatorLayer layer, string state, string trigger, AnimationClip clip)
    {
        layer.AddState(state, clip).AddTransition("Idle", 0.1f).AfterExitTime(1f);
        layer.AddAnyStateTransition(state, 0.08f).When(trigger, ConditionMode.If);
    }

    /// <summary>Seated on the saddle, leaning forward to the bars; <paramref name="lean"/> and <paramref name="along"/> bend it.</summary>
    public static AnimationClip Seated(string name, float lean, float along)
    {
        // Each bone gets a single key at time 0, so the clip is a still pose and its length and
        // looping do not show.
        var clip = new AnimationClip(name, 1f, loop: true);
        // Roll is spread over the spine and partly undone above it. For lean 1 it is -14: hips,
        // spine and chest get -8.4, -9.8 and -7, together -25.2, while neck and head give back 8.4
        // and 5.6, leaving the head tilted by about -11.2.
        float roll = -lean * 14f;
        Key(clip, 0f, Hips, 0f, 0f, roll * 0.6f);
        // Neck and head counter the forward bend so that the rider keeps looking ahead. With along
        // 0 the back bends 24 + 16 = 40 and the neck and head take back 34, leaving 6; with along
        // 1 it is 62 against 50, leaving 12.
        Key(clip, 0f, Spine, 24f + along * 14f, 0f, roll * 0.7f);
        Key(clip, 0f, Chest, 16f + along * 8f, 0f, roll * 0.5f);
        Key(clip, 0f, Neck, -22f - along * 10f, 0f, -roll * 0.6f);
        Key(clip, 0f, Head, -12f - along * 6f, 0f, -roll * 0.4f);
        foreach (var (arm, forearm, side) in new[] { (LeftArm, LeftForearm, -1f), (RightArm, RightForearm, 1f) })
        {
            // The side factor mirrors the z angle, since the arms splay in opposite directions.
            Key(clip, 0f, arm, -78f - along * 8f, 0f, side * 8f);
            Key(clip, 0f, forearm, -18f, 0f, 0f);
        }
        foreach (var (thigh, shin) in new[] { (LeftUpperLeg, LeftLeg), (RightUpperLeg, RightLeg) })
        {
            Key(clip, 0f, thigh, -62f, 0f, 0f);
            // The shin turns back what the thigh raised: -62 + 70 leaves it only 8 from the line
            // of the hips.
            Key(clip, 0f, shin, 70f, 0f, 0f);
        }
        return clip;
    }

    /// <summary>Crouch, then spring up and pull the bars.</summary>
    private static AnimationClip HopClip(string name)
    {
        var clip = new AnimationClip(name, 0.5f);
        // Crouch scales all the angles below. At 0.1 the spine bends by 14, and at 0.25 the
        // negative value overshoots the other way to -11.2. The first and last keys are zero, so
        // the additive move starts and ends on the plain ride pose.
        foreach (var (t, crouch) in new[] { (0f, 0f), (0.1f, 1f), (0.25f, -0.8f), (0.5f, 0f) })
        {
            Key(clip, t, Spine, 14f * crouch, 0f, 0f);
            Key(clip, t, LeftArm, 20f * crouch, 0f, 0f);
            Key(clip, t, RightArm, 20f * crouch, 0f, 0f);
            Key(clip, t, LeftUpperLeg, -18f * crouch, 0f, 0f);
            Key(clip, t, RightUpperLeg, -18f * crouch, 0f, 0f);
        }
        return clip;
    }

    /// <summary>Weight back, arms straight: the front wheel comes up.</summary>
    private static AnimationClip ManualClip(string name)
    {
        var clip = new AnimationClip(name, 1.2f);
        // The equal values at 0.25 and 0.95 hold the pose between them. Spine and chest lean back
        // by 36 in all, and the neck returns 18 of it.
        foreach (var (t, back) in new[] { (0f, 0f), (0.25f, 1f), (0.95f, 1f), (1.2f, 0f) })
        {
            Key(clip, t, Spine, -26f * back, 0f, 0f);
            Key(clip, t, Chest, -10f * back, 0f, 0f);
            Key(clip, t, Neck, 18f * back, 0f, 0f);
            Key(clip, t, LeftArm, -12f * back, 0f, 0f);
            Key(clip, t, RightArm, -12f * back, 0f, 0f);
        }
        return clip;
    }

    /// <summary>Tucked tight over the bars while the bike goes round.</summary>
    private static AnimationClip FlipClip(string name)
    {
        var clip = new AnimationClip(name, 1.7f);
        // The tuck is held from 0.2 to 1.35. Its leg angles come on top of the seated pose: the
        // thigh goes from -62 to -86 and the shin from 70 to 90.
        foreach (var (t, tuck) in new[] { (0f, 0f), (0.2f, 1f), (1.35f, 1f), (1.7f, 0f) })
        {
            Key(clip, t, Spine, 22f * tuck, 0f, 0f);
            Key(clip, t, Chest, 12f * tuck, 0f, 0f);
            Key(clip, t, Head, -18f * tuck, 0f, 0f);
            Key(clip, t, LeftUpperLeg, -24f * tuck, 0f, 0f);
            Key(clip, t, RightUpperLeg, -24f * tuck, 0f, 0f);
            Key(clip, t, LeftLeg, 20f * tuck, 0f, 0f);
            Key(clip, t, RightLeg, 20f * tuck, 0f, 0f);
        }
        return clip;
    }

    /// <summary>Shoulders lead the turn, the head looks round to where the bike will face.</summary>
    private static AnimationClip TurnClip(string name)
    {
        var clip = new AnimationClip(name, 1.2f);
        // The y angles add up along the spine, so at full twist the head has turned by roughly 20
        // + 18 + 30 = 68. The value 0.6 at 0.7 eases this to about 41 before the return to zero.
        foreach (var (t, twist) in new[] { (0f, 0f), (0.2f, 1f), (0.7f, 0.6f), (1.2f, 0f) })
        {
            Key(clip, t, Spine, 8f * twist, 20f * twist, 0f);
            Key(clip, t, Chest, 0f, 18f * twist, 0f);
            Key(clip, t, Head, 0f, 30f * twist, 0f);
        }
        return clip;
    }

    /// <summary>Off the saddle, straddling the frame and stepping backwards, one leg after the other.</summary>
    private static AnimationClip WalkBackClip(string name)
    {
        var clip = new AnimationClip(name, 1f, loop: true);
        // Phase swaps the legs every half cycle. The first and last keys are equal, so the loop
        // closes without a jump.
        foreach (var (t, phase) in new[] { (0f, 1f), (0.5f, -1f), (1f, 1f) })
        {
            Key(clip, t, Spine, 20f, 0f, 0f);
            Key(clip, t, Chest, 10f, 0f, 0f);
            Key(clip, t, Neck, -16f, 0f, 0f);
            Key(clip, t, LeftArm, -70f, 0f, -8f);
            Key(clip, t, RightArm, -70f, 0f, 8f);
            Key(clip, t, LeftForearm, -20f, 0f, 0f);
            Key(clip, t, RightForearm, -20f, 0f, 0f);
            Key(clip, t, LeftUpperLeg, 22f * phase, 0f, -10f);
            Key(clip, t, RightUpperLeg, -22f * phase, 0f, 10f);
            // Max lets each knee bend further only in its own half of the step: at phase 1 the
            // left shin is at 24 and the right at 10, and at phase -1 they trade places.
            Key(clip, t, LeftLeg, 10f + 14f * MathF.Max(phase, 0f), 0f, 0f);
            Key(clip, t, RightLeg, 10f + 14f * MathF.Max(-phase, 0f), 0f, 0f);
        }
        return clip;
    }

    /// <summary>The right leg reaches down and out to the ground.</summary>
    private static AnimationClip FootDownClip(string name)
    {
        var clip = new AnimationClip(name, 1f, loop: true);
        // Compared with the seated -62 and 70, angles of -8 and 6 leave the leg almost straight,
        // while the z angle of 16 swings it outwards.
        Key(clip, 0f, RightUpperLeg, -8f, 0f, 16f);
        Key(clip, 0f, RightLeg, 6f, 0f, 0f);
        Key(clip, 0f, RightFoot, -10f, 0f, 0f);
        return clip;
    }

    /// <summary>
    /// Keys one bone's local rotation as x, y and z angles. RiderSkeleton.Build sets only
    /// positions, so zero angles mean the upright rest pose. The path must match a bone's full path
    /// from the figure, such as "root/Hips/Spine".
    /// </summary>
    private static void Key(AnimationClip clip, float time, string path, float x, float y, float z) =>
        clip.Rotation(path, time, new Vector3(x, y, z));
}
