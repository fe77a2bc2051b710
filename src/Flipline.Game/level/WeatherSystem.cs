using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Game;

public enum WeatherType
{
    Sunny = 0,
    Cloudy = 1,
    Night = 2,
    Rainy = 3,
    ThickClouds = 4,
}

/// <summary>
/// The look of one weather: its sky, the three parts of the ambient light, and the sunlight and fog
/// that go with them, so a night sky always stands over a night-lit ground.
/// </summary>
public sealed class Weather
{
    public WeatherType weatherType;
    public Material? skybox;
    public Color skyGradient;
    public Color equatorGradient;
    public Color groundGradient;
    public Color lightColor = Color.White;
    public float lightIntensity = 1f;
    public Color fogColor = new(0.6f, 0.68f, 0.78f);
}

/// <summary>
/// Chooses the level's weather once per scene load and applies it: every camera's own sky, the
/// ambient light, the sunlight and fog, and the rain in the gameplay scene; then turns the sun
/// slowly. The camera's sky is drawn in place of the scene's sky, so the weather is what the
/// player sees whatever sky the level controller put in the scene.
/// </summary>
public sealed class WeatherSystem : Behaviour
{
    /// <summary>Degrees per second of scaled time the sun turns.</summary>
    public const float SunTurnRate = 10f;

    private sealed class ClassState
    {
        public int WeatherNum;
    }

    private static ClassState Shared => RunState<ClassState>.Current;

    public SceneObject? Rain;
    [RuntimeOnly] public SceneObject? Light;
    public List<Weather> weathers = new();

    /// <summary>
    /// The weather each level of the table is ridden in, by level index; an index outside the
    /// weathers (or a level past the list, or free mode) gets one at random.
    /// </summary>
    public List<int> levelWeathers = new();

    /// <summary>The weather chosen for this load.</summary>
    public static int weatherNum => Shared.WeatherNum;

    public Weather? Current => weathers.Count == 0 ? null : weathers[Math.Clamp(Shared.WeatherNum, 0, weathers.Count - 1)];

    protected override void BeforeFirstFrame()
    {
        Shared.WeatherNum = Choose();
        Light = Find.ObjectOfType<Light>()?.Owner;
        MakeWeather();
    }

    private int Choose()
    {
        var g = Gameplay.gameplayInstance;
        if (g is not null && g.IsLevelMode && g.currentLevel < levelWeathers.Count)
        {
            int pinned = levelWeathers[g.currentLevel];
            if (pinned >= 0 && pinned < weathers.Count) return pinned;
        }
        return weathers.Count == 0 ? 0 : PlayRandom.Range(0, weathers.Count);
    }

    public void MakeWeather()
    {
        var w = Current;
        if (w is null) return;
        var scene = Owner.Scene;
        if (scene is not null)
            foreach (var root in scene.Roots)
                foreach (var sky in root.GetComponentsInChildren<CameraSky>(includeInactive: true))
                    sky.Material = w.skybox;

        var settings = RenderWorld.For(Director).Settings;
        settings.AmbientMode = AmbientMode.Gradient;
        settings.AmbientSky = w.skyGradient;
        settings.AmbientEquator = w.equatorGradient;
        settings.AmbientGround = w.groundGradient;
        settings.FogColor = w.fogColor;
        if (Light?.GetComponent<Light>() is { } sun)
        {
            sun.Color = w.lightColor;
            sun.Intensity = w.lightIntensity;
        }
        bool rain = w.weatherType == WeatherType.Rainy && Director.ActiveScene.Name == GameConstants.GamePlayScene;
        Rain?.SetActive(rain);
    }

    // About the world's up axis: the sun circles at its height. Turned about its own tilted axis
    // it would sink under the ground and leave the level unlit half the time.
    protected override void OnFrame() =>
        Light?.Transform.Rotate(new System.Numerics.Vector3(0, SunTurnRate * Director.Clock.FrameDelta, 0), worldSpace: true);
}
