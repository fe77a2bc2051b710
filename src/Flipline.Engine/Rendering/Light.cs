using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

public enum LightKind
{
    /// <summary>Parallel light along the object's forward (+Z) axis: the sun.</summary>
    Directional,
    /// <summary>Light from the object's position in all directions, fading out at <see cref="Light.Range"/>.</summary>
    Point,
    /// <summary>A point light limited to a cone about the object's forward axis.</summary>
    Spot,
}

/// <summary>A light. One directional light casts the sun's shadows; many point lights (brake lights, police lights) can be lit at once.</summary>
public sealed class Light : RenderComponent
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Distance at which a point or spot light has faded to nothing.</summary>
    public float Range = 10f;

    /// <summary>Full opening angle of a spot light in degrees.</summary>
    public float SpotAngle = 40f;

    /// <summary>A directional light with this set casts shadows.</summary>
    public bool Shadows = true;
}
