using System.Numerics;
using System.Runtime.CompilerServices;
using Flipline.Engine.Core;

namespace Flipline.Engine.Animation;

/// <summary>
/// Analytic inverse kinematics for a limb of two bones (upper arm and forearm, thigh and shin):
/// the law of cosines places the middle joint in the plane of the bend direction.
/// </summary>
public static class TwoBoneIk
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Joint positions for a chain <paramref name="root"/>–<paramref name="mid"/>–<paramref name="end"/>
    /// whose end reaches <paramref name="target"/>, or points straight at it when it is out of reach.
    /// The middle joint bends towards <paramref name="bend"/> (a direction from the root), else
    /// towards <paramref name="fallbackBend"/> when that is parallel to the target line.
    /// Returns false (joints unchanged) for a chain with a bone of no length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    public static bool SolveJoints(Vector3 root, Vector3 mid, Vector3 end, Vector3 target, Vector3 bend, Vector3 fallbackBend,
        out Vector3 newMid, out Vector3 newEnd)
    {
        newMid = mid;
        newEnd = end;
        float upper = Vector3.Distance(root, mid);
        float lower = Vector3.Distance(mid, end);
        if (upper < Epsilon || lower < Epsilon || !IsFinite(target)) return false;

        var toTarget = target - root;
        float distance = toTarget.Length();
        Vector3 along;
        if (distance > Epsilon) along = toTarget / distance;
        else if (!TryNormalize(end - root, out along) && !TryNormalize(mid - root, out along)) return false;

        // Out of reach: straighten towards the target; too near: fold as far as the bones allow.
        distance = Math.Clamp(distance, MathF.Abs(upper - lower), upper + lower);
        float cos = distance > Epsilon ? (upper * upper + distance * distance - lower * lower) / (2f * upper * distance) : 0f;
        cos = Math.Clamp(cos, -1f, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));

        var pole = Perpendicular(bend, along);
        if (pole.LengthSquared() < Epsilon) pole = Perpendicular(fallbackBend, along);
        if (pole.LengthSquared() < Epsilon) pole = AnyPerpendicular(along);
        pole = Vector3.Normalize(pole);

        newMid = root + upper * (cos * along + sin * pole);
        newEnd = root + distance * along;
        return true;
    }

    /// <summary>
    /// Turns the upper and middle bones so the end bone moves towards <paramref name="target"/> by
    /// <paramref name="weight"/> (0 leaves the limb, 1 reaches the target). The bend direction is
    /// the limb's current bend, mixed towards <paramref name="hint"/> by <paramref name="hintWeight"/>;
    /// a straight limb without a hint bends towards <paramref name="fallbackBend"/>.
    /// </summary>
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, float weight,
        Vector3 fallbackBend, Vector3 hint = default, float hintWeight = 0f) =>
        Solve(upper, middle, end, target, weight, fallbackBend, hint, hintWeight, out _);

    /// <summary>
    /// As <see cref="Solve(Transform, Transform, Transform, Vector3, float, Vector3, Vector3, float)"/>;
    /// true when the limb was turned, with the middle bone's new world rotation. The turned bones'
    /// new places follow from the turns themselves, so no world pose is worked out twice.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    internal static bool Solve(Transform upper, Transform middle, Transform end, Vector3 target, float weight,
        Vector3 fallbackBend, Vector3 hint, float hintWeight, out Quaternion middleRotation)
    {
        middleRotation = Quaternion.Identity;
        weight = Clamp01(weight);
        if (weight <= 0f || !IsFinite(target)) return false;
        var a = upper.Position;
        var b = middle.Position;
        var c = end.Position;
        var goal = Vector3.Lerp(c, target, weight);

        // The current bend: where the middle joint sits off the root-to-end line.
        var bend = Perpendicular(b - a, c - a);
        hintWeight = Clamp01(hintWeight);
        if (hintWeight > 0f && IsFinite(hint))
        {
            var towardsHint = Perpendicular(hint - a, goal - a);
            if (TryNormalize(towardsHint, out var h))
            {
                var current = TryNormalize(bend, out var cb) ? cb : h;
                bend = Vector3.Lerp(current, h, hintWeight);
            }
        }

        if (!SolveJoints(a, b, c, goal, bend, fallbackBend, out var newMid, out var newEnd)) return false;
        var upperTurn = FromTo(b - a, newMid - a);
        var upperRotation = upper.Rotation;
        var midRotation = middle.Rotation;
        upper.Rotation = upperTurn * upperRotation;
        // The upper bone turned about its own joint: the middle and end joints went round with it.
        var mid = a + Vector3.Transform(b - a, upperTurn);
        var endNow = a + Vector3.Transform(c - a, upperTurn);
        var upperNow = Quaternion.Normalize(upperTurn * upperRotation);
        var midNow = Quaternion.Normalize(upperTurn * midRotation);
        middleRotation = Quaternion.Normalize(FromTo(endNow - mid, newEnd - mid) * midNow);
        middle.LocalRotation = Quaternion.Inverse(upperNow) * middleRotation;
        return true;
    }

    /// <summary>The shortest rotation taking one direction onto another; identity for zero vectors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (!TryNormalize(from, out var f) || !TryNormalize(to, out var t)) return Quaternion.Identity;
        float d = Vector3.Dot(f, t);
        if (d > 0.9999999f) return Quaternion.Identity;
        if (d < -0.9999999f) return Quaternion.CreateFromAxisAngle(Vector3.Normalize(AnyPerpendicular(f)), MathF.PI);
        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    internal static bool TryNormalize(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        if (len > Epsilon && float.IsFinite(len))
        {
            unit = v / len;
            return true;
        }
        unit = Vector3.Zero;
        return false;
    }

    /// <summary>The part of <paramref name="v"/> perpendicular to <paramref name="axis"/> (axis need not be unit).</summary>
    internal static Vector3 Perpendicular(Vector3 v, Vector3 axis)
    {
        float len2 = axis.LengthSquared();
        if (len2 < Epsilon * Epsilon) return v;
        return v - axis * (Vector3.Dot(v, axis) / len2);
    }

    internal static Vector3 AnyPerpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Cross(v, other);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f; // NaN → 0
}
