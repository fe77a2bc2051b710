using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// Presses the on-screen buttons from the keyboard and a gamepad, so keys do exactly what a click
/// does: the pedal-like buttons (throttle, brake, steering) are held down while their key is, the
/// others are clicked when their key goes down. Nothing is pressed while an advert holds the input.
/// </summary>
public sealed class GamePlayKeyMap : Behaviour
{
    /// <summary>The map as the pause dialog shows it: what, which keys, which gamepad controls.</summary>
    public static IReadOnlyList<(string Action, string Keys, string Pad)> Rows { get; } = new[]
    {
        ("Throttle", "Up, W", "A, right trigger"),
        ("Brake, reverse", "Down, S", "X, left trigger"),
        ("Steer", "Left/Right, A/D", "left stick, d-pad"),
        ("Booster", "Left Shift", "Y, right bumper"),
        ("Hop, flip, 180", "Space, N, M", "B, left bumper, d-pad up"),
        ("Side hop, hold, manual", "B, /, 2", ""),
        ("Pause", "Esc, P", "Start"),
        ("OK, next level", "Enter", "A"),
    };

    private const float StickThreshold = 0.5f;

    public UiButton? throttle;
    public UiButton? brake;
    public UiButton? left;
    public UiButton? right;
    public UiButton? booster;

    /// <summary>The stunt buttons: a key press scores like a click.</summary>
    public UiButton? flip;
    public UiButton? turn;
    public UiButton? hop;
    public UiButton? pause;

    /// <summary>The intro's skip button; Enter presses it first while it is shown.</summary>
    public UiButton? skip;

    /// <summary>Pressed by Esc while the pause dialog is open.</summary>
    public UiButton? resume;

    /// <summary>The dialogs' main buttons: Enter presses the first one that is shown.</summary>
    public List<UiButton?> confirm = new();

    /// <summary>The in-game level selection and its cards: there Enter picks the level after this one.</summary>
    public SceneObject? levelSelection;
    public SceneObject? levelCards;

    private bool _throttleHeld, _brakeHeld, _leftHeld, _rightHeld;
    private UiSystem? _ui;

    protected override void BeforeFirstFrame() => _ui = UiSystem.Find(Director);

    protected override void OnFrame()
    {
        if (_ui is { InputBlocked: true }) return;
        var input = Director.Input;
        float stickX = input.GetPadAxis(PadAxis.LeftX);

        ButtonHold.Hold(throttle, ref _throttleHeld, input.GetKey(Key.Up) || input.GetKey(Key.W)
            || input.GetPadButton(PadButton.South) || input.GetPadAxis(PadAxis.RightTrigger) > StickThreshold);
        ButtonHold.Hold(brake, ref _brakeHeld, input.GetKey(Key.Down) || input.GetKey(Key.S)
            || input.GetPadButton(PadButton.West) || input.GetPadAxis(PadAxis.LeftTrigger) > StickThreshold);
        ButtonHold.Hold(left, ref _leftHeld, input.GetKey(Key.Left) || input.GetKey(Key.A)
            || input.GetPadButton(PadButton.DpadLeft) || stickX < -StickThreshold);
        ButtonHold.Hold(right, ref _rightHeld, input.GetKey(Key.Right) || input.GetKey(Key.D)
            || input.GetPadButton(PadButton.DpadRight) || stickX > StickThreshold);

        if (input.GetKeyDown(Key.LeftShift) || input.GetPadButtonDown(PadButton.North) || input.GetPadButtonDown(PadButton.RightBumper))
            booster?.Press();
        if (input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.East)) hop?.Press();
        if (input.GetKeyDown(Key.N) || input.GetPadButtonDown(PadButton.LeftBumper)) flip?.Press();
        if (input.GetKeyDown(Key.M) || input.GetPadButtonDown(PadButton.DpadUp)) turn?.Press();

        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || input.GetPadButtonDown(PadButton.Start))
        {
            if (resume is not null && resume.IsInteractable) resume.Press();
            else pause?.Press();
        }

        if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South))
        {
            if (PressNextLevelCard()) return;
            foreach (var button in confirm)
                if (button is not null && button.Press()) break;
        }
    }

    private bool PressNextLevelCard()
    {
        if (levelSelection is not { ActiveInHierarchy: true } || levelCards is null) return false;
        int next = (Gameplay.gameplayInstance?.currentLevel ?? -1) + 1;
        if (next <= 0 || next >= levelCards.Transform.ChildCount) return false;
        return levelCards.Transform.GetChild(next).Owner.GetComponent<UiButton>()?.Press() ?? false;
    }
}
