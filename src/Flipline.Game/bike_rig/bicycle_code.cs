using System.Numerics;
using System.Runtime.CompilerServices;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;

namespace Flipline.Game;

/// <summary>
/// The stunt bike's ride on two wheel colliders. Every physics step it reads the control hub,
/// drives the rear wheel, brakes either wheel, limits steering by speed, moves the body's centre of
/// mass to stand in for the rider's weight (wheelies, stoppies, braking dives, weight shift),
/// loosens the rear tyre while the rear brake is held, places the visible wheels and suspension
/// parts, tests for a crash by the bike's angles and performs restarts. Speed and crash state go
/// back to the hub.
/// </summary>
public class bicycle_code : Behaviour
{
    // Where a full restart puts the bike: the start of the course the bike was made for.
    private static readonly Vector3 FullRestartPoint = new(0f, 1f, -11f);
    private const float FullThrottleSpring = 200000f;

    public WheelCollider? coll_frontWheel;
    public WheelCollider? coll_rearWheel;
    public SceneObject? meshFrontWheel;
    public SceneObject? meshRearWheel;

    /// <summary>The front wheel has no ground contact (found by the wheel placement ray).</summary>
    [RuntimeOnly] public bool isFrontWheelInAir = true;

    /// <summary>Rear grip lost to the held rear brake, 0 … 0.9.</summary>
    [RuntimeOnly] public float stiffPowerGain;

    /// <summary>Fore/aft centre-of-mass shift from the rider's weight shift.</summary>
    [RuntimeOnly] public float tmpMassShift;

    [RuntimeOnly] public bool crashed;

    /// <summary>Roll band (degrees, 0 … 360, both ends included) that counts as a crash.</summary>
    public float crashAngle01;
    public float crashAngle02;

    /// <summary>Pitch band (degrees, 0 … 360, both ends included) that counts as a crash.</summary>
    public float crashAngle03;
    public float crashAngle04;

    /// <summary>Marker whose local position is the centre of mass this class steers.</summary>
    public Transform? CoM;

    /// <summary>Height (local y) of the centre of mass while riding normally.</summary>
    public float normalCoM;

    /// <summary>Height of the centre of mass after a crash.</summary>
    public float CoMWhenCrahsed;

    /// <summary>Optional rear swing arm that follows the rear wheel.</summary>
    public Transform? rearPendulumn;

    /// <summary>Handlebar and fork, turned with the steering.</summary>
    public Transform? steeringWheel;

    /// <summary>Lower part of the front fork, moved with the front wheel.</summary>
    public Transform? suspensionFront_down;

    [RuntimeOnly] public int normalFrontSuspSpring;
    [RuntimeOnly] public int normalRearSuspSpring;

    /// <summary>The front spring drops to the given weakness at the next restoration (set by front braking).</summary>
    [RuntimeOnly] public bool forgeBlocked = true;

    /// <summary>Wheelbase: front collider local z minus rear collider local z.</summary>
    [RuntimeOnly] public float baseDistance;

    /// <summary>Largest steering angle (degrees) against speed (km/h).</summary>
    public KeyCurve wheelbarRestrictCurve = new(new CurveKey(0f, 20f), new CurveKey(100f, 1f));

    [RuntimeOnly] public float tempMaxWheelAngle;
    [RuntimeOnly] public Vector3 wheelCCenter;
    [RuntimeOnly] public RayHit hit;

    /// <summary>Brake torque scale (×30 at set-up); the rear brake uses half.</summary>
    public float frontBrakePower;

    /// <summary>Drive torque scale (×30 at set-up).</summary>
    public float LegsPower;

    /// <summary>Air-resistance factor of the linear drag.</summary>
    public float airRes;

    [RuntimeOnly] public SceneObject? ctrlHub;
    [RuntimeOnly] public controlHub? outsideControls;
    [RuntimeOnly] public float frontWheelAPD;
    [RuntimeOnly] public SceneObject? pedals;
    [RuntimeOnly] public pedalControls? linkToStunt;
    [RuntimeOnly] public bool rearPend;

    // Class-level values, one bike per scene, kept per director.
    private sealed class ClassState
    {
        public float BikeSpeed;
        public bool IsReverseOn;
    }

    private static ClassState Shared => RunState<ClassState>.Current;

    /// <summary>Speed in km/h with one decimal, written every physics step.</summary>
    public static float bikeSpeed
    {
        get => Shared.BikeSpeed;
        set => Shared.BikeSpeed = value;
    }

