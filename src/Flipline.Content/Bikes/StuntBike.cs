using System.Numerics;
using Flipline.Content.Riders;
using Flipline.Content.Sounds;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game;
using static Flipline.Content.Bikes.BikeParts;

namespace Flipline.Content.Bikes;

/// <summary>
/// Builds a stunt bike from its <see cref="StuntBikeSpec"/>: one rigid body on two wheel colliders
/// ridden by <see cref="bicycle_code"/>, the fork, swing arm and crank with its stunt rig, the
/// animated rider with its IK targets and ragdoll template. The root is named "rigid_bike" and
/// sits <see cref="StuntBikeSpec.RideHeight"/> above the ground between the wheels.
/// </summary>
public static class StuntBike
{
    public const string RootName = "rigid_bike";

    /// <summary>The layer of the bike's colliders; the rider's ragdoll passes through it.</summary>
    public const int Layer = 8;

    /// <summary>Pedal offset from the crank axle along the crank arm (m).</summary>
    public const float CrankArm = 0.16f;

    /// <summary>The parts a test or a scene wires further.</summary>
    public sealed record Parts(SceneObject Root, bicycle_code Bike, pedalControls Stunt, biker_logic_mecanim Rider, SceneObject RagdollTemplate);

    public static Parts Build(Scene scene, StuntBikeSpec spec, Vector3 ground = default, float yaw = 0f) =>
        Assemble(new SceneObject(RootName, scene), scene, spec, ground, yaw);

    public static Parts Build(Transform parent, StuntBikeSpec spec, Vector3 ground = default, float yaw = 0f) =>
        Assemble(new SceneObject(RootName, parent), parent.Owner.Scene!, spec, ground, yaw);

