/*
 * Holds the tensor arithmetic and the vector and quaternion helpers of the physics code. Sym3
 * operations return new values and leave their operands alone, so steps such as PointMass,
 * addition, Rotated and TryInvert can be chained to build a tensor, turn it into another frame and
 * invert it. PMath converts between System.Numerics and Jitter types, checks values for being
 * finite and compares poses. Nothing here keeps state between calls.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Flipline.Engine.Physics;

/// <summary>A symmetric 3×3 matrix (inertia tensors and their inverses).</summary>
internal struct Sym3
{
    /// <summary>
    /// The upper triangle, row by row. Each off-diagonal field stands for two mirrored entries, so
    /// XY serves both row 0, column 1 and row 1, column 0.
    /// </summary>
    public float XX, XY, XZ, YY, YZ, ZZ;

    public Sym3(float xx, float xy, float xz, float yy, float yz, float zz)
    {
        XX = xx; XY = xy; XZ = xz; YY = yy; YZ = yz; ZZ = zz;
    }

    public static Sym3 Diagonal(Vector3 d) => new(d.X, 0, 0, d.Y, 0, d.Z);

    public static Sym3 Zero => default;

    public readonly Vector3 Times(Vector3 v) => new(
        XX * v.X + XY * v.Y + XZ * v.Z,
        XY * v.X + YY * v.Y + YZ * v.Z,
        XZ * v.X + YZ * v.Y + ZZ * v.Z);

    public static Sym3 operator +(Sym3 a, Sym3 b) => new(a.XX + b.XX, a.XY + b.XY, a.XZ + b.XZ, a.YY + b.YY, a.YZ + b.YZ, a.ZZ + b.ZZ);

    public static Sym3 operator *(Sym3 a, float s) => new(a.XX * s, a.XY * s, a.XZ * s, a.YY * s, a.YZ * s, a.ZZ * s);

    /// <summary>R·M·Rᵀ: the tensor expressed in the frame that <paramref name="q"/> rotates into.</summary>
    public readonly Sym3 Rotated(Quaternion q)
    {
        // Expects a unit quaternion: the matrix is built without normalizing, so another length
        // would distort the tensor.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Columns of R are the rotated axes; System.Numerics stores them as rows (M11..M13 = R·x).
        float r00 = m.M11, r10 = m.M12, r20 = m.M13;
        float r01 = m.M21, r11 = m.M22, r21 = m.M23;
        float r02 = m.M31, r12 = m.M32, r22 = m.M33;
        // A = R·M
        float a00 = r00 * XX + r01 * XY + r02 * XZ, a01 = r00 * XY + r01 * YY + r02 * YZ, a02 = r00 * XZ + r01 * YZ + r02 * ZZ;
        float a10 = r10 * XX + r11 * XY + r12 * XZ, a11 = r10 * XY + r11 * YY + r12 * YZ, a12 = r10 * XZ + r11 * YZ + r12 * ZZ;
        float a20 = r20 * XX + r21 * XY + r22 * XZ, a21 = r20 * XY + r21 * YY + r22 * YZ, a22 = r20 * XZ + r21 * YZ + r22 * ZZ;
        // A·Rᵀ
        return new Sym3(
            a00 * r00 + a01 * r01 + a02 * r02,
            a00 * r10 + a01 * r11 + a02 * r12,
            a00 * r20 + a01 * r21 + a02 * r22,
            a10 * r10 + a11 * r11 + a12 * r12,
            a10 * r20 + a11 * r21 + a12 * r22,
            a20 * r20 + a21 * r21 + a22 * r22);
    }

    /// <summary>The inertia of a point mass at offset <paramref name="d"/> (parallel-axis term).</summary>
    public static Sym3 PointMass(float mass, Vector3 d)
    {
        float l2 = d.LengthSquared();
        // Computes m(|d|²·I − d·dᵀ). Mass 2 at (3, 0, 0) has l2 = 9, giving XX = 2·(9 − 9) = 0 and
        // YY = ZZ = 18: a point on the X axis resists no turn about X.
        return new Sym3(
            mass * (l2 - d.X * d.X), -mass * d.X * d.Y, -mass * d.X * d.Z,
            mass * (l2 - d.Y * d.Y), -mass * d.Y * d.Z,
            mass * (l2 - d.Z * d.Z));
    }

    /// <summary>
    /// Divides the cofactors by the determinant. For the diagonal (2, 4, 5), c00 = 20 and det = 40,
    /// so the inverse's XX is 0.5. On failure the inverse is all zeros, and callers must look at
    /// the result to tell.
    /// </summary>
    public readonly bool TryInvert(out Sym3 inverse)
    {
        float c00 = YY * ZZ - YZ * YZ;
        float c01 = XZ * YZ - XY * ZZ;
        float c02 = XY * YZ - XZ * YY;
        float det = XX * c00 + XY * c01 + XZ * c02;
        // Written as a negated comparison so that a NaN determinant fails too; a plain <= test
        // would let it through.
        if (!(MathF.Abs(det) > 1e-30f) || !float.IsFinite(det))
        {
            inverse = default;
            return false;
        }
        float inv = 1f / det;
        inverse = new Sym3(
            c00 * inv, c01 * inv, c02 * inv,
            (XX * ZZ - XZ * XZ) * inv, (XY * XZ - XX * YZ) * inv,
            (XX * YY - XY * XY) * inv);
        return true;
    }

    /// <summary>(I − Σ aaᵀ)·M·(I − Σ aaᵀ) for unit axes of the locked local directions.</summary>
    public readonly Sym3 Projected(AxisMask locked)
    {
        // Clearing a locked axis's row and column equals projecting on both sides, because the
        // axes are the local ones. With any axis locked the determinant is zero, so TryInvert
        // refuses the result.
        var m = this;
        if ((locked & AxisMask.X) != 0) { m.XX = 0; m.XY = 0; m.XZ = 0; }
        if ((locked & AxisMask.Y) != 0) { m.XY = 0; m.YY = 0; m.YZ = 0; }
        if ((locked & AxisMask.Z) != 0) { m.XZ = 0; m.YZ = 0; m.ZZ = 0; }
        return m;
    }

    public readonly JSymmetricMatrix ToJitter() => new(XX, XY, XZ, YY, YZ, ZZ);

    public readonly bool IsFinite =>
        float.IsFinite(XX) && float.IsFinite(XY) && float.IsFinite(XZ) && float.IsFinite(YY) && float.IsFinite(YZ) && float.IsFinite(ZZ);

    /// <summary>Principal moments and the rotation whose axes are the principal axes (Jacobi sweeps).</summary>
    public readonly void Eigen(out Vector3 moments, out Quaternion axes)
    {
        // Row-major working copies in double: a is driven towards a diagonal matrix while v,
        // starting as the identity, gathers the rotations. The tensor must be finite, since
        // Math.Sign throws on NaN.
        Span<double> a = stackalloc double[9] { XX, XY, XZ, XY, YY, YZ, XZ, YZ, ZZ };
        Span<double> v = stackalloc double[9] { 1, 0, 0, 0, 1, 0, 0, 0, 1 };
        for (int sweep = 0; sweep < 32; sweep++)
        {
            // Indices 1, 2 and 5 are the entries above the diagonal. The limit is absolute, not
            // relative to the size of the moments.
            double off = a[1] * a[1] + a[2] * a[2] + a[5] * a[5];
            if (off < 1e-24) break;
            for (int p = 0; p < 2; p++)
            {
                for (int q = p + 1; q < 3; q++)
                {
                    double apq = a[p * 3 + q];
                    if (Math.Abs(apq) < 1e-30) continue;
                    double app = a[p * 3 + p], aqq = a[q * 3 + q];
                    double theta = (aqq - app) / (2 * apq);
                    // The smaller root of t² + 2θt − 1 = 0, which keeps each turn within 45° and
                    // lets the sweeps settle.
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    // Math.Sign(0) is 0, which would mean no rotation at all. Equal diagonals of 2
                    // with apq = 1 need the 45° turn, and become 1 and 3.
                    if (theta == 0) t = 1;
                    double c = 1 / Math.Sqrt(t * t + 1), s = t * c;
                    for (int k = 0; k < 3; k++)
                    {
                        double akp = a[k * 3 + p], akq = a[k * 3 + q];
                        a[k * 3 + p] = c * akp - s * akq;
                        a[k * 3 + q] = s * akp + c * akq;
                    }
                    // Rows after columns completes JᵀAJ, so this loop must read what the one above
                    // wrote. The eigenvectors below take the column half only.
                    for (int k = 0; k < 3; k++)
                    {
                        double apk = a[p * 3 + k], aqk = a[q * 3 + k];
                        a[p * 3 + k] = c * apk - s * aqk;
                        a[q * 3 + k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double vkp = v[k * 3 + p], vkq = v[k * 3 + q];
                        v[k * 3 + p] = c * vkp - s * vkq;
                        v[k * 3 + q] = s * vkp + c * vkq;
                    }
                }
            }
        }
        // The moments stay in diagonal order, unsorted; each belongs to the axis in the same
        // column of v.
        moments = new Vector3((float)a[0], (float)a[4], (float)a[8]);
        // Columns of v are the principal axes; make them a right-handed frame.
        var x = new Vector3((float)v[0], (float)v[3], (float)v[6]);
        var y = new Vector3((float)v[1], (float)v[4], (float)v[7]);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        axes = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>Small vector helpers shared by the physics code.</summary>
internal static class PMath
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Also refuses a quaternion of nearly zero length, such as default, which cannot be
    /// normalized. Unit length is not checked.
    /// </summary>
    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    public static Vector3 ToVector(in JVector v) => new(v.X, v.Y, v.Z);

    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Quaternion ToQuaternion(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJitter(q));

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        // The conjugate is the inverse for unit quaternions only. Multiplying by it on the right
        // gives the turn in world axes.
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // q and −q are the same rotation; a non-negative W picks the shorter way round.
        if (delta.W < 0) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-9f) return Vector3.Zero;
        // The quaternion holds the sine and cosine of half the angle. For 90° both are 0.7071,
        // Atan2 gives π/4 and the angle is π/2; over 0.5 s that is π rad/s.
        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle / dt);
    }

    public static float Smooth01(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Flat at both ends: 0.25 gives 0.0625 · 2.5 = 0.15625.
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Equals takes NaN as equal to NaN, where == would report a change on every comparison. 0 and
    /// −0 also count as the same.
    /// </summary>
    public static bool SameBits(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);

    public static bool SameBits(Quaternion a, Quaternion b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z) && a.W.Equals(b.W);
}
