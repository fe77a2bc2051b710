namespace Flipline.Engine.Core;

/// <summary>
/// A diagnostics hook on the frame loop: told when each part of a frame begins and ends (a system's
/// stage, a behaviour's callback, a routine's step, the physics step), nested as they run, so that a
/// benchmark can pin bytes allocated or time spent on the part that spent them. Nothing calls it
/// unless <see cref="Director.Probe"/> is set.
/// </summary>
public interface IFrameProbe
{
    /// <summary><paramref name="who"/> (a behaviour, a system, a routine's owner) begins <paramref name="what"/>.</summary>
    void Enter(object who, string what);

    /// <summary>The part last entered has ended.</summary>
    void Leave();
}