    private static Parts Assemble(SceneObject root, Scene scene, StuntBikeSpec s, Vector3 ground, float yaw)
    {
        root.Tag = GameConstants.PlayerTag;
        var t = root.Transform;
        t.LocalPosition = ground + new Vector3(0f, s.RideHeight, 0f);
        t.LocalRotation = Rotations.FromEuler(0f, yaw, 0f);

        var paint = new Material($"{s.Prefix} Paint", s.Paint);
        var accent = new Material($"{s.Prefix} Accent", s.Accent);
        var metal = new Material($"{s.Prefix} Metal", s.Metal);
        var rubber = new Material($"{s.Prefix} Tyre", s.Tyre);

        var body = root.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.CanSleep = false;
        body.ContinuousCollision = true;
        // A flip goes round in well under a second.
        body.MaxAngularVelocity = 20f;

        // Frame: tubes from the rear axle to the head tube, a box collider under the top tube that
        // only meets the ground when the bike lies down.
        float axleY = s.WheelTopY - s.RestExtension;
        float topY = axleY + s.SaddleHeight - 0.165f;
        var rearAxle = new Vector3(0, axleY, s.RearAxleZ);
        var frontTop = new Vector3(0, topY, s.FrontAxleZ - 0.12f);
        var crank = new Vector3(0, axleY - 0.02f, (s.FrontAxleZ + s.RearAxleZ) * 0.5f - 0.01f);
        var seat = new Vector3(0, topY, s.RearAxleZ + 0.37f);
        var frameMesh = Meshes.Combine(new[]
        {
            Tube(crank, frontTop, 0.03f),
            Tube(seat, frontTop, 0.028f),
            Tube(crank, seat, 0.03f),
            Tube(seat, rearAxle + new Vector3(0, 0.02f, 0), 0.018f),
            Tube(crank, rearAxle, 0.02f),
            Tube(seat + new Vector3(0, 0.12f, 0), seat, 0.016f),
        }, $"{s.Prefix} Frame");
        var frame = Part("frame", t, Vector3.Zero, frameMesh, paint);
        Part("saddle", t, Vector3.Zero, Meshes.Combine(new[]
        {
            Block(seat + new Vector3(0, 0.14f, -0.02f), new Vector3(0.12f, 0.05f, 0.26f)),
        }, $"{s.Prefix} Saddle"), accent);
        var frameBox = frame.AddComponent<BoxCollider>();
        frameBox.Center = new Vector3(0, axleY + 0.3f, -0.05f);
        frameBox.Size = new Vector3(0.25f, 0.5f, 0.8f);
        // The rider's body: it takes the knocks when the bike lies down or turns over.
        var riderBox = new SceneObject("rider_body", t).AddComponent<BoxCollider>();
        riderBox.Center = new Vector3(0, axleY + 0.85f, -0.15f);
        riderBox.Size = new Vector3(0.4f, 0.5f, 0.4f);

        // Wheels: each collider's first child is its visible wheel; both draw the same tyre and spokes.
        var tyre = Tyre(s);
        var spokes = Spokes(s);
        var front = Wheel(t, s, "coll_front_wheel", s.FrontAxleZ, s.FrontSpring, s.ForcePointFront, tyre, spokes, rubber, metal, out var frontMesh);
        var rear = Wheel(t, s, "coll_rear_wheel", s.RearAxleZ, s.RearSpring, s.ForcePointRear, tyre, spokes, rubber, metal, out var rearMesh);

        // Fork and handlebar turn about the front collider's point; the lower fork follows the wheel.
        float barY = s.SaddleHeight + 0.005f - (s.WheelTopY - axleY) + axleY;
        var fork = Part("fork", t, front.Transform.LocalPosition, Meshes.Combine(new[]
        {
            Tube(new Vector3(0, 0.35f, -0.1f), new Vector3(0, barY - 0.02f, -0.14f), 0.028f),
            Tube(new Vector3(-0.3f, barY, -0.16f), new Vector3(0.3f, barY, -0.16f), 0.018f),
            Block(new Vector3(-0.3f, barY, -0.16f), new Vector3(0.06f, 0.04f, 0.04f)),
            Block(new Vector3(0.3f, barY, -0.16f), new Vector3(0.06f, 0.04f, 0.04f)),
        }, $"{s.Prefix} Bars"), metal);
        var forkDown = Part("fork_down", fork.Transform, new Vector3(0, axleY - s.WheelTopY - 0.15f, 0), Meshes.Combine(new[]
        {
            Tube(new Vector3(-0.07f, 0.15f, 0), new Vector3(-0.07f, 0.52f, -0.08f), 0.016f),
            Tube(new Vector3(0.07f, 0.15f, 0), new Vector3(0.07f, 0.52f, -0.08f), 0.016f),
            Tube(new Vector3(-0.07f, 0.52f, -0.08f), new Vector3(0.07f, 0.52f, -0.08f), 0.02f),
        }, $"{s.Prefix} Fork"), accent);
        var leftGrip = Marker("IK_leftHand", fork.Transform, new Vector3(-0.27f, barY + 0.03f, -0.18f));
        var rightGrip = Marker("IK_rightHand", fork.Transform, new Vector3(0.27f, barY + 0.03f, -0.18f));

        // Swing arm from near the crank to the rear axle; its angle (wheel height × 100 − 8 degrees)
        // follows the rear wheel, so the pivot sits where that angle meets the resting axle.
        float armLength = BikeZero.SwingArmLength;
        float restAngle = -s.RestExtension * 100f - 8f;
        var armDirection = Vector3.Transform(-Vector3.UnitZ, Rotations.FromEuler(restAngle, 0, 0));
        var swingPivot = rearAxle - armDirection * armLength;
        var arm = Part("swing_arm", t, swingPivot, Meshes.Combine(new[]
        {
            Tube(new Vector3(-0.07f, 0, 0), new Vector3(-0.07f, 0, -armLength), 0.018f),
            Tube(new Vector3(0.07f, 0, 0), new Vector3(0.07f, 0, -armLength), 0.018f),
            Tube(new Vector3(-0.07f, 0, 0), new Vector3(0.07f, 0, 0), 0.025f),
        }, $"{s.Prefix} Arm"), paint);
        arm.Transform.LocalEulerAngles = new Vector3(restAngle, 0, 0);
        var shock = RearShock(t, s, seat, arm.Transform, metal, accent);

        // The crank carries the stunt rig and the two pedals the feet follow.
        var pedals = Part(pedalControls.ObjectName, t, crank, Meshes.Combine(new[]
        {
            Tube(new Vector3(0.09f, 0, CrankArm), new Vector3(0.09f, 0, 0), 0.012f),
            Tube(new Vector3(-0.09f, 0, -CrankArm), new Vector3(-0.09f, 0, 0), 0.012f),
            Tube(new Vector3(-0.09f, 0, 0), new Vector3(0.09f, 0, 0), 0.014f),
            Ball(Vector3.Zero, 0.07f),
        }, $"{s.Prefix} Crank"), metal);
        var pedalMesh = Meshes.Box(new Vector3(0.1f, 0.025f, 0.07f), "Stunt Pedal");
        var pedalRight = Part("pedal_right", pedals.Transform, new Vector3(0.14f, 0, CrankArm), pedalMesh, accent);
        var pedalLeft = Part("pedal_left", pedals.Transform, new Vector3(-0.14f, 0, -CrankArm), pedalMesh, accent);
        var rightFoot = Marker("IK_rightFoot", pedalRight.Transform, new Vector3(-0.03f, 0.07f, 0));
        var leftFoot = Marker("IK_leftFoot", pedalLeft.Transform, new Vector3(0.03f, 0.07f, 0));

        var com = new SceneObject("CoM", t);
        com.Transform.LocalPosition = new Vector3(0, s.NormalCoM, 0);

        var bike = root.AddComponent<bicycle_code>();
        bike.coll_frontWheel = front;
        bike.coll_rearWheel = rear;
        bike.meshFrontWheel = frontMesh;
        bike.meshRearWheel = rearMesh;
        bike.crashAngle01 = s.CrashRollFrom;
        bike.crashAngle02 = s.CrashRollTo;
        bike.crashAngle03 = s.CrashPitchFrom;
        bike.crashAngle04 = s.CrashPitchTo;
        bike.CoM = com.Transform;
        bike.normalCoM = s.NormalCoM;
        bike.CoMWhenCrahsed = s.CrashedCoM;
        bike.rearPendulumn = arm.Transform;
        bike.steeringWheel = fork.Transform;
        bike.suspensionFront_down = forkDown.Transform;
        bike.wheelbarRestrictCurve = s.SteeringLimit();
        bike.frontBrakePower = s.FrontBrakePower;
        bike.LegsPower = s.LegsPower;
        bike.airRes = s.AirResistance;
        // After the bike: a scene read from a document runs the two physics steps in tree order, root first.
        var stunt = pedals.AddComponent<pedalControls>();

        // The rider: hips on the saddle, hands on the grips, feet on the pedals.
        var saddleTop = seat + new Vector3(0, 0.165f, -0.02f);
        var figureAt = saddleTop + new Vector3(0, 0.07f - RiderSkeleton.HipHeight, 0);
        var animator = RiderFigure.Build(t, figureAt, s.Rider, StuntRiderAnimations.CreateController(s.Prefix + " Rider"));
        var ragdoll = RiderRagdoll.BuildTemplate(scene, t, s.Rider);
        var camPoint = Marker("camPoint", t, new Vector3(0, 1.3f, 6f));
        var joint = Marker("fakeCharPhysJoint", t, Vector3.Zero);
        var rider = animator.Owner.AddComponent<biker_logic_mecanim>();
        rider.camPoint = camPoint;
        rider.IK_leftHandTarget = leftGrip;
        rider.IK_rightHandTarget = rightGrip;
        rider.IK_leftLegTarget = leftFoot;
        rider.IK_rightLegTarget = rightFoot;
        rider.ragDoll = ragdoll;
        rider.fakeCharPhysJoint = joint;
        rider.bikeRideOn = root;

        stunt.linkToRider = rider;
        stunt.pedalLeft = pedalLeft.Transform;
        stunt.pedalRight = pedalRight.Transform;
        stunt.CoM = com.Transform;
        stunt.veloMan = animator.Transform;
        stunt.stuntBike = t;
        s.Stunts(stunt);

        var shockAim = shock.GetComponent<rear_suspensionAmmo>();
        if (shockAim is not null) shockAim.pendulumAngle = arm.Transform;

        AddSkidAndSounds(root, s);
        root.AddComponent<RiderThrow>();

        SetLayer(t, Layer, except: ragdoll);
        return new Parts(root, bike, stunt, rider, ragdoll);
    }

