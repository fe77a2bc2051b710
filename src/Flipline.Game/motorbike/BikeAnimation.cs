using System.Collections;
using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Audio;

namespace Flipline.Game;

/// <summary>
/// The motorbike's rider: feeds the animator with speed, steering and ground contact, pins hands
/// and feet to points on the bike, keeps the rider seated, and after a crash seats the rider again
/// and sets the bike upright once <see cref="RestTime"/> has run out. Sits on the rider's root,
/// which carries the animator.
/// </summary>
public sealed class BikeAnimation : Behaviour
{
    public const string SpeedParameter = "speed";
    public const string RightParameter = "right";
    public const string GroundedParameter = "grounded";
    public const string StartBikeParameter = "startbike";

    /// <summary>Upward force that lifts the bike off the ground when it is set upright.</summary>
    public const float RecoveryForce = 10000f;

    /// <summary>How far above where it lay the bike is set upright.</summary>
    public const float RecoveryLift = 1f;

    [RuntimeOnly] public Animator? animator;

    /// <summary>Hands and feet follow the points on the bike.</summary>
    public bool ikActive;

    /// <summary>Seconds from a crash to the recovery.</summary>
    public float RestTime = 5f;

    public IKPointsClass IKPoints = new();
    public Transform? myBike;

    /// <summary>The rider's root: it carries the animator and the ragdoll parts.</summary>
    public Transform? player;

    public Transform? eventPoint;
    public AudioSource? crashSound;

    /// <summary>
    /// A ragdoll of the rider, inactive: when the rider is thrown off a copy takes its place in the
    /// same pose and falls; it goes when the rider is seated again. Empty for a rider whose own
    /// parts are the ragdoll.
    /// </summary>
    public SceneObject? ragdollTemplate;
    [RuntimeOnly] public RigidBody? bikeRigidbody;
    [RuntimeOnly] public BikeControl? BikeScript;
    [RuntimeOnly] public Vector3 myPosition;
    [RuntimeOnly] public Quaternion myRotation = Quaternion.Identity;

    /// <summary>Recovery timer; 0 while the rider is seated.</summary>
    [RuntimeOnly] public float timer;

    [RuntimeOnly] public float steer;
    [RuntimeOnly] public float speed;
    [RuntimeOnly] public float groundedTime;
    [RuntimeOnly] public bool grounded = true;

    // Ragdoll parts, gathered once: the rider's tree does not change.
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private SceneObject? _copy;
    private SceneObject? _skeleton;
    private bool _ragdollOn = true;

    public sealed class IKPointsClass
    {
        public Transform? rightHand;
        public Transform? leftHand;
        public Transform? rightFoot;
        public Transform? leftFoot;
    }

    protected override void BeforeFirstFrame()
    {
        BikeScript = myBike?.Owner.GetComponent<BikeControl>();
        animator = player?.Owner.GetComponent<Animator>();
        if (player is not null)
        {
            myPosition = player.LocalPosition;
            myRotation = player.LocalRotation;
            player.Owner.GetComponentsInChildren(_bodies, includeInactive: true);
            player.Owner.GetComponentsInChildren(_colliders, includeInactive: true);
        }
        bikeRigidbody = myBike?.Owner.GetComponent<RigidBody>();
        DisableRagdoll(true);
        // The ragdoll falls off the bike, not onto it.
        if (ragdollTemplate is not null && myBike is not null && ragdollTemplate.Layer != myBike.Owner.Layer)
            PhysicsWorld.For(Director).Settings.IgnoreLayerCollision(ragdollTemplate.Layer, myBike.Owner.Layer);
    }

    /// <summary>True turns the rider into a ragdoll (bodies simulated, colliders on); false puts it back under the animator.</summary>
    public void DisableRagdoll(bool active)
    {
        foreach (var b in _bodies) b.IsKinematic = !active;
        foreach (var c in _colliders) c.Enabled = active;
        if (active && ThrownOff) LaunchRagdoll();
        else if (!active) RemoveRagdoll();
    }

    /// <summary>The ragdoll copy lying where the rider fell, while there is one.</summary>
    public SceneObject? RagdollCopy => _copy is { IsDestroyed: false } c ? c : null;

    private bool ThrownOff => player is not null && (BikeScript?.bikeSetting.MainBody is not { } seat || player.Parent != seat);

    private void LaunchRagdoll()
    {
        if (ragdollTemplate is null || player is null || RagdollCopy is not null) return;
        var copy = SceneObject.Instantiate(ragdollTemplate, player.Position, player.Rotation);
        CopyPose(player, copy.Transform);
        _skeleton = player.ChildCount > 0 ? player.GetChild(0).Owner : null;
        _skeleton?.SetActive(false);
        copy.SetActive(true);
        // It flies on with the bike.
        if (bikeRigidbody is not null)
            foreach (var part in copy.GetComponentsInChildren<RigidBody>())
                part.Velocity = bikeRigidbody.GetPointVelocity(part.Transform.Position);
        _copy = copy;
    }

