/*
 * Turns rider input into motor torque, brake torque and steer angle on two wheel colliders, and
 * poses the visible bike to match. Data runs in a loop: the driven wheels' speed sets the engine
 * speed, which through gear ratio and efficiency sets the torque for the same wheels. The physics
 * step leaves speed, steer, shifting and crash in shared fields, from which the frame step works
 * out lean, wheelie and roll correction. Wheel 0 is the front and wheel 1 the rear; both callbacks
 * do nothing without exactly two wheels and a rigid body.
 */
using System.Numerics;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;

namespace Flipline.Game;

// The drive model: every physics step input, gearbox, engine speed, brakes and grip, booster,
// suspension and steering; every frame lean, wheelie and the upright roll.
public sealed partial class BikeControl
{
    /// <summary>Engine speed above which the rev limiter drops it to <see cref="RevLimiterRpm"/>.</summary>
    public const float MaxRpm = 5500f;

    /// <summary>
    /// Lies 300 below MaxRpm, so a limited engine has to climb again before the next cut and its
    /// speed swings between the two values.
    /// </summary>
    public const float RevLimiterRpm = 5200f;

    /// <summary>Downward force on the body for each wheel in the air while both are.</summary>
    public const float AirborneForce = 10000f;

    public const float BrakeLightOn = 8f;

    /// <summary>
    /// Holds only for the step in which both wheels are off the ground; the next step starts by
    /// setting the normal or the crash centre again.
    /// </summary>
    private static readonly Vector3 AirborneCentre = new(0f, 0.2f, 0f);

    // The controller's own per-wheel drive state, kept apart from the collider's.
    private readonly float[] _previousMotor = new float[2];
    private controlHub? _hub;

    /// <summary>
    /// The order of the stages matters: the gearbox sees the raw throttle, reverse may then flip
    /// its sign, and only after that do the wheels decide between braking and rolling. Torque comes
    /// last because it needs the wheel speeds and the curTorque left by Booster.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (wheels.Length != 2 || myRigidbody is null) return;
        var body = myRigidbody;
        var s = bikeSetting;
        float dt = Director.Clock.FixedDelta;

        // 1–2.
        speed = body.Velocity.Length() * SpeedFactor;
        if (crash)
        {
            if (body.FrozenRotation != AxisMask.None) body.FrozenRotation = AxisMask.None;
            SetCentre(body, Vector3.Zero);
        }
        else
        {
            // Roll about the bike's own forward axis: a world axis would block pitch on some headings.
            if (body.FrozenRotation != AxisMask.Z) body.FrozenRotation = AxisMask.Z;
            SetCentre(body, s.shiftCentre);
        }

        // 3.
        ReadInput();

        // 4.
        BrakeLights();

        // 5.
        if (s.automaticGear)
        {
            // Must run before the sign flip below, since the rules for entering and leaving
            // reverse read a negative accel as pulling back.
            int change = AutomaticShift(currentGear, accel, speed, motorRPM, brake, s);
            if (change > 0) ShiftUp();
            else if (change < 0) ShiftDown();
        }

