using System.Collections;
using System.Numerics;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The gameplay camera's motorbike side. While a motorbike is ridden it places the camera (chase
/// view, fixed viewpoints, a look at the rider after a crash), widens the view with speed, runs the
/// bike's HUD and forwards the bike's on-screen buttons. For every bike it puts the bike back on
/// the track: at its last reset point on a revive, at the level's start on G.
/// </summary>
public sealed class BikeCamera : Behaviour
{
    /// <summary>Seconds after a placement during which another is refused.</summary>
    public const float PlacementCoolDown = 2f;

    /// <summary>Upward force given to a bike as it is placed.</summary>
    public const float PlacementForce = 500000f;

    public const float VoiceOverTime = 4f;

    public int selectedBike;

    /// <summary>The scene's bikes, by the saved bike index.</summary>
    public List<SceneObject?> motorBikes = new();

    public Transform? target;

    /// <summary>The rider point looked at after a crash.</summary>
    public Transform? BikerMan;

    /// <summary>The object that carries the level controller.</summary>
    public SceneObject? gamePlay;

    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public List<Transform?> cameraSwitchView = new();
    public BikeUIClass BikeUI = new();

    /// <summary>Layers that block the camera's view of the bike.</summary>
    public int lineOfSightMask;

    public VoiceOversDriver VoiceOversDriv = new();
    [RuntimeOnly] public float yVelocity;
    [RuntimeOnly] public float xVelocity;

    /// <summary>0 the chase view, n the fixed viewpoint n.</summary>
    [RuntimeOnly] public int Switch;

    /// <summary>Cool-down after a placement; placements are refused while it runs.</summary>
    [RuntimeOnly] public float restTime;

    [RuntimeOnly] public bool isPlayingVoiceOver;
    [RuntimeOnly] public RigidBody? myRigidbody;
    [RuntimeOnly] public BikeControl? bikeScript;

    /// <summary>Police lights: 1 on.</summary>
    [RuntimeOnly] public int PLValue;

    /// <summary>Refresh the bike HUD every frame.</summary>
    public bool shouldCall;

    private Camera? _camera;
    private CameraFollow? _follow;

    public sealed class BikeUIClass
    {
        /// <summary>The booster button, shown at speed.</summary>
        public SceneObject? NosButton;

        /// <summary>The booster bar, scaled sideways by the reserve.</summary>
        public UiImage? barShiftGUI;
    }

    public sealed class VoiceOversDriver
    {
        public List<AudioSource?> Crashed = new();
        public List<AudioSource?> EnjoyingRide = new();
    }

    /// <summary>A motorbike is being ridden: this camera places itself and the motorbike HUD shows.</summary>
    public bool RidingMotorbike => bikeScript is { IsMotorbike: true };

    protected override void BeforeFirstFrame()
    {
        _camera = GetComponent<Camera>();
        _follow = GetComponent<CameraFollow>();
        if (GameConstants.sceneTransition) target = SelectedBike()?.Transform;
    }

    private SceneObject? SelectedBike()
    {
        int index = Progress.GetInt(GameConstants.VehicleSelected, 0);
        return index >= 0 && index < motorBikes.Count ? motorBikes[index] : null;
    }

    protected override void OnFrame()
    {
        Frame();
        EndVoiceOvers();
    }

    private void Frame()
    {
        if (target is null)
        {
            target = SelectedBike()?.Transform;
            return;
        }
        bikeScript = target.Owner.GetComponent<BikeControl>();
        myRigidbody = target.Owner.GetComponent<RigidBody>();
        bool motorbike = RidingMotorbike;
        // A motorbike's camera is this one; a stunt bike's is the rig's own (camSwitcher), which
        // switches the level's follow script off itself.
        if (motorbike && _follow is { Enabled: true }) _follow.Enabled = false;

        var input = Director.Input;
        var keys = KeyBindings.For(Director);
        // Restarting the level is the key map's one restart action, for every bike.
        if (keys.WentDown(KeyBindings.BackOnTrack, input)) RestBike();
        if (keys.WentDown(KeyBindings.PoliceLights, input)) PoliceLightSwitch();

        float dt = Director.Clock.FrameDelta;
        // The placement cool-down runs in real time, so a revive offered while time stands still
        // is not refused for good.
        if (restTime != 0f) restTime = MathTools.MoveTowards(restTime, 0f, Director.Clock.RealDelta);
        if (!motorbike) return;
        var bike = bikeScript!;

        if (shouldCall)
        {
            BikeUI.NosButton?.SetActive(bike.speed > 50f);
            if (BikeUI.barShiftGUI is { } bar) bar.Transform.LocalScale = new Vector3(bike.powerShift / 100f, 1f, 1f);
        }

        if (_camera is not null) _camera.FieldOfView = FieldOfViewAt(bike.speed);

        if (keys.WentDown(KeyBindings.CameraView, input)) CameraSwitch();
        Place(bike, dt);
    }

