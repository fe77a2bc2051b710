using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game;
using static Flipline.Content.Bikes.BikeParts;

namespace Flipline.Content.Bikes;

/// <summary>
/// Bike 0, the free stunt bike: one rigid body on two wheel colliders, ridden by
/// <see cref="bicycle_code"/>. The root sits <see cref="RideHeight"/> above the ground between the
/// wheels; its centre of mass is held low, below the tyres' contact line, so the bike rights
/// itself like a pendulum and leans into turns. The numbers were found by riding it in the
/// simulation (docs/bike-tuning.md).
/// </summary>
public static class BikeZero
{
    public const string RootName = "rigid_bike";

    // Geometry, in the root's axes (metres).
    public const float WheelRadius = 0.33f;
    public const float FrontAxleZ = 0.48f;
    public const float RearAxleZ = -0.62f;
    /// <summary>Height of the root above flat ground when the bike stands on its wheels.</summary>
    public const float RideHeight = 0.38f;
    /// <summary>Height of the wheel colliders' suspension tops above the root.</summary>
    public const float WheelTopY = 0.0f;
    public const float SuspensionDistance = 0.2f;
    /// <summary>How far the wheels hang below their suspension tops when the bike stands still.</summary>
    public const float RestExtension = 0.05f;
    /// <summary>The swing arm turns 100° per metre of wheel travel, which is the angle of an arm this long.</summary>
    public const float SwingArmLength = 0.573f;

    // Mass and ride.
    public const float Mass = 90f;
    public const float NormalCoM = -0.6f;
    public const float CrashedCoM = 0f;
    // The front axle is nearer the centre of mass, so its spring is stiffer in proportion: both
    // sag alike and the bike stands level (a pitched body creeps on free wheels).
    public const float FrontSpring = 10000f;
    public const float RearSpring = 7700f;
    public const float Damper = 900f;
    public const float TargetPosition = 0.5f;
    public const float WheelMass = 12f;
    /// <summary>Grip holds up past the peak, so a wheel pushed beyond it does not spin up without end.</summary>
    public static readonly WheelFrictionCurve ForwardGrip = new(0.2f, 1.2f, 0.6f, 1.1f);
    public static readonly WheelFrictionCurve SidewaysGrip = new(0.15f, 1.0f, 0.5f, 0.8f);
    public const float ForcePointFront = 0.3f;
    public const float ForcePointRear = -0.3f;
    public const float LegsPower = 5f;
    public const float FrontBrakePower = 20f;
    public const float AirResistance = 8f;
    /// <summary>
    /// Largest steering angle against speed: the steer buttons give full lock, so it closes in fast
    /// enough that full lock at riding speed leans the bike well inside its crash angle.
    /// </summary>
    public static KeyCurve SteeringLimit() => new(
        new CurveKey(0f, 20f), new CurveKey(12f, 9f, -0.5f, -0.5f), new CurveKey(30f, 3.5f, -0.12f, -0.12f), new CurveKey(100f, 1f));

    public const float CrashRollFrom = 60f, CrashRollTo = 300f;
    public const float CrashPitchFrom = 70f, CrashPitchTo = 290f;

    /// <summary>Builds the bike into <paramref name="scene"/> standing on the ground point <paramref name="ground"/>, facing <paramref name="yaw"/> degrees.</summary>
    public static SceneObject Build(Scene scene, Vector3 ground = default, float yaw = 0f)
    {
        var root = new SceneObject(RootName, scene);
        Assemble(root, ground, yaw);
        return root;
    }

    /// <summary>Builds the bike under <paramref name="parent"/>, standing on <paramref name="ground"/> in the parent's space.</summary>
    public static SceneObject Build(Transform parent, Vector3 ground = default, float yaw = 0f)
    {
        var root = new SceneObject(RootName, parent);
        Assemble(root, ground, yaw);
        return root;
    }

