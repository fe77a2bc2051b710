using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

public enum AmbientMode
{
    /// <summary>One colour everywhere (<see cref="RenderSettings.AmbientSky"/>).</summary>
    Flat,
    /// <summary>Sky colour from above, horizon colour from the sides, ground colour from below.</summary>
    Gradient,
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// The scene's sky, ambient light and fog. Put one on an object of the scene; while none is
/// enabled the render world's defaults apply (reset on every scene load).
/// </summary>
public sealed class RenderSettings : RenderComponent
{
    /// <summary>The sky behind every camera that clears with the sky (a <see cref="SkyMaterial"/>, or any material for a flat colour).</summary>
    public Material? SkyMaterial;

    public AmbientMode AmbientMode = AmbientMode.Gradient;
    public Color AmbientSky = new(0.36f, 0.42f, 0.52f);
    public Color AmbientEquator = new(0.3f, 0.3f, 0.32f);
    public Color AmbientGround = new(0.18f, 0.16f, 0.14f);
    public float AmbientIntensity = 1f;

    public bool Fog;
    public FogMode FogMode = FogMode.ExponentialSquared;
    public Color FogColor = new(0.6f, 0.68f, 0.78f);
    public float FogDensity = 0.01f;
    public float FogStart = 30f;
    public float FogEnd = 300f;

    /// <summary>The light used as the sun; null picks the brightest enabled directional light.</summary>
    public Light? Sun;

    /// <summary>How dark shadows are (0 none … 1 only ambient light in shadow).</summary>
    public float ShadowStrength = 0.85f;

    /// <summary>The settings in force for the director running on this thread.</summary>
    public static RenderSettings Current =>
        RenderWorld.Current?.Settings ?? throw new InvalidOperationException("no director is running");
}
