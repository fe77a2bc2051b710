using Flipline.Engine.Core;
using Flipline.Game;

namespace Flipline.Content.Motorbikes;

/// <summary>
/// How the gameplay scene's bikes meet the level and the camera: every bike root carries a
/// <see cref="BikeControl"/> (disabled on the stunt bikes, where it only keeps the reset point and
/// passes a crash to the stunt rig), and the main camera carries the <see cref="BikeCamera"/>,
/// which places the camera while a motorbike is ridden and puts any bike back on a revive.
/// </summary>
public static class BikeLineup
{
    /// <summary>Gives a stunt bike its dormant controller.</summary>
    public static BikeControl AddDormantControl(SceneObject root)
    {
        var control = root.AddComponent<BikeControl>();
        control.Enabled = false;
        return control;
    }

    /// <summary>The bike camera on <paramref name="camera"/>, knowing the scene's bikes and the level controller.</summary>
    public static BikeCamera AddBikeCamera(SceneObject camera, IReadOnlyList<SceneObject?> bikes, SceneObject gamePlay)
    {
        var bikeCamera = camera.AddComponent<BikeCamera>();
        bikeCamera.motorBikes = bikes.ToList();
        bikeCamera.gamePlay = gamePlay;
        return bikeCamera;
    }
}
