using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// Presses the on-screen buttons from the keyboard and a gamepad, so keys do exactly what a click
/// does: the pedal-like buttons (throttle, brake, steering) are held down while their key is, the
/// others are clicked when their key goes down. Which controls do what is the director's
/// <see cref="KeyBindings"/> (the player can change them). Nothing is pressed while an advert
/// holds the input or the settings screen is open.
/// </summary>
public sealed class GamePlayKeyMap : Behaviour
{
    /// <summary>The map as the pause dialog shows it with the default controls.</summary>
    public static IReadOnlyList<(string Action, string Keys, string Pad)> Rows { get; } = RowsOf(new KeyBindings());

    /// <summary>The map as the pause dialog shows it: what, which keys, which gamepad controls.</summary>
    public static IReadOnlyList<(string Action, string Keys, string Pad)> RowsOf(KeyBindings map) =>
        KeyBindings.Actions.Select(a => (a.Label, map.KeysText(a.Id), map.PadText(a.Id))).ToArray();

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

    /// <summary>The restart keys' operations.</summary>
    public RestartShell? restarts;

    private static readonly int ThrottleAt = IndexOf(KeyBindings.Throttle), BrakeAt = IndexOf(KeyBindings.Brake),
        LeftAt = IndexOf(KeyBindings.Left), RightAt = IndexOf(KeyBindings.Right), BoosterAt = IndexOf(KeyBindings.Booster),
        PauseAt = IndexOf(KeyBindings.Pause), ConfirmAt = IndexOf(KeyBindings.Confirm),
        RestartAt = IndexOf(KeyBindings.Restart), CheckpointAt = IndexOf(KeyBindings.RestartCheckpoint),
        HopAt = IndexOf(KeyBindings.Hop), FlipAt = IndexOf(KeyBindings.Flip), TurnAt = IndexOf(KeyBindings.Turn);

    private readonly bool[] _held = new bool[KeyBindings.Actions.Count];
    private readonly bool[] _was = new bool[KeyBindings.Actions.Count];
    private bool _throttleHeld, _brakeHeld, _leftHeld, _rightHeld;
    private UiSystem? _ui;

    private static int IndexOf(string id)
    {
        for (int i = 0; i < KeyBindings.Actions.Count; i++)
            if (KeyBindings.Actions[i].Id == id) return i;
        throw new InvalidOperationException($"no key map action {id}");
    }

    protected override void BeforeFirstFrame() => _ui = UiSystem.Find(Director);

    protected override void OnFrame()
    {
        var input = Director.Input;
        var map = KeyBindings.For(Director);
        for (int i = 0; i < _held.Length; i++)
        {
            _was[i] = _held[i];
            _held[i] = map.IsHeld(KeyBindings.Actions[i].Id, input);
        }
        if (_ui is { InputBlocked: true } || SettingsScreen.IsOpen(Director))
        {
            ReleaseHeld();
            return;
        }

        ButtonHold.Hold(throttle, ref _throttleHeld, _held[ThrottleAt]);
        ButtonHold.Hold(brake, ref _brakeHeld, _held[BrakeAt]);
        ButtonHold.Hold(left, ref _leftHeld, _held[LeftAt]);
        ButtonHold.Hold(right, ref _rightHeld, _held[RightAt]);

        if (Pressed(BoosterAt)) booster?.Press();
        if (Pressed(HopAt)) hop?.Press();
        if (Pressed(FlipAt)) flip?.Press();
        if (Pressed(TurnAt)) turn?.Press();

        if (Pressed(PauseAt))
        {
            if (resume is not null && resume.IsInteractable) resume.Press();
            else pause?.Press();
        }

        if (Pressed(RestartAt)) { restarts?.RestartFromStart(); return; }
        if (Pressed(CheckpointAt)) { restarts?.RestartFromCheckpoint(); return; }

        if (Pressed(ConfirmAt))
        {
            if (PressNextLevelCard()) return;
            foreach (var button in confirm)
                if (button is not null && button.Press()) break;
        }
    }

    private bool Pressed(int action) => _held[action] && !_was[action];

    private void ReleaseHeld()
    {
        ButtonHold.Hold(throttle, ref _throttleHeld, false);
        ButtonHold.Hold(brake, ref _brakeHeld, false);
        ButtonHold.Hold(left, ref _leftHeld, false);
        ButtonHold.Hold(right, ref _rightHeld, false);
    }

    private bool PressNextLevelCard()
    {
        if (levelSelection is not { ActiveInHierarchy: true } || levelCards is null) return false;
        int next = (Gameplay.gameplayInstance?.currentLevel ?? -1) + 1;
        if (next <= 0 || next >= levelCards.Transform.ChildCount) return false;
        return levelCards.Transform.GetChild(next).Owner.GetComponent<UiButton>()?.Press() ?? false;
    }
}
