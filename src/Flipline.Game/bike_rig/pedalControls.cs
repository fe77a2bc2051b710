using System.Collections;
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// The stunt rig on the bike's pedal crank (the object named "bicycle_pedals"). Every physics step
/// it turns the crank and pedals with the speed, keeps a little energy that lets the crank run on
/// while coasting, sways the rider and the centre of mass with each stroke, and starts a back flip
/// when the hub asks for one. On request it performs the stunts: bunny hop, back flip, turn 180,
/// sideways hop, a half-second stunt hold and the manual. While a flip or turn runs,
/// <see cref="stuntIsOn"/> keeps the bike from crashing or coasting and <see cref="inStunt"/> tells
/// the level, through the hub, that a stunt is in the air.
/// </summary>
public class pedalControls : Behaviour
{
    /// <summary>Name of the crank object the bike finds the rig on.</summary>
    public const string ObjectName = "bicycle_pedals";

    /// <summary>Stunt buttons slow time down to this; the routines bring it back to 1.</summary>
    public const float StuntTimeScale = 0.75f;

    /// <summary>Below this time scale the level is paused or in a dialog: stunts neither start nor touch the time.</summary>
    public const float RidingTimeScale = 0.5f;

    public biker_logic_mecanim? linkToRider;
    public Transform? pedalLeft;
    public Transform? pedalRight;
    [RuntimeOnly] public SceneObject? ctrlHub;
    [RuntimeOnly] public controlHub? outsideControls;
    [RuntimeOnly] public float energy;
    public Transform? CoM;
    public Transform? veloMan;
    public Transform? stuntBike;

    /// <summary>A flip, turn or stunt hold is on.</summary>
    [RuntimeOnly] public bool stuntIsOn;

    /// <summary>A flip or turn is running.</summary>
    [RuntimeOnly] public bool inStunt;

    /// <summary>Bunny-hop gate: a hop routine hops only when it finds 0.</summary>
    [RuntimeOnly] public int jumpPressed = -1;

    /// <summary>How far each pedal stroke sways the centre of mass to the side (m).</summary>
    public float pedalSway = 0.02f;

    // Stunt strengths, set per bike (found by riding each bike in the simulation).

    /// <summary>Upward force of the bunny hop, for one physics step (N).</summary>
    public float hopLift = 15000f;
    /// <summary>The hop's pull on the bars and its push back down, for one step each (N·m about the crank's axis).</summary>
    public float hopPullUp = 1200f;
    public float hopPushDown = 900f;
    /// <summary>Seconds the back flip takes to go once round, and the upward kick it starts with (m/s).</summary>
    public float flipSpinTime = 0.7f;
    public float flipLift = 2.5f;
    /// <summary>Seconds after the kick before the flip turns, so the rear wheel clears the ramp.</summary>
    public float flipDelay = 0.1f;
    /// <summary>Seconds the 180 takes to turn round, and its upward kick (m/s).</summary>
    public float turnSpinTime = 0.5f;
    public float turnLift = 2.5f;
    /// <summary>The sideways hop's upward kick and its sideways push (m/s each).</summary>
    public float sideHopLift = 3f;
    public float sideHopShift = 3.2f;

    private RigidBody? _body;
    private bicycle_code? _bike;
    private Spin _spin;

    // A controlled turn of the bike about one of its own axes: the rig holds the turn rate so
    // that the bike goes round by exactly the stunt's angle in the stunt's time.
    private struct Spin
    {
        public bool Active;
        public bool AboutUp;
        public float Degrees;
        public float Duration;
        public float Elapsed;
        public float Done;
        public Quaternion Last;
        /// <summary>Seconds before the turn begins, so the wheels clear what the bike took off from.</summary>
        public float Delay;
    }

    protected override void BeforeFirstFrame()
    {
        outsideControls = controlHub.FindIn(out ctrlHub, nameof(pedalControls));
        _body = stuntBike?.Owner.GetComponent<RigidBody>();
        _bike = stuntBike?.Owner.GetComponent<bicycle_code>();
    }

    /// <summary>Whether the bike is being ridden: not paused, no dialog up.</summary>
    private bool Riding => GameTime.Scale >= RidingTimeScale;

