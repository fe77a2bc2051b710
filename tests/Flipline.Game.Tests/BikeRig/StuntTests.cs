/*
 * Performs each stunt on each bike in the garage list and judges it by measured motion. A run
 * cruises to the starting point, over a kicker for the flip and the 180 or along flat ground for
 * the hops, then triggers the stunt and records turning, height and wheel contact for 150 steps.
 * Common checks require a real take-off and an upright landing without a crash, and a final switch
 * checks the figure particular to the move.
 */
using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Engine.Core;
using Flipline.Game;
using Xunit.Abstractions;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>
/// The stunts do what their names say, on each stunt bike: off a kicker like the levels' at the
/// autopilot's ramp speed for the flip and the 180, on flat ground for the hops.
/// </summary>
public sealed class StuntTests(ITestOutputHelper output)
{
    // The levels' kickers: about 11° and 0.8 m high; the autopilot takes ramps at 22 km/h.
    private const float KickerDegrees = 11f, KickerHeight = 0.8f, KickerStart = 20f, RampKmh = 22f;
    /// <summary>
    /// The length of the slope: 0.8 / sin 11° is about 4.19 m, which puts the lip at about z 24.1.
    /// </summary>
    private static readonly float KickerLength = KickerHeight / MathF.Sin(KickerDegrees * Rotations.Deg2Rad);
    private static readonly float LipZ = KickerStart + KickerLength * MathF.Cos(KickerDegrees * Rotations.Deg2Rad);

    public enum Move { BackFlip, Turn180, Hop, SideHop }

    public static TheoryData<Move, int> Moves()
    {
        var data = new TheoryData<Move, int>();
        foreach (var move in Enum.GetValues<Move>())
            for (int bike = 0; bike < StuntBikes.Specs.Count; bike++) data.Add(move, bike);
        return data;
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_stunt_does_what_its_name_says_and_lands_on_the_wheels(Move move, int bike)
    {
        bool kicker = move is Move.BackFlip or Move.Turn180;
        using var ride = new Ride(course: kicker ? s => BikeTestCourse.Ramp(s, new Vector3(0, 0, KickerStart), KickerDegrees, KickerLength) : null,
            spec: Ride.SpecOf(bike)).Settled();
        // The time scale is static, so it is set to a known value here; the check near the end
        // requires it to be 1 again after the stunt.
        GameTime.Scale = 1f;
        // Up to the ramp speed, then to the kicker's lip (or a few metres on).
        float startZ = kicker ? LipZ : 10f;
        // A kicker run goes on past the lip until both wheels are off the ground, since the flip
        // and the 180 start in the air. The cap of 1500 steps is 30 s.
        for (int i = 0; i < 1500 && (ride.Position.Z < startZ || (kicker && ride.Grounded)); i++) ride.Cruise(RampKmh);
        Assert.False(ride.Bike.crashed);
        float rideHeight = ride.Position.Y;
        float lineX = ride.Position.X;
        var stunt = ride.Stunt;
        switch (move)
        {
            case Move.BackFlip: stunt.DoBackFlip360(); break;
            case Move.Turn180: stunt.DoFlip180(); break;
            case Move.Hop: stunt.DoBunnyHop(); break;
            default: stunt.StartRoutine(stunt.StuntBunnyShiftRight()); break;
        }

        float pitched = 0f, yawed = 0f, highest = float.MinValue;
        bool leftGround = false;
        // Turning is summed from step to step about the bike's current axes. Comparing only the
        // first and last rotations would show a full flip as almost no turn.
        var last = ride.Body.Rotation;
        for (int i = 0; i < 150; i++)
        {
            ride.Hub.Vertical = 0f;
            ride.Step();
            var now = ride.Body.Rotation;
            pitched += pedalControls.TurnAbout(last, now, ride.Bike.Transform.Right);
            yawed += pedalControls.TurnAbout(last, now, ride.Bike.Transform.Up);
            last = now;
            highest = MathF.Max(highest, ride.Position.Y);
            // Both wheels must be up in the same step; one wheel lifting does not count as a hop.
            if (!ride.Front.IsGrounded && !ride.Rear.IsGrounded) leftGround = true;
        }
        float side = ride.Position.X - lineX;
        output.WriteLine($"{move} bike {bike}: pitched {pitched:0} °, yawed {yawed:0} °, rose {highest - rideHeight:0.00} m, side {side:0.00} m, " +
            $"crashed {ride.Bike.crashed}, roll {ride.Roll:0}, pitch {ride.Pitch:0}, grounded {ride.Front.IsGrounded}/{ride.Rear.IsGrounded}");

        Assert.True(leftGround, "the wheels never left the ground");
        Assert.False(ride.Bike.crashed, "it crashed");
        Assert.True(ride.Front.IsGrounded && ride.Rear.IsGrounded, "it did not land on its wheels");
        Assert.InRange(MathF.Abs(ride.Roll), 0f, 20f);
        Assert.Equal(1f, GameTime.Scale);
        switch (move)
        {
            case Move.BackFlip:
                // A backward flip counts as negative pitch, hence the sign change; the range
                // allows 40° either side of a full turn.
                Assert.InRange(-pitched, 320f, 400f);
                break;
            case Move.Turn180:
                Assert.InRange(yawed, 150f, 210f);
                break;
            case Move.Hop:
                Assert.InRange(highest - rideHeight, 0.4f, 1.0f);
                break;
            default:
                Assert.True(side >= 0.8f, $"only {side:0.00} m to the side");
                break;
        }
    }
}
