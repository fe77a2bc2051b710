using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>
/// Sees every physics step before any behaviour does, so before the bike reads the hub. While recording
/// it keeps the hub's inputs of each step (and the bike's pose for the ghost) on a tape; while
/// replaying it writes a tape's inputs into the hub instead, so the bike rides the taped run again.
/// It notes the step of GO (the objective dialog closed) and of the finish (the last checkpoint
/// passed), which give the ride's time to the step.
/// </summary>
public sealed class RideRecorder : Behaviour
{
    /// <summary>A tape to ride instead of recording; set before the scene's first physics step.</summary>
    [RuntimeOnly] public RideTape? replay;

    [RuntimeOnly] public RideTape? tape;

    /// <summary>Hash of the level's data and physics settings, taken when the scene is made.</summary>
    [RuntimeOnly] public string hash = "";

    /// <summary>The ride began at a checkpoint (a continue or a checkpoint restart): it is no whole ride of the level.</summary>
    [RuntimeOnly] public bool resumedAtCheckpoint;

    /// <summary>Set when the replayed tape does not fit this level; the ride then goes on with no input.</summary>
    [RuntimeOnly] public bool replayRefused;

    private Gameplay? _g;
    private controlHub? _hub;
    private BikeControl? _motorbike;
    private bool _sawObjective;

    /// <summary>Physics steps taken since the scene loaded.</summary>
    public int Step { get; private set; }

    public int GoStep { get; private set; } = -1;
    public int FinishStep { get; private set; } = -1;
    public bool Replaying => replay is not null && !replayRefused;
    public float StepLength => Director.Clock.FixedDelta;

    /// <summary>The step the ride's time counts from: GO, or on a replay the taped GO (the inputs are the tape's from there on).</summary>
    public int StartStep => Replaying ? replay!.GoStep : GoStep;

    public bool Finished => StartStep >= 0 && FinishStep > StartStep;

    /// <summary>Seconds from GO to the finish, to the step.</summary>
    public float RideSeconds => Finished ? (FinishStep - StartStep) * StepLength : 0f;

    public static RideRecorder? Current => Find.ObjectOfType<RideRecorder>();

    // The objective dialog holds time nearly still, so no step may see it open: its opening is heard instead.
    // Made before the controller (document order): the level and the bike are still as authored.
    protected override void OnCreate()
    {
        var g = Find.ObjectOfType<Gameplay>();
        int level = Progress.GetInt(GameConstants.LevelSelected, 0);
        int bike = Progress.GetInt(GameConstants.VehicleSelected, 0);
        if (g is null || level < 0 || level >= g.levels.Count) return;
        var bikeObject = bike >= 0 && bike < g.Bikes.Count ? g.Bikes[bike] : null;
        hash = RideHash.Of(g.levels[level].levelObject, bikeObject, PhysicsWorld.For(Director).Settings, Director.Clock.FixedDelta);
    }

    protected override void OnShown()
    {
        Gameplay.OnTimeStart += ObjectiveOpened;
        _stepStarting ??= StepStarting;
        Director.PhysicsStepStarting += _stepStarting;
    }

    protected override void OnHidden()
    {
        Gameplay.OnTimeStart -= ObjectiveOpened;
        if (_stepStarting is not null && Owner.Director is { } director) director.PhysicsStepStarting -= _stepStarting;
    }

    private Action? _stepStarting;

    private void ObjectiveOpened() => _sawObjective = true;

    // Before every behaviour's physics step, so the bike reads exactly what is taped.
    private void StepStarting()
    {
        if (Step == 0) Begin();
        var g = _g;
        if (g is null || _hub is null || !g.IsLevelMode) { Step++; return; }

        var objective = g.dialogs.levelObjective;
        if (_sawObjective && GoStep < 0 && objective is not { ActiveSelf: true }) GoStep = Step;
        if (GoStep >= 0 && FinishStep < 0 && g.CurrentLevelEntry?.checkPoints is { } cps && g.currentCheckPoint >= cps.Transform.ChildCount)
            FinishStep = Step;

        if (Replaying) replay!.InputAt(Step).WriteTo(_hub, _motorbike);
        if (tape is not null && tape.StepCount < MaxTapeSteps)
        {
            tape.Add(HubInput.Read(_hub, _motorbike));
            if (Step % RideTape.PoseEvery == 0 && g.Bike is { } bike) tape.AddPose(bike.Transform.Position, bike.Transform.Rotation);
            tape.GoStep = GoStep;
            tape.FinishStep = FinishStep;
        }
        Step++;
    }

    /// <summary>Three minutes of riding, longer than any level's time, is made room for up front.</summary>
    private const int ReservedSteps = 9_000;

    /// <summary>About 20 minutes of riding; a longer run is not kept.</summary>
    private const int MaxTapeSteps = 60_000;

    private void Begin()
    {
        _g = Gameplay.gameplayInstance;
        _hub = Owner.GetComponent<controlHub>() ?? Find.ObjectOfType<controlHub>();
        if (_g is null || !_g.IsLevelMode) return;
        resumedAtCheckpoint = Gameplay.loadFromCheckpoint;
        int bike = _g.Bike is { } b ? _g.Bikes.IndexOf(b) : -1;
        // A motorbike drives from its own controller's inputs; a stunt bike's controller is disabled.
        _motorbike = _g.Bike?.GetComponent<BikeControl>() is { Enabled: true } control ? control : null;
        tape = new RideTape { Level = _g.currentLevel, Bike = bike, Hash = hash, StepLength = StepLength };
        tape.Reserve(ReservedSteps);
        if (replay is not null && (replay.Hash != hash || replay.Level != _g.currentLevel || replay.Bike != bike))
        {
            replayRefused = true;
            Log.Warning($"replay: the tape of level {replay.Level} (bike {replay.Bike}) was made on other level data or physics settings than level {_g.currentLevel} (bike {bike}) has now; it is not replayed");
        }
    }
}
