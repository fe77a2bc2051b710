/*
 * Checks the conversions between Euler angles in degrees and quaternions, the look rotation, and
 * how transforms combine through a parent. Rotations are mostly judged by where they send the unit
 * axes, which avoids comparing quaternions whose signs may differ for the same rotation. Angles
 * are compared as triples where a single triple is expected. Expected values can all be worked out
 * by hand.
 */
using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Tests.Core;

public sealed class RotationTests
{
    /// <summary>
    /// The tolerance is on the distance between the two vectors, in units for points and in degrees
    /// for angles.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // Euler (x, y, z) and where +Z (forward) and +Y (up) end up, computed by hand.
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0)]     // yaw: forward turns to +X
    [InlineData(90, 0, 0, 0, -1, 0, 0, 0, 1)]    // pitch: forward tips down, up tips forward
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0)]    // roll: up leans to -X
    [InlineData(90, 90, 0, 0, -1, 0, 1, 0, 0)]   // pitch first, then yaw carries "up" to +X
    [InlineData(0, 90, 90, 1, 0, 0, 0, 0, 1)]    // roll, then yaw: up (rolled to -X) turns to +Z
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var q = Rotations.FromEuler(x, y, z);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(ux, uy, uz), Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 359)]
    [InlineData(45, 270, 180)]
    [InlineData(89, 12, 0)]
    [InlineData(271, 100, 200)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        // Same rotation (angles may differ by the equivalent representation).
        Assert.True(Rotations.Angle(Rotations.FromEuler(x, y, z), Rotations.FromEuler(back)) < 0.01f);
        // With the pitch less than 90 degrees from level (271 counts as -89), the same three
        // angles must come back. Beyond that, another triple describes the same rotation.
        if (x is < 90 or > 270) Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Negative_and_large_angles_read_back_wrapped()
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(-10, -90, 370));
        Near(new Vector3(350, 270, 10), back, 0.01f);
        // Adding 360 to so small a negative number rounds to exactly 360 in a float, which is
        // outside the half-open range; the result has to be 0.
        Assert.Equal(0f, Rotations.Wrap360(-0.000001f));
        Assert.Equal(-170f, Rotations.Wrap180(190f));
    }

    [Fact]
    public void Straight_down_pitch_keeps_yaw()
    {
        // At a pitch of 90 yaw and roll turn about the same vertical axis, so they can't be told
        // apart. The expected answer puts all of the turn in yaw and leaves roll at 0.
        var back = Rotations.ToEuler(Rotations.FromEuler(90, 30, 0));
        Near(new Vector3(90, 30, 0), back, 0.05f);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    [InlineData(-1, 1, 0, 315, 270, 0)]
    public void Look_rotation_points_forward_with_up_kept_upward(float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var dir = new Vector3(dx, dy, dz);
        var q = Rotations.LookRotation(dir);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        // Positive pitch looks down: (0, -1, 1) gives 45, while the upward (-1, 1, 0) gives -45,
        // read back as 315.
        Near(new Vector3(ex, ey, ez), Rotations.ToEuler(q), 0.01f);
        // Right stays horizontal: no roll.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 4);
    }

    [Fact]
    public void Transforms_compose_down_the_tree_and_invert()
    {
        // The cast selects the constructor that takes a scene rather than the one that takes a
        // parent transform.
        var parent = new SceneObject("p", (Scene?)null);
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Local +Z of the parent is world +X; scaled by 2.
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));
        // A direction is turned but not scaled: +X goes to -Z with length 1, in spite of the
        // parent's scale of 2.
        Near(new Vector3(0, 0, -1), parent.Transform.TransformDirection(Vector3.UnitX));
        Near(new Vector3(0, 0, -1), parent.Transform.Right);

        // Detaching keeps the world position and direction, so the local values have to be
        // recalculated.
        child.Transform.SetParent(null);
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }
}
