/*
 * Turns a MotorbikeStyle record into one assembled bike: a scene object tree with physics, meshes,
 * effects, sounds, rider and controller already wired together. Build runs the whole job in order:
 * body and boxes first, then the visual parts, then effects and sounds, then the rider, and last
 * the BikeControl, which receives references to what was made before it. Positions are written in
 * bike coordinates, measured from the root, and converted by the local functions L (for parts
 * under MainBody) and H (for parts under the handlebar). Frame, Wheel and PoliceKit add groups of
 * meshes, and the small helpers at the end create single child objects. Layers are set at the very
 * end, because that step walks the finished tree.
 */
using System.Numerics;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game;
using static Flipline.Content.Bikes.BikeParts;

namespace Flipline.Content.Motorbikes;

/// <summary>What sets one motorbike apart from the other: its name, paint, wheels, engine and police kit.</summary>
public sealed record MotorbikeStyle(
    string Name,
    Color Paint,
    Color Trim,
    Color Seat,
    Color RiderSuit,
    Color Helmet,
    bool Fairing,
    bool CastWheels,
    bool Police,
    float EngineHz,
    int Seed,
    float Mass = MotorbikeModel.Mass,
    float Power = MotorbikeModel.BikePower,
    bool ManualGearbox = false);

/// <summary>
/// Builds a geared motorbike from procedural meshes: the root carries the rigid body, the
/// <see cref="BikeControl"/> and the collision boxes (the frame's box is tagged "Bike"); the visual
/// body pivots about the rear axle (so a wheelie lifts the front), the handlebar carries the fork
/// and front wheel, the rear axle the rear wheel. Lights, exhaust and ground particles, the
/// explosion, the engine's sound layers and the rider are all parts of the bike. Root at axle
/// height above the ground point given; tuning in docs/motorbike-tuning.md.
/// </summary>
public static class MotorbikeModel
{
    /// <summary>Layer of the bike's colliders (the stunt bikes use the same).</summary>
    public const int Layer = 8;

    /// <summary>
    /// Sizes the tyre mesh, the crash sphere and the radius given to BikeControl, so the drawn
    /// wheel and the simulated one change together.
    /// </summary>
    public const float WheelRadius = 0.32f;
    /// <summary>
    /// With the rear axle at -0.70 this gives a wheelbase of 1.44. The frame's collision box is
    /// sized by separate numbers, so it does not follow a change here.
    /// </summary>
    public const float FrontAxleZ = 0.74f;
    /// <summary>
    /// Also the origin of MainBody: L subtracts this value, so moving the axle moves the pivot
    /// while the parts placed through L stay where they were on the bike.
    /// </summary>
    public const float RearAxleZ = -0.70f;

    /// <summary>Height of the root above flat ground when the bike stands on its wheels.</summary>
    public const float RideHeight = 0.42f;

    /// <summary>
    /// Only a default for MotorbikeStyle.Mass: the sport bike takes it, while the police bike sets
    /// 290 and ignores a change here.
    /// </summary>
    public const float Mass = 250f;
    /// <summary>
    /// Handed to the wheel settings as Weight; it is not added to the rigid body's mass here.
    /// </summary>
    public const float WheelMass = 20f;
    public const float SuspensionTravel = 0.2f;
    public const float Springs = 35000f;
    public const float Dampers = 4000f;
    /// <summary>
    /// Serves twice: as the default power of a style and as the divisor of the boost ratio. Raising
    /// it to 13 would give the sport bike 13 in both normal and boosted running, and would leave
    /// the police bike without extra boost too.
    /// </summary>
    public const float BikePower = 10f;
    /// <summary>
    /// Used only through its ratio to BikePower, 13 / 10 = 1.3, so a style with its own power keeps
    /// the same relative boost.
    /// </summary>
    public const float ShiftPower = 13f;
    public const float BrakePower = 2500f;
    public const float Drag = 0.04f;
    public const float Grip = 1.8f;

    // Steering head: the handlebar turns about a vertical axis through it.
    private static readonly Vector3 Head = new(0f, 0.66f, 0.48f);

