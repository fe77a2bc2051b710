namespace Flipline.Engine.Core;

/// <summary>Small scalar helpers shared by the bikes, the cameras and the riders. Angles in degrees.</summary>
public static class MathTools
{
    /// <summary><paramref name="current"/> moved towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        return MathF.Abs(d) <= maxDelta ? target : current + MathF.Sign(d) * maxDelta;
    }

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in −180…180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Interpolates along the shortest turn; <paramref name="t"/> is clamped to 0…1.</summary>
    public static float LerpAngle(float from, float to, float t) =>
        from + DeltaAngle(from, to) * Math.Clamp(t, 0f, 1f);

    /// <summary>Like <see cref="MoveTowards"/>, but along the shortest turn, so 350 → 10 passes through 0.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (MathF.Abs(d) <= maxDelta) return current + d;
        return current + MathF.Sign(d) * maxDelta;
    }

    /// <summary>
    /// A critically damped spring towards <paramref name="target"/> that arrives in about
    /// <paramref name="smoothTime"/> seconds without overshoot; <paramref name="velocity"/> carries
    /// the spring's state between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt,
        float maxSpeed = float.PositiveInfinity)
    {
        if (dt <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        float goal = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = goal + (change + temp) * exp;
        // Never pass the target: past it, stop there.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    /// <summary><see cref="SmoothDamp"/> along the shortest turn.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt,
        float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, dt, maxSpeed);

    /// <summary>Clamps with a guard for a maximum below the minimum (then the minimum wins).</summary>
    public static float SafeClamp(float value, float min, float max) =>
        max < min ? min : Math.Clamp(value, min, max);
}
