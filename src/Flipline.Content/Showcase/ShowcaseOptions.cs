using Flipline.Engine.Core;

namespace Flipline.Content.Showcase;

/// <summary>What the showcase puts in the world, and hooks for parts that others add.</summary>
public sealed class ShowcaseOptions
{
    /// <summary>Lit, shadowed boxes standing still (merged into static batches).</summary>
    public int StaticBoxes = 400;

    /// <summary>Lit, shadowed shapes that spin and bob (each drawn on its own).</summary>
    public int MovingObjects = 24;

    /// <summary>Lamp posts with a point light each, in a ring.</summary>
    public int LampPosts = 8;

    public bool Particles = true;

    /// <summary>Change the weather by itself every <see cref="WeatherSeconds"/>.</summary>
    public bool AutoCycleWeather = true;
    public float WeatherSeconds = 6f;
    public int StartWeather;

    public bool OrbitCamera = true;

    /// <summary>Called with the empty "UI" object, for the UI widgets; null builds <see cref="ShowcaseUi"/>.</summary>
    public Action<SceneObject>? AddUi;

    /// <summary>Called with the "Rider Stand" object, where an animated rider can stand; null builds <see cref="ShowcaseRider"/>.</summary>
    public Action<SceneObject>? AddRider;
}
