using System.Collections;
using System.Globalization;
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.Rendering;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game;

public delegate void StartTime();

public delegate void DisableCheckPoints();

/// <summary>
/// The controller of the gameplay scene: it reads the saved level, bike and coins, switches on the
/// chosen level and bike, places the bike, opens the level, and every frame tests for the level's
/// outcome, refills the booster bar and shows the map and the button panels by the time scale.
/// Its other operations (outcome and leaving, driving buttons and stunts) live in the other parts
/// of this class.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The scenes name the records and the fields that hold them alike but for case (Dialogs, dialogs).")]
public sealed partial class Gameplay : Behaviour
{
    /// <summary>The time scale that holds the level nearly still while a dialog is open.</summary>
    public const float DialogTimeScale = 0.00001f;

    public const string StartPositionTag = "StartPosition";

    public const string LevelObjective = "Ride your bike and make it to the finish point!";

    private sealed class ClassState
    {
        public Gameplay? Instance;
        public bool LoadFromCheckpoint;
        public StartTime? OnTimeStart;
        public DisableCheckPoints? DisableCheckPoints;
    }

    private static ClassState Shared => RunState<ClassState>.Current;

    /// <summary>The scene's controller. A controller of an unloaded scene reads as empty.</summary>
    public static Gameplay? gameplayInstance
    {
        get => Shared.Instance is { IsAttached: true } g ? g : null;
        set => Shared.Instance = value;
    }

    /// <summary>Whether the next load of the gameplay scene resumes at the saved checkpoint pose.</summary>
    public static bool loadFromCheckpoint
    {
        get => Shared.LoadFromCheckpoint;
        set => Shared.LoadFromCheckpoint = value;
    }

    /// <summary>Raised when the level objective dialog opens; the level timer starts on it.</summary>
    public static event StartTime? OnTimeStart
    {
        add => Shared.OnTimeStart += value;
        remove => Shared.OnTimeStart -= value;
    }

    /// <summary>The checkpoint handler listens; nothing raises it.</summary>
    public static event DisableCheckPoints? disableCheckPoints
    {
        add => Shared.DisableCheckPoints += value;
        remove => Shared.DisableCheckPoints -= value;
    }

    [RuntimeOnly] public bool levelHasFailed;
    public UiImage? revive_bar;
    public Revival revival = new();
    public Dialogs dialogs = new();
    public Stunts stunts = new();
    public Coins coinsObj = new();
    [RequiredReference]
    public List<SceneObject?> Bikes = new();
    public SceneObject? BikeButtons;
    public SceneObject? StuntsButtons;
    public SceneObject? CutSceneButton;
    [RuntimeOnly] public SceneObject? Bike;
    public SceneObject? AppreciationTextObj;
    public UiImage? BossterFiller;
    public UiText? objectiveText;
    [RuntimeOnly] public int currentLevel;
    [RuntimeOnly] public SceneObject? MapCanvas;
    [RuntimeOnly] public keyboardControls? keyControls;
    [RuntimeOnly] public controlHub? hub;
    [RuntimeOnly] public int Flip360Count;
    [RuntimeOnly] public int Flip180Count;
    [RuntimeOnly] public int BunnyHopCount;
    [RuntimeOnly] public SoundManager? soundManager;
    [RuntimeOnly] public int currentCheckPoint;
    [RuntimeOnly] public Vector3 resetPosition;
    public Transform? savedTransform;
    public List<Material?> skyboxmaterial = new();
    public int levelToPlay;
    public List<Level> levels = new();
    [RuntimeOnly] public bool shouldCallCompleteOrFailed = true;
    [RuntimeOnly] public bool boosterPressed;
    [RuntimeOnly] public bool brakePressed;

    // A crash reported between two frames; the bike rewrites the hub's flag every physics step.
    private bool _crashLatched;

    /// <summary>Marks the bike crashed until the next frame's fail test has seen it.</summary>
    public void LatchCrash()
    {
        _crashLatched = true;
        if (hub is not null) hub.crashed = true;
    }

    // What the labels show now, so they are rewritten (and their text made) only on a change.
    private int _shownCoins = int.MinValue;
    private int _shownReviveCoins = int.MinValue;

    /// <summary>Level mode: the saved level is an entry of the level table. Otherwise free mode.</summary>
    public bool IsLevelMode => currentLevel >= 0 && currentLevel < levels.Count;

    /// <summary>The entry of the level table being played, or null in free mode.</summary>
    public Level? CurrentLevelEntry => IsLevelMode ? levels[currentLevel] : null;

    // ---- creation -----------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (gameplayInstance is null) gameplayInstance = this;

        PrepareLevelSelection();
        GameTime.Scale = 1f;

        currentLevel = Progress.GetInt(GameConstants.LevelSelected, 0);
        CustomEventService.Current.LogEvent("GamePlayLevelNo:" + currentLevel.ToString(CultureInfo.InvariantCulture) + ":Started");

