namespace Flipline.Engine.Rendering;

/// <summary>The picture-quality steps a player can choose between.</summary>
public enum GraphicsPreset { Low, Medium, High }

/// <summary>
/// What a graphics preset switches: edge smoothing, the sun's shadows (map size and filter) and
/// point lights. Chosen by measurement on a software rasteriser at 1280×720 (bench/README.md):
/// Medium, the default, holds 60 fps there in the busiest level with shadows.
/// </summary>
public sealed record GraphicsSettings
{
    /// <summary>4× multisampling of the window: the dearest item on a software rasteriser.</summary>
    public bool Multisample { get; init; }

    public bool Shadows { get; init; } = true;

    /// <summary>Width and height of the sun's shadow map in texels.</summary>
    public int ShadowMapSize { get; init; } = 2048;

    /// <summary>Shadow edges smoothed over 3×3 texels; otherwise one texel (hard edges).</summary>
    public bool SoftShadows { get; init; } = true;

    public bool PointLights { get; init; } = true;

    public GraphicsPreset Preset { get; init; } = GraphicsPreset.Medium;

    public static GraphicsPreset DefaultPreset => GraphicsPreset.Medium;

    public static GraphicsSettings Default { get; } = For(DefaultPreset);

    public static GraphicsSettings For(GraphicsPreset preset) => preset switch
    {
        GraphicsPreset.Low => new GraphicsSettings
        {
            Preset = preset, Multisample = false, Shadows = true, ShadowMapSize = 1024, SoftShadows = false, PointLights = false,
        },
        GraphicsPreset.High => new GraphicsSettings
        {
            Preset = preset, Multisample = true, Shadows = true, ShadowMapSize = 2048, SoftShadows = true, PointLights = true,
        },
        _ => new GraphicsSettings
        {
            Preset = GraphicsPreset.Medium, Multisample = false, Shadows = true, ShadowMapSize = 2048, SoftShadows = true, PointLights = true,
        },
    };

    /// <summary>The preset named (low, medium, high; any case), or null.</summary>
    public static GraphicsPreset? ParsePreset(string name) => name.ToUpperInvariant() switch
    {
        "LOW" => GraphicsPreset.Low,
        "MEDIUM" => GraphicsPreset.Medium,
        "HIGH" => GraphicsPreset.High,
        _ => null,
    };
}
