/*
 * Proves that a scene survives being written out and read back. The first host builds the course
 * in code, and while that scene loads the test writes it to a document and collects its assets. A
 * second host then loads the document with the same registry and assets. RideIn gives both the
 * same inputs step by step, and the two paths must match exactly. The order is fixed: document
 * stays null until the first load has run.
 */
using System.Numerics;
using Flipline.Content;
using Flipline.Content.Bikes;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;
using Flipline.Game;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>The gameplay scene reaches the game as a document in a bundle: bike 0 must ride the same after the trip.</summary>
public sealed class BikeDocumentTests
{
    private const string SceneName = "BikeTrip";

    /// <summary>
    /// The ramp starts at z = 30 in the bike's path, and the bike is built with a yaw of 10, so the
    /// trip has to carry a turned pose and not just default values.
    /// </summary>
    private static void Course(Scene scene)
    {
        BikeTestCourse.Build(scene);
        BikeTestCourse.Ramp(scene, new Vector3(0, 0, 30), 12f, 3f);
        BikeZero.Build(scene, new Vector3(0, 0, 0), yaw: 10f);
    }

    /// <summary>Rides for a few seconds (throttle, a turn, the kicker) and notes where the bike went.</summary>
    private static List<Vector3> RideIn(HeadlessHost host)
    {
        var hub = Find.ObjectOfType<controlHub>()!;
        var bike = Find.ObjectOfType<bicycle_code>()!;
        var path = new List<Vector3>();
        for (int i = 0; i < 400; i++)
        {
            // At 0.02 s a frame this is six seconds of throttle just under the full-throttle
            // threshold, then two of front brake. The bars turn for steps 61 to 89.
            hub.Vertical = i < 300 ? 1f / 1.112f : -1f;
            hub.Horizontal = i is > 60 and < 90 ? -0.5f : 0f;
            host.Step();
            path.Add(bike.Transform.Position);
        }
        Assert.False(bike.crashed);
        return path;
    }

    [Fact]
    public void Bike_zero_rides_the_same_after_being_written_to_a_scene_document_and_read_back()
    {
        var registry = ContentComponents.CreateRegistry();
        string? document = null;
        var assets = new AssetLibrary();
        List<Vector3> original;
        using (var host = new HeadlessHost(frameTime: 0.02f))
        {
            host.Director.Catalog.Add(new CodeSceneSource(SceneName, scene =>
            {
                Course(scene);
                // Written before any behaviour runs, as the bundler does: the authored values.
                document = new SceneDocumentWriter(registry).Write(scene);
                var used = new List<Asset>();
                SceneAssets.Collect(scene, used);
                // The document is loaded together with this library, so the assets the scene uses
                // must be gathered here for the second host.
                foreach (var asset in used) assets.Add(asset);
            }));
            Assert.True(host.Director.LoadSceneNow(SceneName), host.Director.LastError);
            original = RideIn(host);
        }

        using (var host = new HeadlessHost(frameTime: 0.02f))
        {
            host.Director.Catalog.Add(new DocumentSceneSource(SceneName, document!, registry, assets));
            Assert.True(host.Director.LoadSceneNow(SceneName), host.Director.LastError);
            var bike = Find.ObjectOfType<bicycle_code>()!;
            // A few authored values are compared first, so a lost field shows up by itself and not
            // merely as two paths that drift apart.
            Assert.Equal(BikeZero.LegsPower, bike.LegsPower);
            Assert.Equal(BikeZero.SteeringLimit().Evaluate(20f), bike.wheelbarRestrictCurve.Evaluate(20f));
            Assert.Equal(BikeZero.ForwardGrip.AsymptoteValue, bike.coll_rearWheel!.ForwardFriction.AsymptoteValue);
            Assert.Equal(BikeZero.RearSpring, bike.coll_rearWheel.Spring);
            var copy = RideIn(host);
            // Guards the comparison: a ride that stopped short of the ramp would prove agreement
            // on flat ground only.
            Assert.True(original[^1].Z > 30f, "the ride did not reach the kicker");
            // Same values, same simulation: the paths agree to the bit.
            for (int i = 0; i < original.Count; i++)
                Assert.True(original[i] == copy[i], $"step {i}: {original[i]} against {copy[i]}");
        }
    }
}
