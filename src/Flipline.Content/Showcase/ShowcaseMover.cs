/*
 * Turns its object a little each frame, pitching at 0.3 of the yaw rate, and sets its height from
 * a sine of clock time.
 */
using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Content.Showcase;

/// <summary>Spins about its own up axis and bobs up and down.</summary>
public sealed class ShowcaseMover : Behaviour
{
    public float DegreesPerSecond = 60f;
    public float Phase;
    public float BobHeight = 0.4f;

    /// <summary>
    /// NaN means not captured yet; the first frame stores the placed height as the bob's middle.
    /// </summary>
    private float _baseY = float.NaN;

    protected override void OnFrame()
    {
        var t = Transform;
        if (float.IsNaN(_baseY)) _baseY = t.Position.Y;
        float time = (float)Director.Clock.Time;
        t.Rotate(new Vector3(DegreesPerSecond * 0.3f, DegreesPerSecond, 0) * Director.Clock.Delta);
        var p = t.Position;
        t.Position = new Vector3(p.X, _baseY + MathF.Sin(time * 1.7f + Phase) * BobHeight, p.Z);
    }
}
