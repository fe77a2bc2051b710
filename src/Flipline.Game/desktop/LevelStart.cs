using System.Collections;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// Opens a fresh level after a short intro, as the end of an intro cutscene would: the controller
/// hides the checkpoints after the first, shows the loading screen and, half a second later, the
/// objective dialog. The skip button ends the intro at once. A level resumed at a checkpoint is
/// opened by the controller itself, so this does nothing then.
/// </summary>
public sealed class LevelStart : Behaviour
{
    /// <summary>Seconds of scaled time the bike stands at the start before the level opens.</summary>
    public float introSeconds = 1.2f;

    /// <summary>The skip button, hidden once the intro is over.</summary>
    public SceneObject? skipButton;

    [RuntimeOnly] public bool opened;

    protected override void BeforeFirstFrame()
    {
        if (Gameplay.loadFromCheckpoint)
        {
            opened = true;
            skipButton?.SetActive(false);
            return;
        }
        StartRoutine(Intro(), nameof(Intro));
    }

    private IEnumerator Intro()
    {
        yield return Wait.Seconds(introSeconds);
        EndIntro();
    }

    /// <summary>Ends the intro and opens the level (once).</summary>
    public void EndIntro()
    {
        if (opened) return;
        opened = true;
        StopRoutine(nameof(Intro));
        skipButton?.SetActive(false);
        var gameplay = Gameplay.gameplayInstance ?? Find.ObjectOfType<Gameplay>();
        gameplay?.HideAllCheckPoints();
        GameTime.Scale = 1f;
    }
}