    /// <summary>
    /// The ground argument is the point under the bike, not the root's position. The bike comes
    /// back active, so a caller that wants it hidden has to switch it off, as MotorbikeLineup does.
    /// </summary>
    public static SceneObject Build(Scene scene, MotorbikeStyle style, Vector3 ground = default, float yaw = 0f)
    {
        var root = new SceneObject(style.Name, scene) { Tag = GameConstants.PlayerTag };
        var t = root.Transform;
        // The wheels are built at root height, so with radius 0.32 the tyres start 0.42 - 0.32 =
        // 0.10 above the ground point, half of SuspensionTravel.
        t.LocalPosition = ground + new Vector3(0f, RideHeight, 0f);
        t.LocalRotation = Rotations.FromEuler(0f, yaw, 0f);

        // The materials are made per bike and named after the style, so repainting one bike leaves
        // the other alone.
        var paint = new Material(style.Name + " Paint", style.Paint);
        var trim = new Material(style.Name + " Trim", style.Trim);
        var chrome = new Material(style.Name + " Chrome", new Color(0.78f, 0.8f, 0.84f));
        var dark = new Material(style.Name + " Dark", new Color(0.12f, 0.12f, 0.13f));
        var rubber = new Material(style.Name + " Tyre", new Color(0.05f, 0.05f, 0.05f));
        var seat = new Material(style.Name + " Seat", style.Seat);
        // Unlit as well as emissive, so the lamp glass looks bright whatever light falls on it;
        // the tail lens below stays lit.
        var glass = new Material(style.Name + " Lamp", new Color(1f, 0.97f, 0.85f)) { Emission = new Color(0.9f, 0.85f, 0.6f), Lit = false };
        var tail = new Material(style.Name + " Tail Lamp", new Color(0.9f, 0.08f, 0.05f)) { Emission = new Color(0.6f, 0.02f, 0.02f) };

        var body = root.AddComponent<RigidBody>();
        body.Mass = style.Mass;
        body.Drag = Drag;
        // A sleeping body would stop being simulated while the bike stands still; this keeps it
        // live for the controller at all times.
        body.CanSleep = false;
        // Sweeps the body between physics steps, so a fast bike is less likely to pass through
        // thin ground; the DontGoThroughThings component added near the end works alongside it.
        body.ContinuousCollision = true;
        body.Interpolation = RigidBodyInterpolation.Interpolate;

        // Collision: the frame's box (the one tagged "Bike") and the rider's, fixed to the root so
        // the visual body's lean and wheelie never move a shape.
        var chassis = new SceneObject("Chassis", t) { Tag = GameConstants.PlayerTag };
        var frameBox = chassis.AddComponent<BoxCollider>();
        // The box spans -0.03 to 0.47 in height and -0.63 to 0.67 in length. It ends short of both
        // axles, which leaves the ground contact to the wheels.
        frameBox.Center = new Vector3(0f, 0.22f, 0.02f);
        frameBox.Size = new Vector3(0.36f, 0.5f, 1.3f);
        // This object is not given the player tag that the chassis has, so a tag check can tell a
        // hit on the rider from one on the frame.
        var riderBox = new SceneObject("RiderBox", t).AddComponent<BoxCollider>();
        riderBox.Center = new Vector3(0f, 0.95f, -0.12f);
        riderBox.Size = new Vector3(0.42f, 0.6f, 0.45f);

        // The visual body pivots about the rear axle.
        var mainBody = new SceneObject("MainBody", t);
        // Turning this transform about X lifts the front wheel and leaves the rear axle in place.
        // The rigid body and the boxes belong to the root and its other children, so they do not
        // turn with it.
        mainBody.Transform.LocalPosition = new Vector3(0f, 0f, RearAxleZ);
        var mb = mainBody.Transform;
        // The front axle at z 0.74 becomes 0.74 + 0.70 = 1.44, and MainBody's own offset of -0.70
        // brings it back to 0.74 on the bike. Children of MainBody need this conversion; children
        // of the root take plain bike coordinates.
        Vector3 L(float x, float y, float z) => new(x, y, z - RearAxleZ); // bike coordinates → MainBody

        Frame(mb, style, paint, trim, chrome, dark, seat, glass, tail, L);

        // Rear: axle under the body, swing arm pointed at it.
        var axleBack = new SceneObject("AxleBack", mb);
        // Comes out as zero, since the axle sits exactly on the pivot. Going through L keeps that
        // true if the pivot ever moves.
        axleBack.Transform.LocalPosition = L(0f, 0f, RearAxleZ);
        var wheelBack = Wheel("wheel_back", axleBack.Transform, style, rubber, chrome, dark);
        var pivot = L(0f, 0.16f, -0.12f);
        // The arm's mesh starts at its own origin and runs 0.6 along -Z, so it can swing about the
        // pivot. The axle lies 0.58 behind and 0.16 below, about 0.60 away, which is why the arm's
        // end meets it.
        var arm = Part("SwingArm", mb, pivot, Meshes.Combine(new[]
        {
            Tube(new Vector3(0.09f, 0f, 0f), new Vector3(0.09f, -0.02f, -0.6f), 0.025f),
            Tube(new Vector3(-0.09f, 0f, 0f), new Vector3(-0.09f, -0.02f, -0.6f), 0.025f),
            Tube(new Vector3(-0.1f, 0f, 0f), new Vector3(0.1f, 0f, 0f), 0.035f),
        }, style.Name + " Arm"), dark);
        var look = arm.AddComponent<RearLookAt>();
        look.target = axleBack.Transform;
        // Shock absorber from the frame down to the arm.
        Part("Shock", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Tube(L(0f, 0.5f, -0.2f), L(0f, 0.1f, -0.45f), 0.03f),
            Tube(L(0f, 0.44f, -0.24f), L(0f, 0.2f, -0.38f), 0.045f),
        }, style.Name + " Shock"), trim);

        // Front: handlebar with the fork, the axle under it.
        var steer = new SceneObject("Handlebar", mb);
        // The steering head in MainBody coordinates is (0, 0.66, 1.18). The fork, bars and front
        // axle hang from this object, so one turn of it steers them all.
        steer.Transform.LocalPosition = L(Head.X, Head.Y, Head.Z);
        var st = steer.Transform;
        // Subtracts the steering head, so the front axle at (0, 0, 0.74) becomes (0, -0.66, 0.26).
        // There is no L here because the handlebar's own position already went through it.
        Vector3 H(float x, float y, float z) => new Vector3(x, y, z) - Head; // bike coordinates → handlebar
        Part("Fork", st, Vector3.Zero, Meshes.Combine(new[]
        {
            Tube(H(0.09f, 0.62f, 0.47f), H(0.09f, 0f, FrontAxleZ), 0.028f),
            Tube(H(-0.09f, 0.62f, 0.47f), H(-0.09f, 0f, FrontAxleZ), 0.028f),
            Tube(H(0.09f, 0.8f, 0.43f), H(0.09f, 0.62f, 0.47f), 0.022f),
            Tube(H(-0.09f, 0.8f, 0.43f), H(-0.09f, 0.62f, 0.47f), 0.022f),
            Block(H(0f, 0.72f, 0.45f), new Vector3(0.24f, 0.05f, 0.08f)),
        }, style.Name + " Fork"), chrome);
        Part("Bars", st, Vector3.Zero, Meshes.Combine(new[]
        {
            Tube(H(-0.34f, 0.88f, 0.36f), H(0.34f, 0.88f, 0.36f), 0.016f),
            Tube(H(0f, 0.78f, 0.42f), H(0f, 0.88f, 0.38f), 0.02f),
            Tube(H(-0.36f, 0.88f, 0.36f), H(-0.26f, 0.88f, 0.36f), 0.024f),
            Tube(H(0.36f, 0.88f, 0.36f), H(0.26f, 0.88f, 0.36f), 0.024f),
            Ball(H(0.2f, 0.92f, 0.42f), 0.03f),
            Ball(H(-0.2f, 0.92f, 0.42f), 0.03f),
        }, style.Name + " Bars"), dark);
        var axleFront = new SceneObject("AxleFront", st);
        axleFront.Transform.LocalPosition = H(0f, 0f, FrontAxleZ);
        var wheelFront = Wheel("wheel_front", axleFront.Transform, style, rubber, chrome, dark);
        // Hangs from the axle, not the wheel, so it follows steering and suspension without
        // spinning. Its centre is 0.06 above the top of the tyre.
        Part("Fender", axleFront.Transform, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(new Vector3(0f, WheelRadius + 0.06f, 0.02f), new Vector3(0.14f, 0.025f, 0.42f)),
        }, style.Name + " Fender"), paint);
        // The hand points are children of the handlebar and the foot points below are children of
        // MainBody, so the hands follow the steering while the feet stay on the body.
        var handLeft = Point("ik_hand_left", st, H(-0.3f, 0.88f, 0.36f));
        var handRight = Point("ik_hand_right", st, H(0.3f, 0.88f, 0.36f));
        var footLeft = Point("ik_foot_left", mb, L(-0.2f, 0.12f, -0.22f));
        var footRight = Point("ik_foot_right", mb, L(0.2f, 0.12f, -0.22f));

        // Lights.
        var brakeLight = Lamp("BrakeLight", mb, L(0f, 0.62f, -1.0f), new Color(1f, 0.05f, 0.03f), 0f, 1.4f);
        var head = Lamp("HeadLight", st, H(0f, 0.74f, 0.72f), new Color(1f, 0.95f, 0.8f), 2.2f, 16f);
        head.Kind = LightKind.Spot;
        head.SpotAngle = 55f;
        // Tilts the beam 8 degrees down onto the road; being a child of the handlebar, the lamp
        // also turns with the steering.
        head.Transform.LocalEulerAngles = new Vector3(8f, 0f, 0f);

        // Exhaust flames of the booster and the other effects.
        var flame1 = Emitter("BoosterFlame1", mb, L(0.2f, 0.26f, -0.86f), new Color(1f, 0.55f, 0.15f, 0.9f), 0.16f, 0.3f, 3f);
        var flame2 = Emitter("BoosterFlame2", mb, L(-0.2f, 0.26f, -0.86f), new Color(0.4f, 0.6f, 1f, 0.9f), 0.12f, 0.25f, 3f);
        foreach (var f in new[] { flame1, flame2 })
        {
            f.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            // The objects stay active but emit nothing, so a flame appears only once the rate is
            // raised.
            f.EmissionRate = 0f;
            f.StartLifetime = 0.25f;
            f.ConeAngle = 8f;
        }

        var smoke = new SceneObject("Smoke", t);
        smoke.Transform.LocalPosition = new Vector3(0f, 0.4f, 0.1f);
        // Turns the emitter's forward axis straight up, so the smoke rises from the bike.
        smoke.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var smokeFx = smoke.AddComponent<ParticleEmitter>();
        smokeFx.StartColor = new Color(0.25f, 0.25f, 0.27f, 0.7f);
        smokeFx.StartSize = 0.3f;
        smokeFx.EndSize = 1.6f;
        smokeFx.StartSpeed = 1.2f;
        smokeFx.StartLifetime = 2.5f;
        smokeFx.EmissionRate = 18f;
        // The four seed offsets 5, 7, 11 and 13 give the emitters of one bike different patterns.
        // With style seeds 2 and 3 the results are 7, 9, 13, 15 and 8, 10, 14, 16, so the two
        // bikes share none either.
        smokeFx.Seed = style.Seed + 5;
        smoke.SetActive(false);

        var explosion = new SceneObject("Explosion", t);
        explosion.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        explosion.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var fire = explosion.AddComponent<ParticleEmitter>();
        fire.StartColor = new Color(1f, 0.6f, 0.15f, 1f);
        fire.EndTint = new Color(0.3f, 0.05f, 0f, 0f);
        fire.StartSize = 0.5f;
        fire.EndSize = 2.4f;
        fire.StartSpeed = 5f;
        fire.SpeedVariation = 2f;
        fire.ConeAngle = 70f;
        fire.StartLifetime = 0.9f;
        fire.EmissionRate = 90f;
        // One burst: at 90 particles a second for 1.2 seconds it releases about 108 and then
        // stops.
        fire.Looping = false;
        fire.Duration = 1.2f;
        fire.Seed = style.Seed + 7;
        var blastLight = explosion.AddComponent<Light>();
        blastLight.Color = new Color(1f, 0.55f, 0.2f);
        blastLight.Intensity = 6f;
        blastLight.Range = 12f;
        var blast = explosion.AddComponent<AudioSource>();
        blast.Clip = MotorbikeSounds.Explosion;
        // Works together with the SetActive(false) below: the sound waits with the fire and the
        // light until the explosion object is switched on.
        blast.PlayOnStart = true;
        explosion.SetActive(false);

        // Dust and tyre sounds at each wheel, made on the wheel's first ground contact.
        var dustTemplate = new SceneObject("GroundParticleTemplate", t);
        dustTemplate.Transform.LocalEulerAngles = new Vector3(-70f, 180f, 0f);
        var dust = dustTemplate.AddComponent<ParticleEmitter>();
        dust.StartColor = new Color(0.6f, 0.55f, 0.45f, 0.55f);
        dust.StartSize = 0.2f;
        dust.EndSize = 1.1f;
        dust.StartSpeed = 1.6f;
        dust.StartLifetime = 1.2f;
        dust.EmissionRate = 35f;
        dust.ConeAngle = 35f;
        dust.PlayOnStart = false;
        dust.Seed = style.Seed + 11;
        // Kept inactive because it is only a pattern for the wheels' dust and should never show
        // itself.
        dustTemplate.SetActive(false);

        var speedLines = new SceneObject("SpeedLines", t);
        speedLines.Transform.LocalPosition = new Vector3(0f, 1f, 6f);
        // The lines start 6 ahead and fly backwards. At speed 30 for 0.3 seconds they cover 9, so
        // they end about 3 behind the root, having passed the rider.
        speedLines.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var lines = speedLines.AddComponent<ParticleEmitter>();
        lines.StartColor = new Color(1f, 1f, 1f, 0.35f);
        lines.StartSize = 0.05f;
        lines.EndSize = 0.05f;
        lines.StartSpeed = 30f;
        lines.StartLifetime = 0.3f;
        lines.EmissionRate = 60f;
        lines.Shape = ParticleShape.Cone;
        lines.Radius = 2.5f;
        lines.ConeAngle = 2f;
        lines.Seed = style.Seed + 13;
        speedLines.SetActive(false);

        // Fixed camera viewpoints: beside the rear wheel, low at the front, high behind.
        var views = new List<Transform?>
        {
            View("View_Side", t, new Vector3(-3.4f, 0.9f, -0.2f), new Vector3(8f, 90f, 0f)),
            View("View_Front", t, new Vector3(0.6f, 0.5f, 3.4f), new Vector3(4f, 190f, 0f)),
            View("View_High", t, new Vector3(0f, 3.6f, -5.5f), new Vector3(30f, 0f, 0f)),
        };

        // Sounds.
        var (idle, low, high) = MotorbikeSounds.Engine(style.Name, style.EngineHz, style.Seed);
        // The three engine loops start playing together, with only the idle audible; low and high
        // run at volume 0, ready to be faded in without a restart.
        var sounds = new BikeControl.BikeSounds
        {
            IdleEngine = Sound("IdleEngine", t, idle, loop: true, 0.3f),
            LowEngine = Sound("LowEngine", t, low, loop: true, 0f),
            HighEngine = Sound("HighEngine", t, high, loop: true, 0f),
            lowCrash = Sound("CrashThud", t, MotorbikeSounds.CrashThud, loop: false, 0.8f),
            nitro = Sound("Nitro", t, MotorbikeSounds.Booster, loop: true, 0f),
            switchGear = Sound("GearChange", t, MotorbikeSounds.GearChange, loop: false, 0.6f),
        };
        sounds.lowCrash!.PlayOnStart = false;
        // Needed because Sound starts looping clips by themselves, and the booster must stay
        // silent until it is used.
        sounds.nitro!.PlayOnStart = false;
        sounds.switchGear!.PlayOnStart = false;

        // Takes L so the rider is placed in the same coordinates as the body, and the four grip
        // points so the limbs can reach them. It has to come after those points exist and before
        // the controller, which needs the finished rider.
        var rider = MotorbikeRider.Build(scene, mb, L, style, new MotorbikeRider.Grips(handLeft, handRight, footLeft, footRight), root.Transform);

        // Added last among the main parts, so the references below can be filled in straight away.
        // A part built above but not assigned here is out of the controller's reach through these
        // fields.
        var control = root.AddComponent<BikeControl>();
        control._BikePlayer = rider;
        control.SpeedEffect = speedLines;
        control.controlMode = ControlMode.touch;
        control.activeControl = true;
        control.bikeWheels.wheels.wheelFront = wheelFront.Transform;
        control.bikeWheels.wheels.wheelBack = wheelBack.Transform;
        control.bikeWheels.wheels.AxleFront = axleFront.Transform;
        control.bikeWheels.wheels.AxleBack = axleBack.Transform;
        control.bikeWheels.setting.Radius = WheelRadius;
        control.bikeWheels.setting.Weight = WheelMass;
        control.bikeWheels.setting.Distance = SuspensionTravel;
        // This lamp was built with intensity 0, so it gives no light until its intensity is
        // raised.
        control.bikeLights.brakeLights.Add(brakeLight);
        control.bikeSounds = sounds;
        control.bikeParticles.explosionParticle = explosion;
        control.bikeParticles.smokeParticle = smoke;
        // The inactive template from above, not a live effect.
        control.bikeParticles.brakeParticlePrefab = dustTemplate;
        control.bikeParticles.shiftParticle1 = flame1;
        control.bikeParticles.shiftParticle2 = flame2;
        var s = control.bikeSetting;
        // One entry per kind of ground, told apart by tag. Both the tag and the sounds differ
        // between the two entries, so a new surface needs an entry of its own to sound different.
        s.hitGround.Add(new BikeControl.HitGround
        {
            tag = "Untagged", grounded = false, brakeSound = MotorbikeSounds.TyreSkid, groundSound = MotorbikeSounds.TyreRolling,
            brakeColor = new Color(0.75f, 0.75f, 0.75f, 0.5f),
        });
        // Grass uses the gravel clip for rolling and for braking alike. The tag comes from the
        // shared constant, which the grass field must carry for this entry to match.
        s.hitGround.Add(new BikeControl.HitGround
        {
            tag = MotorbikeLineup.GrassTag, grounded = true, brakeSound = MotorbikeSounds.TyreGravel, groundSound = MotorbikeSounds.TyreGravel,
            brakeColor = new Color(0.45f, 0.38f, 0.25f, 0.6f),
        });
        s.bikerMan = rider.eventPoint;
        // The views are children of the root, so a wheelie or lean of MainBody does not tilt them.
        // The front view stands 0.6 to the side and 3.4 ahead; its yaw of 190 degrees drifts 3.4 ×
        // tan 10° = 0.6 sideways, which points it back at the bike's centre line.
        s.cameraSwitchView = views;
        s.MainBody = mb;
        s.bikeSteer = st;
        s.springs = Springs;
        s.dampers = Dampers;
        s.bikePower = style.Power;
        // Scales the boost with the style's power: 10 × 1.3 = 13 for the sport bike and 10.5 × 1.3
        // = 13.65 for the police bike.
        s.shiftPower = style.Power * (ShiftPower / BikePower);
        s.brakePower = BrakePower;
        s.shiftCentre = new Vector3(0f, -0.6f, 0f);
        s.stiffness = Grip;
        s.automaticGear = !style.ManualGearbox;

        root.AddComponent<BikeCrashEffects>().bike = control;

        var guard = root.AddComponent<DontGoThroughThings>();
        guard.skinWidth = 0.1f;

        // Must run before SetLayer, or the police parts would miss the bike's layer.
        if (style.Police) PoliceKit(root, mb, L, style);
        SetLayer(root.Transform, Layer);
        return root;
    }

    /// <summary>
    /// Adds the body's fixed meshes, one part per material, since a combined mesh is drawn with a
    /// single one. The parts sit at zero and carry their positions in the mesh through L. They hang
    /// from MainBody, so they follow its lean and wheelie but do not turn with the handlebar.
    /// </summary>
    private static void Frame(Transform mb, MotorbikeStyle style, Material paint, Material trim, Material chrome, Material dark, Material seat,
        Material glass, Material tail, Func<float, float, float, Vector3> L)
    {
        var n = style.Name;
        Part("Frame", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Tube(L(0f, 0.66f, 0.46f), L(0f, 0.52f, -0.16f), 0.035f),
            Tube(L(0f, 0.62f, 0.44f), L(0f, 0.14f, 0.06f), 0.03f),
            Tube(L(0f, 0.52f, -0.16f), L(0f, 0.16f, -0.12f), 0.03f),
            Tube(L(0.1f, 0.5f, -0.16f), L(0.08f, 0.58f, -0.8f), 0.018f),
            Tube(L(-0.1f, 0.5f, -0.16f), L(-0.08f, 0.58f, -0.8f), 0.018f),
        }, n + " Frame"), trim);

        // The unit sphere becomes an ellipsoid with half sizes 0.17, 0.12 and 0.3. The scale has
        // to come before the translation; the other way round the offset would shrink as well, for
        // example z 0.86 to 0.258.
        Part("Tank", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            new MeshPart(Meshes.Sphere(1f, 18, 12), Matrix4x4.CreateScale(0.17f, 0.12f, 0.3f) * Matrix4x4.CreateTranslation(L(0f, 0.66f, 0.16f))),
            Block(L(0f, 0.56f, -0.34f), new Vector3(0.26f, 0.12f, 0.5f)),
            Block(L(0f, 0.6f, -0.78f), new Vector3(0.2f, 0.07f, 0.36f)),
        }, n + " Tank"), paint);
        Part("Seat", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(L(0f, 0.64f, -0.32f), new Vector3(0.25f, 0.06f, 0.46f)),
            Block(L(0f, 0.68f, -0.62f), new Vector3(0.2f, 0.08f, 0.16f)),
        }, n + " Seat"), seat);

        Part("Engine", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(L(0f, 0.2f, 0.04f), new Vector3(0.3f, 0.28f, 0.38f)),
            Block(L(0f, 0.38f, 0.12f), new Vector3(0.26f, 0.16f, 0.22f)),
            Tube(L(-0.17f, 0.2f, 0.04f), L(0.17f, 0.2f, 0.04f), 0.1f),
            Block(L(0f, 0.1f, -0.1f), new Vector3(0.24f, 0.14f, 0.16f)),
        }, n + " Engine"), dark);
        Part("Exhaust", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Tube(L(0.08f, 0.28f, 0.2f), L(0.17f, 0.08f, 0.0f), 0.03f),
            Tube(L(0.17f, 0.08f, 0.0f), L(0.2f, 0.18f, -0.5f), 0.032f),
            Tube(L(0.2f, 0.18f, -0.5f), L(0.2f, 0.26f, -0.84f), 0.06f),
            Tube(L(-0.08f, 0.28f, 0.2f), L(-0.17f, 0.08f, 0.0f), 0.03f),
            Tube(L(-0.17f, 0.08f, 0.0f), L(-0.2f, 0.18f, -0.5f), 0.032f),
            Tube(L(-0.2f, 0.18f, -0.5f), L(-0.2f, 0.26f, -0.84f), 0.06f),
        }, n + " Exhaust"), chrome);
        Part("TailLamp", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(L(0f, 0.62f, -0.96f), new Vector3(0.14f, 0.05f, 0.03f)),
        }, n + " Tail"), tail);
        Part("RearFender", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(L(0f, 0.5f, -1.0f), new Vector3(0.16f, 0.03f, 0.3f)),
        }, n + " Rear Fender"), dark);

        // The fairing's nose reaches z 0.82 and its lamp 0.86, so the lamp shows through the
        // paint. Either branch must supply its own lamp mesh; the HeadLight made in Build is only
        // a light source.
        if (style.Fairing)
        {
            // A sport fairing: nose, side panels and a screen.
            Part("Fairing", mb, Vector3.Zero, Meshes.Combine(new[]
            {
                new MeshPart(Meshes.Sphere(1f, 18, 12), Matrix4x4.CreateScale(0.2f, 0.2f, 0.22f) * Matrix4x4.CreateTranslation(L(0f, 0.7f, 0.6f))),
                Block(L(0.17f, 0.36f, 0.28f), new Vector3(0.03f, 0.34f, 0.5f)),
                Block(L(-0.17f, 0.36f, 0.28f), new Vector3(0.03f, 0.34f, 0.5f)),
                Block(L(0f, 0.12f, 0.18f), new Vector3(0.32f, 0.06f, 0.5f)),
            }, n + " Fairing"), paint);
            // Tilts the flat plate by 1 radian, about 57 degrees, around its own centre and only
            // then moves it into place.
            Part("Screen", mb, Vector3.Zero, Meshes.Combine(new[]
            {
                new MeshPart(Meshes.Box(0.24f, 0.02f, 0.2f), Matrix4x4.CreateRotationX(-1.0f) * Matrix4x4.CreateTranslation(L(0f, 0.88f, 0.56f))),
            }, n + " Screen"), dark);
            Part("Lamp", mb, Vector3.Zero, Meshes.Combine(new[] { Ball(L(0f, 0.7f, 0.8f), 0.06f) }, n + " Lamp"), glass);
        }
        else
        {
            // A round lamp on the fork and a naked engine with a radiator.
            Part("Radiator", mb, Vector3.Zero, Meshes.Combine(new[]
            {
                Block(L(0f, 0.4f, 0.34f), new Vector3(0.3f, 0.24f, 0.04f)),
            }, n + " Radiator"), dark);
            Part("Lamp", mb, Vector3.Zero, Meshes.Combine(new[]
            {
                Tube(L(0f, 0.74f, 0.64f), L(0f, 0.74f, 0.7f), 0.1f),
            }, n + " Lamp Case"), chrome);
            // A thin disc on the front end of the case. Its radius of 0.085 against 0.1 leaves a
            // chrome ring 0.015 wide around the glass.
            Part("LampGlass", mb, Vector3.Zero, Meshes.Combine(new[] { Tube(L(0f, 0.74f, 0.7f), L(0f, 0.74f, 0.71f), 0.085f) }, n + " Lamp"), glass);
        }
    }

    /// <summary>
    /// Returns the tyre object, with the rim, disc and collider attached to it, so turning that one
    /// transform spins the whole wheel while the axle above it stays still.
    /// </summary>
    private static SceneObject Wheel(string name, Transform axle, MotorbikeStyle style, Material rubber, Material chrome, Material dark)
    {
        // Turns the torus's axis from Y to X, the direction of the axle. The tyre's centre line is
        // at 0.265, and its thickness of 0.055 brings the outside to exactly WheelRadius.
        var toAxleX = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f);
        var obj = Part(name, axle, Vector3.Zero, Meshes.Combine(new[]
        {
            new MeshPart(Meshes.Torus(WheelRadius - 0.055f, 0.055f, 36, 10), toAxleX),
        }, style.Name + " Tyre"), rubber);
        var hub = new List<MeshPart>
        {
            new(Meshes.Torus(WheelRadius - 0.1f, 0.016f, 36, 6), toAxleX),
            Tube(new Vector3(-0.07f, 0f, 0f), new Vector3(0.07f, 0f, 0f), 0.05f),
            Tube(new Vector3(-0.02f, 0f, 0f), new Vector3(0.02f, 0f, 0f), 0.12f),
        };
        if (style.CastWheels)
        {
            for (int i = 0; i < 5; i++)
            {
                // Five spokes, 72 degrees apart, in the YZ plane because the axle runs along X.
                // They end at 0.22, the centre line of the rim.
                float a = i * MathF.Tau / 5f;
                var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
                hub.Add(Tube(dir * 0.05f, dir * (WheelRadius - 0.1f), 0.018f));
            }
        }
        else
        {
            for (int i = 0; i < 18; i++)
            {
                float a = i * MathF.Tau / 18f;
                var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
                // Alternate spokes start 0.04 to the left or right of the hub's middle and meet
                // the rim in its centre plane, which gives the crossed look of a wire wheel. They
                // begin at radius 0.04, inside the hub of 0.05, so their ends are hidden.
                float side = i % 2 == 0 ? 0.04f : -0.04f;
                hub.Add(Tube(new Vector3(side, 0f, 0f) + dir * 0.04f, dir * (WheelRadius - 0.1f), 0.004f));
            }
        }
        Part("Rim", obj.Transform, Vector3.Zero, Meshes.Combine(hub, style.Name + (style.CastWheels ? " Cast Rim" : " Spoked Rim")),
            style.CastWheels ? dark : chrome);
        // Disc brake.
        Part("Disc", obj.Transform, Vector3.Zero, Meshes.Combine(new[]
        {
            Tube(new Vector3(0.06f, 0f, 0f), new Vector3(0.07f, 0f, 0f), 0.13f),
        }, style.Name + " Disc"), chrome);
        // The wheel is a solid part of the bike only once the wheel colliders give way (a crash).
        var solid = obj.AddComponent<SphereCollider>();
        solid.Radius = WheelRadius;
        // Off while riding, so the sphere does not touch the ground in competition with the
        // simulated wheel.
        solid.Enabled = false;
        return obj;
    }

    /// <summary>
    /// Adds the boxes, lenses, lamps and siren, with everything that shines or sounds switched off.
    /// Red is on the left and blue on the right, for lenses and lamps alike.
    /// </summary>
    private static void PoliceKit(SceneObject root, Transform mb, Func<float, float, float, Vector3> L, MotorbikeStyle style)
    {
        var red = new Material(style.Name + " Red Lens", new Color(1f, 0.1f, 0.1f)) { Emission = new Color(0.5f, 0.02f, 0.02f) };
        var blue = new Material(style.Name + " Blue Lens", new Color(0.15f, 0.3f, 1f)) { Emission = new Color(0.02f, 0.08f, 0.5f) };
        var white = new Material(style.Name + " Box", new Color(0.92f, 0.93f, 0.95f));
        Part("Panniers", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(L(0.24f, 0.42f, -0.62f), new Vector3(0.14f, 0.26f, 0.4f)),
            Block(L(-0.24f, 0.42f, -0.62f), new Vector3(0.14f, 0.26f, 0.4f)),
            Tube(L(-0.18f, 0.62f, -0.88f), L(-0.18f, 1.02f, -0.88f), 0.012f),
            Tube(L(0.18f, 0.62f, -0.88f), L(0.18f, 1.02f, -0.88f), 0.012f),
        }, style.Name + " Panniers"), white);
        Part("RedLens", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Ball(L(-0.18f, 1.05f, -0.88f), 0.045f), Ball(L(-0.12f, 0.74f, 0.74f), 0.03f),
        }, style.Name + " Red"), red);
        Part("BlueLens", mb, Vector3.Zero, Meshes.Combine(new[]
        {
            Ball(L(0.18f, 1.05f, -0.88f), 0.045f), Ball(L(0.12f, 0.74f, 0.74f), 0.03f),
        }, style.Name + " Blue"), blue);

        var lights = root.AddComponent<PoliceLights>();
        lights.activeLight = false;
        // Set 0.03 above and 0.02 behind the lens drawn at the top of the pole; the lens and its
        // lamp are placed separately and have to be moved together.
        lights.RedLights.Add(Lamp("PoliceRearRed", mb, L(-0.18f, 1.08f, -0.9f), new Color(1f, 0.08f, 0.05f), 5f, 9f));
        lights.RedLights.Add(Lamp("PoliceFrontRed", mb, L(-0.14f, 0.76f, 0.8f), new Color(1f, 0.08f, 0.05f), 4f, 7f));
        lights.BlueLights.Add(Lamp("PoliceRearBlue", mb, L(0.18f, 1.08f, -0.9f), new Color(0.1f, 0.3f, 1f), 5f, 9f));
        lights.BlueLights.Add(Lamp("PoliceFrontBlue", mb, L(0.14f, 0.76f, 0.8f), new Color(0.1f, 0.3f, 1f), 4f, 7f));
        foreach (var l in lights.RedLights.Concat(lights.BlueLights)) l!.Enabled = false;
        var siren = new SceneObject("Siren", root.Transform).AddComponent<AudioSource>();
        siren.Loop = true;
        siren.Volume = 0.35f;
        // Muted from the start, and given no clip here: the siren clip goes into the PoliceLights
        // list below.
        siren.Mute = true;
        lights.policeAudioSource = siren;
        lights.policeAudioClips.Add(MotorbikeSounds.PoliceSiren);
    }

    // The bike's parts share one layer, which the rider's ragdoll passes through; the ragdoll template keeps its own.
    private static void SetLayer(Transform t, int layer)
    {
        // Stops at the first object on the ragdoll layer and leaves its whole branch untouched,
        // children included. Without this the ragdoll would join the bike's layer and lose its
        // separation from the bike's colliders.
        if (t.Owner.Layer == Riders.RiderRagdoll.Layer) return;
        t.Owner.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>
    /// Makes an empty marker whose position is relative to the parent, so callers pass values
    /// already converted by L or H.
    /// </summary>
    private static Transform Point(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    private static Light Lamp(string name, Transform parent, Vector3 at, Color colour, float intensity, float range)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var light = o.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = colour;
        light.Intensity = intensity;
        light.Range = range;
        // No lamp made here casts shadows, which keeps a bike with several lamps cheap to draw.
        light.Shadows = false;
        return light;
    }

    private static ParticleEmitter Emitter(string name, Transform parent, Vector3 at, Color colour, float startSize, float endSize, float speed)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var e = o.AddComponent<ParticleEmitter>();
        e.StartColor = colour;
        e.EndTint = new Color(1f, 0.3f, 0.1f, 0f);
        e.StartSize = startSize;
        e.EndSize = endSize;
        e.StartSpeed = speed;
        // With the 0.25 second lifetime that Build sets for the flames, the cap is reached at a
        // rate of 200 / 0.25 = 800 a second; raising the rate further adds nothing.
        e.MaxParticles = 200;
        return e;
    }

    private static Transform View(string name, Transform parent, Vector3 at, Vector3 euler)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        return o.Transform;
    }

    private static AudioSource Sound(string name, Transform parent, AudioClip clip, bool loop, float volume)
    {
        var s = new SceneObject(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        // Looping sounds start by themselves and single ones wait to be played. A loop that should
        // begin silent needs volume 0 or, like the booster, this flag cleared afterwards.
        s.PlayOnStart = loop;
        return s;
    }
}
