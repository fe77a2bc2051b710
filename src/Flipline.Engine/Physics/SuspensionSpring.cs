namespace Flipline.Engine.Physics;

/// <summary>The suspension spring of a wheel: stiffness (N/m), damper (N·s/m) and the rest point along the travel (0 = fully out, 1 = fully in).</summary>
public struct SuspensionSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    internal readonly bool IsValid =>
        float.IsFinite(Spring) && float.IsFinite(Damper) && float.IsFinite(TargetPosition) && Spring >= 0 && Damper >= 0;
}
