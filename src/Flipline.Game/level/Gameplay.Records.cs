using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

public sealed partial class Gameplay
{
    /// <summary>One entry of the level table.</summary>
    public sealed class Level
    {
        /// <summary>Start pose of the bike.</summary>
        [RequiredReference]
        public Transform? startingLocation;

        /// <summary>Root of the level's own objects; only the current level's is active.</summary>
        [RequiredReference]
        public SceneObject? levelObject;

        /// <summary>Parent whose children are the level's checkpoints, in the order they are passed.</summary>
        [RequiredReference]
        public SceneObject? checkPoints;

        /// <summary>Seconds on the level's countdown.</summary>
        public float levelTime;

        /// <summary>Seconds left at the finish for three and for two stars; 0 derives them from the level's time.</summary>
        public float threeStarsTimeLeft;
        public float twoStarsTimeLeft;

        [RuntimeOnly] public bool objectiveCompleted;

        /// <summary>The objective shown in the objective dialog (replaced before the first frame).</summary>
        public string ObjectiveText = "";
    }

    /// <summary>The level's dialogs.</summary>
    public sealed class Dialogs
    {
        public SceneObject? PauseMenu;
        public SceneObject? levelComplete;
        public SceneObject? levelFailed;
        public SceneObject? loadingScreen;
        public SceneObject? levelObjective;
        public LevelSelection levelSelection = new();
        public SettingsClass settings = new();
    }

    /// <summary>The in-game level selection: level cards in four tiers of ten.</summary>
    public sealed class LevelSelection
    {
        public SceneObject? levelSelectionObj;

        /// <summary>Parent of the level cards; each card is a button whose child at position 1 is its lock icon.</summary>
        public SceneObject? levels;

        /// <summary>Slides the cards in; added to <see cref="levels"/> when the controller is created.</summary>
        [RuntimeOnly] public PositionTween? levelsTween;

        /// <summary>The level cards in child order, filled when the controller is created.</summary>
        [RuntimeOnly] public List<SceneObject> allLevels = new();

        public UiButton? easyLevels;
        public UiButton? mediumLevels;
        public UiButton? hardLevels;
        public UiButton? impossibleLevels;
    }

    /// <summary>The settings dialog with its music and sound switches.</summary>
    public sealed class SettingsClass
    {
        public SceneObject? Settings;
        public UiImage? musicImage;
        public UiImage? soundImage;
        public Sprite? ON;
        public Sprite? OFF;
    }

    /// <summary>The revive dialog.</summary>
    public sealed class Revival
    {
        public SceneObject? revivePanel;
        public UiText? reviveTimerText;

        /// <summary>The saved coin balance, refreshed every frame.</summary>
        public UiText? coinCountText;

        public SceneObject? freeReviveButton;
        public SceneObject? coinReviveButton;
        public SceneObject? reviveBGPanel;
        public SceneObject? moreCoinsBGPanel;

        /// <summary>Seconds left on the dialog.</summary>
        [RuntimeOnly] public float reviveTimerCountdown = 10f;
    }

    /// <summary>Stunt buttons that the stunt checks hide and show.</summary>
    public sealed class Stunts
    {
        public SceneObject? Flip180;

        /// <summary>Hidden while a bunny-hop check runs.</summary>
        public SceneObject? BunnyHop;
    }

    /// <summary>The coin display.</summary>
    public sealed class Coins
    {
        /// <summary>Shown each time a coin is picked up.</summary>
        public SceneObject? coinAnimation;

        /// <summary>The coin counter panel, hidden in level mode.</summary>
        public SceneObject? coinBar;

        public UiText? coinText;

        /// <summary>The balance shown during play: the saved coins, plus one per coin picked up.</summary>
        [RuntimeOnly] public int coinCount;

        /// <summary>The scene-wide set of free coins, shown only in free mode.</summary>
        public SceneObject? CoinObject;
    }
}
