using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Content.Motorbikes;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content.GamePlay;

/// <summary>
/// The gameplay scene, built in code and shipped as a document in the game bundle: the control
/// hub on "gameScenario", the level controller with its dialogs and HUD, the ten easy levels, bike
/// 0, the follow camera, the sun, ten skies, the sound manager and the key map.
/// </summary>
public static class GamePlayScene
{
    public static string Name => GameConstants.GamePlayScene;

    public static SceneSource Source { get; } = new CodeSceneSource(GameConstants.GamePlayScene, Build);

    /// <summary>Level cards of the in-game level selection: four tiers of ten.</summary>
    public const int LevelCards = 40;

    /// <summary>The levels the scene holds, in level order.</summary>
    public static IReadOnlyList<LevelPlan> Levels => LevelPlans.All;

    /// <summary>How many bikes the scene's bike list holds, in garage order.</summary>
    public static int BikeCount => BikeLineup.FirstMotorbike + 2;

    private static readonly Lazy<TrackLayout[]> Layouts = new(() => LevelPlans.All.Select(LevelPlans.Layout).ToArray());

    /// <summary>The track of level <paramref name="level"/> as the scene lays it out.</summary>
    public static TrackLayout LayoutOf(int level) => Layouts.Value[level];

    /// <summary>What the autopilot follows on level <paramref name="level"/>, or null for a level the scene does not hold.</summary>
    public static AutopilotRoute? RouteOf(int level)
    {
        if (level < 0 || level >= Levels.Count) return null;
        var layout = LayoutOf(level);
        var ramps = new List<RampZone>();
        var script = layout.Plan.Script;
        foreach (var f in layout.Features)
        {
            var dir = LevelPlans.Direction(f.Heading);
            var right = LevelPlans.RightOf(f.Heading);
            switch (f.Kind)
            {
                case FeatureKind.Cones: break;
                // The hammer's far half is the way through.
                // Jumps are taken fast up to the landing, and at cruising speed again after it.
                case FeatureKind.Gap:
                    ramps.Add(new RampZone(f.Start - dir * 6f, dir, right, f.GapTo + 6f, f.Width, script.GapKmh));
                    break;
                case FeatureKind.BigKicker:
                    ramps.Add(new RampZone(f.Start - dir * 6f, dir, right, f.Length + 6f, f.Width, script.GapKmh));
                    break;
                case FeatureKind.Hammer:
                    ramps.Add(new RampZone(f.Start - dir * 16f, dir, right, 20f, f.Width, script.CruiseKmh, -f.Side * (f.Width * 0.5f - 1f)));
                    break;
                default:
                    ramps.Add(new RampZone(f.Start, dir, right, f.Length, f.Width));
                    break;
            }
        }
        return new AutopilotRoute(layout.Points, ramps, layout.Plan.Script, BikeZero.RideHeight);
    }

