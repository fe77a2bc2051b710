/*
 * Runs the settings screen from its opening to the save on closing. The controls' handlers write
 * into the run's shared GameSettings, and each edit ends in Changed, which marks the settings
 * unsaved, announces the change and redraws the values. Rebinding spans frames: StartCapture
 * remembers the row and the stick positions, then OnFrame hands its frames to Capture until a
 * control is bound or Esc ends the wait. OnShown and OnHidden must stay paired, because they keep
 * the open count that IsOpen reads; OnHidden also drops a pending capture and saves.
 */
using System.Globalization;
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The settings screen and its controls page. Every change applies at once (the settings' applier
/// puts it into effect) and is written to the settings file when the screen closes. The volume
/// sliders stay in step with the saved music and sound switches: at 0 the switch is off, above 0
/// it is on, and a switch that is off shows its slider at 0. On the controls page a click on an
/// action's keys or gamepad cell waits for the next key or gamepad control and binds it (Esc
/// cancels); actions sharing a control are marked.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    private sealed class ClassState
    {
        /// <summary>
        /// A count rather than a flag, so IsOpen stays true until the last of several open screens
        /// is hidden.
        /// </summary>
        public int Open;
        public long ClosedInFrame = -1;
    }

    /// <summary>While a settings screen is open (and in the frame it closed, so its Esc is not seen twice) the game's key map stands aside.</summary>
    public static bool IsOpen(Director director)
    {
        // A screen hidden in frame 120 still counts as open for the rest of frame 120 and no
        // longer in frame 121, whichever order the callers run in.
        var state = RunState<ClassState>.Current;
        return state.Open > 0 || state.ClosedInFrame == director.Clock.FrameCount;
    }

    public SceneObject? page;
    public SceneObject? controlsPage;
    public UiSlider? musicSlider;
    public UiSlider? soundSlider;
    public UiText? musicValue;
    public UiText? soundValue;
    public UiText? graphicsValue;
    public UiText? fullscreenValue;
    public UiText? vsyncValue;
    public UiText? frameCapValue;
    public UiText? scaleValue;
    public UiButton? back;
    public UiButton? controlsBack;

    /// <summary>Per action of <see cref="KeyBindings.Actions"/>: its keys, its gamepad controls, and its conflicts.</summary>
    public List<UiText?> keyTexts = new();
    public List<UiText?> padTexts = new();
    public List<UiText?> conflictTexts = new();
    public UiText? hint;

    public const string Waiting = "press a key...";
    public const string WaitingPad = "press a pad control...";
    public const string HintText = "Click a control, then press the new one. Esc cancels.";

    /// <summary>
    /// Key.None is left out so that a capture can only bind a real key.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();
    private static readonly PadAxis[] AllAxes = Enum.GetValues<PadAxis>();

    /// <summary>
    /// The action row waiting for a control, or -1 when none is; OnFrame chooses between capture
    /// and navigation by it.
    /// </summary>
    private int _captureRow = -1;
    private bool _capturePad;
    /// <summary>
    /// Holds one slot per PadAxis value, filled by index in StartCapture, so the enum must not
    /// outgrow it.
    /// </summary>
    private readonly float[] _axisAtStart = new float[6];
    private bool _dirty;
    /// <summary>
    /// True while this screen is included in the shared open count, so a repeated show or hide
    /// cannot count it twice.
    /// </summary>
    private bool _counted;
    /// <summary>
    /// The bindings' version last drawn; OnFrame compares it to notice changes that did not come
    /// through this screen.
    /// </summary>
    private int _shownBindings = -1;

    private GameSettings Settings => GameSettings.For(Director);

    protected override void OnShown()
    {
        if (!_counted) { RunState<ClassState>.Current.Open++; _counted = true; }
        controlsPage?.SetActive(false);
        page?.SetActive(true);
        Refresh();
    }

    protected override void OnHidden()
    {
        if (_counted)
        {
            var state = RunState<ClassState>.Current;
            state.Open--;
            state.ClosedInFrame = Owner.Director?.Clock.FrameCount ?? -1;
            _counted = false;
        }
        // Without this a screen closed in mid-capture would still be waiting when shown again, and
        // would bind the next key pressed.
        _captureRow = -1;
        SaveIfChanged();
        // The level's own switches, open below, show what the sliders left.
        if (Gameplay.gameplayInstance is { dialogs.settings.Settings.ActiveSelf: true } g) g.SettingsClicked();
    }

    // ---- operations bound to the screen's controls ----------------------------------------

    public void Open() => Owner.SetActive(true);

    public void Close() => Owner.SetActive(false);

    public void OpenControls()
    {
        page?.SetActive(false);
        controlsPage?.SetActive(true);
        RefreshBindings();
    }

    public void CloseControls()
    {
        _captureRow = -1;
        controlsPage?.SetActive(false);
        page?.SetActive(true);
        RefreshBindings();
    }

    public void SetMusicVolume(float value) => SetVolume(value, music: true);

    public void SetSoundVolume(float value) => SetVolume(value, music: false);

    public void CycleGraphics()
    {
        var s = Settings;
        s.Graphics = Next(GameSettings.GraphicsPresets, s.Graphics);
        Changed();
    }

    public void ToggleFullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        Changed();
    }

    public void ToggleVSync()
    {
        Settings.VSync = !Settings.VSync;
        Changed();
    }

    public void CycleFrameCap()
    {
        Settings.FrameCap = Next(GameSettings.FrameCaps, Settings.FrameCap);
        Changed();
    }

    public void CycleInterfaceScale()
    {
        Settings.InterfaceScale = Next(GameSettings.InterfaceScales, Settings.InterfaceScale);
        Changed();
    }

    public void CaptureKey(int row) => StartCapture(row, pad: false);

    public void CapturePad(int row) => StartCapture(row, pad: true);

    public void ResetControls()
    {
        // The wait ends before the reset, since Changed redraws the cells and would wipe the
        // prompt while the capture was still running.
        _captureRow = -1;
        Settings.Bindings.ResetToDefaults();
        Changed();
    }

    // ---- every frame --------------------------------------------------------------------

    protected override void OnFrame()
    {
        var input = Director.Input;
        if (_captureRow >= 0)
        {
            // Returning here keeps the captured press from also acting as navigation: Enter or the
            // South button gets bound instead of pressing the back button.
            Capture(input);
            return;
        }
        if (Settings.Bindings.Version != _shownBindings) RefreshBindings();
        bool onControls = controlsPage is { ActiveSelf: true };
        // Enter presses the open page's main button, Esc goes back.
        if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South))
            (onControls ? controlsBack : back)?.Press();
        else if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East))
        {
            if (onControls) CloseControls();
            else Close();
        }
    }

    private void StartCapture(int row, bool pad)
    {
        // A row outside the action list is ignored, which lets Capture index the actions
        // unchecked.
        if (row < 0 || row >= KeyBindings.Actions.Count) return;
        _captureRow = row;
        _capturePad = pad;
        var input = Director.Input;
        // The resting positions are taken once, when the wait begins, so Capture can tell a fresh
        // push from a stick already held.
        for (int i = 0; i < AllAxes.Length; i++) _axisAtStart[i] = input.GetPadAxis(AllAxes[i]);
        var cell = pad ? At(padTexts, row) : At(keyTexts, row);
        if (cell is not null) cell.Text = pad ? WaitingPad : Waiting;
    }

    private void Capture(InputState input)
    {
        var id = KeyBindings.Actions[_captureRow].Id;
        // Tested before the key loop because AllKeys contains Escape, which would otherwise be
        // bound. It cancels a gamepad capture too.
        if (input.GetKeyDown(Key.Escape)) { EndCapture(); return; }
        if (!_capturePad)
        {
            foreach (var key in AllKeys)
                if (input.GetKeyDown(key)) { Bind(id, InputBinding.Of(key)); return; }
            return;
        }
        foreach (var button in AllPadButtons)
            if (input.GetPadButtonDown(button)) { Bind(id, InputBinding.Of(button)); return; }
        for (int i = 0; i < AllAxes.Length; i++)
        {
            float v = input.GetPadAxis(AllAxes[i]);
            // An axis counts only if it began near the centre and is now pushed well out: from 0.1
            // to -0.8 binds the minus direction, while one that began at 0.5 is ignored for this
            // whole capture.
            if (MathF.Abs(v) > 0.6f && MathF.Abs(_axisAtStart[i]) < 0.3f)
            {
                Bind(id, v > 0 ? InputBinding.Plus(AllAxes[i]) : InputBinding.Minus(AllAxes[i]));
                return;
            }
        }
    }

    private void Bind(string id, InputBinding binding)
    {
        Settings.Bindings.Replace(id, binding);
        Log.Info($"settings: {id} bound to {binding.Text}");
        EndCapture();
        Changed();
    }

    private void EndCapture()
    {
        _captureRow = -1;
        RefreshBindings();
    }

    // ---- showing ------------------------------------------------------------------------

    private void SetVolume(float value, bool music)
    {
        // Clamp lets NaN through, so it has to be turned away before it reaches the settings.
        if (!float.IsFinite(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        var key = music ? GameConstants.Music : GameConstants.Sound;
        // Below 0.01 only the switch goes off and the stored volume keeps its last value. A value
        // of 0.005 therefore makes Refresh show the slider at 0 with "OFF".
        if (value < 0.01f)
        {
            if (Progress.GetInt(key, 1) != 0) Progress.SetInt(key, 0);
        }
        else
        {
            if (Progress.GetInt(key, 1) != 1) Progress.SetInt(key, 1);
            if (music) Settings.MusicVolume = value;
            else Settings.SoundVolume = value;
        }
        Changed();
    }

    private void Changed()
    {
        // The file is written once, on hiding, however many edits a slider drag makes.
        _dirty = true;
        Settings.Changed();
        Refresh();
    }

    private void SaveIfChanged()
    {
        if (!_dirty) return;
        _dirty = false;
        Settings.Save();
    }

    /// <summary>Shows every value as it is now.</summary>
    public void Refresh()
    {
        var s = Settings;
        // A switch that was never saved counts as on.
        float music = Progress.GetInt(GameConstants.Music, 1) == 1 ? s.MusicVolume : 0f;
        float sound = Progress.GetInt(GameConstants.Sound, 1) == 1 ? s.SoundVolume : 0f;
        // Set without notifying, otherwise drawing the value would call back into SetVolume and
        // count as another edit.
        musicSlider?.SetValueWithoutNotify(music);
        soundSlider?.SetValueWithoutNotify(sound);
        if (musicValue is not null) musicValue.Text = music > 0 ? GameSettings.Percent(music) : "OFF";
        if (soundValue is not null) soundValue.Text = sound > 0 ? GameSettings.Percent(sound) : "OFF";
        if (graphicsValue is not null) graphicsValue.Text = s.Graphics.ToUpperInvariant();
        if (fullscreenValue is not null) fullscreenValue.Text = s.Fullscreen ? "ON" : "OFF";
        if (vsyncValue is not null) vsyncValue.Text = s.VSync ? "ON" : "OFF";
        if (frameCapValue is not null) frameCapValue.Text = s.FrameCap > 0 ? s.FrameCap.ToString(CultureInfo.InvariantCulture) + " FPS" : "NO CAP";
        if (scaleValue is not null) scaleValue.Text = GameSettings.Percent(s.InterfaceScale);
        RefreshBindings();
    }

    private void RefreshBindings()
    {
        var map = Settings.Bindings;
        _shownBindings = map.Version;
        for (int i = 0; i < KeyBindings.Actions.Count; i++)
        {
            var action = KeyBindings.Actions[i];
            if (At(keyTexts, i) is { } keys) keys.Text = map.KeysText(action.Id);
            if (At(padTexts, i) is { } pad) pad.Text = map.PadText(action.Id);
            if (At(conflictTexts, i) is { } conflict)
            {
                var others = map.ConflictsOf(action.Id);
                // The `!` relies on ConflictsOf returning only ids that Find knows.
                conflict.Text = others.Count == 0 ? "" : "also " + string.Join(", ", others.Select(o => KeyBindings.Find(o)!.Label));
            }
        }
        if (hint is not null) hint.Text = HintText;
    }

    /// <summary>
    /// Gives null for a missing cell as well as an empty one, so a scene may lay out fewer cells
    /// than there are actions.
    /// </summary>
    private static UiText? At(List<UiText?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    private static T Next<T>(T[] choices, T current)
    {
        // IndexOf gives -1 for a value not in the list, so (-1 + 1) % n picks the first choice.
        // With three choices, index 2 wraps to 0. The array must not be empty, as the remainder
        // would divide by zero.
        int at = Array.IndexOf(choices, current);
        return choices[(at + 1) % choices.Length];
    }
}