        coinsObj.coinCount = Progress.GetInt(GameConstants.Coins, 0);
        int bikeIndex = Progress.GetInt(GameConstants.VehicleSelected, 0);

        var entry = CurrentLevelEntry;
        if (entry is not null)
        {
            GameConstants.levelTime = entry.levelTime;
            for (int i = 0; i < levels.Count; i++) levels[i].levelObject?.SetActive(i == currentLevel);
            ChooseSky();
            coinsObj.CoinObject?.SetActive(false);
            coinsObj.coinBar?.SetActive(false);

            if (!loadFromCheckpoint)
            {
                if (entry.startingLocation is { } start) SetTransform(start.Position, start.EulerAngles);
            }
            else
            {
                var cutscene = Find.ObjectOfType<CutsceneManager>();
                if (cutscene is not null)
                {
                    cutscene.cutsceneButton?.SetActive(false);
                    if (cutscene.SkipButton is { IsAttached: true } skip) skip.Owner.SetActive(false);
                    cutscene.Owner.SetActive(false);
                }
                HideAllCheckPoints();
                if (savedTransform is not null)
                {
                    savedTransform.Position = new Vector3(
                        Progress.GetFloat(GameConstants.PX, 0f), Progress.GetFloat(GameConstants.PY, 0f), Progress.GetFloat(GameConstants.PZ, 0f));
                    savedTransform.EulerAngles = new Vector3(
                        Progress.GetFloat(GameConstants.EX, 0f), Progress.GetFloat(GameConstants.EY, 0f), Progress.GetFloat(GameConstants.EZ, 0f));
                }
            }
        }
        else
        {
            coinsObj.CoinObject?.SetActive(true);
            CutSceneButton?.SetActive(false);
        }

        keyControls = Find.ObjectOfType<keyboardControls>();
        hub = Find.ObjectOfType<controlHub>();
        if (keyControls is not null) keyControls.Enabled = false;
        BikeButtons?.SetActive(true);

        MapCanvas = Find.WithTag(GameConstants.MapTag);
        MapCanvas?.SetActive(entry is not null);

        Bike = bikeIndex >= 0 && bikeIndex < Bikes.Count ? Bikes[bikeIndex] : null;
        if (Bike is null) Log.Warning($"no bike at index {bikeIndex} in the scene's bike list");
        Bike?.SetActive(true);
        var follow = Find.ObjectOfType<CameraFollow>();
        if (follow is not null && Bike is not null) follow.Target = Bike.Transform;

