using System.Collections;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The splash screen's timer: two seconds of game time after it starts, the next scene of the
/// build list follows. The wait is in scaled time, so a consent dialog that stops time also holds
/// the splash until it is answered.
/// </summary>
public sealed class GameSplash : Behaviour
{
    /// <summary>Where the splash moves on to.</summary>
    public const int NextBuildIndex = 1;

    public const float Seconds = 2f;

    protected override void BeforeFirstFrame() => StartRoutine(MoveOn(), nameof(MoveOn));

    private static IEnumerator MoveOn()
    {
        yield return Wait.Seconds(Seconds);
        Scenes.Load(NextBuildIndex);
    }
}
