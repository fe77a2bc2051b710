using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Showcase;

/// <summary>
/// Moves the two target balls in front of the rider and, in the animator's IK pass, pins the
/// hands to them, the feet to the plinth and turns the head towards the camera.
/// </summary>
public sealed class ShowcaseRiderIk : Behaviour
{
    public Transform? LeftTarget;
    public Transform? RightTarget;

    /// <summary>How fast the balls wander.</summary>
    public float Speed = 1f;

    /// <summary>How much the head turns towards the camera when it is straight ahead.</summary>
    public float LookWeight = 0.9f;

    private Animator? _animator;
    private Camera? _camera;
    private float _time;

    protected override void OnCreate() => _animator = GetComponent<Animator>();

    /// <summary>
    /// Where a ball is, in the rider's own space (x to its right, z ahead): it wanders on a
    /// figure in front of the shoulder, always within the arm's reach.
    /// </summary>
    public static Vector3 TargetPoint(bool left, float time)
    {
        float side = left ? -1f : 1f;
        float t = time + (left ? 0f : 1.9f);
        return new Vector3(
            side * (0.26f + 0.1f * MathF.Sin(t * 1.3f)),
            1.26f + 0.12f * MathF.Sin(t * 1.7f + 0.5f),
            0.28f + 0.08f * MathF.Cos(t * 1.1f));
    }

    protected override void OnFrame()
    {
        _time += Director.Clock.Delta * Speed;
        var t = Transform;
        if (LeftTarget is not null) LeftTarget.Position = t.TransformPoint(TargetPoint(true, _time));
        if (RightTarget is not null) RightTarget.Position = t.TransformPoint(TargetPoint(false, _time));
    }

    protected override void OnIkPass(int layer)
    {
        var a = _animator;
        if (a is null) return;
        var t = Transform;
        if (LeftTarget is not null) Reach(a, IkGoal.LeftHand, IkHint.LeftElbow, LeftTarget.Position, t.TransformPoint(new Vector3(-0.32f, 0.95f, -0.25f)));
        if (RightTarget is not null) Reach(a, IkGoal.RightHand, IkHint.RightElbow, RightTarget.Position, t.TransformPoint(new Vector3(0.32f, 0.95f, -0.25f)));

        // The feet stay flat where they stand, and the knees bend forwards as the hips sink.
        var flat = t.Rotation;
        Plant(a, IkGoal.LeftFoot, IkHint.LeftKnee, t.TransformPoint(new Vector3(-0.1f, 0.06f, 0)), t.TransformPoint(new Vector3(-0.1f, 0.5f, 1f)), flat);
        Plant(a, IkGoal.RightFoot, IkHint.RightKnee, t.TransformPoint(new Vector3(0.1f, 0.06f, 0)), t.TransformPoint(new Vector3(0.1f, 0.5f, 1f)), flat);

        // Look at the camera while it is in front; fade out as it goes round the back.
        _camera ??= Find.ObjectOfType<Camera>();
        if (_camera is null) return;
        var eye = _camera.Transform.Position;
        var toCamera = eye - t.Position;
        toCamera.Y = 0;
        float facing = toCamera.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(toCamera), t.Forward) : 0f;
        float w = Math.Clamp((facing + 0.2f) / 0.5f, 0f, 1f);
        a.SetLookAtPosition(eye);
        a.SetLookAtWeight(LookWeight * w * w * (3 - 2 * w), bodyWeight: 0.2f, headWeight: 1f, eyesWeight: 0f, clampWeight: 0.5f);
    }

    private static void Reach(Animator a, IkGoal goal, IkHint hint, Vector3 target, Vector3 elbow)
    {
        a.SetIkPosition(goal, target);
        a.SetIkPositionWeight(goal, 1f);
        a.SetIkHintPosition(hint, elbow);
        a.SetIkHintPositionWeight(hint, 1f);
    }

    private static void Plant(Animator a, IkGoal goal, IkHint hint, Vector3 at, Vector3 knee, Quaternion rotation)
    {
        Reach(a, goal, hint, at, knee);
        a.SetIkRotation(goal, rotation);
        a.SetIkRotationWeight(goal, 1f);
    }
}