    /// <summary>Reverse mode: copied from the hub at the start of every physics step, cleared at standstill.</summary>
    public static bool isReverseOn
    {
        get => Shared.IsReverseOn;
        set => Shared.IsReverseOn = value;
    }

    private RigidBody? _body;
    private PhysicsWorld? _world;
    private MeshRenderer? _frontRenderer;
    private MeshRenderer? _rearRenderer;
    private bool _ready;

    /// <summary>The rigid body this class rides (on the same object).</summary>
    public RigidBody? Body => _body;

    protected override void BeforeFirstFrame()
    {
        var front = coll_frontWheel;
        var rear = coll_rearWheel;
        _body = GetComponent<RigidBody>();
        _world = PhysicsWorld.For(Director);
        if (front is null || rear is null || _body is null || CoM is null)
        {
            Log.Error($"bicycle_code on '{Owner.Transform.PathName}' needs both wheel colliders, a rigid body and a CoM marker");
            return;
        }

        rearPend = rearPendulumn is not null;
        frontWheelAPD = front.ForceAppPointDistance;

        outsideControls = controlHub.FindIn(out ctrlHub, nameof(bicycle_code));
        pedals = Find.Named(pedalControls.ObjectName);
        linkToStunt = pedals?.GetComponent<pedalControls>();

        // Moving the centre of mass must not change how the bike turns.
        var inertia = _body.InertiaTensor;
        ApplyCoM();
        _body.InertiaTensor = inertia;

        _frontRenderer = meshFrontWheel?.GetComponent<MeshRenderer>();
        _rearRenderer = meshRearWheel?.GetComponent<MeshRenderer>();
        Paint(_frontRenderer, Color.Black);
        Paint(_rearRenderer, Color.Black);
        _body.Interpolation = RigidBodyInterpolation.Interpolate;

        frontBrakePower *= 30;
        LegsPower *= 30;

        normalRearSuspSpring = (int)rear.Spring;
        normalFrontSuspSpring = (int)front.Spring;

        baseDistance = front.Transform.LocalPosition.Z - rear.Transform.LocalPosition.Z;

        if (meshRearWheel is not null)
            meshRearWheel.Transform.LocalPosition += new Vector3(0f, rear.SuspensionDistance * -0.25f, 0f);
        var rearLocal = rear.Transform.LocalPosition;
        rear.Transform.LocalPosition = rearLocal + new Vector3(0f, rearLocal.Y / -20f, 0f);
        _ready = true;
    }

    // What one physics step reads once: the hub's axes and requests, the stunt rig's flag and
    // the bike's angles. Filled by ExchangeWithHub.
    private float V, H, VMS, HMS;
    private bool _rearBrake, _stuntIsOn;
    private Vector3 _euler;
    private ClassState _shared = new();

    protected override void OnPhysicsStep()
    {
        if (!_ready) return;
        _shared = Shared;
        ExchangeWithHub();
        PlaceWheelsAndSuspension();
        Paint(_frontRenderer, Color.Black);
        Paint(_rearRenderer, Color.Black);
        MeasureSpeedAndDrag();
        Drive();
        FrontBrake();
        RearBrake();
        EndReverseAtStandstill();
        Steer();
        ShiftWeight();
        Coast();
        RestartWhileRequested();
        TestForCrash();
        if (crashed) coll_rearWheel!.MotorTorque = 0;
    }

    /// <summary>Publishes the bike's crash, last step's speed and the stunt flag, and takes in this step's requests.</summary>
    private void ExchangeWithHub()
    {
        var hub = outsideControls;
        var stunt = linkToStunt;
        _stuntIsOn = stunt is not null && stunt.stuntIsOn;
        if (hub is not null)
        {
            hub.crashed = crashed;
            hub.bikeSpeed = _shared.BikeSpeed;
            _shared.IsReverseOn = hub.reverse;
            hub.inStunt = stunt is not null && stunt.inStunt;
        }
        V = hub?.Vertical ?? 0f;
        H = hub?.Horizontal ?? 0f;
        VMS = hub?.VerticalMassShift ?? 0f;
        HMS = hub?.HorizontalMassShift ?? 0f;
        _rearBrake = hub is not null && hub.rearBrakeOn;
    }

