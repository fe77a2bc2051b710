using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Game;

/// <summary>
/// The stunt bike's chase camera: behind and a little above the bike, its field of view widening
/// with the throttle and narrowing under braking, rolling a tenth of the bike's lean. While it
/// rides a stunt bike it alone places the gameplay camera: it switches the level's follow script
/// off. With no target of its own it takes the follow script's target, if that is a stunt bike.
/// </summary>
public class camSwitcher : Behaviour
{
    public const float WidestView = 85f, NarrowestView = 50f, RestingView = 60f;

    public Camera? backCamera;
    public Camera? aroundCamera;
    public Transform? cameraTarget;
    [RuntimeOnly] public Camera? currentCamera;
    public float dist = 3f;
    public float height = 1f;
    [RuntimeOnly] public float currentTargetAngle;
    [RuntimeOnly] public SceneObject? ctrlHub;
    [RuntimeOnly] public controlHub? outsideControls;

    private IDrawPoseProvider? _pose;
    private Transform? _poseOf;

    protected override void BeforeFirstFrame()
    {
        outsideControls = controlHub.FindIn(out ctrlHub, nameof(camSwitcher));
        if (backCamera is not null) backCamera.Enabled = true;
        if (aroundCamera is not null) aroundCamera.Enabled = false;
        currentCamera = backCamera;
        var body = GetComponent<Flipline.Engine.Physics.RigidBody>();
        if (body is not null) body.FrozenRotation = Flipline.Engine.Physics.AxisMask.All;
        if (cameraTarget is not null) currentTargetAngle = cameraTarget.EulerAngles.Z;
    }

    /// <summary>The stunt bike being ridden, if the camera has one.</summary>
    private Transform? Target()
    {
        if (cameraTarget is null)
        {
            var follow = GetComponent<CameraFollow>();
            if (follow?.Target is { } t && t.Owner.GetComponent<bicycle_code>() is not null)
            {
                cameraTarget = t;
                currentTargetAngle = t.EulerAngles.Z;
            }
        }
        return cameraTarget is { IsAttached: true } c && c.Owner.ActiveInHierarchy ? c : null;
    }

    protected override void AfterFrame()
    {
        var target = Target();
        if (target is null) return;
        var follow = GetComponent<CameraFollow>();
        if (follow is { Enabled: true }) follow.Enabled = false;

        if (backCamera is not null) { backCamera.Enabled = true; backCamera.Owner.SetActive(true); }
        if (aroundCamera is not null) { aroundCamera.Enabled = false; aroundCamera.Owner.SetActive(false); }
        currentCamera = backCamera;
        float dt = Director.Clock.FrameDelta;

        if (backCamera is not null)
            backCamera.FieldOfView = FieldOfView(backCamera.FieldOfView, outsideControls?.Vertical ?? 0f, dt);

        var cam = (currentCamera ?? backCamera)?.Transform ?? Transform;
        Read(target, out var position, out var rotation);
        var targetEuler = Rotations.ToEuler(rotation);
        float wantedYaw = targetEuler.Y;
        float wantedHeight = position.Y + height;
        var camEuler = cam.EulerAngles;
        float yaw = MathTools.LerpAngle(camEuler.Y, wantedYaw, 3f * dt);
        float camHeight = cam.Position.Y + (wantedHeight - cam.Position.Y) * Math.Clamp(2f * dt, 0f, 1f);
        var back = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0f, yaw, 0f)) * dist;
        var p = position - back;
        p.Y = camHeight;
        cam.Position = p;

        currentTargetAngle = Roll(targetEuler.Z, currentTargetAngle);
        cam.Rotation = Rotations.FromEuler(height * 10f, yaw, currentTargetAngle);
    }

    /// <summary>The next field of view: the throttle widens it 20° a second, it drifts back to 60° at 10° a second, within 50…85°.</summary>
    public static float FieldOfView(float current, float vertical, float dt)
    {
        float f = current + vertical * 20f * dt;
        f = MathF.Min(f, WidestView);
        f = MathF.Max(f, NarrowestView);
        if (f < RestingView) f += 10f * dt;
        if (f > RestingView) f -= 10f * dt;
        return f;
    }

    /// <summary>The camera's roll for a bike rolled <paramref name="z"/> degrees (0…360): a tenth of the lean, kept when level.</summary>
    public static float Roll(float z, float current)
    {
        if (z > 0f && z < 180f) return z / 10f;
        if (z > 180f) return (360f - z) / -10f;
        return current;
    }

    private void Read(Transform target, out Vector3 position, out Quaternion rotation)
    {
        if (!ReferenceEquals(_poseOf, target))
        {
            _poseOf = target;
            _pose = target.Owner.GetComponent<IDrawPoseProvider>();
        }
        if (_pose is not null) _pose.GetDrawPose(out position, out rotation);
        else
        {
            position = target.Position;
            rotation = target.Rotation;
        }
    }
}
