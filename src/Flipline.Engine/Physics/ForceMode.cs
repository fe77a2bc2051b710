namespace Flipline.Engine.Physics;

/// <summary>How a force call changes the body.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next step.</summary>
    Force,
    /// <summary>An impulse in newton-seconds, applied at the next step.</summary>
    Impulse,
    /// <summary>A change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting over the next step, whatever the mass.</summary>
    Acceleration,
}