    /// <summary>The skid sound, the skid marks with their decal template, and the riding sounds.</summary>
    private static void AddSkidAndSounds(SceneObject root, StuntBikeSpec s)
    {
        var t = root.Transform;
        var skidSource = root.AddComponent<AudioSource>();
        skidSource.PlayOnStart = false;
        var skidSound = root.AddComponent<bike_sound>();
        skidSound.skid = GameSounds.Get(GameSounds.Skid);

        var decal = new SceneObject("skidMark", t);
        decal.SetActive(false);
        decal.AddComponent<skidMarksDestroy>();
        var patch = new SceneObject(skidMarks.PatchName, decal.Transform).AddComponent<SkidMarkPatch>();
        patch.color = new Color(0.06f, 0.055f, 0.05f, 0.85f);
        var marks = root.AddComponent<skidMarks>();
        marks.skidMarkDecal = decal.Transform;

        var sounds = root.AddComponent<RidingSounds>();
        sounds.rolling = Source(t, "rolling_sound", GameSounds.Get(GameSounds.Rolling));
        sounds.wind = Source(t, "wind_sound", GameSounds.Get(GameSounds.Wind));
        sounds.thud = Source(t, "thud_sound", null);
        sounds.thudClip = GameSounds.Get(GameSounds.Thud);
    }

