using System.Numerics;

namespace Flipline.Engine.Core;

/// <summary>
/// A component that knows a smoother pose to draw its object at than the transform holds
/// (a rigid body interpolating between physics steps). Renderers ask the nearest one up the tree.
/// </summary>
public interface IDrawPoseProvider
{
    /// <summary>World pose to draw the provider's own object at this frame.</summary>
    void GetDrawPose(out Vector3 position, out Quaternion rotation);
}