    /// <summary>The field of view at a bike speed: 60° standing, widening to 90° at 300.</summary>
    public static float FieldOfViewAt(float speed) => Math.Clamp(speed / 10f + 60f, 60f, 90f);

    private void Place(BikeControl bike, float dt)
    {
        var t = Transform;
        if (bike.crash)
        {
            if (!isPlayingVoiceOver)
            {
                isPlayingVoiceOver = true;
                PlayCrashedVoiceOvers();
                StartVoiceOverTimer();
            }
            if (BikerMan is not null)
            {
                var look = BikerMan.Position - t.Position;
                if (look.LengthSquared() > 1e-8f) t.Rotation = Rotations.LookRotation(look);
            }
            return;
        }

        if (Switch == 0)
        {
            float heading = MathTools.SmoothDampAngle(t.EulerAngles.Y, target!.EulerAngles.Y, ref yVelocity, smooth, dt);
            var rotation = Rotations.FromEuler(Angle, heading, 0f);
            t.Rotation = rotation;
            var d = Vector3.Transform(-Vector3.UnitZ, rotation);
            var pivot = target.Position + new Vector3(0f, height, 0f);
            t.Position = pivot + d * AdjustLineOfSight(pivot, d);
            return;
        }

        int index = Switch - 1;
        if (index < cameraSwitchView.Count && cameraSwitchView[index] is { } view)
        {
            t.Position = view.Position;
            t.Rotation = Nlerp(t.Rotation, view.Rotation, 5f * dt);
        }
    }

    private static Quaternion Nlerp(Quaternion from, Quaternion to, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        if (Quaternion.Dot(from, to) < 0f) to = -to;
        var q = Quaternion.Lerp(from, to, f);
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : to;
    }