        // 6.
        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            // In reverse, pulling back has to count as throttle, so accel changes sign. The
            // negative reverse ratio makes the limit positive: with a ratio of -3 the flip holds
            // below speed 30, and from there on accel stays negative and brakes.
            if (speed < Ratio(0) * -10f) accel = -accel;
        }
        else
        {
            Backward = false;
        }

        // 7.
        wantedRPM = accel * 550f + wantedRPM * 0.9f;

        // 8.
        float sampleSum = 0f;
        int samples = 0;
        // Sampled once before the loop, so both passes agree on whether the bike is airborne even
        // though SetWheelSolid may switch a collider off in between.
        bool anyGrounded = wheels[0].collider!.IsGrounded || wheels[1].collider!.IsGrounded;
        for (int i = 0; i < 2; i++)
        {
            var w = wheels[i];
            var c = w.collider!;
            bool rear = i == 1;

            if (w.drive)
            {
                float sample;
                // Neutral and a braked start in low gear have no useful wheel speed, so the engine
                // follows the throttle instead: up to twice idle in neutral, up to idle under the
                // brake.
                if (NeutralGear) sample = 2f * s.idleRPM * accel;
                else if (brake && currentGear <= 1) sample = accel * s.idleRPM;
                else sample = c.Rpm;
                sampleSum += sample;
                samples++;
            }

            SetWheelSolid(w, crash);

            // Pulling back brakes both wheels, the hand brake only the rear one. With the hand
            // brake held and accel at zero or above, the front wheel takes neither branch below
            // and keeps the brake torque it had.
            bool braking = accel < 0f || (brake && rear);
            if (braking)
            {
                // A higher slip means less rear grip, so throttle against the hand brake gradually
                // loosens the rear wheel. Without that throttle slip eases back to 1, ten times
                // slower while the bike still moves.
                if (brake && accel > 0f) slip = Lerp(slip, s.slipBrake, accel * 0.01f);
                else slip = Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
                wantedRPM = 0f;
                c.BrakeTorque = s.brakePower;
                // Returns the drawn wheel to the last angle stored while rolling. Only this step's
                // turn is added afterwards, so a braked wheel does not keep spinning.
                w.rotation = w_rotate;
            }
            else if (!brake && accel >= 0f)
            {
                // A closed throttle still brakes with 3000, so the bike slows down by itself
                // instead of coasting on.
                c.BrakeTorque = accel == 0f ? 3000f : 0f;
                slip = Lerp(slip, 1f, 0.02f);
                w_rotate = w.rotation;
            }

            if (rear) SetRearGrip(c, SafeStiffness(s.stiffness, slip));

            Booster(dt);

            // Wheel spin.
            w.rotation = Wrap360(w.rotation + dt * c.Rpm * 360f / 60f);
            // The angle grew by rpm × 6 degrees per second: 60 rpm over a step of 0.02 s is 7.2
            // degrees.
            if (w.wheel is not null) w.wheel.LocalRotation = Rotations.FromEuler(w.rotation, 0f, 0f);

            // Ground contact and suspension.
            var axle = w.axle!;
            float setting = bikeWheels.setting.Distance;
            float low = w.startPos.Y - setting, high = w.startPos.Y + setting;
            float axleY;
            // During a wheelie the front wheel counts as airborne even if its collider still
            // touches, so its axle hangs at the low end.
            bool onGround = c.GetGroundHit(out var hit) && (rear || Wheelie == 0f);
            if (onGround)
            {
                GroundEffects(i, w, c, hit, dt);
                // Height of the wheel centre above the contact, measured along the bike's own up.
                // The axle then shifts by radius minus this: radius 0.3 and height 0.25 raise it
                // by 0.05, within the travel limits.
                float d = Vector3.Dot((w.wheel ?? axle).Position - hit.Point, Transform.Up);
                axleY = MathTools.SafeClamp(axle.LocalPosition.Y - (d - c.Radius), low, high);
                SetAngularDrag(body, crash ? 0f : 10f);
                grounded = true;
                SetSkidWriter(c, true);
            }
            else
            {
                // Both passes write this field, so after the loop it tells the rear wheel's
                // contact.
                grounded = false;
                SetSkidWriter(c, false);
                StopGroundParticles(i);
                axleY = low;
                if (!anyGrounded)
                {
                    SetCentre(body, AirborneCentre);
                    SetAngularDrag(body, 1f);
                    // Reached once per wheel, so an airborne bike is pushed down with twice
                    // AirborneForce in a step.
                    body.AddForce(new Vector3(0f, -AirborneForce, 0f));
                }
            }
            var ap = axle.LocalPosition;
            if (ap.Y != axleY) axle.LocalPosition = new Vector3(ap.X, axleY, ap.Z);
        }

        // 9–10.
        float sum = samples > 1 ? sampleSum / samples : sampleSum;
        float ratio = Ratio(currentGear);
        // Moves 5% of the way per step towards wheel speed times ratio, which hides jumps at a
        // gear change. The absolute value keeps engine speed positive in reverse, while the torque
        // below keeps the ratio's sign.
        motorRPM = motorRPM * 0.95f + MathF.Abs(sum * ratio) * 0.05f;
        if (motorRPM > MaxRpm) motorRPM = RevLimiterRpm;
        float torque = curTorque * ratio * Efficiency(motorRPM);

        // 11.
        for (int i = 0; i < 2; i++)
        {
            var w = wheels[i];
            var c = w.collider!;
            if (w.drive)
            {
                float motor;
                // At steady throttle wantedRPM settles at accel × 5500, as 550 / (1 - 0.9) is
                // 5500. A wheel already turning faster gets no torque.
                if (MathF.Abs(c.Rpm) > MathF.Abs(wantedRPM)) motor = 0f;
                else if (brake || accel == 0f || NeutralGear) motor = 0f;
                else if ((speed < s.LimitForwardSpeed && currentGear > 0) || (speed < s.LimitBackwardSpeed && currentGear == 0))
                    motor = torque + 0.9f * _previousMotor[i];
                else
                {
                    // At the speed limit the drive is cut and the wheel braked lightly; the next
                    // rolling step sets the brake torque anew.
                    motor = 0f;
                    c.BrakeTorque = 2000f;
                }
                c.MotorTorque = motor;
                // Torque builds up over steps towards ten times the base value, as 1 / (1 - 0.9)
                // is 10. Storing a zero makes the build-up start over.
                _previousMotor[i] = motor;
            }
            c.SteerAngle = SteerAngle(steer, w.maxSteer, speed, s.maxSteerAngle);
        }

        // 12.
        EngineSound();

        // The level reads the bike's speed (km/h, one decimal) and crash from the hub, whichever bike it is.
        if (_hub is not null)
        {
            // Rounding tenths of km/h first keeps the one decimal: 12.34 m/s gives 444.24, then
            // 444, then 44.4.
            _hub.bikeSpeed = MathF.Round(speed / SpeedFactor * 36f) * 0.1f;
            _hub.crashed = crash;
        }
    }

    // ---- input ----------------------------------------------------------------------------

    private void ReadInput()
    {
        if (!activeControl)
        {
            accel = 0f;
            steer = 0f;
            shift = false;
            brake = false;
            return;
        }
        if (controlMode == ControlMode.touch)
        {
            // Forward wins if both pedals are pressed. Shift and brake are left alone here because
            // the on-screen buttons write them directly, and clearing them would drop a held
            // button.
            accel = accelFwd != 0f ? accelFwd : accelBack;
            steer = MathTools.MoveTowards(steer, steerAmount, 0.07f);
            return;
        }
        var input = Director.Input;
        accel = 0f;
        shift = false;
        brake = false;
        if (crash)
        {
            steer = 0f;
            return;
        }
        // At most 0.1 per physics step, so going from straight to full lock takes ten steps.
        steer = MathTools.MoveTowards(steer, input.GetAxis("Horizontal"), 0.1f);
        accel = input.GetAxis("Vertical");
        brake = input.GetKey(Key.Space);
        shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
    }

    // ---- gearbox ---------------------------------------------------------------------------

    /// <summary>One gear up (out of reverse, neutral in a manual box); refused for a second after the last up-shift.</summary>
    public void ShiftUp()
    {
        float t = (float)Director.Clock.SinceSceneLoad;
        // shiftDelay is a point in time shared by both directions, so an up-shift also holds back
        // a down-shift for its second. Index 0 of the gear list is reverse.
        if (t < shiftDelay || currentGear >= bikeSetting.gears.Count - 1) return;
        bikeSounds.switchGear?.Play();
        // A manual box holds neutral as gear 0 with NeutralGear set. From reverse the first call
        // only sets the flag, the second engages first gear.
        if (bikeSetting.automaticGear || currentGear != 0) currentGear++;
        else if (NeutralGear)
        {
            currentGear = 1;
            NeutralGear = false;
        }
        else
        {
            NeutralGear = true;
        }
        shiftDelay = t + 1.0f;
        shiftTime = 1f;
        if (currentGear > HighestGear) HighestGear = currentGear;
    }

    /// <summary>The highest gear engaged since the bike was built.</summary>
    public int HighestGear { get; private set; }

    /// <summary>One gear down (into neutral, then reverse, in a manual box); refused for 0.1 s after the last down-shift.</summary>
    public void ShiftDown()
    {
        float t = (float)Director.Clock.SinceSceneLoad;
        // Gear 0 without the neutral flag is reverse already, so there is nothing lower.
        if (t < shiftDelay || (currentGear <= 0 && !NeutralGear)) return;
        bikeSounds.switchGear?.Play();
        if (bikeSetting.automaticGear) currentGear--;
        else if (currentGear == 0) NeutralGear = false;
        else if (currentGear == 1)
        {
            currentGear = 0;
            NeutralGear = true;
        }
        else
        {
            currentGear--;
        }
        shiftTime = 2f;
        shiftDelay = t + 0.1f;
    }

    /// <summary>
    /// What the automatic gearbox does in a step: +1 up, −1 down, 0 nothing; the first rule that
    /// matches wins (into reverse from first at a standstill, out of reverse on throttle, up on
    /// high revs under throttle, down on low revs).
    /// </summary>
    public static int AutomaticShift(int gear, float accel, float speed, float rpm, bool brake, BikeSetting s)
    {
        if (gear == 1 && accel < 0f && speed < 1f) return -1;
        if (gear == 0 && accel > 0f && speed < 5f) return 1;
        if (rpm > s.shiftUpRPM && accel > 0f && speed > 10f && !brake) return 1;
        // Starting at gear 2 keeps low revs from dropping first gear into reverse.
        if (rpm < s.shiftDownRPM && gear >= 2) return -1;
        return 0;
    }

    /// <summary>A wheel's steer angle: full lock up to speed <paramref name="maxSteerAngle"/>, then shrinking with speed.</summary>
    public static float SteerAngle(float steer, float maxSteer, float speed, float maxSteerAngle)
    {
        // The divisor runs from 1 to maxSteerAngle. With maxSteerAngle 20, speed 100 leaves a
        // fifth of the lock, and from speed 400 on a twentieth remains.
        float limit = MathTools.SafeClamp(speed / MathF.Max(maxSteerAngle, 1e-3f), 1f, maxSteerAngle);
        return steer * (maxSteer / limit);
    }

    /// <summary>
    /// A gear outside the list has ratio 0 and so gives no torque.
    /// </summary>
    private float Ratio(int gear)
    {
        var gears = bikeSetting.gears;
        return gear >= 0 && gear < gears.Count ? gears[gear] : 0f;
    }

    /// <summary>The engine's efficiency at <paramref name="rpm"/>.</summary>
    public float Efficiency(float rpm)
    {
        var table = efficiencyTable;
        if (table.Length == 0 || !(efficiencyTableStep > 0f)) return 1f;
        float index = rpm / efficiencyTableStep;
        // The table is read in whole steps without blending: with a step of 250, 1100 rpm gives
        // 4.4 and reads entry 4. Speeds beyond the table use its last entry.
        int i = float.IsFinite(index) ? (int)Math.Clamp(index, 0f, table.Length - 1) : 0;
        return table[i];
    }

    // ---- booster ---------------------------------------------------------------------------

    private void Booster(float dt)
    {
        var s = bikeSetting;
        // Called once per wheel, so each physics step drains or refills the reserve twice: about
        // 20 per second out and 30 per second in.
        if (shift && currentGear > 1 && speed > 15f && shifmotor)
        {
            shifting = true;
            // Locks an emptied booster until the reserve has passed 20 again; otherwise holding
            // the button would make it flicker around zero.
            if (powerShift == 0f) shifmotor = false;
            powerShift = MathTools.MoveTowards(powerShift, 0f, 10f * dt);
            curTorque = powerShift > 0f ? s.shiftPower : s.bikePower;
            BoosterEffects(true, dt);
        }
        else
        {
            shifting = false;
            if (powerShift > 20f) shifmotor = true;
            powerShift = MathTools.MoveTowards(powerShift, 100f, 15f * dt);
            curTorque = s.bikePower;
            BoosterEffects(false, dt);
        }
    }

    // ---- every frame -----------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (wheels.Length != 2 || myRigidbody is null) return;
        var s = bikeSetting;
        float dt = Director.Clock.FrameDelta;

        SpeedLines();

        if (!s.automaticGear && activeControl)
        {
            var input = Director.Input;
            var keys = KeyBindings.For(Director);
            if (keys.WentDown(KeyBindings.GearUp, input)) ShiftUp();
            if (keys.WentDown(KeyBindings.GearDown, input)) ShiftDown();
        }

        steer2 = MathTools.LerpAngle(steer2, -steer * s.maxSteerAngle, 10f * dt);
        // Lean grows with speed and reaches its full share at 100, so turning the bars at a
        // standstill does not tilt the bike.
        MotorRotation = MathTools.LerpAngle(MotorRotation, steer2 * s.maxTurn * Math.Clamp(speed / 100f, 0f, 1f), 5f * dt);

        if (s.bikeSteer is not null)
            s.bikeSteer.LocalRotation = SteerRotation * Rotations.FromEuler(0f, wheels[0].collider!.SteerAngle, 0f);

        // Returns before the roll correction, so a crashed bike can tip over and lie on its side.
        if (crash)
        {
            if (s.MainBody is not null) s.MainBody.LocalRotation = Quaternion.Identity;
            Wheelie = 0f;
            return;
        }

        float roll = Transform.EulerAngles.Z;
        // Picks the nearer rest pose: a roll of 170 is corrected to 180, one of 350 to 0. A bike
        // on its back is therefore not swung upright.
        flipRotate = roll > 90f && roll < 270f ? 180f : 0f;

        Wheelie = MathTools.SafeClamp(Wheelie, 0f, s.maxWheelie);
        // The faster the bike, the slower the front rises: speed 100 halves the rate. The floor of
        // 0.01 avoids a division by zero at a standstill.
        if (shifting) Wheelie += s.speedWheelie * dt / MathF.Max(speed / 50f, 0.01f);
        else Wheelie = MathTools.MoveTowards(Wheelie, 0f, s.speedWheelie * 2f * dt * 1.3f);

        float z = Transform.LocalEulerAngles.Z;
        // The visible body gets the roll correction as well as lean and wheelie, since it is
        // computed from the roll before the rigid body has turned.
        deltaRotation1 = Rotations.FromEuler(-Wheelie, 0f, MotorRotation + (flipRotate - z));
        deltaRotation2 = Rotations.FromEuler(0f, 0f, flipRotate - z);
        var body = myRigidbody;
        // Wrapped to the short way round, so a difference of -350 counts as 10 degrees; tiny
        // remainders request no turn.
        if (MathF.Abs(Rotations.Wrap180(flipRotate - z)) > 1e-3f) body.MoveRotation(body.Rotation * deltaRotation2);
        if (s.MainBody is not null) s.MainBody.LocalRotation = deltaRotation1;
    }

    // ---- helpers ---------------------------------------------------------------------------

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float Wrap360(float degrees)
    {
        // A NaN or infinite angle would otherwise stay in the wheel's rotation for good. Negative
        // input wraps upwards, -30 to 330.
        if (!float.IsFinite(degrees)) return 0f;
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    // A slip of 0 (the first moments of a level) would divide by zero: the grip is then simply very hard.
    private static float SafeStiffness(float stiffness, float slip) => slip > 1e-3f ? stiffness / slip : stiffness * 1000f;

    /// <summary>
    /// Drive and sideways grip share one stiffness, so a sliding rear wheel loses both together.
    /// Unchanged values are not written again.
    /// </summary>
    private static void SetRearGrip(WheelCollider c, float stiffness)
    {
        var f = c.ForwardFriction;
        if (f.Stiffness != stiffness)
        {
            f.Stiffness = stiffness;
            c.ForwardFriction = f;
        }
        var side = c.SidewaysFriction;
        if (side.Stiffness != stiffness)
        {
            side.Stiffness = stiffness;
            c.SidewaysFriction = side;
        }
    }

    private static void SetCentre(RigidBody body, Vector3 centre)
    {
        if (body.CenterOfMass != centre) body.CenterOfMass = centre;
    }

    private static void SetAngularDrag(RigidBody body, float drag)
    {
        if (body.AngularDrag != drag) body.AngularDrag = drag;
    }

    // While crashed the wheel collider gives way to the visible wheel's own collider.
    private static void SetWheelSolid(WheelComponent w, bool solid)
    {
        var c = w.collider!;
        // Equal flags mean the wheel collider is in the wrong state, as it must be on exactly when
        // the visible wheel's collider is off.
        if (c.Enabled == solid) c.Enabled = !solid;
        var own = w.wheel?.Owner.GetComponent<Collider>();
        if (own is not null && own.Enabled != solid) own.Enabled = solid;
    }
}
