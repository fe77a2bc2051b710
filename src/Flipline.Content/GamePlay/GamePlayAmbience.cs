/*
 * Add wires the ambience into a scene that already has its camera and HUD: it gives the camera a
 * sky, fills a WeatherSystem with the weathers and each level's choice, and sets up the cutscene
 * manager with its own flying camera. Levels refer to weathers by number, so the weather list and
 * the WeatherType values must keep the same order. Rain is built once, hidden, as a child of the
 * main camera, and the weather system holds the handle to it.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Game;

namespace Flipline.Content.GamePlay;

/// <summary>
/// The gameplay scene's ambience: the five weathers (each level names its own, free mode draws
/// one at random), the rain that falls near the camera and splashes on the ground, and the intro
/// cutscene with its camera flight and skip button.
/// </summary>
public static class GamePlayAmbience
{
    /// <summary>The weathers in <see cref="WeatherType"/> order.</summary>
    public static List<Weather> Weathers() => new()
    {
        W(WeatherType.Sunny, Sky("Weather Sunny", "3E7BD9", "BFDDF5", "6E7F6A", 0.12f), "8EA8C8", "7E8A80", "4E5A40", "FFF6E0", 1.05f, "C9DCEB"),
        W(WeatherType.Cloudy, Sky("Weather Cloudy", "7C8DA3", "C6CDD4", "6C6E70", 0.6f, glow: 0.15f), "959EA8", "858A8F", "55524E", "E8ECF0", 0.75f, "C6CDD4"),
        W(WeatherType.Night, Sky("Weather Night", "04060F", "1A2238", "0A0A0E", 0.05f, sun: "9FB4E0", stars: 1f, exposure: 0.9f, sunSize: 1.2f, glow: 0.1f),
            "1C2848", "18203A", "0E0E14", "9FB4E0", 0.28f, "141A2C"),
        W(WeatherType.Rainy, Sky("Weather Rainy", "4A525C", "7F878F", "3F4246", 1f, sunSize: 0f, glow: 0f), "6A7178", "5D6267", "3B3A38", "B0B8C0", 0.4f, "7F878F"),
        W(WeatherType.ThickClouds, Sky("Weather Thick Clouds", "5F6670", "9DA3A8", "55575A", 0.95f, sunSize: 0f, glow: 0f), "7C8288", "6E7277", "45433F", "C8CCD0", 0.5f, "9DA3A8"),
    };

    /// <summary>
    /// Turns one table row into a Weather. The three ambient colours light the scene from above,
    /// the side and below. In the cloudy, rainy and thick-cloud rows the fog repeats the sky's
    /// horizon colour, so distant ground fades into the sky without a visible edge; keep the pair
    /// equal when changing one.
    /// </summary>
    private static Weather W(WeatherType type, SkyMaterial sky, string skyAmbient, string equator, string ground, string light, float intensity, string fog) => new()
    {
        weatherType = type,
        skybox = sky,
        skyGradient = Color.FromHex(skyAmbient),
        equatorGradient = Color.FromHex(equator),
        groundGradient = Color.FromHex(ground),
        lightColor = Color.FromHex(light),
        lightIntensity = intensity,
        fogColor = Color.FromHex(fog),
    };

    /// <summary>
    /// The defaults describe a clear day, and a row names just what differs from it. The two
    /// overcast skies set both sunSize and glow to 0, which removes the disc and the halo round it.
    /// </summary>
    private static SkyMaterial Sky(string name, string top, string horizon, string bottom, float clouds, string sun = "FFF3D6",
        float stars = 0, float exposure = 1f, float sunSize = 2.5f, float glow = 0.4f) =>
        new(name, Color.FromHex(top), Color.FromHex(horizon), Color.FromHex(bottom))
        {
            Kind = SkyKind.Procedural,
            SunColor = Color.FromHex(sun),
            SunSize = sunSize,
            SunGlow = glow,
            Cloudiness = clouds,
            Stars = stars,
            Exposure = exposure,
        };

    /// <summary>
    /// Call this after the HUD's Build: HudRoot, SkipButton, MapCanvas and Skip are null until
    /// then, and the null would be stored in the cutscene manager.
    /// </summary>
    internal static void Add(Scene scene, Gameplay g, GamePlayHud hud, SceneObject mainCamera, Light sun, IReadOnlyList<LevelPlan> plans)
    {
        mainCamera.AddComponent<CameraSky>();

        var weatherObject = new SceneObject("WeatherSystem", scene);
        var weather = weatherObject.AddComponent<WeatherSystem>();
        weather.weathers = Weathers();
        // Entry i belongs to plan i, so this list follows the order of the level plans.
        weather.levelWeathers = plans.Select(p => (int)p.Weather).ToList();
        weather.Rain = Rain(mainCamera);
        _ = sun;

        var cutscene = new SceneObject("CutScene", scene);
        var manager = cutscene.AddComponent<CutsceneManager>();
        manager.MainCamera = mainCamera;
        manager.allButtons = hud.HudRoot;
        manager.cutsceneButton = hud.SkipButton;
        manager.Map = hud.MapCanvas;
        manager.SkipButton = hud.Skip;
        var flyer = new SceneObject("CutSceneCamera", cutscene.Transform);
        var camera = flyer.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.Far = 700;
        camera.ShadowDistance = 90;
        // The flight has a camera of its own, so it needs a sky component too; the one added above
        // serves the main camera.
        flyer.AddComponent<CameraSky>();
        var flight = flyer.AddComponent<CutsceneFlight>();
        flight.manager = manager;
        g.CutSceneButton = hud.SkipButton;
    }

    private static SceneObject Rain(SceneObject camera)
    {
        var rain = new SceneObject("Rain", camera.Transform);
        // Nine up and seven ahead of the camera, so drops start above the view and fall through
        // it. At speed 13 for 1.4 seconds a drop covers about 18 before gravity adds its share,
        // enough to pass camera height.
        rain.Transform.LocalPosition = new Vector3(0, 9, 7);
        // The emitter's forward axis points down.
        rain.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var e = rain.AddComponent<ParticleEmitter>();
        e.EmissionRate = 420;
        e.StartLifetime = 1.4f;
        e.StartSpeed = 13f;
        e.SpeedVariation = 0.2f;
        e.GravityModifier = 0.6f;
        e.ConeAngle = 4f;
        e.Radius = 13f;
        e.StartSize = 0.06f;
        e.EndSize = 1f;
        e.StartColor = new Color(0.78f, 0.84f, 0.95f, 0.75f);
        e.EndTint = new Color(1, 1, 1, 0.6f);
        // 420 drops a second living 1.4 seconds make about 588 at once, so the cap of 900 leaves
        // room. Raise it along with the rate or the lifetime.
        e.MaxParticles = 900;
        e.Seed = 33;
        rain.AddComponent<ParticleGround>().splashEvery = 5;

        var splash = new SceneObject("RainSplash", rain.Transform);
        var s = splash.AddComponent<ParticleEmitter>();
        s.Looping = false;
        s.Duration = 0.1f;
        s.EmissionRate = 60;
        s.StartLifetime = 0.3f;
        s.StartSpeed = 1.2f;
        s.Shape = ParticleShape.Sphere;
        s.GravityModifier = 0.5f;
        s.StartSize = 0.07f;
        s.StartColor = new Color(0.85f, 0.9f, 1f, 0.7f);
        // One burst emits 60 a second for 0.1 seconds, about 6 particles, which fits under 8.
        s.MaxParticles = 8;
        splash.SetActive(false);
        rain.AddComponent<SplashScript_Legacy>().splash = splash.Transform;

        rain.SetActive(false);
        return rain;
    }
}