    /// <summary>Visible wheels, swing arm and the lower fork follow the wheel colliders.</summary>
    private void PlaceWheelsAndSuspension()
    {
        ApplyLocalPositionToVisuals(coll_frontWheel!);
        ApplyLocalPositionToVisuals(coll_rearWheel!);
        if (rearPend && meshRearWheel is not null)
        {
            var e = rearPendulumn!.LocalEulerAngles;
            rearPendulumn.LocalEulerAngles = new Vector3(meshRearWheel.Transform.LocalPosition.Y * 100f - 8f, e.Y, e.Z);
        }
        if (suspensionFront_down is not null && meshFrontWheel is not null)
        {
            var s = suspensionFront_down.LocalPosition;
            s.Y = meshFrontWheel.Transform.LocalPosition.Y - 0.15f;
            suspensionFront_down.LocalPosition = s;
            meshFrontWheel.Transform.LocalPosition += new Vector3(0f, 0f, (s.Y + 0.4f) / -5f);
        }
    }

    /// <summary>Air drag grows with speed; the front tyre's force point sinks as the bike goes faster.</summary>
    private void MeasureSpeedAndDrag()
    {
        var body = _body!;
        float v = body.Velocity.Length();
        if (!crashed)
        {
            body.Drag = v / 210f * airRes;
            body.AngularDrag = v / 20f + 7f;
        }
        float speed = MathF.Round(v * 3.6f * 10f, MidpointRounding.ToEven) * 0.1f;
        _shared.BikeSpeed = speed;
        coll_frontWheel!.ForceAppPointDistance = MathF.Max(frontWheelAPD - speed / 1000f, 0.001f);
        _euler = Transform.LocalEulerAngles;
    }

    /// <summary>Pedalling forwards or backwards, and the full-throttle wheelie posture with a stiff rear spring.</summary>
    private void Drive()
    {
        var front = coll_frontWheel!;
        var rear = coll_rearWheel!;
        var com = CoM!;
        bool reversing = _shared.IsReverseOn;
        float speed = _shared.BikeSpeed;

        if (!crashed && V > 0 && !reversing)
        {
            front.BrakeTorque = 0;
            rear.MotorTorque = LegsPower * V;
            Paint(_rearRenderer, Color.Green);
            SetCoM(com, z: tmpMassShift, y: normalCoM);
        }

        // Backwards: a torque that fades out as the speed grows.
        if (!crashed && V > 0 && reversing)
        {
            rear.MotorTorque = speed * 50f - LegsPower * V * 0.5f;
            Paint(_rearRenderer, Color.Green);
            SetCoM(com, z: tmpMassShift, y: normalCoM);
        }

        if (!crashed && V > 0.9f && !reversing)
        {
            front.BrakeTorque = 0;
            rear.MotorTorque = LegsPower * 1.2f;
            Paint(_rearRenderer, Color.Green);
            _body!.AngularDrag = 20f;
            float s = speed / 3f / 100f;
            float l = 0f;
            if (_euler.Z < 70f) l = MathF.Min(_euler.Z / 30f, 0.5f);
            else if (_euler.Z > 290f) l = MathF.Min((360f - _euler.Z) / 30f, 0.5f);
            float d = s + l > 0.5f ? 0.5f : s;
            var p = com.LocalPosition;
            p.Z = tmpMassShift + baseDistance / 1.4f - 1.38f;
            p.Y = baseDistance / 2.8f - 0.995f - d;
            p.Y += 0.002f;
            com.LocalPosition = p;
            ApplyCoM();
            rear.Spring = FullThrottleSpring;
        }
        else
        {
            RearSuspensionRestoration();
        }
    }

    /// <summary>Front braking, only with the front wheel on the ground: the weight moves up and forward.</summary>
    private void FrontBrake()
    {
        var front = coll_frontWheel!;
        if (!crashed && V < 0 && !isFrontWheelInAir)
        {
            var com = CoM!;
            front.BrakeTorque = -frontBrakePower * V;
            coll_rearWheel!.MotorTorque = 0;
            var p = com.LocalPosition;
            if (_shared.BikeSpeed > 1f)
            {
                p.Y += frontBrakePower / 20000f + tmpMassShift / 50f - (_rearBrake ? 0.0025f : 0f);
                p.Z += 0.0025f;
            }
            else if ((_euler.Z < 45f || _euler.Z > 315f) && (_euler.X < 5f || _euler.X > 355f))
            {
                p.Y = normalCoM;
            }
            if (p.Y >= -0.2f) p.Y = -0.2f;
            float zLimit = _body!.Mass / 500f + 0.2f;
            if (p.Z >= zLimit) p.Z = zLimit;
            com.LocalPosition = p;
            ApplyCoM();
            Paint(_frontRenderer, Color.Red);
            forgeBlocked = true;
        }
        else
        {
            FrontSuspensionRestoration(0);
        }
    }

