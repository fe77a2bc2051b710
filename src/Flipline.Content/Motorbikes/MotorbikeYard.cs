/*
 * Builds a scene in code for trying out two motorbikes, by day or by night. Both scene sources
 * lead to the same Build, which sets up light and fog, the course, the skidmark object, the bikes,
 * the follow camera and last the script. The order matters towards the end: the camera is given
 * the finished bikes, and the script is given both bikes and the camera.
 */
using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Game;
using Flipline.Game.Motorbike;

namespace Flipline.Content.Motorbikes;

/// <summary>
/// A test bed for the motorbikes, loaded by name: both bikes on a long flat strip, ridden by a
/// fixed programme (away, booster, braking, crash) and followed by the bike camera; the night
/// version cruises with the police lights on.
/// </summary>
public static class MotorbikeYard
{
    public const string Name = "MotorbikeYard";
    public const string NightName = "MotorbikeYardNight";

    public static SceneSource Source { get; } = new CodeSceneSource(Name, scene => Build(scene, night: false));
    public static SceneSource NightSource { get; } = new CodeSceneSource(NightName, scene => Build(scene, night: true));

    public static void Build(Scene scene, bool night)
    {
        var settingsObject = new SceneObject("RenderSettings", scene);
        var settings = settingsObject.AddComponent<RenderSettings>();
        var skies = GamePlayLook.Skies();
        // The sky is picked by position, so Skies() must return at least seven entries and keep
        // their order.
        settings.SkyMaterial = skies[night ? 6 : 0];
        settings.AmbientSky = night ? Color.FromHex("1A2444") : Color.FromHex("8EA8C8");
        settings.AmbientEquator = night ? Color.FromHex("141826") : Color.FromHex("7E8A80");
        settings.AmbientGround = night ? Color.FromHex("0C0E14") : Color.FromHex("4E5A40");
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        // Linear fog runs from 90 to 420, so at 255 it is half strength. It is complete well
        // before the camera's far plane at 600, which keeps distant geometry from being cut off in
        // plain view.
        settings.FogStart = 90f;
        settings.FogEnd = 420f;
        settings.FogColor = night ? Color.FromHex("0B1230") : Color.FromHex("C9DCEB");

        var sunObject = new SceneObject("Sun", scene);
        sunObject.Transform.EulerAngles = new Vector3(52, -30, 0);
        var sun = sunObject.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = night ? 0.08f : 1.05f;
        sun.Shadows = !night;
        settings.Sun = sun;

        BikeTestCourse.Build(scene);
        var marks = new SceneObject("Skidmarks", scene);
        var renderer = marks.AddComponent<MeshRenderer>();
        renderer.Material = new Material("Yard Skidmarks", Color.White) { Transparent = true, DoubleSided = true };
        marks.AddComponent<Skidmarks>();

        var sport = MotorbikeModel.Build(scene, MotorbikeLineup.Sport, new Vector3(-2.2f, 0f, 3f));
        var police = MotorbikeModel.Build(scene, MotorbikeLineup.Police, new Vector3(0.4f, 0f, 0f));

        var cameraObject = new SceneObject("Main Camera", scene) { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 2, -6);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Far = 600;
        camera.ShadowDistance = 60;
        var bikeCamera = cameraObject.AddComponent<BikeCamera>();
        bikeCamera.motorBikes = new List<SceneObject?> { police, sport };
        bikeCamera.target = police.Transform;
        bikeCamera.distance = 6.5f;
        bikeCamera.height = 1.4f;
        bikeCamera.shouldCall = true;
        // The bike's root object must already carry a BikeControl here, because its bikeSetting
        // feeds the camera just below.
        var police3 = police.GetComponent<BikeControl>()!;
        bikeCamera.BikerMan = police3.bikeSetting.bikerMan;

        var script = new SceneObject("YardScript", scene).AddComponent<MotorbikeYardScript>();
        // The script's list starts with the sport bike, while the camera's list starts with the
        // police bike, so an index into one does not fit the other.
        script.bikes.Add(sport.GetComponent<BikeControl>());
        script.bikes.Add(police3);
        script.night = night;
        script.bikeCamera = bikeCamera;
        // The views come from the same bike as the target and BikerMan; change all three together
        // to follow the other bike.
        bikeCamera.cameraSwitchView = police3.bikeSetting.cameraSwitchView;
    }
}
