using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

/// <summary>
/// The broad phase's pair table kept to the size its pairs need, and a fast body's two velocities
/// written with one broad-phase update: both must leave the simulation exactly as Jitter's own
/// sizing and setters would.
/// </summary>
public class BroadPhaseTests
{
    // A fast sled with continuous collision over a bumpy mesh of 7,200 triangles, a pile of crates
    // dropped in its way (enough pairs at once to make Jitter grow the table), steered by velocity
    // writes every step. Returns every step's sled pose and the table at the end.
    private static (List<Vector3> Path, List<Quaternion> Turns, int Slots, int Pairs) Ride(bool fit, bool combinedWrites, int crates)
    {
        using var rig = new PhysicsRig();
        rig.World.FitsPairTable = fit;
        var ground = new SceneObject("track");
        ground.AddComponent<MeshCollider>().Mesh = Meshes.Grid(60, 60, 1f, (x, z) => 0.2f * MathF.Sin(x / 3f) * MathF.Cos(z / 4f));
        var sled = rig.Box("sled", new Vector3(-25, 0.8f, 0), new Vector3(1, 0.4f, 2), mass: 150f);
        sled.ContinuousCollision = true;
        for (int i = 0; i < crates; i++)
            rig.Box($"crate {i}", new Vector3(-10 + i % 10 * 1.1f, 1.5f + i / 10 * 1.1f, -3 + i % 3 * 2f), new Vector3(0.6f, 0.6f, 0.6f), mass: 20f);
        var path = new List<Vector3>();
        var turns = new List<Quaternion>();
        var tree = rig.World.JitterWorld.DynamicTree;
        for (int step = 0; step < 400; step++)
        {
            if (step > 25)
            {
                var jb = sled.JBody!;
                var v = PMath.ToVector(jb.Velocity) * 0.98f + new Vector3(0.6f, 0, 0.05f * MathF.Sin(step / 20f));
                var w = PMath.ToVector(jb.AngularVelocity) * 0.9f + new Vector3(0, 0.02f, 0);
                if (combinedWrites)
                {
                    RigidBody.SetVelocities(jb, v, w);
                }
                else
                {
                    jb.Velocity = PMath.ToJitter(v);
                    jb.AngularVelocity = PMath.ToJitter(w);
                }
            }
            rig.Run(1);
            path.Add(sled.Transform.Position);
            turns.Add(sled.Transform.Rotation);
        }
        var (slots, pairs) = tree.HashSetInfo;
        return (path, turns, slots, pairs);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void A_small_pair_table_and_combined_velocity_writes_give_the_same_ride_to_the_last_bit(int crates)
    {
        Assert.True(PairTable.Supported, "this Jitter has no resizable pair table: the broad phase walks 16,384 slots every step again");
        var jitters = Ride(fit: false, combinedWrites: false, crates);
        var ours = Ride(fit: true, combinedWrites: true, crates);

        Assert.True(ours.Path[^1].X > -5f, $"the sled rode to {ours.Path[^1]}");
        Assert.Equal(jitters.Path, ours.Path);
        Assert.Equal(jitters.Turns, ours.Turns);
        Assert.Equal(16384, jitters.Slots);
        // Grown for the crates' landing, shrunk again once they rest.
        Assert.InRange(ours.Slots, PairTable.MinimumSlots, 2 * PairTable.SlotsFor(ours.Pairs));
    }

    [Theory]
    [InlineData(0, PairTable.MinimumSlots)]
    [InlineData(40, PairTable.MinimumSlots)]
    [InlineData(64, PairTable.MinimumSlots)]
    [InlineData(65, 1024)]
    [InlineData(300, 4096)]
    public void The_table_stays_at_most_an_eighth_full(int pairs, int slots) => Assert.Equal(slots, PairTable.SlotsFor(pairs));
}
