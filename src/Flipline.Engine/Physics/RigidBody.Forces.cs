using System.Numerics;

namespace Flipline.Engine.Physics;

// Forces and torques are gathered here and turned into velocity changes just before the next step.
public sealed partial class RigidBody
{
    /// <summary>Adds a force in world axes through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(force)) { Refuse("force", force); return; }
        switch (mode)
        {
            case ForceMode.Impulse: Solver.Impulse += force; break;
            case ForceMode.VelocityChange: Solver.VelocityChange += force; break;
            case ForceMode.Acceleration: Solver.Acceleration += force; break;
            default: Solver.Force += force; break;
        }
        Solver.HasForces = true;
        MarkPending();
    }

    /// <summary>Adds a force in the body's local axes through the centre of mass.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(force)) { Refuse("force", force); return; }
        AddForce(Vector3.Transform(force, Rotation), mode);
    }

    /// <summary>Adds a torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(torque)) { Refuse("torque", torque); return; }
        switch (mode)
        {
            case ForceMode.Impulse: Solver.AngularImpulse += torque; break;
            case ForceMode.VelocityChange: Solver.AngularVelocityChange += torque; break;
            case ForceMode.Acceleration: Solver.AngularAcceleration += torque; break;
            default: Solver.Torque += torque; break;
        }
        Solver.HasForces = true;
        MarkPending();
    }

    /// <summary>Adds a torque in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(torque)) { Refuse("torque", torque); return; }
        AddTorque(Vector3.Transform(torque, Rotation), mode);
    }

    /// <summary>Adds a force in world axes at a world point: it pushes and turns about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(force)) { Refuse("force", force); return; }
        if (!PMath.IsFinite(position)) { Refuse("force position", position); return; }
        var arm = position - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) =>
        GetPointVelocity(Position + Vector3.Transform(localPoint, Rotation));
}
