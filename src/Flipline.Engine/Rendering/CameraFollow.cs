using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>
/// Keeps its object (a camera) behind and above a target after every frame's updates: it turns
/// with the target's heading and rises with its height smoothly, and looks at the target. A new
/// target is joined at once, without a swing. Damping runs on scaled time, so the camera holds
/// still while the game's time does.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    private Transform? _placedFor;
    private IDrawPoseProvider? _pose;
    private float _yaw;
    private float _height;

    /// <summary>What to follow.</summary>
    public Transform? Target;

    /// <summary>Height above the target, in metres.</summary>
    public float Height = 2.5f;

    /// <summary>Horizontal distance behind the target, in metres.</summary>
    public float Distance = 5f;

    /// <summary>How quickly the height catches up (per second; higher is stiffer).</summary>
    public float HeightDamping = 2f;

    /// <summary>How quickly the heading catches up (per second).</summary>
    public float RotationDamping = 3f;

    /// <summary>Point looked at, above the target's origin.</summary>
    public float LookHeight = 0.8f;

    /// <summary>Puts the camera at its resting place behind the target now.</summary>
    public void Snap()
    {
        if (!HasTarget()) return;
        Read(out var position, out var heading);
        _yaw = heading ?? _yaw;
        _height = position.Y + Height;
        Place(position);
    }

    protected override void AfterFrame()
    {
        if (!HasTarget()) return;
        if (!ReferenceEquals(_placedFor, Target))
        {
            Snap();
            return;
        }
        float dt = Director.Clock.FrameDelta;
        Read(out var position, out var heading);
        if (heading is float wanted)
            _yaw = MathTools.LerpAngle(_yaw, wanted, 1f - MathF.Exp(-RotationDamping * dt));
        _height += (position.Y + Height - _height) * (1f - MathF.Exp(-HeightDamping * dt));
        Place(position);
    }

    private bool HasTarget()
    {
        if (Target is null || !Target.IsAttached) return false;
        if (!ReferenceEquals(_placedFor, Target)) _pose = Target.Owner.GetComponent<IDrawPoseProvider>();
        return true;
    }

    /// <summary>The target's drawn position and heading (degrees about Y), none when it points straight up or down.</summary>
    private void Read(out Vector3 position, out float? heading)
    {
        Quaternion rotation;
        if (_pose is not null) _pose.GetDrawPose(out position, out rotation);
        else
        {
            position = Target!.Position;
            rotation = Target.Rotation;
        }
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        heading = forward.X * forward.X + forward.Z * forward.Z < 1e-6f
            ? null
            : MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }

    private void Place(Vector3 target)
    {
        float rad = _yaw * (MathF.PI / 180f);
        var back = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * Distance;
        Transform.Position = new Vector3(target.X - back.X, _height, target.Z - back.Z);
        Transform.LookAt(target + new Vector3(0, LookHeight, 0));
        _placedFor = Target;
    }

}