    private static void Assemble(SceneObject root, Vector3 ground, float yaw)
    {
        root.Tag = GameConstants.PlayerTag;
        var t = root.Transform;
        t.LocalPosition = ground + new Vector3(0f, RideHeight, 0f);
        t.LocalRotation = Rotations.FromEuler(0f, yaw, 0f);

        var paint = new Material("Bike0 Paint", Color.FromHex("#e0452b"));
        var metal = new Material("Bike0 Metal", new Color(0.72f, 0.74f, 0.78f));
        var rubber = new Material("Bike0 Tyre", Color.Black);
        var cloth = new Material("Bike0 Rider", Color.FromHex("#2b5fd9"));
        var skin = new Material("Bike0 Skin", Color.FromHex("#e8b58f"));

        var body = root.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.CanSleep = false;
        body.ContinuousCollision = true;

        // Frame: tubes from the rear axle to the head tube, a box collider under the top tube that
        // only meets the ground when the bike lies down.
        float axleY = WheelTopY - RestExtension;
        var rearAxle = new Vector3(0, axleY, RearAxleZ);
        var frontTop = new Vector3(0, axleY + 0.55f, FrontAxleZ - 0.12f);
        var crank = new Vector3(0, axleY - 0.02f, -0.08f);
        var seat = new Vector3(0, axleY + 0.55f, -0.25f);
        var frameMesh = Meshes.Combine(new[]
        {
            Tube(crank, frontTop, 0.03f),
            Tube(seat, frontTop, 0.028f),
            Tube(crank, seat, 0.03f),
            Tube(seat, rearAxle + new Vector3(0, 0.02f, 0), 0.018f),
            Tube(seat + new Vector3(0, 0.12f, 0), seat, 0.016f),
            Block(seat + new Vector3(0, 0.14f, -0.02f), new Vector3(0.12f, 0.05f, 0.26f)),
        }, "Bike0 Frame");
        var frame = Part("frame", t, Vector3.Zero, frameMesh, paint);
        var frameBox = frame.AddComponent<BoxCollider>();
        frameBox.Center = new Vector3(0, axleY + 0.3f, -0.05f);
        frameBox.Size = new Vector3(0.25f, 0.5f, 0.8f);
        // The rider's body: it takes the knocks when the bike lies down or turns over.
        var riderBox = new SceneObject("rider_body", t).AddComponent<BoxCollider>();
        riderBox.Center = new Vector3(0, axleY + 0.85f, -0.15f);
        riderBox.Size = new Vector3(0.4f, 0.5f, 0.4f);

        // Wheels: each collider's first child is its visible wheel.
        // Both wheels draw the same tyre and spokes.
        var tyre = Tyre();
        var spokes = Spokes();
        var front = Wheel(t, "coll_front_wheel", FrontAxleZ, FrontSpring, ForcePointFront, tyre, spokes, rubber, metal, out var frontMesh);
        var rear = Wheel(t, "coll_rear_wheel", RearAxleZ, RearSpring, ForcePointRear, tyre, spokes, rubber, metal, out var rearMesh);

        // Fork and handlebar turn about the front collider's point; the lower fork follows the wheel.
        var fork = Part("fork", t, front.Transform.LocalPosition, Meshes.Combine(new[]
        {
            Tube(new Vector3(0, 0.35f, -0.1f), new Vector3(0, 0.7f, -0.14f), 0.028f),
            Tube(new Vector3(-0.3f, 0.72f, -0.16f), new Vector3(0.3f, 0.72f, -0.16f), 0.018f),
            Block(new Vector3(-0.3f, 0.72f, -0.16f), new Vector3(0.06f, 0.04f, 0.04f)),
            Block(new Vector3(0.3f, 0.72f, -0.16f), new Vector3(0.06f, 0.04f, 0.04f)),
        }, "Bike0 Bars"), metal);
        var forkDown = Part("fork_down", fork.Transform, new Vector3(0, axleY - WheelTopY - 0.15f, 0), Meshes.Combine(new[]
        {
            Tube(new Vector3(-0.07f, 0.15f, 0), new Vector3(-0.07f, 0.52f, -0.08f), 0.016f),
            Tube(new Vector3(0.07f, 0.15f, 0), new Vector3(0.07f, 0.52f, -0.08f), 0.016f),
            Tube(new Vector3(-0.07f, 0.52f, -0.08f), new Vector3(0.07f, 0.52f, -0.08f), 0.02f),
        }, "Bike0 Fork"), paint);

        // Swing arm from near the crank to the rear axle; its angle (wheel height × 100 − 8 degrees)
        // follows the rear wheel, so the pivot sits where that angle meets the resting axle.
        float restAngle = -RestExtension * 100f - 8f;
        var armDirection = Vector3.Transform(-Vector3.UnitZ, Rotations.FromEuler(restAngle, 0, 0));
        var swingPivot = rearAxle - armDirection * SwingArmLength;
        var arm = Part("swing_arm", t, swingPivot, Meshes.Combine(new[]
        {
            Tube(new Vector3(-0.07f, 0, 0), new Vector3(-0.07f, 0, -SwingArmLength), 0.018f),
            Tube(new Vector3(0.07f, 0, 0), new Vector3(0.07f, 0, -SwingArmLength), 0.018f),
            Tube(new Vector3(-0.07f, 0, 0), new Vector3(0.07f, 0, 0), 0.025f),
        }, "Bike0 Arm"), paint);
        arm.Transform.LocalEulerAngles = new Vector3(restAngle, 0, 0);

        // The crank carries the stunt rig.
        var pedals = Part(pedalControls.ObjectName, t, crank, Meshes.Combine(new[]
        {
            Tube(new Vector3(0, 0, 0.17f), new Vector3(0, 0, -0.17f), 0.012f),
            Ball(Vector3.Zero, 0.07f),
        }, "Bike0 Crank"), metal);
        pedals.AddComponent<pedalControls>();

        // A seated rider, for looks only until the animated rider takes its place.
        var rider = Part("rider", t, Vector3.Zero, Meshes.Combine(new[]
        {
            Limb(seat + new Vector3(0, 0.2f, 0), frontTop + new Vector3(0, 0.38f, -0.25f), 0.12f),
            Limb(seat + new Vector3(0.1f, 0.18f, 0.02f), crank + new Vector3(0.16f, 0.05f, 0.12f), 0.06f),
            Limb(seat + new Vector3(-0.1f, 0.18f, 0.02f), crank + new Vector3(-0.16f, 0.05f, -0.12f), 0.06f),
            Limb(frontTop + new Vector3(0.18f, 0.34f, -0.28f), new Vector3(0.28f, front.Transform.LocalPosition.Y + 0.72f, FrontAxleZ - 0.16f), 0.045f),
            Limb(frontTop + new Vector3(-0.18f, 0.34f, -0.28f), new Vector3(-0.28f, front.Transform.LocalPosition.Y + 0.72f, FrontAxleZ - 0.16f), 0.045f),
        }, "Bike0 Rider"), cloth);
        Part("head", rider.Transform, frontTop + new Vector3(0, 0.6f, -0.3f), Meshes.Sphere(0.11f, 16, 10, "Bike0 Head"), skin);

        var com = new SceneObject("CoM", t);
        com.Transform.LocalPosition = new Vector3(0, NormalCoM, 0);

        var bike = root.AddComponent<bicycle_code>();
        bike.coll_frontWheel = front;
        bike.coll_rearWheel = rear;
        bike.meshFrontWheel = frontMesh;
        bike.meshRearWheel = rearMesh;
        bike.crashAngle01 = CrashRollFrom;
        bike.crashAngle02 = CrashRollTo;
        bike.crashAngle03 = CrashPitchFrom;
        bike.crashAngle04 = CrashPitchTo;
        bike.CoM = com.Transform;
        bike.normalCoM = NormalCoM;
        bike.CoMWhenCrahsed = CrashedCoM;
        bike.rearPendulumn = arm.Transform;
        bike.steeringWheel = fork.Transform;
        bike.suspensionFront_down = forkDown.Transform;
        bike.wheelbarRestrictCurve = SteeringLimit();
        bike.frontBrakePower = FrontBrakePower;
        bike.LegsPower = LegsPower;
        bike.airRes = AirResistance;
    }

