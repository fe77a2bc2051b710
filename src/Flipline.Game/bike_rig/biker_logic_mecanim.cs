using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// The rider on the stunt bike. It feeds the animator a lean and a fore/aft value that follow the
/// steering and the weight shift, plays the stunt moves the stunt rig asks for, pins hands and feet
/// to the grips and pedals in the IK pass, turns the head to a look point, puts a foot down when
/// the bike nearly stops, walks the bike when it reverses slowly, and on a crash swaps itself for
/// a ragdoll in the same pose.
/// </summary>
public class biker_logic_mecanim : Behaviour
{
    public const string RagdollCopyName = "char_ragDoll(Clone)";
    public const string BikeRootName = "rigid_bike";
    public const float LookAtWeight = 0.35f;
    public const int WalkBackLayer = 2, FootDownLayer = 3;

    /// <summary>The bones a crash copies onto the ragdoll, below the rider's object.</summary>
    public static readonly string[] BonePaths =
    {
        "root/Hips",
        "root/Hips/Spine/Chest",
        "root/Hips/Spine/Chest/Neck/Head",
        "root/Hips/Spine/Chest/lShoulder/lArm",
        "root/Hips/Spine/Chest/lShoulder/lArm/lForearm",
        "root/Hips/Spine/Chest/rShoulder/rArm",
        "root/Hips/Spine/Chest/rShoulder/rArm/rForearm",
        "root/Hips/lUpperLeg",
        "root/Hips/lUpperLeg/lLeg",
        "root/Hips/rUpperLeg",
        "root/Hips/rUpperLeg/rLeg",
    };

    [RuntimeOnly] public Animator? myAnimator;
    [RuntimeOnly] public int IK_rightWeight = 1;
    [RuntimeOnly] public int IK_leftWeight = 1;
    [RuntimeOnly] public float IK_rightLegWeight = 1f;
    [RuntimeOnly] public int IK_leftLegWeight = 1;
    [RuntimeOnly] public float bikerLeanAngle;
    [RuntimeOnly] public float bikerMoveAlong;
    [RuntimeOnly] public float reverseSpeed;
    [RuntimeOnly] public Transform? lookPoint;
    public Transform? camPoint;
    public Transform? poi01;
    public float distanceToPoi;
    public Transform? IK_rightHandTarget;
    public Transform? IK_leftHandTarget;
    public Transform? IK_rightLegTarget;
    public Transform? IK_leftLegTarget;
    public SceneObject? ragDoll;
    [RuntimeOnly] public bool ragdollLaunched;
    public Transform? fakeCharPhysJoint;
    public SceneObject? bikeRideOn;
    [RuntimeOnly] public bicycle_code? bikeStatusCrashed;
    [RuntimeOnly] public SceneObject? ctrlHub;
    [RuntimeOnly] public controlHub? outsideControls;

    private RigidBody? _bikeBody;
    private SceneObject? _hidden;
    private SceneObject? _ragdollCopy;
    private readonly Quaternion[] _pose = new Quaternion[BonePaths.Length];

    /// <summary>The ragdoll that replaced the rider at the last crash, while it lies there.</summary>
    public SceneObject? RagdollCopy => _ragdollCopy is { IsDestroyed: false } c ? c : null;

    protected override void BeforeFirstFrame()
    {
        outsideControls = controlHub.FindIn(out ctrlHub, nameof(biker_logic_mecanim));
        myAnimator = GetComponent<Animator>();
        lookPoint = camPoint;
        bikeStatusCrashed = bikeRideOn?.GetComponent<bicycle_code>();
        _bikeBody = bikeRideOn?.GetComponent<RigidBody>();
        myAnimator?.SetLayerWeight(WalkBackLayer, 0f);

        // The ragdoll falls off the bike, not onto it.
        if (ragDoll is not null && bikeRideOn is not null && ragDoll.Layer != bikeRideOn.Layer && bikeRideOn.Layer != 0)
            PhysicsWorld.For(Director).Settings.IgnoreLayerCollision(ragDoll.Layer, bikeRideOn.Layer);
    }

    protected override void OnIkPass(int layer)
    {
        var a = myAnimator;
        if (a is null) return;
        Goal(a, IkGoal.RightHand, IK_rightHandTarget, IK_rightWeight, IK_rightWeight);
        Goal(a, IkGoal.LeftHand, IK_leftHandTarget, IK_leftWeight, IK_leftWeight);
        // The feet follow the pedals' place but keep their own angle: the right pedal turns with
        // the crank and again about its own axle, which would spin the foot round.
        Goal(a, IkGoal.RightFoot, IK_rightLegTarget, IK_rightLegWeight, 0f);
        Goal(a, IkGoal.LeftFoot, IK_leftLegTarget, IK_leftLegWeight, 0f);
        if (lookPoint is not null)
        {
            a.SetLookAtPosition(lookPoint.Position);
            a.SetLookAtWeight(LookAtWeight);
        }
    }

