using System.Numerics;

namespace Flipline.Engine.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The hit collider's body, or null for a static collider.</summary>
    public RigidBody? Body => Collider.Mode == ColliderMode.BodyPart ? Collider.Body : null;

    public Core.SceneObject SceneObject => Collider.Owner;
}
