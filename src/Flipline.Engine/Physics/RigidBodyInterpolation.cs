namespace Flipline.Engine.Physics;

/// <summary>How renderers are given the pose of a body between two physics steps.</summary>
public enum RigidBodyInterpolation
{
    /// <summary>Draw the pose of the last step.</summary>
    None,
    /// <summary>Draw between the last two steps (smooth, one step behind).</summary>
    Interpolate,
    /// <summary>Draw ahead of the last step along its velocity.</summary>
    Extrapolate,
}