    private static void Goal(Animator a, IkGoal goal, Transform? target, float weight, float rotationWeight)
    {
        if (target is null) return;
        a.SetIkPositionWeight(goal, weight);
        a.SetIkRotationWeight(goal, rotationWeight);
        a.SetIkPosition(goal, target.Position);
        a.SetIkRotation(goal, target.Rotation);
    }

    protected override void OnFrame()
    {
        if (fakeCharPhysJoint is null || fakeCharPhysJoint.IsDestroyed) return;
        var hub = outsideControls;
        float dt = Director.Clock.Delta;
        float V = hub?.Vertical ?? 0f, H = hub?.Horizontal ?? 0f;
        float VMS = hub?.VerticalMassShift ?? 0f, HMS = hub?.HorizontalMassShift ?? 0f;

        var joint = fakeCharPhysJoint.LocalEulerAngles;
        var own = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(joint.X, joint.Y, own.Z);

        if (H < 0 && bikerLeanAngle > -1f) SendLean(MathF.Max(bikerLeanAngle - 8f * dt, H));
        if (H > 0 && bikerLeanAngle < 1f) SendLean(MathF.Min(bikerLeanAngle + 8f * dt, H));
        if (V > 0 && bikerMoveAlong < 1f) SendMoveAlong(MathF.Min(bikerMoveAlong + 3f * dt, V));
        if (V < 0 && bikerMoveAlong > -1f) SendMoveAlong(MathF.Max(bikerMoveAlong - 3f * dt, V));
        if (HMS < 0 && bikerLeanAngle > -1f) SendLean(MathF.Max(bikerLeanAngle - 6f * dt, HMS));
        if (HMS > 0 && bikerLeanAngle < 1f) SendLean(MathF.Min(bikerLeanAngle + 6f * dt, HMS));
        if (VMS > 0 && bikerMoveAlong < 1f) SendMoveAlong(MathF.Min(bikerMoveAlong + 3f * dt, VMS));
        if (VMS < 0 && bikerMoveAlong > -1f) SendMoveAlong(MathF.Max(bikerMoveAlong - 3f * dt, VMS));

        if (hub is not null && hub.restartBike) RemoveRagdoll();

        bikerComeback();

        if (bikeRideOn is not null && bikeRideOn.Name == BikeRootName && bikeStatusCrashed is { crashed: true } && !ragdollLaunched)
            createRagDoll();

        if (poi01 is not null && Vector3.Distance(Transform.Position, poi01.Position) < distanceToPoi) lookPoint = poi01;
        else lookPoint = camPoint;

        LowSpeedPoses();
    }

    /// <summary>Lean and fore/aft drift back towards 0 while their inputs are idle.</summary>
    public void bikerComeback()
    {
        var hub = outsideControls;
        float dt = Director.Clock.Delta;
        if ((hub?.Horizontal ?? 0f) == 0f && (hub?.HorizontalMassShift ?? 0f) == 0f)
        {
            if (bikerLeanAngle > 0) SendLean(bikerLeanAngle - 6f * dt);
            if (bikerLeanAngle < 0) SendLean(bikerLeanAngle + 6f * dt);
        }
        if ((hub?.Vertical ?? 0f) == 0f && (hub?.VerticalMassShift ?? 0f) == 0f)
        {
            if (bikerMoveAlong > 0) SendMoveAlong(bikerMoveAlong - 2f * dt);
            if (bikerMoveAlong < 0) SendMoveAlong(bikerMoveAlong + 2f * dt);
        }
    }