    /// <summary>How far behind the pivot the camera may sit before something on the blocking layers is in the way.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        if (lineOfSightMask == 0 || direction.LengthSquared() < 1e-12f) return distance;
        var world = PhysicsWorld.For(Director);
        // The bike itself never hides the bike.
        return world.Raycast(target, Vector3.Normalize(direction), myRigidbody, out var hit, distance, lineOfSightMask) ? hit.Distance : distance;
    }

    // ---- views --------------------------------------------------------------------------------

    public void CameraSwitch()
    {
        Switch++;
        if (cameraSwitchView.Count < Switch) Switch = 0;
    }

    /// <summary>The rider's hands leave the bars and the first fixed view shows.</summary>
    public void TurnOnEngine()
    {
        var rider = Find.ObjectOfType<BikeAnimation>();
        if (rider is not null) rider.ikActive = false;
        Switch = 0;
        CameraSwitch();
    }

    /// <summary>Back to the chase view with the HUD running and the rider's hands on the bars.</summary>
    public void ResetTarget()
    {
        Switch = -1;
        CameraSwitch();
        shouldCall = true;
        var rider = Find.ObjectOfType<BikeAnimation>();
        if (rider is not null) rider.ikActive = true;
    }

    public void StartCam()
    {
        if (target is null) return;
        bikeScript = target.Owner.GetComponent<BikeControl>();
        myRigidbody = target.Owner.GetComponent<RigidBody>();
        if (bikeScript is null) return;
        cameraSwitchView = bikeScript.bikeSetting.cameraSwitchView;
        BikerMan = bikeScript.bikeSetting.bikerMan;
    }

    public void StuntCam() => StartRoutine(StuntView(), nameof(StuntView));

    private IEnumerator StuntView()
    {
        GameTime.Scale = 0.1f;
        int remembered = Switch;
        Switch = 1;
        yield return Wait.Seconds(0.5f);
        Switch = remembered;
        GameTime.Scale = 1f;
    }

    public void DisableThisCamera() => Owner.SetActive(false);

    // ---- the bike's on-screen buttons ---------------------------------------------------------

    public void BikeAccelForward(float amount)
    {
        if (bikeScript is not null) bikeScript.accelFwd = amount;
    }

    public void BikeAccelBack(float amount)
    {
        if (bikeScript is not null) bikeScript.accelBack = amount;
    }

    public void BikeSteer(float amount)
    {
        if (bikeScript is not null) bikeScript.steerAmount = amount;
    }

    public void BikeHandBrake(bool HBrakeing)
    {
        if (bikeScript is not null) bikeScript.brake = HBrakeing;
    }

    public void BikeShift(bool Shifting)
    {
        if (bikeScript is null) return;
        bikeScript.shift = Shifting;
        if (bikeScript.speed > 30f) PlayEnjoyingVoiceOvers();
    }

    // ---- voice-overs --------------------------------------------------------------------------

    public void PlayEnjoyingVoiceOvers()
    {
        if (!PlayOne(VoiceOversDriv.EnjoyingRide)) return;
        isPlayingVoiceOver = true;
        StartVoiceOverTimer();
    }

    public void PlayCrashedVoiceOvers()
    {
        if (bikeScript is not null)
        {
            bikeScript.accelFwd = 0f;
            bikeScript.accelBack = 0f;
            BikeShift(false);
            bikeScript.steerAmount = 0f;
        }
        PlayOne(VoiceOversDriv.Crashed);
    }

    private static bool PlayOne(List<AudioSource?> sources)
    {
        if (sources.Count == 0) return false;
        sources[PlayRandom.Range(0, sources.Count)]?.Play();
        return true;
    }

    // When each voice-over's quiet time ends, in scaled time, oldest first: kept here rather than in
    // a routine per voice-over, so a crash makes no garbage. Each end lets the next voice-over in.
    private readonly List<double> _voiceOverEnds = new(4);

    private void StartVoiceOverTimer() => _voiceOverEnds.Add(Director.Clock.Time + VoiceOverTime);

    // After the frame's work, as the routine stage would.
    private void EndVoiceOvers()
    {
        if (_voiceOverEnds.Count == 0) return;
        double now = Director.Clock.Time;
        int due = 0;
        while (due < _voiceOverEnds.Count && now >= _voiceOverEnds[due] - 1e-9) due++;
        if (due == 0) return;
        _voiceOverEnds.RemoveRange(0, due);
        isPlayingVoiceOver = false;
    }

    protected override void OnHidden()
    {
        // Dropped with the object, as its routines would be.
        if (!Owner.ActiveInHierarchy) _voiceOverEnds.Clear();
    }

    // ---- lights, restart, placement ------------------------------------------------------------

    public void PoliceLightSwitch()
    {
        var lights = target?.Owner.GetComponent<PoliceLights>();
        if (lights is null) return;
        PLValue = PLValue + 1 > 1 ? 0 : PLValue + 1;
        lights.activeLight = PLValue == 1;
    }

    // The gameplay scene comes from the bundle and has no build position: it reloads by name.
    /// <summary>
    /// Puts the bike on its last reset point, upright, at rest. Returns whether it did: within the
    /// cool-down of the last placement, or before any reset point was passed, nothing moves.
    /// </summary>
    public bool ReviveBikePosition()
    {
        var point = ControllerOfSelected()?.currentResetCheckPoint;
        if (point is not { IsAttached: true }) return false;
        var pt = point.Transform;
        return Place(pt.Position, pt.LocalEulerAngles);
    }

    /// <summary>Puts the bike on the level's start position, upright, heading as the camera looks; returns whether it did.</summary>
    public bool RestBike()
    {
        var level = gamePlay?.GetComponent<Gameplay>() ?? Gameplay.gameplayInstance;
        if (level is null) return false;
        return Place(level.resetPosition, null);
    }

    private BikeControl? ControllerOfSelected()
    {
        var bike = target?.Owner ?? SelectedBike();
        return bike?.GetComponent<BikeControl>();
    }

    private bool Place(Vector3 position, Vector3? localEuler)
    {
        if (restTime != 0f) return false;
        var bike = target?.Owner ?? SelectedBike();
        var body = bike?.GetComponent<RigidBody>();
        if (bike is null || body is null) return false;
        body.AddForce(new Vector3(0f, PlacementForce, 0f));
        body.MoveRotation(Rotations.FromEuler(0f, Transform.EulerAngles.Y, 0f));
        restTime = PlacementCoolDown;
        var t = bike.Transform;
        t.Position = position;
        if (localEuler is { } e) t.LocalEulerAngles = e;
        else t.Rotation = Rotations.FromEuler(0f, Transform.EulerAngles.Y, 0f);
        // Switching to kinematic and back drops the velocity and the force gathered above.
        var selected = SelectedBike()?.GetComponent<RigidBody>() ?? body;
        selected.IsKinematic = true;
        selected.IsKinematic = false;
        return true;
    }
}
