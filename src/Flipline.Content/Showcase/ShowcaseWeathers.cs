/*
 * Holds a fixed table of looks and the routine that puts one on a scene. Make lists the rows
 * through W, which turns hex strings and numbers into a ShowcaseWeather; All is filled once, when
 * the class is initialized, and its readers share those instances. Apply then carries one weather
 * over to the render settings, the camera skies and the sun, and can be called again to switch.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Showcase;

/// <summary>Ten weathers made in code, from a clear noon to a starry night.</summary>
public static class ShowcaseWeathers
{
    public static IReadOnlyList<ShowcaseWeather> All { get; } = Make();

    private static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>
    /// The sun colour serves both the sky and the light. Fog is on only if a fog colour is given:
    /// without one, Fog stays false whatever the density, and FogColor falls back to the horizon.
    /// AmbientIntensity is not a parameter, so every row keeps the class's 0.55.
    /// </summary>
    private static ShowcaseWeather W(string name, string top, string horizon, string bottom, string amSky, string amEq, string amGround,
        string sun, float intensity, float pitch, float clouds = 0, float stars = 0, string? fog = null, float density = 0,
        float sunSize = 2.5f, float glow = 0.4f, string cloud = "FFFFFF", float exposure = 1f) => new()
    {
        Name = name,
        Sky = new SkyMaterial(name, Hex(top), Hex(horizon), Hex(bottom))
        {
            Kind = SkyKind.Procedural,
            SunColor = Hex(sun),
            SunSize = sunSize,
            SunGlow = glow,
            Cloudiness = clouds,
            CloudColor = Hex(cloud),
            Stars = stars,
            Exposure = exposure,
        },
        AmbientSky = Hex(amSky),
        AmbientEquator = Hex(amEq),
        AmbientGround = Hex(amGround),
        Fog = fog is not null,
        FogColor = fog is null ? Hex(horizon) : Hex(fog),
        FogDensity = density,
        SunColor = Hex(sun),
        SunIntensity = intensity,
        SunPitch = pitch,
    };

    /// <summary>
    /// Each row gives, in order, the name, sky top, horizon and bottom, ambient sky, equator and
    /// ground, sun colour, intensity and pitch; the rest are named because they may be left out.
    /// </summary>
    private static ShowcaseWeather[] Make() => new[]
    {
        W("Clear noon", "2F6FD6", "BFD9F2", "6B6F73", "8FA8C8", "707A84", "4A4238", "FFF6E0", 1.1f, 62, clouds: 0.15f),
        W("Morning haze", "6D93C9", "E8DCCB", "7A7670", "A3A9B5", "8D8A86", "4E463E", "FFE2B8", 0.9f, 22, clouds: 0.1f, fog: "D9D3C8", density: 0.012f),
        W("Golden evening", "3E5E9E", "F2B36B", "5E4A3A", "8C89A3", "A07E5E", "4A3626", "FFC07A", 1.0f, 14, clouds: 0.25f, cloud: "F6D2A8", glow: 0.8f),
        W("Sunset", "2A2F66", "FF7A45", "3A2A2A", "6E5A7A", "A0604A", "3A2622", "FF8A50", 0.8f, 5, clouds: 0.35f, cloud: "F0A080", glow: 1.2f, sunSize: 3.5f),
        W("Cloudy", "7C8DA3", "C6CDD4", "6C6E70", "959EA8", "858A8F", "55524E", "E8ECF0", 0.6f, 45, clouds: 0.6f, cloud: "E9ECEF", glow: 0.15f),
        W("Thick clouds", "5F6670", "9DA3A8", "55575A", "7C8288", "6E7277", "45433F", "C8CCD0", 0.35f, 40, clouds: 0.95f, cloud: "A9AEB3", glow: 0, sunSize: 0, fog: "9DA3A8", density: 0.008f),
        W("Rain", "4A525C", "7F878F", "3F4246", "6A7178", "5D6267", "3B3A38", "B0B8C0", 0.3f, 35, clouds: 1f, cloud: "7A8087", glow: 0, sunSize: 0, fog: "7F878F", density: 0.02f),
        W("Dusk", "141A3A", "7A5A7A", "1E1A22", "3A3E5A", "4A3E4E", "201C20", "C89AB4", 0.35f, 3, clouds: 0.2f, cloud: "6A5A7A", stars: 0.3f, glow: 0.6f),
        W("Night", "04060F", "1A2238", "0A0A0E", "1C2438", "161C2A", "0C0C10", "9FB4E0", 0.25f, 40, stars: 0.7f, sunSize: 1.2f, glow: 0.1f, fog: "101624", density: 0.01f),
        W("Starry night", "020308", "0E1428", "050507", "141A2C", "10141E", "08080A", "8A9AC8", 0.18f, 60, stars: 1f, sunSize: 0.9f, glow: 0.05f),
    };

    /// <summary>Applies a weather: the scene's settings, the sun, and every camera sky in the list.</summary>
    public static void Apply(ShowcaseWeather w, RenderSettings settings, Light? sun, IEnumerable<CameraSky> skies)
    {
        settings.SkyMaterial = w.Sky;
        settings.AmbientMode = AmbientMode.Gradient;
        settings.AmbientSky = w.AmbientSky;
        settings.AmbientEquator = w.AmbientEquator;
        settings.AmbientGround = w.AmbientGround;
        settings.AmbientIntensity = w.AmbientIntensity;
        settings.Fog = w.Fog;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogColor = w.FogColor;
        settings.FogDensity = w.FogDensity;
        // Each camera sky holds its own material, so setting the scene's alone would leave them on
        // the previous weather.
        foreach (var sky in skies) sky.Material = w.Sky;
        // Comes after the scene and sky settings, so a scene without a sun still gets those.
        if (sun is null) return;
        sun.Color = w.SunColor;
        sun.Intensity = w.SunIntensity;
        // Only the yaw is kept: pitch comes from the weather and roll is set to 0. A sun at (50,
        // 30, 0) becomes (5, 30, 0) for Sunset.
        var e = sun.Transform.EulerAngles;
        sun.Transform.EulerAngles = new System.Numerics.Vector3(w.SunPitch, e.Y, 0);
    }
}