    /// <summary>The foot-down pose near standstill, walking the bike while reversing slowly, riding otherwise.</summary>
    private void LowSpeedPoses()
    {
        var a = myAnimator;
        if (a is null || _bikeBody is null || bikeRideOn is null) return;
        float s = MathF.Round(_bikeBody.Velocity.Length() * 3.6f * 10f, MidpointRounding.ToEven) * 0.1f;
        bool reversing = bicycle_code.isReverseOn;
        var e = bikeRideOn.Transform.LocalEulerAngles;
        bool upright = e.Z <= 15f || e.Z >= 345f;
        bool level = e.X <= 10f || e.X >= 350f;

        if (s > 5f || reversing)
        {
            if (IK_rightLegWeight < 1f) IK_rightLegWeight += 0.01f;
        }
        else
        {
            SendReverseSpeed(0f);
            if (upright && level)
            {
                a.SetLayerWeight(FootDownLayer, (5f - s) / 5f);
                IK_rightLegWeight = 0f;
            }
        }

        if (s <= 5f && reversing)
        {
            a.SetLayerWeight(FootDownLayer, 0f);
            a.SetLayerWeight(WalkBackLayer, 1f);
            IK_rightLegWeight = 0f;
            IK_leftLegWeight = 0;
            reverseSpeed = MathF.Min(bicycle_code.bikeSpeed / 3f, 1f);
            SendFloat("reverseSpeed", ref _reverseSpeedId, reverseSpeed);
            a.Speed = reverseSpeed;
        }
        else if (s > 5f)
        {
            SendReverseSpeed(0f);
            a.SetLayerWeight(FootDownLayer, 0f);
            a.SetLayerWeight(WalkBackLayer, 0f);
            a.Speed = 1f;
            IK_rightLegWeight = 1f;
            IK_leftLegWeight = 1;
        }
    }

    /// <summary>Starts a stunt animation by the stunt rig's name for it.</summary>
    public void PlayA(string stunt)
    {
        var a = myAnimator;
        if (a is null) return;
        if (stunt == "bannyhope") a.SetTrigger("bunnyHop");
        if (stunt == "manual") a.SetTrigger("manual");
        if (stunt == "backflip360") a.SetTrigger("backflip360");
        if (stunt == "rightflip180") a.SetTrigger("rightflip180");
    }

    /// <summary>Replaces the rider with a copy of the ragdoll template in the same pose, once per crash.</summary>
    public void createRagDoll()
    {
        if (ragdollLaunched || ragDoll is null) return;
        var t = Transform;
        for (int i = 0; i < BonePaths.Length; i++)
            _pose[i] = t.Find(BonePaths[i])?.LocalRotation ?? Quaternion.Identity;
        var position = t.Position;
        var rotation = t.Rotation;
        _hidden = t.Find(BonePaths[0])?.Owner;
        _hidden?.SetActive(false);

        var copy = SceneObject.Instantiate(ragDoll, position, rotation);
        var ct = copy.Transform;
        for (int i = 0; i < BonePaths.Length; i++)
        {
            var bone = ct.Find(BonePaths[i]);
            if (bone is not null) bone.LocalRotation = _pose[i];
        }
        copy.SetActive(true);
        // It flies on with the bike's speed.
        if (_bikeBody is not null)
        {
            foreach (var part in copy.GetComponentsInChildren<RigidBody>())
                part.Velocity = _bikeBody.GetPointVelocity(part.Transform.Position);
        }
        _ragdollCopy = copy;
        ragdollLaunched = true;

        if (bikeRideOn is not null && bikeRideOn.Name == BikeRootName && bikeStatusCrashed is { crashed: false } bike)
        {
            bike.crashed = true;
            if (_bikeBody is not null) _bikeBody.CenterOfMass = new Vector3(0f, -0.2f, 0f);
        }
    }

    /// <summary>Takes the ragdoll away and shows the rider again (whatever the crash hid).</summary>
    private void RemoveRagdoll()
    {
        var copy = _ragdollCopy ?? Find.Named(RagdollCopyName);
        if (copy is not null) SceneObject.Destroy(copy);
        _ragdollCopy = null;
        var hidden = _hidden ?? Transform.Find(BonePaths[0])?.Owner;
        hidden?.SetActive(true);
        _hidden = null;
        ragdollLaunched = false;
    }

    private void SendLean(float value)
    {
        bikerLeanAngle = value;
        SendFloat("lean", ref _leanId, value);
    }

    private void SendMoveAlong(float value)
    {
        bikerMoveAlong = value;
        SendFloat("moveAlong", ref _moveAlongId, value);
    }

    private void SendReverseSpeed(float value)
    {
        reverseSpeed = value;
        SendFloat("reverseSpeed", ref _reverseSpeedId, value);
    }

    // The animator's parameters by index, looked up by name once per controller: these are sent every frame.
    private AnimatorController? _parametersOf;
    private int _leanId, _moveAlongId, _reverseSpeedId;

    private void SendFloat(string name, ref int id, float value)
    {
        var a = myAnimator;
        if (a is null) return;
        if (!ReferenceEquals(_parametersOf, a.Controller) || _parametersOf is null)
        {
            _parametersOf = a.Controller;
            _leanId = _moveAlongId = _reverseSpeedId = -2;
        }
        if (id == -2) id = a.GetParameterIndex(name);
        if (id >= 0) a.SetFloat(id, value);
    }
}
