/*
 * Fills the level-failed dialog's texts whenever it is shown, by testing the run's shared timer
 * and bike state in a fixed order.
 */
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>On the level-failed dialog: says why the level failed when the dialog opens.</summary>
public sealed class FailReason : Behaviour
{
    public UiText? title;
    public UiText? note;

    public const string TimeTitle = "TIME RAN OUT", TimeNote = "The clock reached zero before the finish.";
    public const string CrashTitle = "YOU CRASHED", CrashNote = "Keep the bike on its wheels.";
    public const string HazardTitle = "HIT BY A HAZARD", HazardNote = "Mind the hammers and the gaps.";

    protected override void OnShown()
    {
        var (t, n) = Why();
        if (title is not null) title.Text = t;
        if (note is not null) note.Text = n;
    }

    public static (string Title, string Note) Why()
    {
        // Tested first, so a crashed bike with the clock at 0 still reads as out of time; a null
        // timer falls through.
        if (Timer.timerInstance is { remaningTime: <= 0 }) return (TimeTitle, TimeNote);
        var g = Gameplay.gameplayInstance;
        if (g?.hub is { crashed: true }) return (CrashTitle, CrashNote);
        // Reached by elimination, so a missing gameplay instance or hub also ends here.
        return (HazardTitle, HazardNote);
    }
}
