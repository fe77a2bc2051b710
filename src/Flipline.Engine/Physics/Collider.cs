using Flipline.Engine.Core;

namespace Flipline.Engine.Physics;

/// <summary>Base of every collider shape attached to an object.</summary>
public abstract class Collider : Component
{
}