    private static MeshPart Rim() =>
        new(Meshes.Torus(WheelRadius - 0.065f, 0.012f, 32, 6), Matrix4x4.CreateRotationZ(MathF.PI * 0.5f));

    /// <summary>A tyre rolling along Z (axle on X); only the tyre shows the brake and drive colours.</summary>
    private static Mesh Tyre()
    {
        const float tube = 0.035f;
        var torus = Meshes.Torus(WheelRadius - tube, tube, 32, 10);
        return Meshes.Combine(new[] { new MeshPart(torus, Matrix4x4.CreateRotationZ(MathF.PI * 0.5f)) }, "Bike0 Tyre");
    }

    private static Mesh Spokes() => Meshes.Combine(new[]
    {
        Tube(new Vector3(-0.05f, 0, 0), new Vector3(0.05f, 0, 0), 0.03f),
        Tube(new Vector3(0, 0, -WheelRadius + 0.06f), new Vector3(0, 0, WheelRadius - 0.06f), 0.006f),
        Tube(new Vector3(0, -WheelRadius + 0.06f, 0), new Vector3(0, WheelRadius - 0.06f, 0), 0.006f),
        Tube(new Vector3(0, -0.2f, -0.2f), new Vector3(0, 0.2f, 0.2f), 0.006f),
        Tube(new Vector3(0, -0.2f, 0.2f), new Vector3(0, 0.2f, -0.2f), 0.006f),
        Rim(),
    }, "Bike0 Spokes");

    private static WheelCollider Wheel(Transform root, string name, float z, float spring, float forcePoint, Mesh tyre, Mesh spokes, Material rubber, Material metal, out SceneObject mesh)
    {
        var obj = new SceneObject(name, root);
        obj.Transform.LocalPosition = new Vector3(0, WheelTopY, z);
        var wheel = obj.AddComponent<WheelCollider>();
        wheel.Radius = WheelRadius;
        wheel.SuspensionDistance = SuspensionDistance;
        wheel.SuspensionSpring = new SuspensionSpring(spring, Damper, TargetPosition);
        wheel.Mass = WheelMass;
        wheel.ForceAppPointDistance = forcePoint;
        wheel.ForwardFriction = ForwardGrip;
        wheel.SidewaysFriction = SidewaysGrip;

        mesh = Part(name == "coll_front_wheel" ? "wheel_front" : "wheel_rear", obj.Transform,
            new Vector3(0, -RestExtension, 0), tyre, rubber);
        Part("hub", mesh.Transform, Vector3.Zero, spokes, metal);
        return wheel;
    }
}
