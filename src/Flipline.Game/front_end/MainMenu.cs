using System.Collections;
using System.Globalization;
using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The main menu's one controller: the coin balance, the panels (main menu, level selection,
/// garage, loading screen) and their transition animator, the level cards locked or unlocked from
/// saved progress, the choice of mode, tier and level, and the departure to the gameplay scene
/// after an interstitial. The garage and the daily reward, store links and exit button live in the
/// other parts of this class.
/// </summary>
public sealed partial class MainMenu : Behaviour
{
    public const string TransitionParameter = "MMTransition";
    public const int TierSize = 10;
    public const int TieredCards = 40;
    public const string LevelKey = "level";

    /// <summary>Seconds the loading panel shows its message before the loading scene comes back.</summary>
    public const float NoGameReturnDelay = 2f;

    /// <summary>The loading scene's place in the build list: it fetches the game bundle.</summary>
    public const int LoadingBuildIndex = 1;

    private sealed class ClassState
    {
        public MainMenu? Instance;
        public bool LevelSelectNext;
        public bool BackToMM;
        public bool Rate;
    }

    private static ClassState Shared => RunState<ClassState>.Current;

    /// <summary>The live menu.</summary>
    public static MainMenu? mainMenuInstance
    {
        get => Shared.Instance;
        set => Shared.Instance = value;
    }

    /// <summary>When set, the main menu opens straight on its level selection.</summary>
    public static bool levelselect_next
    {
        get => Shared.LevelSelectNext;
        set => Shared.LevelSelectNext = value;
    }

    /// <summary>Set by the level play's menu button; no rule of the menu reads it.</summary>
    public static bool backToMM
    {
        get => Shared.BackToMM;
        set => Shared.BackToMM = value;
    }

    /// <summary>Set by the level play's next button; no rule of the menu reads it.</summary>
    public static bool rate
    {
        get => Shared.Rate;
        set => Shared.Rate = value;
    }

    public Animator? animator;
    public SceneObject? mainMenuObj;
    public SceneObject? levelSelectionObj;
    /// <summary>The level cards' container: its children, in order, are the cards; each card's child 1 is its lock.</summary>
    public SceneObject? levels;
    [RuntimeOnly] public PositionTween? levelsTween;
    public int levelsUnlocked;
    [RuntimeOnly] public List<SceneObject> allLevels = new();
    public int numberOfLevels;
    public UiButton? easyLevels;
    public UiButton? mediumLevels;
    public UiButton? hardLevels;
    public UiButton? impossibleLevels;
    public SceneObject? vehicleSelectionObj;
    public SceneObject? loadingScreenObj;
    /// <summary>The loading panel's message line, used when the gameplay scene cannot be had.</summary>
    public UiText? loadingMessage;
    public Transform? bicycles;
    public Transform? bicycleRiders;
    public UiText? coinText;
    public UiText? cointtext2;
    public int levelVisible;
    public int bikeVisible;
    public int mode;
    public int coins;
    public bool shouldLoadScene = true;

    private int _tier;

    protected override void OnCreate()
    {
        Log.Info("SERVER TEST");
        if (mainMenuInstance is not { IsAttached: true }) mainMenuInstance = this;

        SetTierButtons(0);

        allLevels.Clear();
        if (levels is not null)
            foreach (var card in levels.Transform.Children) allLevels.Add(card.Owner);
        numberOfLevels = allLevels.Count;
        GameConstants.NumberOfLevels = numberOfLevels;

        if (levels is not null)
        {
            levelsTween = levels.AddComponent<PositionTween>();
            levelsTween.Enabled = false;
            levelsTween.Duration = 0.25f;
            levelsTween.From = new Vector3(900, 0, 0);
            levelsTween.To = Vector3.Zero;
        }
        CreateGarage();
    }

