using System.Globalization;
using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>How a run by the autopilot ended.</summary>
public sealed record AutopilotResult(int Level, bool Completed, string Reason, float Seconds, int CheckPointsPassed, int CheckPoints, float LevelTime)
{
    /// <summary>The one line the program prints for a run.</summary>
    public string Line => Completed
        ? string.Create(CultureInfo.InvariantCulture, $"autopilot: level {Level} complete in {Seconds:0.0} s")
        : $"autopilot: level {Level} failed: {Reason}";
}

/// <summary>What the autopilot does besides riding: nothing (it rides), stand still and let the clock run out, or leave the riding to a replayed tape.</summary>
public enum AutopilotMode { Ride, Idle, Replay }

/// <summary>
/// Plays the level in the scene with the level's ride script, pressing only the buttons a player
/// presses: it closes the objective dialog with its button, holds the throttle to keep the
/// script's speed (slower on ramps), pulses the steering buttons to aim a few metres ahead along
/// the track, and taps the brake when it is much too fast. It reports when the complete or the
/// fail dialog opens, or when the bike has been stuck too long.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Seconds at walking pace, once riding, after which the run counts as stuck.</summary>
    public float stuckSeconds = 10f;

    public AutopilotMode mode = AutopilotMode.Ride;

    /// <summary>Called once with the outcome.</summary>
    public Action<AutopilotResult>? finished;

    /// <summary>The route of each level by number; null for a level without one.</summary>
    public Func<int, AutopilotRoute?>? routes;

    [RuntimeOnly] public AutopilotResult? result;

    /// <summary>The highest the bike's root got above the ground while riding, in metres.</summary>
    [RuntimeOnly] public float highest;

    /// <summary>The longest time, in seconds, both wheels were off the ground at once.</summary>
    [RuntimeOnly] public float longestAir;

    private readonly List<Engine.Physics.WheelCollider> _wheels = new();
    private float _air;

    private Gameplay? _g;
    private GamePlayKeyMap? _keys;
    private controlHub? _hub;
    private RideRecorder? _recorder;
    private AutopilotRoute? _route;
    private RideScript _script = new(28, 20);
    private bool _riding;
    private double _startTime;
    private double _finishTime = -1;
    private double _slowSince = -1;
    private bool _sawCrash;
    private float _lastHeading;
    private float _steerAccumulator;
    private bool _throttleHeld, _brakeHeld, _leftHeld, _rightHeld, _throttleWanted;

    protected override void OnFrame()
    {
        if (result is not null) return;
        if (_g is null && !Bind()) return;
        var g = _g!;
        var d = g.dialogs;
        if (mode == AutopilotMode.Replay && _recorder is { replayRefused: true }) { Finish(false, "the tape does not fit this level's data"); return; }
        if (d.levelComplete is { ActiveSelf: true }) { Finish(true, ""); return; }
        if (d.levelFailed is { ActiveSelf: true }) { Finish(false, FailReason()); return; }
        int total = g.CurrentLevelEntry?.checkPoints?.Transform.ChildCount ?? 0;
        if (_finishTime < 0 && _riding && g.currentCheckPoint >= total) _finishTime = Director.Clock.Time;

        // The intro's skip button, as a player in a hurry presses it.
        if (_keys!.skip is { } skip && skip.Owner.ActiveInHierarchy)
        {
            skip.Press();
            return;
        }
        if (d.levelObjective is { ActiveSelf: true })
        {
            // The dialog's own button, as Enter would press it.
            foreach (var b in _keys!.confirm)
                if (b is not null && b.Press()) break;
            _riding = true;
            _startTime = Director.Clock.Time;
            return;
        }
        if (!_riding || GameTime.Scale < 0.5f) return;
        if (_hub is { crashed: true }) _sawCrash = true;
        if (mode != AutopilotMode.Ride) return;
        Drive(g);
    }

    private bool Bind()
    {
        _g = Gameplay.gameplayInstance;
        _keys = Find.ObjectOfType<GamePlayKeyMap>();
        _hub = Find.ObjectOfType<controlHub>();
        if (_g is null || _keys is null)
        {
            _g = null;
            return false;
        }
        _route = _g.IsLevelMode ? routes?.Invoke(_g.currentLevel) : null;
        _recorder = RideRecorder.Current;
        if (mode == AutopilotMode.Replay) return true;
        if (_route is null)
        {
            Finish(false, $"level {_g.currentLevel} has no ride script (the scene has {_g.levels.Count} levels)");
            return false;
        }
        _script = _route.Script;
        return true;
    }

    private void Drive(Gameplay g)
    {
        var bike = g.Bike?.Transform;
        if (bike is null || _route is null) return;
        var clock = Director.Clock;
        var p = bike.Position;
        highest = MathF.Max(highest, p.Y - _route.RideHeight);
        TrackAir(g.Bike!, clock.FrameDelta);
        var forward = bike.Forward;
        float heading = MathF.Atan2(forward.X, forward.Z) * Rotations.Rad2Deg;
        float dt = MathF.Max(clock.FrameDelta, 1e-4f);
        float yawRate = Rotations.Wrap180(heading - _lastHeading) / dt;
        _lastHeading = heading;
        // What the level reads too: the bike's speed in km/h, one physics step old.
        float speed = _hub?.bikeSpeed ?? 0f;

        // Steering: aim at a point a little way along the track, damped by the turn already under way.
        var aim = AimPoint(p, Math.Clamp(g.currentCheckPoint, 0, _route.Points.Count - 2), _script.Lookahead);
        var zone = ZoneAt(p, out bool inside);
        if (zone is { } z && inside) aim += z.Right * z.Lane;
        var to = aim - p;
        float wanted = MathF.Atan2(to.X, to.Z) * Rotations.Rad2Deg;
        float error = Rotations.Wrap180(wanted - heading) * Rotations.Deg2Rad;
        float u = Math.Clamp(_script.SteerGain * error - _script.SteerDamping * yawRate * Rotations.Deg2Rad, -1f, 1f);
        // Pulse width: a steady fraction of frames with the button held gives a proportional turn.
        _steerAccumulator += MathF.Abs(u);
        int side = 0;
        if (_steerAccumulator >= 1f)
        {
            _steerAccumulator -= 1f;
            side = MathF.Sign(u);
        }
        ButtonHold.Hold(_keys!.left, ref _leftHeld, side < 0);
        ButtonHold.Hold(_keys.right, ref _rightHeld, side > 0);

        // Speed: the script's pace, slower on and just before ramps.
        float target = zone is { } near ? (near.Kmh > 0 ? near.Kmh : _script.RampKmh) : _script.CruiseKmh;
        if (speed < target - 1.5f) _throttleWanted = true;
        else if (speed > target + 1f) _throttleWanted = false;
        ButtonHold.Hold(_keys.throttle, ref _throttleHeld, _throttleWanted);
        ButtonHold.Hold(_keys.brake, ref _brakeHeld, speed > target + 7f);
        MotorbikeGears.Shift(g.Bike, Director.Input, _throttleWanted);

        if (speed < 2f)
        {
            if (_slowSince < 0) _slowSince = clock.Time;
            else if (clock.Time - _slowSince > stuckSeconds && clock.Time - _startTime > stuckSeconds) Finish(false, $"stuck before checkpoint {g.currentCheckPoint + 1}");
        }
        else
        {
            _slowSince = -1;
        }
    }

    /// <summary>The point <paramref name="ahead"/> metres on along the track from the bike's place on stretch <paramref name="k"/>.</summary>
    private Vector3 AimPoint(Vector3 p, int k, float ahead)
    {
        var pts = _route!.Points;
        var a = pts[k];
        var b = pts[k + 1];
        var ab = b - a;
        float length = ab.Length();
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / (length * length), 0f, 1f);
        float left = length * (1 - t);
        var point = a + ab * t;
        while (ahead > left)
        {
            ahead -= left;
            point = pts[k + 1];
            if (k + 2 >= pts.Count) return point + Vector3.Normalize(ab) * ahead;
            k++;
            ab = pts[k + 1] - pts[k];
            left = ab.Length();
        }
        return point + Vector3.Normalize(ab) * ahead;
    }

    private void TrackAir(SceneObject bike, float dt)
    {
        if (_wheels.Count == 0) bike.GetComponentsInChildren(_wheels);
        bool grounded = _wheels.Count == 0;
        for (int i = 0; i < _wheels.Count; i++) grounded |= _wheels[i].IsGrounded;
        _air = grounded ? 0 : _air + dt;
        longestAir = MathF.Max(longestAir, _air);
    }

    /// <summary>The zone the bike is on or coming up to (<paramref name="inside"/>: on it), or null.</summary>
    private RampZone? ZoneAt(Vector3 p, out bool inside)
    {
        inside = false;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var ramps = _route!.Ramps;
        for (int i = 0; i < ramps.Count; i++)
        {
            var r = ramps[i];
            float along = Vector3.Dot(p - r.Start, r.Direction);
            float across = MathF.Abs(Vector3.Dot(p - r.Start, r.Right));
            if (along > -14f && along < r.Length + 3f && across < r.Width)
            {
                inside = along > -2f && along < r.Length;
                return r;
            }
        }
        return null;
    }

    private string FailReason()
    {
        if (_sawCrash) return "crashed";
        if (Game.Timer.timerInstance is { remaningTime: <= 0 }) return "time ran out";
        return "level failed";
    }

    private void Finish(bool completed, string reason)
    {
        var g = _g!;
        int total = g.CurrentLevelEntry?.checkPoints?.Transform.ChildCount ?? 0;
        double end = _finishTime >= 0 ? _finishTime : Director.Clock.Time;
        float seconds = (float)(end - _startTime);
        // The ride's time to the physics step, from GO to the finish, as the level records it (and a replay of it gives).
        if (completed && _recorder is { Finished: true } recorder) seconds = recorder.RideSeconds;
        Release();
        result = new AutopilotResult(g.currentLevel, completed, reason, seconds, Math.Min(g.currentCheckPoint, total), total, GameConstants.levelTime);
        finished?.Invoke(result);
    }

    private void Release()
    {
        ButtonHold.Hold(_keys?.throttle, ref _throttleHeld, false);
        ButtonHold.Hold(_keys?.brake, ref _brakeHeld, false);
        ButtonHold.Hold(_keys?.left, ref _leftHeld, false);
        ButtonHold.Hold(_keys?.right, ref _rightHeld, false);
    }
}