        soundManager = Find.ObjectOfType<SoundManager>();
    }

    private void PrepareLevelSelection()
    {
        var selection = dialogs.levelSelection;
        if (selection.easyLevels is not null) selection.easyLevels.Interactable = false;
        if (selection.mediumLevels is not null) selection.mediumLevels.Interactable = true;
        if (selection.hardLevels is not null) selection.hardLevels.Interactable = true;
        if (selection.impossibleLevels is not null) selection.impossibleLevels.Interactable = true;
        if (selection.levels is null) return;
        foreach (var card in selection.levels.Transform.Children) selection.allLevels.Add(card.Owner);
        var tween = selection.levels.AddComponent<PositionTween>();
        tween.Enabled = false;
        tween.Duration = 0.25f;
        tween.From = new Vector3(900, 0, 0);
        tween.To = Vector3.Zero;
        selection.levelsTween = tween;
    }

    private void ChooseSky()
    {
        // One of the first ten skies; a shorter list is the scene's fault, so pick among what is there.
        int choices = Math.Min(10, skyboxmaterial.Count);
        if (choices == 0) return;
        var sky = skyboxmaterial[PlayRandom.Range(0, choices)];
        var settings = RenderWorld.For(Director).Settings;
        settings.SkyMaterial = sky;
    }

    protected override void BeforeFirstFrame()
    {
        var start = Find.WithTag(StartPositionTag);
        if (start is not null) resetPosition = start.Transform.Position;

        var entry = CurrentLevelEntry;
        if (entry is not null && Bike is not null)
        {
            if (loadFromCheckpoint)
            {
                if (savedTransform is not null)
                {
                    Bike.Transform.Position = savedTransform.Position;
                    Bike.Transform.LocalEulerAngles = savedTransform.LocalEulerAngles;
                }
            }
            else if (entry.startingLocation is { } location)
            {
                Bike.Transform.SetPositionAndRotation(location.Position, location.Rotation);
            }
        }
        GenerateObjective();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Shared.Instance, this)) Shared.Instance = null;
    }

    // ---- operations ---------------------------------------------------------------------

    /// <summary>Moves the checkpoint pose: world position and Euler angles in degrees.</summary>
    public void SetTransform(Vector3 pos, Vector3 rot)
    {
        if (savedTransform is null) return;
        savedTransform.Position = pos;
        savedTransform.EulerAngles = rot;
    }

    /// <summary>Opens the level's play after the cutscene, or at once on a resume.</summary>
    public void HideAllCheckPoints()
    {
        StartRoutine(ShowLoadingScreen(), nameof(ShowLoadingScreen));
        StartRoutine(EnvironmentZoom(), nameof(EnvironmentZoom));
        var checkPoints = CurrentLevelEntry?.checkPoints?.Transform;
        if (loadFromCheckpoint)
        {
            currentCheckPoint = Progress.GetInt(GameConstants.CheckpointCounter, 0);
            if (checkPoints is null) return;
            for (int i = 0; i < checkPoints.ChildCount; i++)
                if (i != currentCheckPoint) HideCheckPoint(checkPoints.GetChild(i).Owner);
        }
        else
        {
            StartRoutine(showLevelObjective(), nameof(showLevelObjective));
            if (checkPoints is null) return;
            for (int i = 1; i < checkPoints.ChildCount; i++) HideCheckPoint(checkPoints.GetChild(i).Owner);
        }
    }

    private static void HideCheckPoint(SceneObject checkPoint)
    {
        checkPoint.GetComponentInChildren<MiniMapItem>(includeInactive: true)?.Hide();
        checkPoint.SetActive(false);
    }

    /// <summary>Sets the objective text of the level (empty in free mode).</summary>
    public void GenerateObjective()
    {
        var entry = CurrentLevelEntry;
        if (entry is not null) entry.ObjectiveText = LevelObjective;
        else if (objectiveText is not null) objectiveText.Text = "";
    }

    /// <summary>Closes the objective dialog and lets the level run.</summary>
    public void HideObjectiveDialog()
    {
        dialogs.levelObjective?.SetActive(false);
        GameTime.Scale = 1f;
    }

    /// <summary>Marks the level's objective done once every checkpoint was passed.</summary>
    public void CheckLevelObjectiveCompleted()
    {
        var entry = CurrentLevelEntry;
        if (entry?.checkPoints is null) return;
        if (currentCheckPoint >= entry.checkPoints.Transform.ChildCount) entry.objectiveCompleted = true;
    }

    public IEnumerator ShowLoadingScreen()
    {
        dialogs.loadingScreen?.SetActive(true);
        yield return Wait.Seconds(0.25f);
        dialogs.loadingScreen?.SetActive(false);
    }

    /// <summary>Opens the objective dialog half a second after the level opens, and arms the countdown.</summary>
    public IEnumerator showLevelObjective()
    {
        yield return _halfSecond;
        if (CurrentLevelEntry is { } entry && objectiveText is not null) objectiveText.Text = entry.ObjectiveText;
        dialogs.levelObjective?.SetActive(true);
        Shared.OnTimeStart?.Invoke();
        GameTime.Scale = DialogTimeScale;
    }

    /// <summary>Brings the follow camera down to riding height a second after the level opens.</summary>
    public IEnumerator EnvironmentZoom()
    {
        var follow = Find.ObjectOfType<CameraFollow>();
        yield return Wait.Seconds(1f);
        if (follow is not null) follow.Height = 1.65f;
    }

    // ---- every frame --------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (revival.coinCountText is { } reviveCoins)
            ShowNumber(reviveCoins, Progress.GetInt(GameConstants.Coins, 0), ref _shownReviveCoins);

        Reverse();

        var entry = CurrentLevelEntry;
        if (entry is not null)
        {
            CheckLevelObjectiveCompleted();
            if (entry.objectiveCompleted && shouldCallCompleteOrFailed)
            {
                StartRoutine(LevelComplete(), nameof(LevelComplete));
                StartRoutine(SlowDownTime(), nameof(SlowDownTime));
                shouldCallCompleteOrFailed = false;
            }
            bool crashed = (hub is not null && hub.crashed) || _crashLatched;
            _crashLatched = false;
            if (crashed && shouldCallCompleteOrFailed)
            {
                Log.Info("level fail called");
                LevelFail();
            }
        }

        if (!boosterPressed && BossterFiller is not null && BossterFiller.FillAmount < 1f)
            BossterFiller.FillAmount = MathF.Min(1f, BossterFiller.FillAmount + Director.Clock.FrameDelta * BoosterRefillRate);

        float scale = GameTime.Scale;
        if (MapCanvas is not null)
        {
            bool loading = dialogs.loadingScreen is { ActiveSelf: true };
            MapCanvas.SetActive(currentLevel <= levels.Count && !loading && scale >= 0.99f);
        }
        BikeButtons?.SetActive(scale >= 0.5f);
        StuntsButtons?.SetActive(scale >= 0.5f);

        if (coinsObj.coinText is { } coinText) ShowNumber(coinText, coinsObj.coinCount, ref _shownCoins);
    }

    private static void ShowNumber(UiText label, int value, ref int shown)
    {
        if (value == shown) return;
        shown = value;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