    private void RemoveRagdoll()
    {
        if (_copy is { IsDestroyed: false } copy) SceneObject.Destroy(copy);
        _copy = null;
        _skeleton?.SetActive(true);
        _skeleton = null;
    }

    // Bone by bone, by name: the copy has the same skeleton.
    private static void CopyPose(Transform from, Transform to)
    {
        for (int i = 0; i < from.ChildCount && i < to.ChildCount; i++)
        {
            var a = from.GetChild(i);
            var b = to.GetChild(i);
            if (a.Owner.Name != b.Owner.Name) continue;
            b.LocalRotation = a.LocalRotation;
            CopyPose(a, b);
        }
    }

    /// <summary>Raises "startbike" for one second of scaled time.</summary>
    public void StartTheEngine() => StartRoutine(StartBike(), nameof(StartBike));

    private IEnumerator StartBike()
    {
        animator?.SetBool(StartBikeParameter, true);
        yield return Wait.Seconds(1f);
        animator?.SetBool(StartBikeParameter, false);
    }

    protected override void OnFrame()
    {
        float dt = Director.Clock.FrameDelta;
        if (timer != 0f) timer = MathTools.MoveTowards(timer, 0f, dt);
        var bike = BikeScript;

        if (timer == 0f)
        {
            if (animator is not null) animator.Enabled = true;
            // Only a change of state touches the parts: every frame would reset their poses.
            if (_ragdollOn) DisableRagdoll(false);
            _ragdollOn = false;
            var body = bike?.bikeSetting.MainBody;
            if (player is not null && body is not null)
            {
                if (player.Parent != body) player.SetParent(body, keepWorldPose: false);
                player.LocalPosition = myPosition;
                player.LocalRotation = myRotation;
            }
            if (bike is { crash: true })
            {
                var rb = bikeRigidbody;
                if (rb is not null)
                {
                    rb.AddForce(new Vector3(0f, RecoveryForce, 0f));
                    // Turned upright where it lay, a bike on its side would stand in the ground
                    // and fall through it: it comes up above the spot and drops onto its wheels.
                    // Set at once, so the bike's own upright keeping this frame sees it upright
                    // (a pending turn would lose to its roll correction and leave it upside down).
                    rb.Position += new Vector3(0f, RecoveryLift, 0f);
                    rb.Rotation = Rotations.FromEuler(0f, Transform.EulerAngles.Y, 0f);
                }
                bike.crash = false;
            }
        }
        else
        {
            _ragdollOn = true;
        }

        if (animator is null || !animator.Enabled || bike is null) return;

        if (bike.speed > 50f && grounded) steer = bike.steer;
        else steer = MathTools.MoveTowards(steer, 0f, 10f * dt);

        if (bike.grounded)
        {
            grounded = true;
            groundedTime = 2f;
        }
        else
        {
            groundedTime = MathTools.MoveTowards(groundedTime, 0f, 10f * dt);
            if (groundedTime == 0f) grounded = false;
        }

        speed = bike.currentGear <= 0 && bike.Backward ? -bike.speed : bike.speed;
        animator.SetFloat(SpeedParameter, speed);
        animator.SetFloat(RightParameter, steer);
        animator.SetBool(GroundedParameter, grounded);
    }

    protected override void OnIkPass(int layer)
    {
        var a = animator;
        if (a is null || !a.Enabled) return;
        if (!ikActive)
        {
            a.SetIkPositionWeight(IkGoal.RightHand, 0f);
            a.SetIkRotationWeight(IkGoal.RightHand, 0f);
            return;
        }
        for (var g = IkGoal.LeftHand; g <= IkGoal.RightFoot; g++)
        {
            a.SetIkPositionWeight(g, 1f);
            a.SetIkRotationWeight(g, 1f);
        }
        var p = IKPoints;
        Goal(a, IkGoal.LeftHand, p.leftHand);
        // A goal not set in this pass would hold the limb at last pass's point, which the bike has
        // left behind: the limb goes with the animation instead (the left foot comes off the peg
        // when slow, the right hand and feet when riding backwards).
        bool backwards = speed <= -1f;
        Goal(a, IkGoal.RightHand, backwards ? null : p.rightHand);
        Goal(a, IkGoal.RightFoot, backwards ? null : p.rightFoot);
        Goal(a, IkGoal.LeftFoot, !backwards && BikeScript is { speed: > 30f } ? p.leftFoot : null);
    }

    private static void Goal(Animator a, IkGoal goal, Transform? point)
    {
        if (point is null)
        {
            a.SetIkPositionWeight(goal, 0f);
            a.SetIkRotationWeight(goal, 0f);
            return;
        }
        a.SetIkPosition(goal, point.Position);
        a.SetIkRotation(goal, point.Rotation);
    }
}