    protected override void BeforeFirstFrame()
    {
        GameConstants.sceneTransition = true;
        Progress.SetInt(GameConstants.RateUsCounter, Progress.GetInt(GameConstants.RateUsCounter, 0) + 1);

        coins = Progress.GetInt(GameConstants.Coins, 0);
        ShowCoins(coins);

        levelsUnlocked = Progress.GetInt(GameConstants.LevelsUnlocked, 1);
        int open = Math.Min(levelsUnlocked, allLevels.Count);
        for (int k = 0; k < open; k++)
        {
            Log.Info("Yahn lock ko false krha h ");
            var card = allLevels[k].Transform;
            if (card.ChildCount > 1) card.GetChild(1).Owner.SetActive(false);
            if (card.Owner.GetComponent<UiButton>() is { } button) button.Interactable = true;
        }

        if (GameConstants.playedLevelsCounter > 4) GameConstants.playedLevelsCounter = 0;
        CustomEventService.Current.LogEvent("MainMenuScene:Started");

        if (levelselect_next)
        {
            vehicleSelectionObj?.SetActive(false);
            mainMenuObj?.SetActive(false);
            TweenLevels();
            SetTransition(1);
            levelSelectionObj?.SetActive(true);
        }
        else
        {
            mainMenuObj?.SetActive(true);
            vehicleSelectionObj?.SetActive(false);
            levelSelectionObj?.SetActive(false);
        }
        OfferDailyReward();
    }

    protected override void OnFrame()
    {
        VehicleObjects();
        if (loadingScreenObj is { ActiveInHierarchy: true } && shouldLoadScene)
        {
            StartRoutine(LoadTheScene(), nameof(LoadTheScene));
            Log.Info("e print");
            shouldLoadScene = false;
        }
    }

    private void ShowCoins(int balance)
    {
        var text = balance.ToString(CultureInfo.InvariantCulture);
        if (coinText is not null) coinText.Text = text;
        if (cointtext2 is not null) cointtext2.Text = text;
    }

    private void SetTransition(int value) => animator?.SetInteger(TransitionParameter, value);

    /// <summary>Replays the cards' slide-in from x = 900 to 0.</summary>
    public void TweenLevels()
    {
        if (levelsTween is null) return;
        levelsTween.ResetToBeginning();
        levelsTween.PlayForward();
    }

    /// <summary>From the main menu panel to the level selection.</summary>
    public void PlayGame()
    {
        TweenLevels();
        SetTransition(1);
        levelSelectionObj?.SetActive(true);
        mainMenuObj?.SetActive(false);
        CustomEventService.Current.LogEvent("PlayGameButton:Pressed");
    }

    /// <summary>0 is the level mode (the level selection); any other value the free mode, straight to the garage.</summary>
    public void ModeSelected(int val)
    {
        Progress.SetInt(GameConstants.LevelSelected, val != 0 ? GameConstants.FreeModeLevel : 0);
        if (val != 0)
        {
            bikeVisible = 0;
            ShowBikeModels();
            vehicleSelectionObj?.SetActive(true);
            levelSelectionObj?.SetActive(false);
        }
        else
        {
            levelSelectionObj?.SetActive(true);
        }
        mode = val;
    }

    /// <summary>Shows the ten cards of tier 0 (easy) to 3 (impossible); cards from 40 on are left alone.</summary>
    public void LevelDifficultyButtonPressed(int difficultyLevel)
    {
        if (difficultyLevel is < 0 or > 3) return;
        _tier = difficultyLevel;
        SetTierButtons(difficultyLevel);
        int first = TierSize * difficultyLevel;
        for (int k = 0; k < allLevels.Count; k++)
        {
            if (k >= first && k < first + TierSize) allLevels[k].SetActive(true);
            else if (k < TieredCards) allLevels[k].SetActive(false);
        }
    }

    /// <summary>The tier before the one shown (the level selection's left arrow).</summary>
    public void PreviousTier() => LevelDifficultyButtonPressed(Math.Max(0, _tier - 1));

