using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The menu's camera: it glides to the pose of the panel that the panels' animator names by its
/// "MMTransition" value (0 main menu, 1 level selection, 2 garage, 3 leaving), in real time so it
/// moves even while a dialog stops the game.
/// </summary>
public sealed class MenuCamera : Behaviour
{
    public Animator? animator;
    /// <summary>Camera position and the point it looks at, per transition value.</summary>
    public List<Vector3> positions = new();
    public List<Vector3> targets = new();
    /// <summary>How fast it closes in (per second).</summary>
    public float sharpness = 3f;

    private Vector3 _target;
    private bool _placed;

    protected override void OnFrame()
    {
        int pose = Math.Clamp(animator?.GetInteger(MainMenu.TransitionParameter) ?? 0, 0, Math.Max(0, Math.Min(positions.Count, targets.Count) - 1));
        if (pose >= positions.Count || pose >= targets.Count) return;
        var t = Transform;
        if (!_placed)
        {
            _placed = true;
            t.Position = positions[pose];
            _target = targets[pose];
        }
        float k = 1f - MathF.Exp(-sharpness * Director.Clock.RealDelta);
        t.Position = Vector3.Lerp(t.Position, positions[pose], k);
        _target = Vector3.Lerp(_target, targets[pose], k);
        t.LookAt(_target);
    }
}

/// <summary>Turns its object about the vertical axis: the garage's turntable.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 20f;

    protected override void OnFrame()
    {
        var t = Transform;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, (e.Y + degreesPerSecond * Director.Clock.FrameDelta) % 360f, e.Z);
    }
}
