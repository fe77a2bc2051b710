using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>How a surface looks: colour, optional texture, transparency, emission, lighting, sides.</summary>
public class Material : Asset
{
    public Material() { }

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>Main colour; multiplies the texture and the vertex colours. Its alpha is used when <see cref="Transparent"/>.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Blended over what is behind it, drawn after the opaque surfaces, farthest first.</summary>
    public bool Transparent { get; set; }

    /// <summary>Adds its colour to what is behind (glows, sparks) instead of covering it; implies transparent drawing.</summary>
    public bool Additive { get; set; }

    /// <summary>Light the surface gives off by itself, unaffected by lights and shadows.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Shaded by the sun, ambient and point lights; unlit surfaces show their colour as is.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Drawn from both sides (leaves, flags, decals seen from below).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Fog tints the surface with distance.</summary>
    public bool Fogged { get; set; } = true;

    /// <summary>Texture repeats across the surface.</summary>
    public float TextureScale { get; set; } = 1f;

    internal bool IsBlended => Transparent || Additive;

    /// <summary>A separate copy with the same settings (sharing the texture).</summary>
    public virtual Material Copy(string? name = null)
    {
        var m = (Material)MemberwiseClone();
        m.Name = name ?? Name;
        return m;
    }
}