    protected override void OnFrame()
    {
        if (!Riding) return;
        // Space, N and M press the level's HOP, FLIP and 180 buttons (the key map), which start the
        // stunts and score them; the other stunt keys are the rig's own.
        // (B, / and 2 by default; the player can bind them elsewhere.)
        var input = Director.Input;
        var map = KeyBindings.For(Director);
        if (map.WentDown(KeyBindings.SideHop, input)) StartRoutine(StuntBunnyShiftRight(), nameof(StuntBunnyShiftRight));
        if (map.WentDown(KeyBindings.Hold, input)) StartRoutine(StuntHoldForOneSecond(), nameof(StuntHoldForOneSecond));
        if (map.WentDown(KeyBindings.Manual, input)) StuntManual();
    }

    protected override void OnPhysicsStep()
    {
        var hub = outsideControls;
        if (hub is not null && hub.stuntIsOn) stuntIsOn = true;
        if (hub is not null && hub.autoStunt)
        {
            DoBackFlip360();
            hub.autoStunt = false;
        }

        float speed = bicycle_code.bikeSpeed;
        if ((hub?.Vertical ?? 0f) <= 0f)
        {
            EnergyWaste();
        }
        else
        {
            TurnCrank(speed * 0.25f);
            if (energy < 10f) energy += 0.01f;
            if (CoM is not null)
            {
                var com = CoM.LocalPosition;
                if (veloMan is not null && MathF.Abs(com.X) < 0.1f)
                {
                    var e = veloMan.LocalEulerAngles;
                    veloMan.LocalEulerAngles = new Vector3(e.X, e.Y, com.X * 200f);
                }
                // A sway with the crank angle, centred: off-centre, it steers the bike off its line.
                float qx = Transform.LocalRotation.X;
                com.X = pedalSway * (1f - 2f * qx * qx);
                CoM.LocalPosition = com;
            }
        }
        if (veloMan is not null)
        {
            var p = veloMan.LocalPosition;
            veloMan.LocalPosition = new Vector3((hub?.Horizontal ?? 0f) / 10f, p.Y, p.Z);
        }
        HoldSpin();
    }

    /// <summary>While coasting the crank runs on from the energy reserve, slower as it empties.</summary>
    public void EnergyWaste()
    {
        if (energy <= 0f) return;
        float k = bicycle_code.bikeSpeed - (10f - energy);
        TurnCrank(k * 0.25f);
        energy -= 0.1f;
    }

    private void TurnCrank(float degrees)
    {
        var turn = new Vector3(degrees, 0f, 0f);
        Transform.Rotate(turn);
        pedalRight?.Rotate(turn);
        pedalLeft?.Rotate(-turn);
    }

    // ---- stunt buttons ----------------------------------------------------------------------

    public void DoBunnyHop()
    {
        if (!Riding) return;
        GameTime.Scale = StuntTimeScale;
        jumpPressed += 1;
        StartRoutine(StuntBunnyHope(), nameof(StuntBunnyHope));
    }

    public void DoBackFlip360()
    {
        if (!Riding) return;
        GameTime.Scale = StuntTimeScale;
        StartRoutine(StuntBackFlip360(), nameof(StuntBackFlip360));
    }

    public void DoFlip180()
    {
        if (!Riding) return;
        GameTime.Scale = StuntTimeScale;
        StartRoutine(StuntTurnLeft180(), nameof(StuntTurnLeft180));
    }

    // ---- stunt routines ---------------------------------------------------------------------

    /// <summary>The bike springs up off both wheels, bars pulled up, then pushed level again.</summary>
    public IEnumerator StuntBunnyHope()
    {
        if (jumpPressed != 0)
        {
            // A second press during a hop: the hop already running brings the time back.
            yield break;
        }
        linkToRider?.PlayA("bannyhope");
        _body?.AddForce(Vector3.UnitY * hopLift);
        yield return Wait.Seconds(0.1f);
        _body?.AddTorque(CrankRight * -hopPullUp);
        yield return Wait.Seconds(0.2f);
        _body?.AddTorque(CrankRight * hopPushDown);
        jumpPressed = -1;
        RestoreTime();
    }

    /// <summary>Up and once round backwards about the bike's own lateral axis.</summary>
    public IEnumerator StuntBackFlip360()
    {
        linkToRider?.PlayA("backflip360");
        stuntIsOn = true;
        inStunt = true;
        SetCoMHeight(0f);
        Kick(Vector3.UnitY * flipLift);
        StartSpin(aboutUp: false, -360f, flipSpinTime, flipDelay);
        for (int beat = 0; beat < 11; beat++)
        {
            if (beat == 8) RestoreTime();
            if (beat < 10) yield return Wait.Seconds(0.1f);
        }
        yield return Wait.Seconds(0.7f);
        inStunt = false;
        stuntIsOn = false;
    }

