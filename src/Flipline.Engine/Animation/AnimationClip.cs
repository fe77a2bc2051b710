using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Animation;

/// <summary>A key that sits at a time on a curve.</summary>
internal interface ITimedKey
{
    float KeyTime { get; }
}

public struct RotationKey : ITimedKey
{
    public float Time;
    public Quaternion Value;

    public RotationKey(float time, Quaternion value) { Time = time; Value = value; }

    readonly float ITimedKey.KeyTime => Time;
}

public struct PositionKey : ITimedKey
{
    public float Time;
    public Vector3 Value;

    public PositionKey(float time, Vector3 value) { Time = time; Value = value; }

    readonly float ITimedKey.KeyTime => Time;
}

/// <summary>How a clip fills the time between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Positions move in a straight line, rotations along the shortest arc.</summary>
    Linear,
    /// <summary>Each key holds until the next one.</summary>
    Step,
}

/// <summary>The keys of one bone: local rotations and, optionally, local positions, sorted by time.</summary>
public sealed class BoneCurve
{
    public string Path = "";
    public List<RotationKey> Rotations = new();
    public List<PositionKey> Positions = new();

    public bool HasRotation => Rotations.Count > 0;
    public bool HasPosition => Positions.Count > 0;

    public float LastKeyTime
    {
        get
        {
            float t = 0;
            if (Rotations.Count > 0) t = MathF.Max(t, Rotations[^1].Time);
            if (Positions.Count > 0) t = MathF.Max(t, Positions[^1].Time);
            return t;
        }
    }

    public void AddRotation(float time, Quaternion value)
    {
        var key = new RotationKey(time, Quaternion.Normalize(value));
        int at = Rotations.Count;
        while (at > 0 && Rotations[at - 1].Time > time) at--;
        if (at > 0 && Rotations[at - 1].Time == time) Rotations[at - 1] = key;
        else Rotations.Insert(at, key);
    }

    public void AddPosition(float time, Vector3 value)
    {
        var key = new PositionKey(time, value);
        int at = Positions.Count;
        while (at > 0 && Positions[at - 1].Time > time) at--;
        if (at > 0 && Positions[at - 1].Time == time) Positions[at - 1] = key;
        else Positions.Insert(at, key);
    }

    /// <summary>The rotation at <paramref name="time"/> seconds (clamped to the keys); identity without keys.</summary>
    public Quaternion SampleRotation(float time, KeyInterpolation mode)
    {
        int n = Rotations.Count;
        if (n == 0) return Quaternion.Identity;
        int i = Bracket(Rotations, time, n, out float a);
        if (a <= 0f || mode == KeyInterpolation.Step) return Rotations[i].Value;
        return Quaternion.Slerp(Rotations[i].Value, Rotations[i + 1].Value, a);
    }

    /// <summary>The position at <paramref name="time"/> seconds (clamped to the keys); zero without keys.</summary>
    public Vector3 SamplePosition(float time, KeyInterpolation mode)
    {
        int n = Positions.Count;
        if (n == 0) return Vector3.Zero;
        int i = Bracket(Positions, time, n, out float a);
        if (a <= 0f || mode == KeyInterpolation.Step) return Positions[i].Value;
        return Vector3.Lerp(Positions[i].Value, Positions[i + 1].Value, a);
    }

    // Sampling runs for every bone every frame: a generic over the key structs, so no delegates or boxing.
    private static int Bracket<TKey>(List<TKey> keys, float time, int n, out float a) where TKey : struct, ITimedKey
    {
        a = 0f;
        if (time <= keys[0].KeyTime || n == 1) return 0;
        if (time >= keys[n - 1].KeyTime) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].KeyTime <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi].KeyTime - keys[lo].KeyTime;
        a = span > 0f ? (time - keys[lo].KeyTime) / span : 0f;
        return lo;
    }
}

/// <summary>
/// A keyframed motion: local rotations (and optional positions) per bone path, made in code.
/// Shared by name between animators, like every asset.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Length in seconds; 0 means "up to the last key".</summary>
    public float Length;
    public bool Loop;
    public KeyInterpolation Interpolation = KeyInterpolation.Linear;
    public List<BoneCurve> Curves = new();

    public AnimationClip() { }

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds the clip lasts: its length, else its last key's time.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float t = 0f;
            foreach (var c in Curves) t = MathF.Max(t, c.LastKeyTime);
            return t;
        }
    }

    /// <summary>The curve of a bone path, added when missing.</summary>
    public BoneCurve Curve(string path)
    {
        foreach (var c in Curves)
            if (c.Path == path) return c;
        var curve = new BoneCurve { Path = path };
        Curves.Add(curve);
        return curve;
    }

    public AnimationClip Rotation(string path, float time, Quaternion value)
    {
        Curve(path).AddRotation(time, value);
        return this;
    }

    /// <summary>A rotation key given as Euler angles in degrees.</summary>
    public AnimationClip Rotation(string path, float time, Vector3 eulerDegrees) =>
        Rotation(path, time, Rotations.FromEuler(eulerDegrees));

    public AnimationClip Position(string path, float time, Vector3 value)
    {
        Curve(path).AddPosition(time, value);
        return this;
    }

    /// <summary>A one-key pose: every given bone at its rotation, for as long as the state lasts.</summary>
    public static AnimationClip Pose(string name, params (string Path, Vector3 EulerDegrees)[] bones)
    {
        var clip = new AnimationClip(name, 1f, loop: true);
        foreach (var (path, euler) in bones) clip.Rotation(path, 0f, euler);
        return clip;
    }

    /// <summary>Clip-local time for <paramref name="normalizedTime"/> (1 = one play-through): wrapped when looping, clamped otherwise.</summary>
    public float TimeAt(float normalizedTime)
    {
        float length = Duration;
        if (Loop)
        {
            float f = normalizedTime - MathF.Floor(normalizedTime);
            return f * length;
        }
        return Math.Clamp(normalizedTime, 0f, 1f) * length;
    }
}
