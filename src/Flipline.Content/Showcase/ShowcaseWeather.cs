using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Showcase;

/// <summary>One look of the world: sky, the three ambient colours, fog and sunlight.</summary>
public sealed class ShowcaseWeather
{
    public string Name = "";
    public SkyMaterial Sky = new();
    public Color AmbientSky;
    public Color AmbientEquator;
    public Color AmbientGround;
    public bool Fog;
    public Color FogColor;
    public float FogDensity;
    public Color SunColor = Color.White;
    public float SunIntensity = 1f;

    /// <summary>The ambient colours are the sky's own; this scales them to the light they give.</summary>
    public float AmbientIntensity = 0.55f;

    /// <summary>Sun height above the horizon in degrees.</summary>
    public float SunPitch = 50f;
}