    public static void Build(Scene scene)
    {
        var look = new GamePlayLook();

        var settingsObject = new SceneObject("RenderSettings", scene);
        var settings = settingsObject.AddComponent<RenderSettings>();
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogStart = 90f;
        settings.FogEnd = 420f;
        settings.FogColor = Color.FromHex("C9DCEB");
        settings.AmbientSky = Color.FromHex("8EA8C8");
        settings.AmbientEquator = Color.FromHex("7E8A80");
        settings.AmbientGround = Color.FromHex("4E5A40");
        var skies = GamePlayLook.Skies();
        settings.SkyMaterial = skies[0];

        var sunObject = new SceneObject("Sun", scene);
        sunObject.Transform.EulerAngles = new Vector3(52, -30, 0);
        var sun = sunObject.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.05f;
        sun.Shadows = true;
        settings.Sun = sun;

        var scenario = new SceneObject(controlHub.ObjectName, scene);
        scenario.AddComponent<controlHub>();
        scenario.AddComponent<keyboardControls>();
        // The joystick panel has no pads on the desktop: the driving buttons take its place.
        scenario.AddComponent<mobileControls>();
        // Sees every physics step before the bike reads the hub: records the ride, or replays a tape.
        scenario.AddComponent<RideRecorder>();

        var startPosition = new SceneObject("StartPosition", scene) { Tag = Gameplay.StartPositionTag };
        startPosition.Transform.Position = new Vector3(0, BikeZero.RideHeight + 0.05f, 0);
        var saved = new SceneObject("savedTransform", scene);

        Ground(scene);

        var levels = new List<LevelBuilder.Built>();
        for (int i = 0; i < Levels.Count; i++) levels.Add(LevelBuilder.Build(scene, i, LayoutOf(i), look));

        var stuntBikes = StuntBikes.Build(scene);
        foreach (var stuntBike in stuntBikes) BikeLineup.AddDormantControl(stuntBike);

        var cameraObject = new SceneObject("Main Camera", scene) { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 4, -7);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.Far = 600;
        camera.ShadowDistance = 60;
        var follow = cameraObject.AddComponent<CameraFollow>();
        // High at first; the level's opening brings it down to riding height.
        follow.Height = 3.2f;
        follow.Distance = 5.5f;
        follow.LookHeight = 0.9f;
        // While a stunt bike is ridden its own chase camera places the camera (docs/architecture.md).
        var rigCamera = cameraObject.AddComponent<camSwitcher>();
        rigCamera.backCamera = camera;
        // Far and high enough that the rider does not hide the track ahead.
        rigCamera.dist = 4.2f;
        rigCamera.height = 1.5f;

        var sounds = GameSounds.AddSoundManager(scene);
        new SceneObject("GhostRider", scene).AddComponent<GhostRider>();

        var controllerObject = new SceneObject("GamePlayController", scene);
        var g = controllerObject.AddComponent<Gameplay>();
        var keys = controllerObject.AddComponent<GamePlayKeyMap>();
        var quit = controllerObject.AddComponent<ExitDialogOpener>();

        var hud = new GamePlayHud(look, g);
        hud.Build(LevelCards, quit);
        hud.AddClicks(sounds);
        GamePlayAmbience.Add(scene, g, hud, cameraObject, sun, LevelPlans.All);
        var checkpointSound = new SceneObject("CheckpointSound", scene).AddComponent<Engine.Audio.AudioSource>();
        checkpointSound.Clip = GameSounds.Get(GameSounds.Bell);
        checkpointSound.PlayOnStart = false;
        foreach (var cp in scene.Roots.SelectMany(r => r.GetComponentsInChildren<Checkpoint>(includeInactive: true))) cp.checkpointSound = checkpointSound;

        for (int i = 0; i < levels.Count; i++)
        {
            g.levels.Add(new Gameplay.Level
            {
                startingLocation = levels[i].Start,
                levelObject = levels[i].Root,
                checkPoints = levels[i].CheckPoints,
                levelTime = Levels[i].LevelTime,
                threeStarsTimeLeft = Levels[i].ThreeStarsLeft,
                twoStarsTimeLeft = Levels[i].TwoStarsLeft,
                ObjectiveText = Levels[i].Title,
            });
        }
        g.Bikes.AddRange(stuntBikes);
        BikeLineup.AddMotorbikes(scene, g, hud, look, cameraObject, controllerObject);
        g.BikeButtons = hud.BikeButtons;
        g.StuntsButtons = hud.StuntsButtons;
        g.CutSceneButton = hud.SkipButton;
        g.AppreciationTextObj = hud.Appreciation;
        g.stunts.Flip180 = hud.Flip180;
        g.stunts.BunnyHop = hud.BunnyHop;
        g.BossterFiller = hud.BoosterFill;
        g.objectiveText = hud.ObjectiveText;
        g.coinsObj.coinText = hud.CoinText;
        g.coinsObj.coinBar = hud.CoinBar;
        g.savedTransform = saved.Transform;
        g.coinsObj.CoinObject = FreeRide.Build(scene, look);
        g.skyboxmaterial = skies.Cast<Material?>().ToList();
        g.dialogs.PauseMenu = hud.PauseMenu;
        g.dialogs.levelComplete = hud.Complete;
        g.dialogs.levelFailed = hud.Failed;
        g.dialogs.loadingScreen = hud.Loading;
        g.dialogs.levelObjective = hud.Objective;
        g.dialogs.levelSelection.levelSelectionObj = hud.Selection;
        g.dialogs.levelSelection.levels = hud.Cards;
        g.dialogs.levelSelection.easyLevels = hud.Tiers[0];
        g.dialogs.levelSelection.mediumLevels = hud.Tiers[1];
        g.dialogs.levelSelection.hardLevels = hud.Tiers[2];
        g.dialogs.levelSelection.impossibleLevels = hud.Tiers[3];

        hud.ObjectiveHeading.levelNames = Levels.Select(l => l.Title).ToList();
        g.dialogs.settings.Settings = hud.Settings;
        g.dialogs.settings.musicImage = hud.MusicImage;
        g.dialogs.settings.soundImage = hud.SoundImage;
        g.dialogs.settings.ON = hud.SwitchOn;
        g.dialogs.settings.OFF = hud.SwitchOff;
        g.revive_bar = hud.ReviveBar;
        g.revival.revivePanel = hud.RevivePanel;
        g.revival.reviveTimerText = hud.ReviveTimer;
        g.revival.coinCountText = hud.ReviveCoins;
        g.revival.freeReviveButton = hud.FreeRevive;
        g.revival.coinReviveButton = hud.CoinRevive;
        g.revival.reviveBGPanel = hud.ReviveOffers;
        g.revival.moreCoinsBGPanel = hud.MoreCoins;
        g.coinsObj.coinAnimation = hud.CoinPop;

        keys.throttle = hud.Throttle;
        keys.brake = hud.Brake;
        keys.left = hud.Left;
        keys.right = hud.Right;
        keys.booster = hud.Booster;
        keys.flip = hud.FlipButton;
        keys.turn = hud.TurnButton;
        keys.hop = hud.HopButton;
        keys.pause = hud.Pause;
        keys.resume = hud.Resume;
        keys.skip = hud.Skip;
        keys.confirm = new List<UiButton?> { hud.Go, hud.SelectionBack, hud.CompleteNext, hud.FailedRestart, hud.Skip, hud.Resume };
        keys.levelSelection = hud.Selection;
        keys.levelCards = hud.Cards;
        keys.restarts = controllerObject.AddComponent<RestartShell>();

        ExitDialog.Add(scene);
        NameAssetsApart(scene);
    }

