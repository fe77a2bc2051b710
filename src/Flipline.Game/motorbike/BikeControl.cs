using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// The controller of a geared motorbike, on the bike's root (which carries the rigid body). It
/// builds a wheel collider for each wheel at creation and drives them every physics step: gearbox,
/// engine speed, torque, brakes, booster, suspension and steering; every frame it leans the body,
/// lifts wheelies and keeps the roll upright.
/// <para>
/// Stunt bikes carry one too, disabled: there it builds and drives nothing, but it still holds the
/// last reset point and sends a crash to the stunt rig, so level objects treat every bike alike.
/// </para>
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The scenes name the records and the fields that hold them alike but for case (BikeSetting, bikeSetting).")]
public sealed partial class BikeControl : Behaviour, IResetPointHolder
{
    /// <summary>Rigid body speed (m/s) times this is the controller's speed unit.</summary>
    public const float SpeedFactor = 2.7f;

    public BikeAnimation? _BikePlayer;

    /// <summary>The last reset point the bike rode through; never cleared during a level.</summary>
    [RuntimeOnly] public ResetCheckPoint? currentResetCheckPoint;

    /// <summary>Speed-lines effect shown at high speed.</summary>
    public SceneObject? SpeedEffect;

    public ControlMode controlMode = ControlMode.touch;

    /// <summary>Input is read only while set; otherwise every input reads as zero.</summary>
    public bool activeControl;

    public BikeWheels bikeWheels = new();
    public BikeLights bikeLights = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();

    /// <summary>Each wheel's ground-particle object, made on its first ground contact; slots 2 and 3 stay empty.</summary>
    [RuntimeOnly] public SceneObject?[] Particle = new SceneObject?[4];

    public BikeSetting bikeSetting = new();

    [RuntimeOnly] public Quaternion SteerRotation = Quaternion.Identity;

    /// <summary>After each physics step: whether the rear wheel is treated as touching the ground.</summary>
    [RuntimeOnly] public bool grounded = true;

    [RuntimeOnly] public float MotorRotation;
    [RuntimeOnly] public bool crash;

    /// <summary>Smoothed steering, −1 (left) … 1 (right).</summary>
    [RuntimeOnly] public float steer;

    [RuntimeOnly] public bool brake;

    /// <summary>Divisor of the rear wheel's friction stiffness; 1 is full grip.</summary>
    [RuntimeOnly] public float slip;

    /// <summary>Driven backwards in reverse gear.</summary>
    [RuntimeOnly] public bool Backward;

    [RuntimeOnly] public float steer2;

    /// <summary>Throttle, −1 (back) … 1 (forward).</summary>
    [RuntimeOnly] public float accel;

    /// <summary>The booster may fire.</summary>
    [RuntimeOnly] public bool shifmotor;

    [RuntimeOnly] public float curTorque = 100f;

    /// <summary>Booster reserve, 0 … 100.</summary>
    [RuntimeOnly] public float powerShift = 100f;

    /// <summary>Booster requested.</summary>
    [RuntimeOnly] public bool shift;

    [RuntimeOnly] public float flipRotate;
    [RuntimeOnly] public float speed;

    /// <summary>Engine efficiency by engine speed, one entry per <see cref="efficiencyTableStep"/> rpm.</summary>
    public float[] efficiencyTable =
    {
        0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f,
        0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f,
    };

    public float efficiencyTableStep = 250f;

    /// <summary>Time since the level loaded before which no gear change is taken.</summary>
    [RuntimeOnly] public float shiftDelay;

    [RuntimeOnly] public float Pitch;
    [RuntimeOnly] public float PitchDelay;
    [RuntimeOnly] public float shiftTime;

    /// <summary>Index into the gear ratios; 0 is reverse (or neutral with <see cref="NeutralGear"/>).</summary>
    [RuntimeOnly] public int currentGear;

    [RuntimeOnly] public bool NeutralGear = true;
    [RuntimeOnly] public float motorRPM;
    [RuntimeOnly] public float wantedRPM;

    /// <summary>Wheel spin angle held while braking.</summary>
    [RuntimeOnly] public float w_rotate;

    [RuntimeOnly] public RigidBody? myRigidbody;

    /// <summary>The booster fires in this step.</summary>
    [RuntimeOnly] public bool shifting;

    [RuntimeOnly] public float Wheelie;
    [RuntimeOnly] public Quaternion deltaRotation1 = Quaternion.Identity;
    [RuntimeOnly] public Quaternion deltaRotation2 = Quaternion.Identity;

