using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Engine.Physics;

// Before and after each world step.
public sealed partial class RigidBody
{
    /// <summary>
    /// Writes a body's velocities: each only if it changed, or (<paramref name="unchangedToo"/>) also
    /// unchanged ones, since a write restarts Jitter's sleep countdown. Through Jitter's setters every changed
    /// velocity of a body with continuous collision re-inserts its shapes into the broad phase's
    /// tree (their boxes grow with the speed); when both change, the linear one is written in place
    /// and the angular setter does the one re-insertion for both, ending in the same boxes and pairs.
    /// </summary>
    internal static void SetVelocities(JBody jb, Vector3 linear, Vector3 angular, bool unchangedToo = false)
    {
        var v = PMath.ToJitter(linear);
        var w = PMath.ToJitter(angular);
        ref var data = ref jb.Data;
        bool newV = !PMath.SameBits(linear, PMath.ToVector(data.Velocity));
        bool newW = !PMath.SameBits(angular, PMath.ToVector(data.AngularVelocity));
        if (newV && newW && jb.EnableCcd && data.MotionType == MotionType.Dynamic && jb.AllowedMotion == MotionAxes.All)
        {
            data.Velocity = v;
            if (!MathHelper.CloseToZero(v)) jb.SetActivationState(true);
            jb.AngularVelocity = w;
            return;
        }
        if (newV || unchangedToo) jb.Velocity = v;
        if (newW || unchangedToo) jb.AngularVelocity = w;
    }

    internal void Prepare(float dt)
    {
        var jb = JBody!;
        var t = Transform;
        Solver.Pending = false;
        Solver.ActiveAtPrepare = jb.IsActive;

        // Code moved the object since the last step (its change flag is ours to clear): jump there.
        if (t.HasChanged)
        {
            t.HasChanged = false;
            var tp = t.Position;
            var tr = t.Rotation;
            if (!PMath.SameBits(tp, Solver.SeenPosition) || !PMath.SameBits(tr, Solver.SeenRotation))
            {
                if (PMath.IsFinite(tp) && PMath.IsFinite(tr))
                {
                    PlaceAt(tp, Quaternion.Normalize(tr));
                }
                else
                {
                    Refuse("transform pose", tp);
                    WriteBack();
                }
            }
        }

        // Resting and untouched: nothing to do (most props, most of the time).
        if (!TeleportedThisStep && !Solver.HasForces && Solver.MovePosition is null && Solver.MoveRotation is null && !Solver.ActiveAtPrepare
            && PMath.SameBits(_com, AppliedCom) && !_isKinematic) return;

        // A part moved to another layer: drop the contacts made under the old one.
        bool relayered = false;
        for (int i = 0; i < Parts.Count; i++)
        {
            var part = Parts[i];
            if (part.LayerNow == part.PlacedLayer) continue;
            part.PlacedLayer = part.LayerNow;
            relayered = true;
        }
        if (relayered) jb.ClearContactCache();

        var rot = PMath.ToQuaternion(jb.Orientation);

        // A moved centre of mass: shift the simulated origin, keep the shapes where they are.
        if (!PMath.SameBits(_com, AppliedCom)) World!.ShiftCenter(this, replaceParts: true);

        if (_isKinematic)
        {
            // Kinematic moves become this step's velocity; the pose is landed exactly afterwards.
            var velocity = Vector3.Zero;
            var angular = Vector3.Zero;
            Solver.Moving = Solver.MovePosition is not null || Solver.MoveRotation is not null;
            if (Solver.Moving)
            {
                var com = PMath.ToVector(jb.Position);
                var origin = com - Vector3.Transform(AppliedCom, rot);
                Solver.MoveTargetPosition = Solver.MovePosition ?? origin;
                Solver.MoveTargetRotation = Solver.MoveRotation ?? rot;
                velocity = (Solver.MoveTargetPosition + Vector3.Transform(AppliedCom, Solver.MoveTargetRotation) - com) / dt;
                angular = PMath.AngularVelocityBetween(rot, Solver.MoveTargetRotation, dt);
                jb.SetActivationState(true);
            }
            Solver.MovePosition = null;
            Solver.MoveRotation = null;
            jb.Velocity = PMath.ToJitter(velocity);
            jb.AngularVelocity = PMath.ToJitter(angular);
            Solver.ClearForces();
            return;
        }

        if (IsOutOfWorld)
        {
            Solver.ClearForces();
            Solver.MovePosition = null;
            Solver.MoveRotation = null;
            return;
        }

        // A dynamic body asked to move is placed, keeping its velocity.
        if (Solver.MovePosition is not null || Solver.MoveRotation is not null)
        {
            ref var data = ref jb.Data;
            var newRot = Solver.MoveRotation ?? rot;
            var origin = Solver.MovePosition ?? PMath.ToVector(data.Position) - Vector3.Transform(AppliedCom, rot);
            data.Orientation = PMath.ToJitter(newRot);
            data.Position = PMath.ToJitter(origin + Vector3.Transform(AppliedCom, newRot));
            rot = newRot;
            Solver.MovePosition = null;
            Solver.MoveRotation = null;
            jb.SetActivationState(true);
        }

        // Velocities are written only when they change: a write restarts Jitter's sleep countdown.
        ref var state = ref jb.Data;
        var v0 = PMath.ToVector(state.Velocity);
        var w0 = PMath.ToVector(state.AngularVelocity);
        var v = v0;
        var w = w0;
        if (Solver.HasForces)
        {
            float invMass = 1f / _mass;
            v += (Solver.Force * dt + Solver.Impulse) * invMass + Solver.VelocityChange + Solver.Acceleration * dt;
            var invI = InverseInertiaWorld(rot);
            w += invI.Times(Solver.Torque * dt + Solver.AngularImpulse) + RemoveFrozen(Solver.AngularVelocityChange + Solver.AngularAcceleration * dt, rot);
            Solver.ClearForces();
            jb.SetActivationState(true);
        }
        w = LimitAngular(RemoveFrozen(w, rot));
        if (PMath.IsFinite(v) && PMath.IsFinite(w))
        {
            SetVelocities(jb, v, w);
        }

        // Drag as Jitter's per-step damping factor: v·(1 − f) = v / (1 + drag·dt).
        float lin = _drag * dt / (1f + _drag * dt);
        float ang = _angularDrag * dt / (1f + _angularDrag * dt);
        if (lin != Solver.AppliedLinearDamping || ang != Solver.AppliedAngularDamping)
        {
            jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            Solver.AppliedLinearDamping = lin;
            Solver.AppliedAngularDamping = ang;
        }
    }

