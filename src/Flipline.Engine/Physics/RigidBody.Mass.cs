using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Flipline.Engine.Physics;

// Centre of mass and inertia in the body frame, and what they give in world axes.
public sealed partial class RigidBody
{
    /// <summary>
    /// Mass, centre of mass and inertia from the solid parts (unit density, scaled to the mass),
    /// unless they were set by hand.
    /// </summary>
    internal void UpdateMassProperties()
    {
        MassDirty = false;
        if (!_autoCom && !_autoInertia) { UpdateInverseInertia(); return; }
        float total = 0;
        var weighted = Vector3.Zero;
        var pieces = World!.ScratchPieces;
        pieces.Clear();
        foreach (var part in Parts)
        {
            if (part.IsMesh) continue;
            var shape = part.CreateShape(Collider.AbsScale(part.Transform.LossyScale), tagged: false);
            if (shape is null) continue;
            shape.CalculateMassInertia(out JSymmetricMatrix ji, out JVector jc, out float m);
            if (!(m > 0) || !float.IsFinite(m)) continue;
            BodyFramePose(part, out var p, out var q);
            var local = new Sym3(ji.M11, ji.M12, ji.M13, ji.M22, ji.M23, ji.M33);
            var c = p + Vector3.Transform(PMath.ToVector(jc), q);
            pieces.Add((m, c, local.Rotated(q)));
            total += m;
            weighted += c * m;
        }
        if (_autoCom) _com = total > 0 ? weighted / total : Vector3.Zero;
        if (_autoInertia)
        {
            if (total > 0)
            {
                var sum = Sym3.Zero;
                foreach (var (m, c, i) in pieces) sum = sum + i + Sym3.PointMass(m, c - _com);
                _inertia = sum * (_mass / total);
            }
            else
            {
                _inertia = Sym3.Diagonal(new Vector3(0.1f * _mass));
            }
        }
        UpdateInverseInertia();
    }

    private void UpdateInverseInertia()
    {
        if (!_inertia.TryInvert(out var inv) || !inv.IsFinite) inv = Sym3.Zero;
        InverseInertiaLocal = inv.Projected(_frozenRotation);
        JBody?.SetMassInertia(InverseInertiaLocal.ToJitter(), 1f / _mass, setAsInverse: true);
    }

    /// <summary>Pose of a collider's shape frame in the body frame (relative to the object's origin and axes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    internal void BodyFramePose(Collider part, out Vector3 position, out Quaternion rotation)
    {
        var bt = Transform;
        part.WorldShapePose(out var wp, out var wr);
        var inv = Quaternion.Conjugate(bt.Rotation);
        position = Vector3.Transform(wp - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * wr);
    }

    /// <summary>Moves the simulated origin onto the requested centre of mass without moving the shapes in the world.</summary>
    internal void ShiftCenterOfMass()
    {
        var jb = JBody;
        if (jb is null || PMath.SameBits(_com, AppliedCom)) return;
        ref var data = ref jb.Data;
        var rot = PMath.ToQuaternion(data.Orientation);
        var oldCom = PMath.ToVector(data.Position);
        var newCom = oldCom + Vector3.Transform(_com - AppliedCom, rot);
        data.Position = PMath.ToJitter(newCom);
        if (jb.MotionType == MotionType.Dynamic)
            data.Velocity = PMath.ToJitter(PMath.ToVector(data.Velocity) + Vector3.Cross(PMath.ToVector(data.AngularVelocity), newCom - oldCom));
        AppliedCom = _com;
    }

    /// <summary>Inverse inertia in world axes for the current rotation.</summary>
    internal Sym3 InverseInertiaWorld(Quaternion rotation) => InverseInertiaLocal.Rotated(rotation);

    internal Vector3 RemoveFrozen(Vector3 angular, Quaternion rotation)
    {
        if (_frozenRotation == AxisMask.None) return angular;
        var local = Vector3.Transform(angular, Quaternion.Conjugate(rotation));
        if ((_frozenRotation & AxisMask.X) != 0) local.X = 0;
        if ((_frozenRotation & AxisMask.Y) != 0) local.Y = 0;
        if ((_frozenRotation & AxisMask.Z) != 0) local.Z = 0;
        return Vector3.Transform(local, rotation);
    }

    private Vector3 LimitAngular(Vector3 w)
    {
        float max = _maxAngularVelocity;
        float l2 = w.LengthSquared();
        if (float.IsPositiveInfinity(max) || l2 <= max * max) return w;
        return w * (max / MathF.Sqrt(l2));
    }
}