    /// <summary>The rear tyre loses grip the longer the rear brake is held, less at speed; released, the grip comes back.</summary>
    private void RearBrake()
    {
        var front = coll_frontWheel!;
        var rear = coll_rearWheel!;
        float speed = _shared.BikeSpeed;
        if (!crashed && _rearBrake)
        {
            var com = CoM!;
            rear.BrakeTorque = frontBrakePower * 0.5f;
            var p = com.LocalPosition;
            if (_euler.X > 180f && _euler.X < 350f) p.Z = tmpMassShift;
            front.ForceAppPointDistance = 0.25f;
            stiffPowerGain += 0.025f - speed / 10000f;
            stiffPowerGain = MathF.Min(stiffPowerGain, 0.9f - speed / 300f);
            p.Z += 0.05f;
            if (p.Z >= 0.5f) p.Z = 0.5f;
            com.LocalPosition = p;
            SetSidewaysStiffness(rear, 0.9f - stiffPowerGain);
            Paint(_rearRenderer, Color.Red);
        }
        else
        {
            rear.BrakeTorque = 0;
            stiffPowerGain = MathF.Max(stiffPowerGain - 0.05f, 0f);
            SetSidewaysStiffness(rear, 1f - stiffPowerGain);
            SetSidewaysStiffness(front, 1f - stiffPowerGain);
        }
    }

    private void EndReverseAtStandstill()
    {
        var hub = outsideControls;
        if (!crashed && hub is not null && hub.reverse && _shared.BikeSpeed <= 0f)
        {
            hub.reverse = false;
            _shared.IsReverseOn = false;
        }
    }

    /// <summary>Steering, limited by speed; the handlebar keeps its last turn when the steering is released.</summary>
    private void Steer()
    {
        var front = coll_frontWheel!;
        tempMaxWheelAngle = wheelbarRestrictCurve.Evaluate(_shared.BikeSpeed);
        if (!crashed && H != 0)
        {
            front.SteerAngle = tempMaxWheelAngle * H;
            if (steeringWheel is not null)
            {
                var r = front.Transform.Rotation;
                steeringWheel.Rotation = r * Rotations.FromEuler(0f, front.SteerAngle, r.Z);
            }
        }
        else
        {
            front.SteerAngle = 0;
        }
    }

    /// <summary>The rider's weight shift moves the centre of mass fore/aft and sideways.</summary>
    private void ShiftWeight()
    {
        var com = CoM!;
        if (VMS > 0 || VMS < 0)
        {
            tmpMassShift = VMS / 12.5f;
            var p = com.LocalPosition;
            p.Z = tmpMassShift;
            com.LocalPosition = p;
            ApplyCoM();
        }
        if (HMS < 0 || HMS > 0)
        {
            var p = com.LocalPosition;
            p.X = HMS / 40f;
            com.LocalPosition = p;
            ApplyCoM();
        }
    }

    /// <summary>
    /// Coasting (or braking with the front wheel in the air) frees both wheels; a released weight
    /// shift puts the marker back, and the body follows at its next change.
    /// </summary>
    private void Coast()
    {
        var com = CoM!;
        if ((!crashed && V == 0 && !_rearBrake && !_stuntIsOn) || (V < 0 && isFrontWheelInAir))
        {
            SetCoM(com, z: tmpMassShift, y: normalCoM);
            ReleaseWheels();
        }
        if (VMS == 0 && V >= 0 && V <= 0.9f && !_rearBrake && !_stuntIsOn)
        {
            var p = com.LocalPosition;
            p.Z = 0;
            com.LocalPosition = p;
            tmpMassShift = 0;
        }
        if (HMS == 0 && V <= 0 && !_rearBrake)
        {
            var p = com.LocalPosition;
            p.X = 0;
            com.LocalPosition = p;
        }
    }

