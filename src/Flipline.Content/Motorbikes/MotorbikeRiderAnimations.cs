using System.Numerics;
using Flipline.Content.Riders;
using Flipline.Engine.Animation;
using Flipline.Game;
using static Flipline.Content.Riders.RiderSkeleton;

namespace Flipline.Content.Motorbikes;

/// <summary>
/// The motorbike rider's animator controller. Layer 0 rides: a blend by "right" (steering, −1 …
/// 1) and "speed" (the bike's speed, negative backwards) from sitting up at a standstill to tucked
/// down behind the bars at speed; standing on the pegs while "grounded" is off; a kick of the
/// right leg while "startbike" is set. The inverse-kinematics pass pins hands and feet to the bike.
/// </summary>
public static class MotorbikeRiderAnimations
{
    /// <summary>The bike speed at which the rider is fully tucked.</summary>
    public const float TuckSpeed = 120f;

    public static AnimatorController CreateController(string prefix = "Motorbike Rider")
    {
        var c = new AnimatorController()
            .AddParameter(BikeAnimation.SpeedParameter, AnimatorParameterType.Float)
            .AddParameter(BikeAnimation.RightParameter, AnimatorParameterType.Float)
            .AddParameter(BikeAnimation.GroundedParameter, AnimatorParameterType.Bool, 1f)
            .AddParameter(BikeAnimation.StartBikeParameter, AnimatorParameterType.Bool);

        var ride = c.AddLayer("Ride");
        ride.IkPass = true;
        ride.AddBlendState("Ride", BlendTree.TwoD(BikeAnimation.RightParameter, BikeAnimation.SpeedParameter,
            (StuntRiderAnimations.Seated(prefix + " Sit", 0f, -0.6f), Vector2.Zero),
            (StuntRiderAnimations.Seated(prefix + " Sit Left", 1f, -0.6f), new Vector2(-1f, 0f)),
            (StuntRiderAnimations.Seated(prefix + " Sit Right", -1f, -0.6f), new Vector2(1f, 0f)),
            (StuntRiderAnimations.Seated(prefix + " Tuck", 0f, 0.8f), new Vector2(0f, TuckSpeed)),
            (StuntRiderAnimations.Seated(prefix + " Tuck Left", 1f, 0.8f), new Vector2(-1f, TuckSpeed)),
            (StuntRiderAnimations.Seated(prefix + " Tuck Right", -1f, 0.8f), new Vector2(1f, TuckSpeed)),
            (StuntRiderAnimations.Seated(prefix + " Look Back", 0f, -1f), new Vector2(0f, -40f))))
            .AddTransition("Air", 0.2f).When(BikeAnimation.GroundedParameter, ConditionMode.IfNot);
        ride.AddState("Air", Standing(prefix + " Stand Up"))
            .AddTransition("Ride", 0.25f).When(BikeAnimation.GroundedParameter, ConditionMode.If);
        ride.AddState("StartBike", KickStart(prefix + " Kick Start"))
            .AddTransition("Ride", 0.2f).AfterExitTime(1f);
        ride.AddAnyStateTransition("StartBike", 0.1f).When(BikeAnimation.StartBikeParameter, ConditionMode.If);
        return c;
    }

    /// <summary>Up on the pegs, knees bent, arms loose: how a rider takes a jump.</summary>
    private static AnimationClip Standing(string name)
    {
        var clip = new AnimationClip(name, 1f, loop: true);
        Key(clip, Spine, 34f, 0f, 0f);
        Key(clip, Chest, 10f, 0f, 0f);
        Key(clip, Neck, -26f, 0f, 0f);
        Key(clip, LeftArm, -60f, 0f, -10f);
        Key(clip, RightArm, -60f, 0f, 10f);
        Key(clip, LeftForearm, -30f, 0f, 0f);
        Key(clip, RightForearm, -30f, 0f, 0f);
        foreach (var (thigh, shin) in new[] { (LeftUpperLeg, LeftLeg), (RightUpperLeg, RightLeg) })
        {
            Key(clip, thigh, -34f, 0f, 0f);
            Key(clip, shin, 46f, 0f, 0f);
        }
        return clip;
    }

    /// <summary>The right leg swings up and stamps down on the kick-starter.</summary>
    private static AnimationClip KickStart(string name)
    {
        var clip = new AnimationClip(name, 1f);
        foreach (var (t, lift) in new[] { (0f, 0f), (0.35f, 1f), (0.55f, -0.4f), (1f, 0f) })
        {
            clip.Rotation(RightUpperLeg, t, new Vector3(-62f - 30f * lift, 0f, 6f));
            clip.Rotation(RightLeg, t, new Vector3(70f + 20f * lift, 0f, 0f));
            clip.Rotation(Spine, t, new Vector3(18f, 0f, -6f * lift));
        }
        return clip;
    }

    private static void Key(AnimationClip clip, string path, float x, float y, float z) => clip.Rotation(path, 0f, new Vector3(x, y, z));
}
