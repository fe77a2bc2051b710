namespace Flipline.Game;

/// <summary>One key of a <see cref="KeyCurve"/>: a value at a time, with the slopes going in and out.</summary>
public sealed class CurveKey
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public CurveKey() { }

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A value against a parameter, through keys joined by cubic Hermite pieces; held flat before the
/// first key and after the last. Scene data: the keys are a plain list.
/// </summary>
public sealed class KeyCurve
{
    /// <summary>Sorted by time.</summary>
    public List<CurveKey> keys = new();

    public KeyCurve() { }

    public KeyCurve(params CurveKey[] keys) => this.keys.AddRange(keys);

    public float Evaluate(float t)
    {
        var k = keys;
        int n = k.Count;
        if (n == 0) return 0f;
        if (n == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        int i = 0;
        while (i < n - 2 && t >= k[i + 1].time) i++;
        var a = k[i];
        var b = k[i + 1];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float u = (t - a.time) / span;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1;
        float h10 = u3 - 2 * u2 + u;
        float h01 = -2 * u3 + 3 * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}
