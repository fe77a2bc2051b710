using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The exit dialog that the back key (Esc, or the pad's Back button) opens in the menus and the
/// splash: time stands still while it is open, an exit advert is asked for, yes quits and no closes
/// it again. One object lives for the whole run; the copy each scene carries removes itself. In a
/// level Esc pauses instead (the pause dialog's quit button opens this dialog), and over another
/// modal dialog or an advert the key belongs to them.
/// </summary>
public sealed class BackButton : Behaviour
{
    /// <summary>Real seconds between the no button and the dialog going away.</summary>
    public const float CloseDelay = 0.5f;

    private sealed class ClassState
    {
        public BackButton? Instance;
    }

    /// <summary>The one exit dialog of the run.</summary>
    public static BackButton? instance
    {
        get => RunState<ClassState>.Current.Instance;
        set => RunState<ClassState>.Current.Instance = value;
    }

    /// <summary>The dialog.</summary>
    public SceneObject? PanelBg;

    /// <summary>The dialog is open; the back key is ignored meanwhile.</summary>
    public bool PanelShowed;

    private float _scaleBefore = 1f;
    private Routine? _closing;
    private UiSystem? _ui;

    protected override void BeforeFirstFrame()
    {
        if (instance is { IsAttached: true } first && !ReferenceEquals(first, this))
        {
            // At once: a copy left until the end of the frame could still take this frame's Esc.
            SceneObject.DestroyNow(Owner);
            return;
        }
        instance = this;
        Owner.SurviveSceneChanges();
    }

    protected override void OnFrame()
    {
        if (PanelShowed || !ReferenceEquals(instance, this)) return;
        var input = Director.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetPadButtonDown(PadButton.Back)) return;
        if (KeyBelongsElsewhere()) return;
        EscapePressed();
    }

    /// <summary>A level uses Esc to pause, and a modal dialog or an advert takes it for itself.</summary>
    private bool KeyBelongsElsewhere()
    {
        if (Gameplay.gameplayInstance is { IsAttached: true }) return true;
        _ui ??= UiSystem.Find(Director);
        // The dialog's own canvas, still up while it closes, does not count.
        return _ui?.ModalCanvas is { } modal && !modal.Owner.Transform.IsChildOf(Transform);
    }

    /// <summary>Opens the run's exit dialog from a scene's button.</summary>
    public static void OpenDialog()
    {
        if (instance is { IsAttached: true } dialog) dialog.EscapePressed();
        else Log.Warning("no exit dialog to open");
    }

    /// <summary>Opens the dialog, stops time and asks for the exit advert on the next frame.</summary>
    public void EscapePressed()
    {
        StartRoutine(ExitAdvert(), nameof(ExitAdvert));
        // Reopened while closing: the pending close must not hide it again, and the time scale to
        // give back is still the one from before the first opening.
        bool closing = _closing is { IsDone: false };
        if (closing)
        {
            _closing!.Stop();
            _closing = null;
        }
        if (!closing && PanelBg is not { ActiveSelf: true }) _scaleBefore = GameTime.Scale;
        PanelShowed = true;
        GameTime.Scale = 0f;
        PanelBg?.SetActive(true);
    }

    private static IEnumerator ExitAdvert()
    {
        yield return null;
        Log.Info("Exit Ads");
        AdsManager.Instance?.ShowInterstitial((int)AdScene.AppExit);
    }

    /// <summary>Quits the game; saved progress is written on the way out.</summary>
    public void Btn_Yes() => Director.Quit();

    /// <summary>Closes the dialog half a second later and gives back the time scale it found.</summary>
    public void Btn_No()
    {
        if (_closing is { IsDone: false }) return;
        _closing = StartRoutine(Close(), nameof(Close));
    }

    private IEnumerator Close()
    {
        PanelShowed = false;
        yield return Wait.RealSeconds(CloseDelay);
        PanelBg?.SetActive(false);
        GameTime.Scale = _scaleBefore;
        _closing = null;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