    private static AudioSource Source(Transform parent, string name, AudioClip? clip)
    {
        var source = new SceneObject(name, parent).AddComponent<AudioSource>();
        source.PlayOnStart = false;
        source.Clip = clip;
        return source;
    }

    /// <summary>The rear shock from under the saddle to the swing arm, aimed and stretched by the arm's angle.</summary>
    private static SceneObject RearShock(Transform root, StuntBikeSpec s, Vector3 seat, Transform arm, Material metal, Material accent)
    {
        var top = seat + new Vector3(0, -0.08f, 0.1f);
        var target = Marker("shock_target", arm, new Vector3(0, 0.02f, -0.3f));
        var shock = Part("rear_shock", root, top, Meshes.Combine(new[]
        {
            Tube(Vector3.Zero, new Vector3(0, 0, 0.12f), 0.022f),
        }, $"{s.Prefix} Shock"), metal);
        var spring = Part("shock_spring", shock.Transform, new Vector3(0, 0, 0.12f), Meshes.Combine(new[]
        {
            Tube(Vector3.Zero, new Vector3(0, 0.14f, 0), 0.03f),
        }, $"{s.Prefix} Shock Spring"), accent);
        // The spring stretches along its own y, which points down the shock.
        spring.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var aim = shock.AddComponent<rear_suspensionAmmo>();
        aim.target = target;
        aim.ammoSpring = spring.Transform;
        return shock;
    }

    private static Transform Marker(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    private static void SetLayer(Transform t, int layer, SceneObject except)
    {
        if (t.Owner == except) return;
        t.Owner.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer, except);
    }

    private static MeshPart Rim(StuntBikeSpec s) =>
        new(Meshes.Torus(s.WheelRadius - 0.065f, 0.012f, 32, 6), Matrix4x4.CreateRotationZ(MathF.PI * 0.5f));

    /// <summary>A tyre rolling along Z (axle on X); only the tyre shows the brake and drive colours.</summary>
    private static Mesh Tyre(StuntBikeSpec s)
    {
        const float tube = 0.035f;
        var torus = Meshes.Torus(s.WheelRadius - tube, tube, 32, 10);
        return Meshes.Combine(new[] { new MeshPart(torus, Matrix4x4.CreateRotationZ(MathF.PI * 0.5f)) }, $"{s.Prefix} Tyre");
    }

    private static Mesh Spokes(StuntBikeSpec s)
    {
        float r = s.WheelRadius - 0.06f, d = r * 0.7f;
        return Meshes.Combine(new[]
        {
            Tube(new Vector3(-0.05f, 0, 0), new Vector3(0.05f, 0, 0), 0.03f),
            Tube(new Vector3(0, 0, -r), new Vector3(0, 0, r), 0.006f),
            Tube(new Vector3(0, -r, 0), new Vector3(0, r, 0), 0.006f),
            Tube(new Vector3(0, -d, -d), new Vector3(0, d, d), 0.006f),
            Tube(new Vector3(0, -d, d), new Vector3(0, d, -d), 0.006f),
            Rim(s),
        }, $"{s.Prefix} Spokes");
    }

    private static WheelCollider Wheel(Transform root, StuntBikeSpec s, string name, float z, float spring, float forcePoint, Mesh tyre, Mesh spokes, Material rubber, Material metal, out SceneObject mesh)
    {
        var obj = new SceneObject(name, root);
        obj.Transform.LocalPosition = new Vector3(0, s.WheelTopY, z);
        var wheel = obj.AddComponent<WheelCollider>();
        wheel.Radius = s.WheelRadius;
        wheel.SuspensionDistance = s.SuspensionDistance;
        wheel.SuspensionSpring = new SuspensionSpring(spring, s.Damper, s.TargetPosition);
        wheel.Mass = s.WheelMass;
        wheel.ForceAppPointDistance = forcePoint;
        wheel.ForwardFriction = s.ForwardGrip;
        wheel.SidewaysFriction = s.SidewaysGrip;

        mesh = Part(name == "coll_front_wheel" ? "wheel_front" : "wheel_rear", obj.Transform,
            new Vector3(0, -s.RestExtension, 0), tyre, rubber);
        Part("hub", mesh.Transform, Vector3.Zero, spokes, metal);
        return wheel;
    }
}
