using System.Collections;
using System.Globalization;
using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;

namespace Flipline.Game;

// The end of a level run: the complete and fail sequences, the ways out of the level and the
// in-game level selection.
public sealed partial class Gameplay
{
    public const int CoinsPerLevel = 100;
    public const string ProgressionEvent = "LevelProgression";

    /// <summary>Saved key of the level last picked on a menu level card; only labels analytics events.</summary>
    public const string MenuLevelKey = "level";

    // The half-second waits of the level's sequences share one wait (it holds no state).
    private readonly WaitSeconds _halfSecond = Wait.Seconds(0.5f);

    private const int TierSize = 10;
    private const int TieredCards = 40;

    /// <summary>Fails the level. Unguarded: each call repeats every step.</summary>
    public void LevelFail()
    {
        GameConstants.playedLevelsCounter++;
        levelHasFailed = true;
        StartRoutine(LevelFailed(), nameof(LevelFailed));
        StartRoutine(SlowDownTime(), nameof(SlowDownTime));
        Log.Info("Level Failed");
        shouldCallCompleteOrFailed = false;
        CustomEventService.Current.LogEvent("LevelFailedOnLevelNo:" + currentLevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The complete sequence: pay, unlock the next level, show the dialog.</summary>
    public IEnumerator LevelComplete()
    {
        GameConstants.playedLevelsCounter++;
        Progress.SetInt(GameConstants.Coins, Progress.GetInt(GameConstants.Coins, 0) + CoinsPerLevel);
        yield return _halfSecond;

        int unlocked = Progress.GetInt(GameConstants.LevelsUnlocked, 1);
        if (currentLevel + 1 == unlocked)
        {
            Log.Info("COMPLETEEEEEEEEEE ");
            Progress.SetInt(GameConstants.LevelsUnlocked, unlocked + 1);
        }
        Log.Info("LEVEL Accomplished  ");
        loadFromCheckpoint = false;

        soundManager?.PlayMusic(3);
        GameTime.Scale = DialogTimeScale;
        dialogs.levelComplete?.SetActive(true);
        BikeButtons?.SetActive(false);
        StuntsButtons?.SetActive(false);

        AdsManager.Instance?.ShowInterstitial((int)AdScene.Complete);
        ParameterEventService.Current.LogEvent(ProgressionEvent, "Completed", MenuLevelLabel());
    }

    /// <summary>The fail dialog, half a second of scaled time after the fail.</summary>
    public IEnumerator LevelFailed()
    {
        loadFromCheckpoint = false;
        yield return _halfSecond;

        soundManager?.PlayMusic(2);
        GameTime.Scale = DialogTimeScale;
        dialogs.levelFailed?.SetActive(true);
        BikeButtons?.SetActive(false);
        StuntsButtons?.SetActive(false);

        AdsManager.Instance?.ShowInterstitial((int)AdScene.Fail);
        ParameterEventService.Current.LogEvent(ProgressionEvent, "Failed", MenuLevelLabel());
    }

    /// <summary>Lowers the time scale by 0.25 a frame down to 0.25.</summary>
    public IEnumerator SlowDownTime()
    {
        while (GameTime.Scale > 0.26f)
        {
            GameTime.Scale -= 0.25f;
            yield return Wait.NextFrame;
        }
    }

    private static string MenuLevelLabel() =>
        "Level" + Progress.GetInt(MenuLevelKey, 0).ToString(CultureInfo.InvariantCulture);

    // ---- leaving the level --------------------------------------------------------------

    private void BeginLeaving()
    {
        GameTime.Scale = 1f;
        dialogs.loadingScreen?.SetActive(true);
        loadFromCheckpoint = false;
    }

    /// <summary>Back to the main menu scene at once.</summary>
    public void HomeClicked()
    {
        BeginLeaving();
        MainMenu.levelselect_next = false;
        Scenes.Load(GameConstants.MainMenuScene);
    }

    /// <summary>Back to the main menu, opening on its level selection, after 2 s.</summary>
    public void NextClicked()
    {
        BeginLeaving();
        MainMenu.levelselect_next = true;
        MainMenu.rate = true;
        StartRoutine(GoToLevelSelection(), nameof(GoToLevelSelection));
        ParameterEventService.Current.LogEvent(ProgressionEvent, "Next", MenuLevelLabel());
    }

    /// <summary>Back to the main menu after 2 s.</summary>
    public void MMClicked()
    {
        BeginLeaving();
        MainMenu.backToMM = true;
        StartRoutine(GoToMM(), nameof(GoToMM));
    }

    /// <summary>Plays the level again from its start.</summary>
    public void RestartClicked()
    {
        BeginLeaving();
        Scenes.Load(GameConstants.GamePlayScene);
        ParameterEventService.Current.LogEvent(ProgressionEvent, "Restart", MenuLevelLabel());
    }

    /// <summary>Plays level <paramref name="val"/> (a card of the in-game level selection).</summary>
    public void LevelSelected(int val)
    {
        BeginLeaving();
        Progress.SetInt(GameConstants.LevelSelected, val);
        Scenes.Load(GameConstants.GamePlayScene);
    }

    // The scene at position 0 is the one that leads to the main menu.
    public IEnumerator GoToLevelSelection()
    {
        yield return Wait.RealSeconds(2f);
        Scenes.Load(0);
    }

    public IEnumerator GoToMM()
    {
        yield return Wait.RealSeconds(2f);
        Scenes.Load(0);
    }

    // ---- the in-game level selection ----------------------------------------------------

    /// <summary>Opens the in-game level selection with the locked cards shut.</summary>
    public void NextLevelClicked()
    {
        CustomEventService.Current.LogEvent("NextLevelPressed:LevelNo:" + levelToPlay.ToString(CultureInfo.InvariantCulture) + "Started");

        var selection = dialogs.levelSelection;
        if (selection.levels is not null)
        {
            int unlocked = Progress.GetInt(GameConstants.LevelsUnlocked, 1);
            var cards = selection.levels.Transform;
            for (int i = 0; i < cards.ChildCount; i++)
            {
                var card = cards.GetChild(i);
                if (i < unlocked)
                {
                    if (card.ChildCount > 1) card.GetChild(1).Owner.SetActive(false);
                }
                else if (card.Owner.GetComponent<Flipline.Engine.UI.UiButton>() is { } button)
                {
                    button.Interactable = false;
                }
            }
        }
        selection.levelSelectionObj?.SetActive(true);
        TweenLevels();

        if (GameConstants.playedLevelsCounter > 4) GameConstants.playedLevelsCounter = 0;
        AdsManager.Instance?.ShowInterstitial((int)AdScene.Loading1);
        GameTime.Scale = 1f;
    }

    /// <summary>Slides the level cards in from the right.</summary>
    public void TweenLevels()
    {
        var tween = dialogs.levelSelection.levelsTween;
        if (tween is null) return;
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    public void BackToLevelComplete() => dialogs.levelSelection.levelSelectionObj?.SetActive(false);

    /// <summary>Shows the ten cards of one tier: 0 easy, 1 medium, 2 hard, 3 impossible.</summary>
    public void LevelDifficultyButtonPressed(int difficultyLevel)
    {
        if (difficultyLevel is < 0 or > 3) return;
        var selection = dialogs.levelSelection;
        var tiers = new[] { selection.easyLevels, selection.mediumLevels, selection.hardLevels, selection.impossibleLevels };
        for (int t = 0; t < tiers.Length; t++)
            if (tiers[t] is { } button) button.Interactable = t != difficultyLevel;

        int first = TierSize * difficultyLevel;
        int cards = Math.Min(TieredCards, selection.allLevels.Count);
        for (int i = 0; i < cards; i++)
            selection.allLevels[i].SetActive(i >= first && i < first + TierSize);
    }
}
