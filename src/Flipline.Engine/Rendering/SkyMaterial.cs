using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

public enum SkyKind
{
    /// <summary>Three colours blended from the zenith through the horizon to the nadir.</summary>
    Gradient,
    /// <summary>The gradient plus a sun disc with a glow, drifting clouds and stars, following the scene's sun.</summary>
    Procedural,
}

/// <summary>The backdrop a camera draws behind everything. A plain <see cref="Material"/> used as a sky shows its colour.</summary>
public sealed class SkyMaterial : Material
{
    public SkyMaterial() => Lit = false;

    public SkyMaterial(string name, Color top, Color horizon, Color bottom) : this()
    {
        Name = name;
        TopColor = top;
        HorizonColor = horizon;
        BottomColor = bottom;
    }

    public SkyKind Kind { get; set; } = SkyKind.Procedural;

    public Color TopColor { get; set; } = new(0.25f, 0.45f, 0.85f);
    public Color HorizonColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color BottomColor { get; set; } = new(0.35f, 0.35f, 0.38f);

    /// <summary>How sharply the colours change at the horizon (1 linear; higher keeps the horizon band thin).</summary>
    public float HorizonSharpness { get; set; } = 2.5f;

    public Color SunColor { get; set; } = new(1f, 0.95f, 0.8f);

    /// <summary>Angular radius of the sun disc in degrees; 0 hides it.</summary>
    public float SunSize { get; set; } = 2.5f;

    /// <summary>Brightness of the glow around the sun (0 none).</summary>
    public float SunGlow { get; set; } = 0.4f;

    /// <summary>0 clear … 1 overcast.</summary>
    public float Cloudiness { get; set; }

    public Color CloudColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>0 none … 1 many; shown above the horizon.</summary>
    public float Stars { get; set; }

    /// <summary>Multiplies the whole sky.</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>The sky colour seen in a direction (for tests and for tinting fog to match).</summary>
    public Color Sample(System.Numerics.Vector3 direction)
    {
        float y = direction.LengthSquared() > 0 ? System.Numerics.Vector3.Normalize(direction).Y : 0;
        float t = MathF.Pow(MathF.Min(1f, MathF.Abs(y)), 1f / MathF.Max(0.01f, HorizonSharpness));
        var c = y >= 0 ? Color.Lerp(HorizonColor, TopColor, t) : Color.Lerp(HorizonColor, BottomColor, t);
        return new Color(c.R * Exposure, c.G * Exposure, c.B * Exposure);
    }

    public override Material Copy(string? name = null) => (SkyMaterial)base.Copy(name);
}
