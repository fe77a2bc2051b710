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
    private static (List<Vector3> Path, List<Quaternion> Turns, int Slots, int Pairs) Ride(bool fit, bool combinedWrites, int crates, int kerbs = 0)
    {
        using var rig = new PhysicsRig();
        rig.World.FitsPairTable = fit;
        var ground = new SceneObject("track");
        ground.AddComponent<MeshCollider>().Mesh = Meshes.Grid(60, 60, 1f, (x, z) => 0.2f * MathF.Sin(x / 3f) * MathF.Cos(z / 4f));
        Kerbs(kerbs);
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

    // Static slabs along both sides of the track, each its own body and lying on the track's mesh:
    // pairs with the mesh's triangles that can never collide, as a level's ramps and kerbs make.
    private static void Kerbs(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var kerb = new SceneObject($"kerb {i}");
            kerb.Transform.Position = new Vector3(-28 + i / 2 * 2.5f, 0, i % 2 == 0 ? -6 : 6);
            kerb.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 0.8f, 1f);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(60, 0)]
    [InlineData(60, 40)]
    public void A_small_pair_table_and_combined_velocity_writes_give_the_same_ride_to_the_last_bit(int crates, int kerbs)
    {
        Assert.True(PairTable.Supported, "this Jitter has no resizable pair table: the broad phase walks 16,384 slots every step again");
        var jitters = Ride(fit: false, combinedWrites: false, crates, kerbs);
        var ours = Ride(fit: true, combinedWrites: true, crates, kerbs);

        Assert.True(ours.Path[^1].X > -5f, $"the sled rode to {ours.Path[^1]}");
        Assert.Equal(jitters.Path, ours.Path);
        Assert.Equal(jitters.Turns, ours.Turns);
        Assert.Equal(16384, jitters.Slots);
        // Grown for the crates' landing, shrunk again once they rest.
        Assert.InRange(ours.Slots, PairTable.MinimumSlots, 2 * PairTable.SlotsFor(ours.Pairs));
    }

    [Fact]
    public void Pairs_of_parts_at_rest_are_swept_out_in_the_first_steps_after_a_rebuild()
    {
        Assert.True(PairTable.Sweeps, "this Jitter has no pair pruning to call: a rebuilt level walks its dead pairs for 128 steps again");
        using var rig = new PhysicsRig();
        var ground = new SceneObject("track");
        ground.AddComponent<MeshCollider>().Mesh = Meshes.Grid(60, 60, 1f, (x, z) => 0f);
        Kerbs(40);
        var tree = rig.World.JitterWorld.DynamicTree;
        rig.Run(1);
        int built = tree.HashSetInfo.Count;
        Assert.True(built > 500, $"{built} pairs after the build");
        rig.Run(2);
        Assert.True(tree.HashSetInfo.Count < built / 20, $"{tree.HashSetInfo.Count} of {built} pairs left after three steps");

        // A box dropped on a kerb later still lands on it: pairs are made again for what moves.
        var box = rig.Box("box", new Vector3(-28, 3, -6), new Vector3(0.5f, 0.5f, 0.5f));
        rig.Run(150);
        Assert.InRange(box.Transform.Position.Y, 0.5f, 0.8f);
    }

    [Theory]
    [InlineData(0, PairTable.MinimumSlots)]
    [InlineData(40, PairTable.MinimumSlots)]
    [InlineData(64, PairTable.MinimumSlots)]
    [InlineData(65, 1024)]
    [InlineData(300, 4096)]
    public void The_table_stays_at_most_an_eighth_full(int pairs, int slots) => Assert.Equal(slots, PairTable.SlotsFor(pairs));
}
