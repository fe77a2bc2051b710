using System.Numerics;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;

namespace Flipline.Game;

/// <summary>Where a motorbike's input comes from.</summary>
public enum ControlMode
{
    /// <summary>Keyboard and gamepad axes.</summary>
    simple = 1,

    /// <summary>On-screen buttons.</summary>
    touch = 2,
}

// The scene's configuration records of the motorbike controller.
public sealed partial class BikeControl
{
    public sealed class BikeWheels
    {
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    /// <summary>The visible wheels (which spin) and the axles that move with the suspension; each wheel hangs under its axle.</summary>
    public sealed class ConnectWheel
    {
        public Transform? wheelFront;
        public Transform? wheelBack;
        public Transform? AxleFront;
        public Transform? AxleBack;
    }

    public sealed class WheelSetting
    {
        public float Radius = 0.3f;

        /// <summary>Mass of a wheel.</summary>
        public float Weight = 1000f;

        /// <summary>Suspension travel.</summary>
        public float Distance = 0.2f;
    }

    public sealed class BikeLights
    {
        public List<Light?> brakeLights = new();
    }

    public sealed class BikeSounds
    {
        public AudioSource? IdleEngine;
        public AudioSource? LowEngine;
        public AudioSource? HighEngine;
        public AudioSource? lowCrash;
        public AudioSource? nitro;
        public AudioSource? switchGear;
    }

    public sealed class BikeParticles
    {
        public SceneObject? explosionParticle;
        public SceneObject? smokeParticle;

        /// <summary>Template of the ground particles each wheel makes on its first ground contact; may be empty.</summary>
        public SceneObject? brakeParticlePrefab;

        public ParticleEmitter? shiftParticle1;
        public ParticleEmitter? shiftParticle2;
    }

    /// <summary>One ground surface, known by its collider tag.</summary>
    public sealed class HitGround
    {
        public string tag = "street";

        /// <summary>The surface throws up particles whenever the bike rides on it (dirt).</summary>
        public bool grounded;

        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public Color brakeColor = Color.White;
    }

    public sealed class BikeSetting
    {
        public bool showNormalGizmos;
        public List<HitGround> hitGround = new();

        /// <summary>The point on the rider the camera looks at after a crash.</summary>
        public Transform? bikerMan;

        public List<Transform?> cameraSwitchView = new();

        /// <summary>Visual body: tilts for lean and wheelie; the rider sits in it.</summary>
        public Transform? MainBody;

        /// <summary>Handlebar; its rest rotation is read at creation.</summary>
        public Transform? bikeSteer;

        public float maxWheelie = 40f;
        public float speedWheelie = 30f;
        public float slipBrake = 3f;
        public float springs = 35000f;
        public float dampers = 4000f;
        public float bikePower = 120f;
        public float shiftPower = 150f;
        public float brakePower = 8000f;
        public Vector3 shiftCentre = new(0f, -0.6f, 0f);
        public float maxSteerAngle = 30f;
        public float maxTurn = 1.5f;
        public float shiftDownRPM = 1500f;
        public float shiftUpRPM = 4000f;
        public float idleRPM = 700f;
        public float stiffness = 1f;
        public bool automaticGear = true;

        /// <summary>Gear ratios; index 0 is reverse.</summary>
        public List<float> gears = new() { -10f, 9f, 6f, 4.5f, 3f, 2.5f };

        public float LimitBackwardSpeed = 60f;
        public float LimitForwardSpeed = 220f;
    }

    /// <summary>One wheel as the controller drives it, built at creation.</summary>
    public sealed class WheelComponent
    {
        public Transform? wheel;
        public Transform? axle;
        public WheelCollider? collider;

        /// <summary>The axle's local position at creation.</summary>
        public Vector3 startPos;

        /// <summary>Spin angle of the visible wheel, 0 … 360.</summary>
        public float rotation;

        public float maxSteer;
        public bool drive;

        /// <summary>Local height of the collider object at creation.</summary>
        public float pos_y;
    }
}
