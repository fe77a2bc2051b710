using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The level countdown, shown as minutes and seconds. It starts when the objective dialog opens,
/// ticks once per second of scaled time (so it stands still while the game is paused) and fails
/// the level when the time is used up.
/// </summary>
public sealed class Timer : Behaviour
{
    private sealed class ClassState
    {
        public Timer? Instance;
    }

    private static ClassState Shared => RunState<ClassState>.Current;

    /// <summary>The scene's timer. A timer of an unloaded scene reads as empty.</summary>
    public static Timer? timerInstance
    {
        get => Shared.Instance is { IsAttached: true } t ? t : null;
        set => Shared.Instance = value;
    }

    public UiText? timeField;
    [RuntimeOnly] public float remaningTime;
    [RuntimeOnly] public Gameplay? instance;

    protected override void OnCreate()
    {
        if (timerInstance is null) timerInstance = this;
    }

    // One delegate for the behaviour's life, so showing and hiding it makes none.
    private global::Flipline.Game.StartTime? _start;

    protected override void OnShown() => Gameplay.OnTimeStart += _start ??= StartTime;

    protected override void OnHidden() => Gameplay.OnTimeStart -= _start;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Shared.Instance, this)) Shared.Instance = null;
    }

    protected override void BeforeFirstFrame()
    {
        remaningTime = GameConstants.levelTime;
        if (timeField is not null) timeField.Text = "00:00";
        instance = Find.ObjectOfType<Gameplay>();
        Log.Info("TIme remaining" + remaningTime);
    }

    /// <summary>Adds seconds to the countdown; the label follows at the next tick.</summary>
    public void IncreaseTimer(float _val) => remaningTime += _val;

    /// <summary>Starts the countdown; free mode has none.</summary>
    public void StartTime()
    {
        var g = instance ?? Gameplay.gameplayInstance;
        if (g is not null && !g.IsLevelMode) return;
        StartRoutine(CountDown(), nameof(CountDown));
    }

    public IEnumerator CountDown()
    {
        while (remaningTime > 0)
        {
            // Once the level is complete or failed the clock has nothing left to decide; the
            // level selection sets time running again behind the complete dialog.
            if (instance is { OutcomeStarted: true }) yield break;
            remaningTime -= 1;
            if (timeField is not null) timeField.Text = Format(remaningTime);
            yield return OneSecond;
        }
        Log.Info("TIme remaining" + remaningTime);
        if (instance is { OutcomeStarted: false }) instance.LevelFail();
    }

    // Waits and labels are the same every time: made once, so the countdown allocates nothing as it ticks.
    private static readonly WaitSeconds OneSecond = new(1f);
    private static readonly Lazy<string[]> Labels = new(() =>
    {
        var labels = new string[60 * 60];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i / 60:D2}:{i % 60:D2}");
        return labels;
    });

    /// <summary>Minutes and seconds of a number of seconds, two digits each; hours are dropped.</summary>
    public static string Format(float seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        if (span < TimeSpan.Zero) return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
        return Labels.Value[span.Minutes * 60 + span.Seconds];
    }
}
