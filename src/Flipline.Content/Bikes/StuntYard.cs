using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Game;

namespace Flipline.Content.Bikes;

/// <summary>
/// A yard for looking at the stunt bikes: flat ground with a kicker, one bike and a camera at its
/// side, and a script that rides one move. The scenes are named "StuntYard/MOVE/BIKE", for
/// example "StuntYard/BackFlip/0"; they are loaded by name only (--scene).
/// </summary>
public static class StuntYard
{
    public static IEnumerable<SceneSource> Sources()
    {
        foreach (var show in Enum.GetValues<StuntYardShow>())
            for (int bike = 0; bike < StuntBikes.Specs.Count; bike++)
            {
                var (s, b) = (show, bike);
                yield return new CodeSceneSource($"StuntYard/{show}/{bike}", scene => Build(scene, s, b));
            }
    }

    public static void Build(Scene scene, StuntYardShow show, int bike)
    {
        new SceneObject("Render Settings", scene).AddComponent<RenderSettings>();
        var sunObject = new SceneObject("Sun", scene);
        sunObject.Transform.EulerAngles = new Vector3(50, -35, 0);
        var sun = sunObject.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Shadows = true;

        var cameraObject = new SceneObject("Main Camera", scene) { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.Far = 400;
        camera.ShadowDistance = 40;
        cameraObject.AddComponent<CameraSky>();

        BikeTestCourse.Build(scene, 400f);
        // A kicker like the levels': 15° and 4 m along its slope.
        BikeTestCourse.Ramp(scene, new Vector3(0, 0, 30), 15f, 4f);
        var parts = StuntBike.Build(scene, StuntBikes.Specs[bike], Vector3.Zero, 0f);
        var script = new SceneObject("Stunt Yard", scene).AddComponent<StuntYardScript>();
        script.show = show;
        script.bike = parts.Bike;
        script.view = cameraObject.Transform;
        if (show is StuntYardShow.Hop or StuntYardShow.SideHop or StuntYardShow.Crash or StuntYardShow.Skid) script.speed = 25f;
        // The foot goes down on the right: watch from that side.
        if (show == StuntYardShow.FootDown) script.sideDistance = -4f;
        // Time stops at the move's telling moment, so a late screenshot shows it.
        script.freezeAt = show switch
        {
            StuntYardShow.BackFlip => 0.42f,
            StuntYardShow.Turn180 => 0.3f,
            StuntYardShow.Hop or StuntYardShow.SideHop => 0.25f,
            StuntYardShow.Crash => 4f,
            StuntYardShow.FootDown => 5f,
            StuntYardShow.Skid => 1.2f,
            _ => -1f,
        };
    }
}
