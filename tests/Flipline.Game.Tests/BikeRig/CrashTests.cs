/*
 * Runs each kind of riding mistake with each stunt bike and expects a crash that launches the
 * ragdoll. Mistakes pairs the two lists. The test then goes through three stages: it chooses a
 * start point and obstacle, brings the bike into the bad situation, and holds the mistake's inputs
 * until the bike crashes or 250 steps, 5 s, have passed. The worst roll and pitch are kept for the
 * log line and the failure message.
 */
using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game;
using Xunit.Abstractions;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>Riding badly brings a stunt bike down: a nose-first landing off a ledge, a landing leaned far over, a head-on hit and too much lean at speed end in the ragdoll.</summary>
public sealed class CrashTests(ITestOutputHelper output)
{
    private const float ForwardFull = 1f / 1.112f;

    /// <summary>
    /// A new member needs its own arm in the switches that choose the course, the set-up and the
    /// inputs. The set-up's default is the lean case, while the throttle's default is the ledge
    /// case, so it would otherwise get a mixture of both.
    /// </summary>
    public enum Mistake { NoseFirstLanding, SideLanding, HardHit, TooMuchLean }

    public static TheoryData<Mistake, int> Mistakes()
    {
        var data = new TheoryData<Mistake, int>();
        foreach (var m in Enum.GetValues<Mistake>())
            for (int bike = 0; bike < StuntBikes.Specs.Count; bike++) data.Add(m, bike);
        return data;
    }

    // A knee-high row of crates across the way, taller than the wheels can climb.
    private static void Crates(Scene scene)
    {
        var crates = new SceneObject("Crates", scene);
        // The centre at 0.4 puts the 0.8 high box exactly on the ground, with its near face at z =
        // 39.5.
        crates.Transform.Position = new Vector3(0, 0.4f, 40f);
        crates.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.8f, 1f);
    }

    // A 2.5 m ledge ending at z = 0, ridden off at walking pace: the front drops first.
    private const float LedgeHeight = 2.5f;

    private static void Ledge(Scene scene)
    {
        var ledge = new SceneObject("Ledge", scene);
        // A 30 m box centred at z = −15 ends at 0, and half its height as the centre puts the top
        // at 2.5, where the bike starts 4 m before the edge.
        ledge.Transform.Position = new Vector3(0, LedgeHeight * 0.5f, -15f);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(6f, LedgeHeight, 30f);
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_bad_ride_crashes_the_bike_and_the_rider_falls_off(Mistake mistake, int bike)
    {
        var spec = Ride.SpecOf(bike);
        bool ledge = mistake == Mistake.NoseFirstLanding;
        using var ride = new Ride(ledge ? new Vector3(0, LedgeHeight, -4f) : mistake == Mistake.SideLanding ? new Vector3(0, 2f, 0) : default,
            mistake switch { Mistake.NoseFirstLanding => Ledge, Mistake.HardHit => Crates, _ => null }, spec);
        switch (mistake)
        {
            case Mistake.NoseFirstLanding:
                ride.Settled();
                // Brings the bike to within 2 m of the edge. The step limit ends the approach if
                // it never gets there.
                for (int i = 0; i < 200 && ride.Position.Z < -2f; i++) ride.Cruise(7f);
                break;
            case Mistake.HardHit:
                ride.Settled().RideUpTo(25f);
                break;
            case Mistake.SideLanding:
                // Thrown off a jump leaned 45° over.
                ride.Bike.Transform.Rotation = Rotations.FromEuler(0f, 0f, 45f);
                // Not settled first, as this case must begin in the air: 6 m/s forward is 21.6
                // km/h, with a slight upward throw.
                ride.Body.Velocity = new Vector3(0, 1f, 6f);
                break;
            default:
                ride.Settled().RideUpTo(35f);
                for (int i = 0; i < 100; i++)
                {
                    ride.Hub.Vertical = 1f;
                    ride.Step();
                }
                break;
        }
        float worstRoll = 0, worstPitch = 0;
        // Stops at the crash, so the worst angles describe the ride up to it and not the tumble
        // afterwards.
        for (int i = 0; i < 250 && !ride.Bike.crashed; i++)
        {
            ride.Hub.Vertical = mistake switch
            {
                Mistake.TooMuchLean => 1f,
                Mistake.HardHit => ForwardFull,
                Mistake.SideLanding => 0f,
                _ => bicycle_code.bikeSpeed < 7f ? ForwardFull : 0f,
            };
            ride.Hub.Horizontal = mistake == Mistake.TooMuchLean ? 1f : 0f;
            ride.Step();
            worstRoll = MathF.Max(worstRoll, MathF.Abs(ride.Roll));
            worstPitch = MathF.Max(worstPitch, MathF.Abs(ride.Pitch));
        }
        output.WriteLine($"{mistake} bike {bike}: crashed {ride.Bike.crashed}, worst roll {worstRoll:0}, worst pitch {worstPitch:0}, speed {bicycle_code.bikeSpeed:0}");
        Assert.True(ride.Bike.crashed, $"{mistake}: still riding (worst roll {worstRoll:0}°, pitch {worstPitch:0}°)");
        // The launch is checked a few steps after the crash flag, not in the same step.
        ride.Step(3);
        Assert.True(ride.Rider.ragdollLaunched);
        Assert.NotNull(ride.Rider.RagdollCopy);
    }
}
