namespace Flipline.Engine.Physics;

/// <summary>A set of the three axes X, Y and Z.</summary>
[Flags]
public enum AxisMask
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = 7,
}
