using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// Names that several scenes share (scenes, tags, saved-progress keys), the level count and the
/// default level time, plus a few values that live as long as the app runs but are never saved.
/// </summary>
public static class GameConstants
{
    // Scene names and object tags.
    public static readonly string MainMenuScene = "MainMenu";
    public static readonly string GamePlayScene = "GamePlay";
    public static readonly string MapTag = "MapCanvas";
    public static readonly string PlayerTag = "Bike";

    // Saved-progress keys; each reader passes its own default.
    public static readonly string LevelSelected = "LevelSelected";     // int, 0; FreeModeLevel means free mode
    public static readonly string VehicleSelected = "VehicleSelected"; // int, 0
    public static readonly string LevelsUnlocked = "LevelsUnlocked";   // int, 1
    public static readonly string Coins = "Coins";                     // int, 0
    public static readonly string Music = "Music";                     // int, 1 = on
    public static readonly string Sound = "Sound";                     // int, 1 = on
    public static readonly string PX = "PosX";                         // float, 0: checkpoint pose
    public static readonly string PY = "PosY";
    public static readonly string PZ = "PosZ";
    public static readonly string EX = "EulerX";                       // float, 0: degrees
    public static readonly string EY = "EulerY";
    public static readonly string EZ = "EulerZ";
    public static readonly string CheckpointCounter = "CheckPointNumber"; // int, 0
    public static readonly string RateUsCounter = "RateUsCounter";     // int, 0
    public static readonly string Vehicle01 = "Vehicle01";             // int, 0; 1 = owned
    public static readonly string Vehicle02 = "Vehicle02";
    public static readonly string Vehicle03 = "Vehicle03";

    /// <summary>
    /// The saved <see cref="LevelSelected"/> that starts free mode: past every level index, so a
    /// longer level table never turns it into a level. Any value outside the table (negative too)
    /// also plays free mode.
    /// </summary>
    public const int FreeModeLevel = 1000;

    private sealed class RunValues
    {
        // The level table's forty; before the menu has counted its cards, a saved level or a
        // command line past the first ten must still be a level.
        public int NumberOfLevels = 40;
        public float LevelTime = 180f;
        public int PlayedLevelsCounter;
        public bool SceneTransition;
    }

    // Per director, so tests that each run their own director do not share them.
    private static RunValues Run => RunState<RunValues>.Current;

    /// <summary>The main menu replaces it with the number of its level cards.</summary>
    public static int NumberOfLevels { get => Run.NumberOfLevels; set => Run.NumberOfLevels = value; }

    /// <summary>Seconds on the level countdown; a level in level mode sets its own.</summary>
    public static float levelTime { get => Run.LevelTime; set => Run.LevelTime = value; }

    // App-lifetime values: they survive scene loads and are never saved.
    public static int playedLevelsCounter { get => Run.PlayedLevelsCounter; set => Run.PlayedLevelsCounter = value; }
    public static bool sceneTransition { get => Run.SceneTransition; set => Run.SceneTransition = value; }
}
