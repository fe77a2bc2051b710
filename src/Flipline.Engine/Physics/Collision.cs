using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Physics;

/// <summary>A new contact between two solid colliders, as reported to behaviours.</summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public required Collider Collider { get; init; }

    /// <summary>The receiver's own collider that was touched.</summary>
    public Collider? ThisCollider { get; init; }

    /// <summary>The object that owns the other collider.</summary>
    public SceneObject Other => Collider.Owner;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public RigidBody? Body => Collider.AttachedRigidBody;

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; init; }

    /// <summary>Contact normal in world space, pointing towards the receiver.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Velocity of the other body relative to the receiver at the contact, just before they met.</summary>
    public Vector3 RelativeVelocity { get; init; }
}
