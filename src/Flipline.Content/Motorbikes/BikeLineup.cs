using System.Numerics;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;
using Flipline.Game;
using Flipline.Game.Motorbike;

namespace Flipline.Content.Motorbikes;

/// <summary>
/// How the gameplay scene's bikes meet the level and the camera: every bike root carries a
/// <see cref="BikeControl"/> (disabled on the stunt bikes, where it only keeps the reset point and
/// passes a crash to the stunt rig), and the main camera carries the <see cref="BikeCamera"/>,
/// which places the camera while a motorbike is ridden and puts any bike back on a revive. The
/// motorbikes take indices 2 and 3 of the bike list; the level's driving buttons drive them too.
/// </summary>
public static class BikeLineup
{
    /// <summary>Indices of the motorbikes in the scene's bike list.</summary>
    public const int FirstMotorbike = 2;

    /// <summary>Gives a stunt bike its dormant controller.</summary>
    public static BikeControl AddDormantControl(SceneObject root)
    {
        var control = root.AddComponent<BikeControl>();
        control.Enabled = false;
        return control;
    }

    /// <summary>
    /// Puts the motorbikes into the scene's bike list at their indices (an empty place is left for a
    /// missing stunt bike), the bike camera on <paramref name="camera"/>, the motorbike buttons into
    /// the level's driving panel and the skid marks into the scene.
    /// </summary>
    internal static void AddMotorbikes(Scene scene, Gameplay g, GamePlayHud hud, GamePlayLook look, SceneObject camera, SceneObject controller)
    {
        var (two, three) = MotorbikeLineup.Build(scene);
        while (g.Bikes.Count < FirstMotorbike) g.Bikes.Add(null);
        g.Bikes.Insert(FirstMotorbike, two);
        g.Bikes.Insert(FirstMotorbike + 1, three);

        var bikeCamera = camera.AddComponent<BikeCamera>();
        bikeCamera.motorBikes = g.Bikes.ToList();
        bikeCamera.gamePlay = controller;
        bikeCamera.lineOfSightMask = 1;
        bikeCamera.VoiceOversDriv.Crashed.Add(VoiceOver(camera, GameSounds.GotHit1));
        bikeCamera.VoiceOversDriv.EnjoyingRide.Add(VoiceOver(camera, "VoiceOverWow"));

        // The level's driving buttons drive a motorbike through the camera as well.
        Both(hud.Throttle, bikeCamera, nameof(BikeCamera.BikeAccelForward), 1f, 0f);
        Both(hud.Brake, bikeCamera, nameof(BikeCamera.BikeAccelBack), -1f, 0f);
        Both(hud.Left, bikeCamera, nameof(BikeCamera.BikeSteer), -1f, 0f);
        Both(hud.Right, bikeCamera, nameof(BikeCamera.BikeSteer), 1f, 0f);

        var panel = Ui.CreateRect("MotorbikeButtons", hud.BikeButtons.GetComponent<UiRect>()!).Stretch();
        var nos = hud.Round("Button_Nos", panel, look.Flame, GamePlayLook.Boost, new Vector2(1, 0), new Vector2(-60, 230), 112);
        nos.OnPress.AddCall(PersistentCall.Of(bikeCamera, nameof(BikeCamera.BikeShift), true));
        nos.OnRelease.AddCall(PersistentCall.Of(bikeCamera, nameof(BikeCamera.BikeShift), false));
        var handBrake = hud.Round("Button_HandBrake", panel, look.Down, GamePlayLook.Stop.WithAlpha(0.7f), new Vector2(1, 0), new Vector2(-390, 40), 96);
        handBrake.OnPress.AddCall(PersistentCall.Of(bikeCamera, nameof(BikeCamera.BikeHandBrake), true));
        handBrake.OnRelease.AddCall(PersistentCall.Of(bikeCamera, nameof(BikeCamera.BikeHandBrake), false));

        var barBack = Ui.CreateImage("ShiftBar", panel, GamePlayLook.HudBack, look.Pill);
        barBack.Type = ImageType.Sliced;
        barBack.Rect!.Place(new Vector2(1, 0), new Vector2(-190, 270), new Vector2(150, 24), new Vector2(1, 0.5f));
        barBack.RaycastTarget = false;
        var fill = Ui.CreateImage("ShiftBarFill", barBack, GamePlayLook.Boost, look.Pill);
        fill.Type = ImageType.Sliced;
        fill.Rect!.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(142, 16), new Vector2(0, 0.5f));
        fill.RaycastTarget = false;
        bikeCamera.BikeUI.NosButton = nos.Owner;
        bikeCamera.BikeUI.barShiftGUI = fill;

        var gauge = Ui.CreateImage("Gauge", panel, GamePlayLook.HudBack, look.Round);
        gauge.Type = ImageType.Sliced;
        gauge.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(230, 86), new Vector2(0.5f, 0));
        gauge.RaycastTarget = false;
        var gear = GamePlayHud.Label("GearText", gauge, "N", 56, GamePlayLook.Gold);
        gear.Rect!.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(60, 80), new Vector2(0, 0.5f));
        var speed = GamePlayHud.Label("SpeedText", gauge, "0 km/h", 34, GamePlayLook.Cream, TextAlign.MiddleRight);
        speed.Rect!.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(150, 80), new Vector2(1, 0.5f));

        var hudControl = controller.AddComponent<MotorbikeHud>();
        hudControl.bikeCamera = bikeCamera;
        hudControl.gearText = gear;
        hudControl.speedText = speed;
        hudControl.motorbikeOnly.Add(panel.Owner);
        hudControl.stuntOnly.Add(hud.Booster.Owner);
        hudControl.stuntOnly.Add(hud.BoosterFill.Transform.Parent!.Owner);

        var keys = controller.AddComponent<MotorbikeKeyMap>();
        keys.nos = nos;
        keys.handBrake = handBrake;

        var marks = new SceneObject("Skidmarks", scene);
        var renderer = marks.AddComponent<MeshRenderer>();
        renderer.Material = new Material("Skidmarks", Color.White) { Transparent = true, DoubleSided = true };
        renderer.CastShadows = false;
        marks.AddComponent<Skidmarks>();
    }

    private static void Both(UiButton button, BikeCamera camera, string method, float down, float up)
    {
        button.OnPress.AddCall(PersistentCall.Of(camera, method, down));
        button.OnRelease.AddCall(PersistentCall.Of(camera, method, up));
    }

    private static Engine.Audio.AudioSource VoiceOver(SceneObject camera, string clip)
    {
        var source = new SceneObject("VoiceOver " + clip, camera.Transform).AddComponent<Engine.Audio.AudioSource>();
        source.Clip = GameSounds.Get(clip);
        source.PlayOnStart = false;
        return source;
    }
}
