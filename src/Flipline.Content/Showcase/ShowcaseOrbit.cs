/*
 * Carries its object round a horizontal circle in AfterFrame, stepping by RealDelta, and turns it
 * to face Center.
 */
using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Content.Showcase;

/// <summary>Circles the camera around the middle of the showcase.</summary>
public sealed class ShowcaseOrbit : Behaviour
{
    public Vector3 Center = new(0, 1, 0);
    public float Radius = 24f;
    public float Height = 9f;
    public float DegreesPerSecond = 6f;
    /// <summary>
    /// At -90 the cosine is 0 and the sine -1, which gives (0, 10, -24).
    /// </summary>
    public float Angle = -90f;

    protected override void AfterFrame()
    {
        Angle += DegreesPerSecond * Director.Clock.RealDelta;
        float a = Angle * Rotations.Deg2Rad;
        Transform.Position = Center + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.LookAt(Center);
    }
}