    /// <summary>A mown field under every level, with a box for the bike to ride on.</summary>
    private static void Ground(Scene scene)
    {
        const float size = 1600f, cell = 20f;
        var centre = new Vector3(0, 0, 400);
        var m = new WorldMesh();
        int cells = (int)(size / cell);
        var noise = new Random(77);
        for (int x = 0; x < cells; x++)
            for (int z = 0; z < cells; z++)
            {
                float x0 = centre.X - size / 2 + x * cell, z0 = centre.Z - size / 2 + z * cell;
                var tone = Color.Lerp(GamePlayLook.Grass, GamePlayLook.GrassDark, (x % 2) * 0.6f + (float)noise.NextDouble() * 0.4f);
                m.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + cell), new Vector3(x0 + cell, 0, z0 + cell), new Vector3(x0 + cell, 0, z0), tone);
            }
        var ground = new SceneObject("Ground", scene) { Tag = MotorbikeLineup.GrassTag };
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = m.ToMesh("GamePlay Ground");
        renderer.Material = new Material("GamePlay Ground", Color.White);
        renderer.Static = true;
        renderer.CastShadows = false;
        var box = ground.AddComponent<BoxCollider>();
        box.Center = centre - new Vector3(0, 1f, 0);
        box.Size = new Vector3(size, 2f, size);
    }

    /// <summary>
    /// A bundle holds one asset per name and kind; pieces made by shared helpers (the bike's two
    /// wheels, for one) can share a name, so repeats get a number.
    /// </summary>
    private static void NameAssetsApart(Scene scene)
    {
        var taken = new Dictionary<(Type, string), Asset>();
        var renderers = new List<MeshRenderer>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (r.Mesh is { } mesh) Claim(mesh);
            if (r.Material is { } material) Claim(material);
        }

        void Claim(Asset asset)
        {
            var key = (asset.GetType(), asset.Name);
            if (!taken.TryGetValue(key, out var holder)) { taken[key] = asset; return; }
            if (ReferenceEquals(holder, asset)) return;
            for (int n = 2; ; n++)
            {
                var name = $"{asset.Name} {n}";
                if (taken.TryAdd((asset.GetType(), name), asset)) { asset.Name = name; return; }
            }
        }
    }
}
