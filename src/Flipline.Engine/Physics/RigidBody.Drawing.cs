/*
 * Chooses the pose to draw between physics steps without changing the transform: the transform's
 * own pose, a blend of the last two recorded poses, or the newest recorded pose carried ahead by
 * the body's present velocities.
 */
using System.Numerics;

namespace Flipline.Engine.Physics;

// The pose renderers draw between physics steps.
public sealed partial class RigidBody
{
    public void GetDrawPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
        if (!Solver.HasPoses || Interpolation == RigidBodyInterpolation.None || !Live) return;
        // Moved by code since the step: draw where it was put.
        if (!PMath.SameBits(position, Solver.SeenPosition) || !PMath.SameBits(rotation, Solver.SeenRotation)) return;
        float alpha = Math.Clamp(World?.Alpha ?? 1f, 0f, 1f);
        if (Interpolation == RigidBodyInterpolation.Interpolate)
        {
            position = Vector3.Lerp(Solver.PrevPosition, Solver.CurrPosition, alpha);
            rotation = Quaternion.Slerp(Solver.PrevRotation, Solver.CurrRotation, alpha);
            return;
        }
        float ahead = alpha * (World?.StepLength ?? 0.02f);
        position = Solver.CurrPosition + Velocity * ahead;
        var w = AngularVelocity;
        float angle = w.Length() * ahead;
        // A turn this small keeps the transform's rotation, which matched the last seen pose
        // above; normalising a zero axis would give NaN.
        if (angle > 1e-7f) rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * Solver.CurrRotation);
    }
}