    /// <summary>The tier after the one shown (the level selection's right arrow).</summary>
    public void NextTier() => LevelDifficultyButtonPressed(Math.Min(3, _tier + 1));

    private void SetTierButtons(int pressed)
    {
        var tiers = (easyLevels, mediumLevels, hardLevels, impossibleLevels);
        if (tiers.easyLevels is not null) tiers.easyLevels.Interactable = pressed != 0;
        if (tiers.mediumLevels is not null) tiers.mediumLevels.Interactable = pressed != 1;
        if (tiers.hardLevels is not null) tiers.hardLevels.Interactable = pressed != 2;
        if (tiers.impossibleLevels is not null) tiers.impossibleLevels.Interactable = pressed != 3;
    }

    /// <summary>The previous level card in place of the one treated as visible.</summary>
    public void Left()
    {
        if (levelVisible <= 0 || levelVisible >= allLevels.Count) return;
        StartRoutine(MoveLeft(Card(levelVisible), Card(levelVisible - 1)), nameof(MoveLeft));
    }

    /// <summary>The next level card in place of the one treated as visible.</summary>
    public void Right()
    {
        if (levelVisible < 0 || levelVisible >= allLevels.Count - 1) return;
        StartRoutine(MoveRight(Card(levelVisible), Card(levelVisible + 1)), nameof(MoveRight));
    }

    private UiRect? Card(int k) => allLevels[k].GetComponent<UiRect>();

    public IEnumerator MoveLeft(UiRect? objOut, UiRect? objIn)
    {
        objIn?.Owner.SetActive(true);
        objOut?.Owner.SetActive(false);
        levelVisible--;
        yield return null;
    }

    public IEnumerator MoveRight(UiRect? objOut, UiRect? objIn)
    {
        objIn?.Owner.SetActive(true);
        objOut?.Owner.SetActive(false);
        levelVisible++;
        yield return null;
    }

    /// <summary>Picks level <paramref name="val"/> and opens the garage.</summary>
    public void LevelSelected(int val)
    {
        var index = val.ToString(CultureInfo.InvariantCulture);
        CustomEventService.Current.LogEvent("Level" + index + "Button:Pressed");
        bikeVisible = 0;
        Progress.SetInt(LevelKey, val);
        Progress.SetInt(GameConstants.LevelSelected, val);
        vehicleSelectionObj?.SetActive(true);
        ShowBikeModels();
        ParameterEventService.Current.LogEvent("LevelProgression", "Started",
            "Level" + Progress.GetInt(LevelKey, 0).ToString(CultureInfo.InvariantCulture));
        BikeSelectionTween();
        SetTransition(2);
        levelSelectionObj?.SetActive(false);
    }

    /// <summary>From the level selection back to the main menu panel; in any other state nothing.</summary>
    public void Back()
    {
        if (levelSelectionObj is not { ActiveInHierarchy: true }) return;
        mainMenuObj?.SetActive(true);
        SetTransition(0);
        levelSelectionObj.SetActive(false);
    }

    /// <summary>The interstitial, a frame, then the gameplay scene; without one, back to the loading scene.</summary>
    public IEnumerator LoadTheScene()
    {
        AdsManager.Instance?.ShowInterstitial((int)AdScene.Loading2);
        yield return null;
        var name = GameConstants.GamePlayScene;
        if (Director.Catalog.Find(name) is not null)
        {
            Director.LoadScene(name);
            // A scene that loads ends this routine with the menu; one that fails to build leaves us here.
            yield return null;
            yield return null;
            Log.Warning($"\"{name}\" did not load: {Director.LastError}");
        }
        else
        {
            Log.Warning($"\"{name}\" is not available: the game bundle is not loaded");
        }
        if (loadingMessage is not null) loadingMessage.Text = APPCONSTANTS.NO_INTERNET_CONNECTION_MSG;
        yield return Wait.RealSeconds(NoGameReturnDelay);
        Director.LoadScene(LoadingBuildIndex);
    }
}