    /// <summary>After the world step: the transform gets the simulated pose. False for a body that did not move.</summary>
    internal bool AfterStep()
    {
        var jb = JBody!;
        if (_isKinematic)
        {
            if (!Solver.Moving) return TeleportedThisStep;
            // Land exactly on the requested pose.
            jb.Data.Orientation = PMath.ToJitter(Solver.MoveTargetRotation);
            jb.Data.Position = PMath.ToJitter(Solver.MoveTargetPosition + Vector3.Transform(AppliedCom, Solver.MoveTargetRotation));
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            Solver.Moving = false;
            WriteBack();
            RecordPose();
            return true;
        }
        bool active = jb.IsActive;
        // A resting body under a body that moved was carried along by its transform: put it back.
        bool carried = ParentBody is { } parent && parent.Solver.WroteAt == Now;
        if (!active && !Solver.ActiveAtPrepare && !TeleportedThisStep && !carried) return false;
        Solver.ActiveAtPrepare = false;
        if (!IsOutOfWorld && active && (_frozenRotation != AxisMask.None || float.IsFinite(_maxAngularVelocity)))
        {
            ref var data = ref jb.Data;
            var w = PMath.ToVector(data.AngularVelocity);
            var limited = LimitAngular(RemoveFrozen(w, PMath.ToQuaternion(data.Orientation)));
            if (!PMath.SameBits(limited, w)) jb.AngularVelocity = PMath.ToJitter(limited);
        }
        WriteBack();
        RecordPose();
        return true;
    }

    /// <summary>Copies the simulated pose onto the transform.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    internal void WriteBack()
    {
        var jb = JBody!;
        Solver.WroteAt = Now;
        ref var data = ref jb.Data;
        var rot = PMath.ToQuaternion(data.Orientation);
        var com = PMath.ToVector(data.Position);
        var pos = AppliedCom == Vector3.Zero ? com : com - Vector3.Transform(AppliedCom, rot);
        var t = Transform;
        if (PMath.IsFinite(pos) && PMath.IsFinite(rot) && (!PMath.SameBits(pos, Solver.SeenPosition) || !PMath.SameBits(rot, Solver.SeenRotation)))
        {
            if (t.Parent is null) t.SetLocalPositionAndRotation(pos, rot);
            else t.SetPositionAndRotation(pos, rot);
        }
        Solver.SeenPosition = t.Position;
        Solver.SeenRotation = t.Rotation;
        t.HasChanged = false;
    }

    private void RecordPose()
    {
        if (!Solver.HasPoses)
        {
            Solver.PrevPosition = Solver.CurrPosition = Solver.SeenPosition;
            Solver.PrevRotation = Solver.CurrRotation = Solver.SeenRotation;
            Solver.HasPoses = true;
            return;
        }
        Solver.PrevPosition = Solver.CurrPosition;
        Solver.PrevRotation = Solver.CurrRotation;
        Solver.CurrPosition = Solver.SeenPosition;
        Solver.CurrRotation = Solver.SeenRotation;
    }

    /// <summary>Takes the body out of the simulation where it is (it fell out of the world).</summary>
    internal void TakeOut()
    {
        IsOutOfWorld = true;
        ClearMotion();
        if (JBody is null) return;
        JBody.Velocity = JVector.Zero;
        JBody.AngularVelocity = JVector.Zero;
        JBody.MotionType = MotionType.Kinematic;
    }

    /// <summary>Puts a body that fell out back into play (a teleport or a kinematic toggle does it).</summary>
    internal void BringBack()
    {
        if (!IsOutOfWorld) return;
        IsOutOfWorld = false;
        if (JBody is not null && !_isKinematic) JBody.MotionType = MotionType.Dynamic;
    }
}