    /// <summary>Up and half round about the bike's own vertical axis.</summary>
    public IEnumerator StuntTurnLeft180()
    {
        linkToRider?.PlayA("rightflip180");
        stuntIsOn = true;
        inStunt = true;
        SetCoMHeight(0f);
        Kick(Vector3.UnitY * turnLift);
        StartSpin(aboutUp: true, 180f, turnSpinTime, 0f);
        for (int beat = 0; beat < 6; beat++)
        {
            if (beat == 5) RestoreTime();
            if (beat < 5) yield return Wait.Seconds(0.1f);
        }
        yield return Wait.Seconds(0.7f);
        inStunt = false;
        stuntIsOn = false;
    }

    /// <summary>A hop that carries the bike sideways to its right.</summary>
    public IEnumerator StuntBunnyShiftRight()
    {
        linkToRider?.PlayA("bannyhope");
        Kick(Vector3.UnitY * sideHopLift);
        yield return Wait.Seconds(0.1f);
        if (stuntBike is not null) Kick(stuntBike.Right * sideHopShift);
        yield return Wait.Seconds(0.1f);
        RestoreTime();
        yield return Wait.Seconds(0.3f);
    }

    /// <summary>Keeps the crash test off for half a second.</summary>
    public IEnumerator StuntHoldForOneSecond()
    {
        stuntIsOn = true;
        yield return Wait.Seconds(0.5f);
        if (!inStunt) stuntIsOn = false;
    }

    public void StuntManual() => linkToRider?.PlayA("manual");

    // ---- helpers ----------------------------------------------------------------------------

    private Vector3 CrankRight => Transform.Right;

    /// <summary>The stunt buttons slowed time; bring it back, unless a dialog has stopped it meanwhile.</summary>
    private static void RestoreTime()
    {
        if (GameTime.Scale >= RidingTimeScale) GameTime.Scale = 1f;
    }

    /// <summary>The weight up to the given height: a flip or turn goes round the bike's middle, not its wheels.</summary>
    private void SetCoMHeight(float y)
    {
        if (CoM is null) return;
        var p = CoM.LocalPosition;
        p.Y = y;
        CoM.LocalPosition = p;
        if (_body is not null) _body.CenterOfMass = p;
    }

    private void Kick(Vector3 velocityChange) => _body?.AddForce(velocityChange, ForceMode.VelocityChange);

    private void StartSpin(bool aboutUp, float degrees, float duration, float delay)
    {
        _spin = new Spin { Active = true, AboutUp = aboutUp, Degrees = degrees, Duration = MathF.Max(duration, 0.1f), Delay = delay };
    }

    /// <summary>Each step, sets the bike's turn rate about the spin axis so that it is where the spin's smooth profile says.</summary>
    private void HoldSpin()
    {
        if (!_spin.Active || _body is null || stuntBike is null) return;
        float dt = Director.Clock.FixedDelta;
        var rotation = _body.Rotation;
        if (_spin.Delay > 0f)
        {
            _spin.Delay -= dt;
            _spin.Last = rotation;
            return;
        }
        var axis = _spin.AboutUp ? stuntBike.Up : CrankRight;
        // How far the bike really turned about the axis since the last step.
        if (_spin.Elapsed > 0f) _spin.Done += TurnAbout(_spin.Last, rotation, axis);
        _spin.Last = rotation;
        _spin.Elapsed += dt;
        float u = Math.Clamp(_spin.Elapsed / _spin.Duration, 0f, 1f);
        float target = _spin.Degrees * u * u * (3f - 2f * u);
        // The body's angular drag takes its share of the rate before the step moves it.
        float keep = 1f / (1f + _body.AngularDrag * dt);
        float rate = (target - _spin.Done) / dt * Rotations.Deg2Rad / keep;
        var w = _body.AngularVelocity;
        if (u >= 1f)
        {
            // Round: the weight drops back low for the landing.
            rate = 0f;
            _spin.Active = false;
            if (_bike is not null) SetCoMHeight(_bike.normalCoM);
        }
        _body.AngularVelocity = w - axis * Vector3.Dot(w, axis) + axis * rate;
    }

    /// <summary>Degrees turned about <paramref name="axis"/> from <paramref name="from"/> to <paramref name="to"/> (the shorter way).</summary>
    public static float TurnAbout(Quaternion from, Quaternion to, Vector3 axis)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = Quaternion.Negate(d);
        float along = d.X * axis.X + d.Y * axis.Y + d.Z * axis.Z;
        return 2f * MathF.Atan2(along, d.W) * Rotations.Rad2Deg;
    }
}
