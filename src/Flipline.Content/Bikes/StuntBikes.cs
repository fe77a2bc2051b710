using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Game;

namespace Flipline.Content.Bikes;

/// <summary>The stunt bikes in garage order (0 and 1), as the gameplay scene's bike list holds them.</summary>
public static class StuntBikes
{
    public static IReadOnlyList<StuntBikeSpec> Specs { get; } = new[] { BikeZero.Spec, BikeOne.Spec };

    /// <summary>Builds every stunt bike into <paramref name="scene"/>, inactive, the frame tagged for the level objects.</summary>
    public static List<SceneObject> Build(Scene scene)
    {
        var bikes = new List<SceneObject>();
        foreach (var spec in Specs)
        {
            var bike = StuntBike.Build(scene, spec, Vector3.Zero, 0f).Root;
            // Checkpoints and hazards know the bike by the tag on the collider that touches them. Only
            // the frame carries it: with the rider's body tagged too, the finish (which stays on) would
            // count every pass twice.
            var frame = bike.GetComponentsInChildren<Collider>(includeInactive: true).FirstOrDefault();
            if (frame is not null) frame.Owner.Tag = GameConstants.PlayerTag;
            bike.SetActive(false);
            bikes.Add(bike);
        }
        return bikes;
    }
}