    /// <summary>While a restart is requested the bike stands upright where it is, a little higher and stopped.</summary>
    private void RestartWhileRequested()
    {
        var hub = outsideControls;
        if (hub is null || !hub.restartBike) return;
        var t = Transform;
        var body = _body!;
        if (hub.fullRestartBike)
        {
            t.Position = FullRestartPoint;
            t.Rotation = Quaternion.Identity;
        }
        crashed = false;
        t.Position += new Vector3(0f, 0.1f, 0f);
        t.Rotation = Rotations.FromEuler(0f, t.LocalEulerAngles.Y, 0f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        CoM!.LocalPosition = new Vector3(0f, normalCoM, 0f);
        ReleaseWheels();
        ApplyCoM();
        _euler = t.LocalEulerAngles;
    }

    /// <summary>A roll or pitch inside its crash band (both ends included) crashes the bike, unless a stunt is on.</summary>
    private void TestForCrash()
    {
        bool rollOut = crashAngle01 <= _euler.Z && _euler.Z <= crashAngle02;
        bool pitchOut = crashAngle03 <= _euler.X && _euler.X <= crashAngle04;
        if ((rollOut || pitchOut) && !_stuntIsOn)
        {
            var body = _body!;
            body.Drag = 0.1f;
            body.AngularDrag = 0.01f;
            crashed = true;
            CoM!.LocalPosition = new Vector3(0f, CoMWhenCrahsed, 0f);
            ApplyCoM();
        }
    }

    private void ReleaseWheels()
    {
        var front = coll_frontWheel!;
        var rear = coll_rearWheel!;
        front.MotorTorque = 0;
        front.BrakeTorque = 0;
        rear.MotorTorque = 0;
        rear.BrakeTorque = 0;
    }

    /// <summary>Places and spins the visible wheel (the collider's first child) of one wheel collider.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    public virtual void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        var ct = collider.Transform;
        if (ct.ChildCount == 0) return;
        var wheel = ct.GetChild(0);
        wheelCCenter = ct.TransformPoint(collider.Center);
        bool isFront = collider.Owner.Name == "coll_front_wheel";
        bool isRear = collider.Owner.Name == "coll_rear_wheel";
        var up = ct.Up;

        if (!(isRear && !rearPend))
        {
            var world = _world ??= PhysicsWorld.For(Director);
            if (world.Raycast(wheelCCenter, -up, out hit, collider.SuspensionDistance + collider.Radius))
            {
                wheel.Position = hit.Point + up * collider.Radius;
                if (isFront) isFrontWheelInAir = false;
            }
            else
            {
                wheel.Position = wheelCCenter - up * collider.SuspensionDistance;
                if (isFront) isFrontWheelInAir = true;
            }
        }

        var e = wheel.LocalEulerAngles;
        wheel.LocalEulerAngles = new Vector3(e.X, collider.SteerAngle - e.Z, e.Z);
        wheel.Rotate(new Vector3(collider.Rpm / 60f * 360f * Director.Clock.FixedDelta, 0f, 0f));
    }

    /// <summary>The rear spring back to its authored stiffness at once.</summary>
    public virtual void RearSuspensionRestoration()
    {
        if (coll_rearWheel is { } rear) rear.Spring = normalRearSuspSpring;
    }

    /// <summary>
    /// After front braking the front spring drops to <paramref name="sprWeakness"/>, then climbs
    /// back by 500 a step until it reaches (or passes) its authored stiffness.
    /// </summary>
    public virtual void FrontSuspensionRestoration(int sprWeakness)
    {
        if (coll_frontWheel is not { } front) return;
        if (forgeBlocked)
        {
            front.Spring = sprWeakness;
            forgeBlocked = false;
        }
        if (front.Spring < normalFrontSuspSpring) front.Spring += 500f;
    }

    /// <summary>The rigid body's centre of mass to the marker's local position.</summary>
    private void ApplyCoM()
    {
        if (_body is not null && CoM is not null) _body.CenterOfMass = CoM.LocalPosition;
    }

    private void SetCoM(Transform com, float z, float y)
    {
        var p = com.LocalPosition;
        p.Z = z;
        p.Y = y;
        com.LocalPosition = p;
        ApplyCoM();
    }

    private static void SetSidewaysStiffness(WheelCollider wheel, float stiffness)
    {
        var curve = wheel.SidewaysFriction;
        if (curve.Stiffness == stiffness) return;
        curve.Stiffness = stiffness;
        wheel.SidewaysFriction = curve;
    }

    private static void Paint(MeshRenderer? renderer, Color color)
    {
        var material = renderer?.OwnMaterial;
        if (material is not null && material.Color != color) material.Color = color;
    }
}