    /// <summary>Forward throttle from the on-screen button.</summary>
    [RuntimeOnly] public float accelFwd;

    [RuntimeOnly] public float accelBack;
    [RuntimeOnly] public float steerAmount;

    /// <summary>Element 0 the front wheel, element 1 the rear.</summary>
    [RuntimeOnly] public WheelComponent[] wheels = Array.Empty<WheelComponent>();

    private bool _built;

    ResetCheckPoint? IResetPointHolder.ResetPoint
    {
        get => currentResetCheckPoint;
        set => currentResetCheckPoint = value;
    }

    /// <summary>Whether this controller rides its bike (a motorbike) rather than standing in for a stunt rig.</summary>
    public bool IsMotorbike => Enabled && _built;

    /// <summary>The controller of the bike that <paramref name="part"/> belongs to, whichever child it sits on.</summary>
    public static BikeControl? Of(Component? part) => part is { IsAttached: true } ? part.Owner.GetComponentInParent<BikeControl>() : null;

    /// <summary>The controller of the bike that <paramref name="part"/> belongs to.</summary>
    public static BikeControl? Of(SceneObject? part) => part?.GetComponentInParent<BikeControl>();

    // ---- creation ---------------------------------------------------------------------------

    // Before the first frame or physics step, so a disabled controller (a stunt bike's) never
    // builds, and one switched on later builds then.
    protected override void BeforeFirstFrame()
    {
        if (!_built) Build();
    }

    private void Build()
    {
        _built = true;
        var s = bikeSetting;
        if (s.automaticGear) NeutralGear = false;
        myRigidbody = GetComponent<RigidBody>();
        _hub = Find.Named(controlHub.ObjectName)?.GetComponent<controlHub>();
        if (s.bikeSteer is not null) SteerRotation = s.bikeSteer.LocalRotation;
        else Log.Warning($"BikeControl on '{Transform.PathName}' has no handlebar");

        var w = bikeWheels.wheels;
        if (w.wheelFront is null || w.wheelBack is null || w.AxleFront is null || w.AxleBack is null || myRigidbody is null)
        {
            Log.Error($"BikeControl on '{Transform.PathName}' needs a rigid body, both wheels and both axles");
            wheels = Array.Empty<WheelComponent>();
            return;
        }

        wheels = new[]
        {
            SetWheelComponent(w.wheelFront, w.AxleFront, false, s.maxSteerAngle, w.wheelFront.Position.Y),
            SetWheelComponent(w.wheelBack, w.AxleBack, true, 0f, w.wheelBack.Position.Y),
        };

        var setting = bikeWheels.setting;
        foreach (var wc in wheels)
        {
            var ct = wc.collider!.Transform;
            var p = ct.LocalPosition;
            ct.LocalPosition = new Vector3(0f, p.Y, p.Z);

            var c = wc.collider;
            c.SuspensionDistance = setting.Distance;
            c.SuspensionSpring = new SuspensionSpring(s.springs, s.dampers, c.TargetPosition);
            c.Radius = setting.Radius;
            c.Mass = setting.Weight;

            var fwd = c.ForwardFriction;
            fwd.ExtremumSlip = 0.4f;
            fwd.AsymptoteSlip = 0.8f;
            fwd.AsymptoteValue = 0.5f;
            fwd.Stiffness = s.stiffness;
            c.ForwardFriction = fwd;

            var side = c.SidewaysFriction;
            side.ExtremumSlip = 0.2f;
            side.AsymptoteSlip = 0.5f;
            side.AsymptoteValue = 0.75f;
            side.Stiffness = s.stiffness;
            c.SidewaysFriction = side;
        }
    }

    /// <summary>A wheel record with a new wheel collider object at the wheel (the last argument is not used).</summary>
    public WheelComponent SetWheelComponent(Transform wheel, Transform axle, bool drive, float maxSteer, float pos_y)
    {
        _ = pos_y;
        var obj = new SceneObject(wheel.Owner.Name + "WheelCollider", Transform);
        obj.Transform.SetPositionAndRotation(wheel.Position, Transform.Rotation);
        var collider = obj.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            drive = drive,
            wheel = wheel,
            axle = axle,
            collider = collider,
            maxSteer = maxSteer,
            pos_y = obj.Transform.LocalPosition.Y,
            startPos = axle.LocalPosition,
        };
    }
}
