namespace Flipline.Engine.Physics;

/// <summary>
/// How much grip a tyre has against its slip: rising to (<see cref="ExtremumSlip"/>,
/// <see cref="ExtremumValue"/>), then easing to (<see cref="AsymptoteSlip"/>,
/// <see cref="AsymptoteValue"/>) and flat beyond, all times <see cref="Stiffness"/>. Values are
/// friction coefficients: the force is the curve's value times the wheel's load.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Rolling direction: slip ratio (wheel-surface speed over ground speed).</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Sideways: slip angle in radians.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The grip coefficient at slip <paramref name="slip"/> (either sign; the result has its sign).</summary>
    public readonly float Evaluate(float slip)
    {
        float u = MathF.Abs(slip);
        float ue = MathF.Max(ExtremumSlip, 1e-6f);
        float ua = MathF.Max(AsymptoteSlip, ue);
        float y;
        if (u <= ue)
        {
            float t = u / ue;
            y = ExtremumValue * t * (2f - t);
        }
        else if (u < ua)
        {
            y = ExtremumValue + (AsymptoteValue - ExtremumValue) * PMath.Smooth01((u - ue) / (ua - ue));
        }
        else
        {
            y = AsymptoteValue;
        }
        y *= Stiffness;
        return slip < 0 ? -y : y;
    }

    /// <summary>The highest grip the curve gives.</summary>
    public readonly float Peak => MathF.Max(MathF.Max(ExtremumValue, AsymptoteValue), 0f) * MathF.Max(Stiffness, 0f);

    internal readonly bool IsFinite =>
        float.IsFinite(ExtremumSlip) && float.IsFinite(ExtremumValue) && float.IsFinite(AsymptoteSlip)
        && float.IsFinite(AsymptoteValue) && float.IsFinite(Stiffness);
}
