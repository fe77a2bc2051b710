/*
 * Runs the gameplay controller in a headless host against objects made in code. The constructor
 * registers the scene sources without building the gameplay scene; Load stores the chosen level
 * and bike in Progress, then loads the scene, which runs Build. Build makes the objects, wires
 * them into Gameplay and publishes them as Scene, so Load must come before StartRiding and
 * RideThrough. A reload caused by the game runs Build again and replaces Scene, while a Parts
 * taken earlier still points at the old objects.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Engine.Hosting;
using Flipline.Engine.Physics;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.Level;

/// <summary>
/// A small gameplay scene built in code: a level table whose checkpoints stand along +X every
/// 10 m, a fake bike (a kinematic box tagged "Bike") that rides through them, the control hub, the
/// dialogs and panels, the timer, the counter label and the in-game level selection. Scenes at
/// build positions 0 and 1 are empty stand-ins for the splash and the menu.
/// </summary>
internal sealed class LevelCourse : IDisposable
{
    /// <summary>
    /// Checkpoint c stands at x = (c + 1) * Spacing, so the first is at 10 and the origin stays
    /// free for the start. Build and RideThrough both use this formula and must change together.
    /// </summary>
    public const float Spacing = 10f;

    /// <summary>
    /// The course keeps the instance itself and Build reads it at each load, so a value changed
    /// after construction takes effect at the next load.
    /// </summary>
    public sealed class Setup
    {
        public int Levels = 2;
        public int CheckPoints = 7;
        /// <summary>
        /// In seconds, the same for every level of the scene.
        /// </summary>
        public float LevelTime = 180f;
        public int Cards = 40;
        /// <summary>
        /// When false, Bike and BikeBody stay null, the controller gets an empty bike list, and
        /// RideThrough cannot be used.
        /// </summary>
        public bool WithBike = true;
    }

    /// <summary>The objects of the scene as last built (a reload builds new ones).</summary>
    public sealed class Parts
    {
        public Gameplay Gameplay = null!;
        public controlHub Hub = null!;
        public keyboardControls Keyboard = null!;
        public SceneObject? Bike;
        public RigidBody? BikeBody;
        /// <summary>
        /// LevelRoots, CheckPoints, Handlers and Starts are filled in the same loop pass, so one
        /// index means the same level in all four.
        /// </summary>
        public List<SceneObject> LevelRoots = new();
        public List<List<SceneObject>> CheckPoints = new();
        public List<CheckPointHandler> Handlers = new();
        public List<Transform> Starts = new();
        public UiText CounterLabel = null!;
        public Timer Timer = null!;
        public UiText TimeLabel = null!;
        public SceneObject LevelComplete = null!, LevelFailed = null!, Loading = null!, Objective = null!;
        public SceneObject BikeButtons = null!, StuntsButtons = null!, MapCanvas = null!, CutSceneButton = null!;
        public SceneObject CoinBar = null!, CoinObject = null!, SelectionDialog = null!, CardParent = null!;
        public UiImage Booster = null!;
        public UiText ObjectiveText = null!, CoinText = null!, ReviveCoins = null!;
        public List<SceneObject> Cards = new();
        /// <summary>
        /// Ordered easy, medium, hard, impossible; the index is the tier number the tests pass to
        /// LevelDifficultyButtonPressed.
        /// </summary>
        public UiButton[] Tiers = null!;
        public SceneObject Appreciation = null!;
        public SceneObject BunnyHopButton = null!;
        public CameraFollow Follow = null!;
        public Transform Saved = null!;
        public SceneObject StartPosition = null!;
    }

    private readonly Setup _setup;

    public HeadlessHost Host { get; }
    public Director Director => Host.Director;
    /// <summary>
    /// Null until the first load; replaced, not updated, by each later one.
    /// </summary>
    public Parts Scene { get; private set; } = null!;
    /// <summary>
    /// Counts the runs of Build, so a test can prove a reload even when the scene name stays the
    /// same.
    /// </summary>
    public int Loads { get; private set; }

    /// <summary>
    /// The pixel buffer is width * height * 4 bytes, here 32. Both sprites are static, so each
    /// rebuilt scene uses the same instances.
    /// </summary>
    public static readonly Sprite GoodSprite = new("good", 4, 2, new byte[4 * 2 * 4]);
    public static readonly Sprite BadSprite = new("bad", 2, 2, new byte[2 * 2 * 4]);

    public LevelCourse(Setup? setup = null, float frameTime = 1f / 60f)
    {
        _setup = setup ?? new Setup();
        Host = new HeadlessHost(frameTime: frameTime);
        // Called for its effect on the director, not for its result, and before any scene is
        // loaded.
        PhysicsWorld.For(Director);
        // The order of these two calls gives the build positions; the delayed exits tested in
        // OutcomeTests land on Splash, the first.
        Director.Catalog.AddToBuildList(new CodeSceneSource("Splash", _ => new SceneObject("splash")));
        Director.Catalog.AddToBuildList(new CodeSceneSource(GameConstants.MainMenuScene, _ => new SceneObject("menu")));
        // Added by name without a build position, so it does not shift the two scenes above.
        Director.Catalog.Add(new CodeSceneSource(GameConstants.GamePlayScene, Build));
    }

    public Gameplay Gameplay => Scene.Gameplay;
    public controlHub Hub => Scene.Hub;

    /// <summary>Loads the gameplay scene at once, as the menu would.</summary>
    public LevelCourse Load(int level = 0, int bike = 0)
    {
        // Stored before the load because the level played comes from here, not from the
        // levelToPlay that Build sets.
        Progress.SetInt(GameConstants.LevelSelected, level);
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        // Build has run by the time this returns, so callers may read Scene straight away.
        Assert.True(Director.LoadSceneNow(GameConstants.GamePlayScene));
        return this;
    }

    /// <summary>What the cutscene does when it ends: opens the level (and the objective dialog half a second later).</summary>
    public void EndCutscene() => Gameplay.HideAllCheckPoints();

    /// <summary>Ends the cutscene, waits for the objective dialog and closes it: the level runs at time scale 1.</summary>
    public void StartRiding()
    {
        EndCutscene();
        // Waiting on the dialog itself instead of a fixed time keeps this working for any frame
        // time; the limit turns a dialog that never opens into a failed assertion.
        Assert.True(Host.RunUntil(() => Scene.Objective.ActiveSelf, 120), "the objective dialog never opened");
        Gameplay.HideObjectiveDialog();
        // The level clock is already under way when this returns: with a LevelTime of 3 the label
        // reads 00:02.
        Host.Step();
    }

    /// <summary>Moves the bike through the checkpoint at <paramref name="index"/> of the current level and out again.</summary>
    public void RideThrough(int index)
    {
        var bike = Scene.Bike!;
        // Index 0 gives 10, index 2 gives 30.
        float x = (index + 1) * Spacing;
        // The trigger reaches 1 m either side of x and the bike's box little more than 1 m from
        // its centre at any yaw, so 3 m away the two are clear of each other.
        bike.Transform.Position = new Vector3(x - 3f, 0.5f, 0);
        // Frames must pass at each of the three places. Without them the position would just be
        // overwritten and the physics would never see the bike enter or leave the trigger.
        Host.RunFrames(3);
        bike.Transform.Position = new Vector3(x, 0.5f, 0);
        Host.RunFrames(3);
        bike.Transform.Position = new Vector3(x + 3f, 0.5f, 0);
        Host.RunFrames(3);
    }

    public AnalyticsJournal Analytics => AnalyticsJournal.For(Director);

    /// <summary>
    /// Gives the bare name for an event without a parameter, otherwise text such as
    /// "LevelProgression Completed=Level12". Only events still held in Recent can appear.
    /// </summary>
    public IEnumerable<string> Events(AnalyticsService service) =>
        Analytics.Recent.Where(e => e.Service == service).Select(e => e.Parameter is null ? e.Name : $"{e.Name} {e.Parameter}={e.Value}");

    public void Dispose() => Host.Dispose();

    // ---- the scene ----------------------------------------------------------------------

    private void Build(Engine.Core.Scene scene)
    {
        Loads++;
        var p = new Parts();

        var scenario = new SceneObject(controlHub.ObjectName);
        p.Hub = scenario.AddComponent<controlHub>();
        p.Keyboard = scenario.AddComponent<keyboardControls>();

        var camera = new SceneObject("camera");
        p.Follow = camera.AddComponent<CameraFollow>();

        // Neither this object nor the map is handed to the controller below, so the tag is the
        // only link to them.
        p.StartPosition = new SceneObject("start") { Tag = Gameplay.StartPositionTag };
        p.StartPosition.Transform.Position = new Vector3(-1, 0, 0);
        p.Saved = new SceneObject("saved pose").Transform;
        p.MapCanvas = new SceneObject("map") { Tag = GameConstants.MapTag };

        // Level roots are inactive in the scene: the controller switches on the one played, which
        // creates its checkpoint handler while every checkpoint is still active.
        for (int l = 0; l < _setup.Levels; l++)
        {
            var root = new SceneObject($"level {l}");
            var start = new SceneObject("starting location", root.Transform).Transform;
            start.Position = new Vector3(0, 0.5f, 0);
            // A yaw of 90 degrees faces +X, along the row of checkpoints.
            start.EulerAngles = new Vector3(0, 90, 0);
            var parent = new SceneObject("checkpoints", root.Transform);
            // The handler sits on the parent of the checkpoints, so its Owner is what the
            // controller later receives as checkPoints.
            p.Handlers.Add(parent.AddComponent<CheckPointHandler>());
            var list = new List<SceneObject>();
            for (int c = 0; c < _setup.CheckPoints; c++)
            {
                var cp = new SceneObject($"checkpoint {c}", parent.Transform);
                cp.Transform.Position = new Vector3((c + 1) * Spacing, 0, 0);
                var trigger = cp.AddComponent<BoxCollider>();
                // Thin along the ride and 6 m across it. Vertically it spans -2 to 2, which takes
                // in the bike at 0.5.
                trigger.Size = new Vector3(2, 4, 6);
                trigger.IsTrigger = true;
                cp.AddComponent<Checkpoint>();
                cp.AddComponent<MiniMapItem>();
                // The last checkpoint is the finish, so with CheckPoints = 1 a single ride through
                // index 0 completes the level.
                if (c == _setup.CheckPoints - 1) cp.Tag = Checkpoint.FinishTag;
                list.Add(cp);
            }
            root.SetActive(false);
            p.LevelRoots.Add(root);
            p.CheckPoints.Add(list);
            p.Starts.Add(start);
        }

        if (_setup.WithBike)
        {
            var bike = new SceneObject("bike") { Tag = GameConstants.PlayerTag };
            // Parked 20 m to the side, outside the triggers, which reach only 3 m from the X axis.
            bike.Transform.Position = new Vector3(0, 0.5f, -20);
            bike.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 2);
            p.BikeBody = bike.AddComponent<RigidBody>();
            // Kinematic, so gravity and contacts do not move it and the positions set by
            // RideThrough hold while frames run.
            p.BikeBody.IsKinematic = true;
            bike.SetActive(false);
            p.Bike = bike;
        }

        SceneObject Panel(string name, bool active = false)
        {
            var o = new SceneObject(name);
            o.SetActive(active);
            return o;
        }
        UiText Label(string name) => new SceneObject(name).AddComponent<UiText>();

        p.LevelComplete = Panel("level complete");
        p.LevelFailed = Panel("level failed");
        p.Loading = Panel("loading screen");
        p.Objective = Panel("objective dialog");
        // These start active so that a test finding them off knows the game switched them off.
        p.BikeButtons = Panel("bike buttons", true);
        p.StuntsButtons = Panel("stunt buttons", true);
        p.CutSceneButton = Panel("cutscene button", true);
        p.CoinBar = Panel("coin bar", true);
        p.CoinObject = Panel("free coins", false);
        p.SelectionDialog = Panel("level selection");
        p.BunnyHopButton = Panel("bunny hop", true);
        p.Booster = new SceneObject("booster").AddComponent<UiImage>();
        p.ObjectiveText = Label("objective text");
        p.CoinText = Label("coin text");
        p.ReviveCoins = Label("revive coins");

        p.Appreciation = new SceneObject("appreciation");
        p.Appreciation.AddComponent<UiImage>();
        var praise = p.Appreciation.AddComponent<AppreciationText>();
        // One sprite in each list, so the sprite displayed tells which list it was taken from.
        praise.Good.Add(GoodSprite);
        praise.Bad.Add(BadSprite);
        p.Appreciation.SetActive(false);

        // The cards hang under the inactive selection dialog, yet each keeps its own ActiveSelf of
        // true, which is the flag the tests read.
        p.CardParent = new SceneObject("cards", p.SelectionDialog.Transform);
        for (int i = 0; i < _setup.Cards; i++)
        {
            var card = new SceneObject($"card {i}", p.CardParent.Transform);
            card.AddComponent<UiButton>();
            // Child order matters: the label is child 0 and the lock child 1, and the selection
            // test fetches the lock by that index.
            new SceneObject("label", card.Transform);
            new SceneObject("lock", card.Transform);
            p.Cards.Add(card);
        }
        p.Tiers = new[] { "easy", "medium", "hard", "impossible" }
            .Select(n => new SceneObject(n).AddComponent<UiButton>()).ToArray();

        var timerObject = new SceneObject("timer");
        p.TimeLabel = timerObject.AddComponent<UiText>();
        p.Timer = timerObject.AddComponent<Timer>();
        p.Timer.timeField = p.TimeLabel;

        p.CounterLabel = Label("checkpoint counter");
        // Added to the label's own object, after its UiText is in place.
        p.CounterLabel.Owner.AddComponent<CheckPointCounter>();

        // The controller comes after the level roots, as in the authored scene.
        var g = new SceneObject("GamePlayController").AddComponent<Gameplay>();
        for (int l = 0; l < _setup.Levels; l++)
        {
            g.levels.Add(new Gameplay.Level
            {
                startingLocation = p.Starts[l],
                levelObject = p.LevelRoots[l],
                checkPoints = p.Handlers[l].Owner,
                levelTime = _setup.LevelTime,
                ObjectiveText = "authored objective",
            });
        }
        if (p.Bike is not null) g.Bikes.Add(p.Bike);
        g.dialogs.levelComplete = p.LevelComplete;
        g.dialogs.levelFailed = p.LevelFailed;
        g.dialogs.loadingScreen = p.Loading;
        g.dialogs.levelObjective = p.Objective;
        g.dialogs.levelSelection.levelSelectionObj = p.SelectionDialog;
        g.dialogs.levelSelection.levels = p.CardParent;
        g.dialogs.levelSelection.easyLevels = p.Tiers[0];
        g.dialogs.levelSelection.mediumLevels = p.Tiers[1];
        g.dialogs.levelSelection.hardLevels = p.Tiers[2];
        g.dialogs.levelSelection.impossibleLevels = p.Tiers[3];
        g.BikeButtons = p.BikeButtons;
        g.StuntsButtons = p.StuntsButtons;
        g.CutSceneButton = p.CutSceneButton;
        g.AppreciationTextObj = p.Appreciation;
        g.stunts.BunnyHop = p.BunnyHopButton;
        g.BossterFiller = p.Booster;
        g.objectiveText = p.ObjectiveText;
        g.coinsObj.coinText = p.CoinText;
        g.coinsObj.coinBar = p.CoinBar;
        g.coinsObj.CoinObject = p.CoinObject;
        g.revival.coinCountText = p.ReviveCoins;
        g.savedTransform = p.Saved;
        // Differs from the levels the tests load, so an event carrying 7 must have read this field
        // and not the stored selection.
        g.levelToPlay = 7;
        p.Gameplay = g;
        // Published last, when the wiring is complete, so a Build that throws leaves the previous
        // Parts in place.
        Scene = p;
    }
}
