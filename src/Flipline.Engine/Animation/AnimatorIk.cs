using System.Numerics;
using System.Runtime.CompilerServices;
using Flipline.Engine.Core;

namespace Flipline.Engine.Animation;

/// <summary>Inverse kinematics and look-at: goals set during the IK pass are applied right after it.</summary>
public sealed partial class Animator
{
    private struct GoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private struct HintState
    {
        public Vector3 Position;
        public float Weight;
    }

    // Goals and weights stay as last set: a behaviour that stops updating a goal leaves it in place.
    private readonly GoalState[] _goals = { Goal(), Goal(), Goal(), Goal() };
    private readonly HintState[] _hints = new HintState[4];
    private Vector3 _lookAt;
    private float _lookWeight, _lookBody, _lookHead = 1f, _lookEyes, _lookClamp = 0.5f;

    // Bone indices of each limb (upper, middle, end), by goal; -1 when the skeleton lacks one.
    private readonly int[,] _limbs = new int[4, 3];
    private int _spine = -1, _chest = -1, _head = -1, _leftEye = -1, _rightEye = -1;

    private static GoalState Goal() => new() { Rotation = Quaternion.Identity };

    /// <summary>The world point the hand or foot reaches for, by the goal's position weight.</summary>
    public void SetIkPosition(IkGoal goal, Vector3 position)
    {
        if ((uint)goal < 4u && TwoBoneIk.IsFinite(position)) _goals[(int)goal].Position = position;
    }

    /// <summary>The world rotation the hand or foot bone takes, by the goal's rotation weight.</summary>
    public void SetIkRotation(IkGoal goal, Quaternion rotation)
    {
        if ((uint)goal >= 4u) return;
        float len = rotation.Length();
        if (len > 1e-6f && float.IsFinite(len)) _goals[(int)goal].Rotation = Quaternion.Normalize(rotation);
    }

    public void SetIkPositionWeight(IkGoal goal, float weight)
    {
        if ((uint)goal < 4u) _goals[(int)goal].PositionWeight = TwoBoneIk.Clamp01(weight);
    }

    public void SetIkRotationWeight(IkGoal goal, float weight)
    {
        if ((uint)goal < 4u) _goals[(int)goal].RotationWeight = TwoBoneIk.Clamp01(weight);
    }

    public Vector3 GetIkPosition(IkGoal goal) => (uint)goal < 4u ? _goals[(int)goal].Position : Vector3.Zero;
    public Quaternion GetIkRotation(IkGoal goal) => (uint)goal < 4u ? _goals[(int)goal].Rotation : Quaternion.Identity;
    public float GetIkPositionWeight(IkGoal goal) => (uint)goal < 4u ? _goals[(int)goal].PositionWeight : 0f;
    public float GetIkRotationWeight(IkGoal goal) => (uint)goal < 4u ? _goals[(int)goal].RotationWeight : 0f;

    /// <summary>A point the elbow or knee should bend towards.</summary>
    public void SetIkHintPosition(IkHint hint, Vector3 position)
    {
        if ((uint)hint < 4u && TwoBoneIk.IsFinite(position)) _hints[(int)hint].Position = position;
    }

    public void SetIkHintPositionWeight(IkHint hint, float weight)
    {
        if ((uint)hint < 4u) _hints[(int)hint].Weight = TwoBoneIk.Clamp01(weight);
    }

    public void SetLookAtPosition(Vector3 position)
    {
        if (TwoBoneIk.IsFinite(position)) _lookAt = position;
    }

    /// <summary>
    /// How much the character looks at the look-at point: overall, then shares for the spine and
    /// chest, the head and the eyes; <paramref name="clampWeight"/> limits the turn (0 free, 0.5 up
    /// to 90°, 1 none).
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = TwoBoneIk.Clamp01(weight);
        _lookBody = TwoBoneIk.Clamp01(bodyWeight);
        _lookHead = TwoBoneIk.Clamp01(headWeight);
        _lookEyes = TwoBoneIk.Clamp01(eyesWeight);
        _lookClamp = TwoBoneIk.Clamp01(clampWeight);
    }

    /// <summary>The bone that plays a humanoid role, or null when the skeleton has none.</summary>
    public Transform? GetBoneTransform(HumanBone role)
    {
        // Before the first evaluation this finds the bones now, recording their rest pose.
        if (_controller is not null && Prepare(bind: true)) return _skeleton!.GetBone(role);
        if (!IsAttached) return null;
        var path = (_avatar ?? Avatar.Standard).PathOf(role);
        return string.IsNullOrEmpty(path) ? null : Owner.Transform.Find(path);
    }

    private void BindIk(Skeleton sk)
    {
        Limb(IkGoal.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand);
        Limb(IkGoal.RightHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
        Limb(IkGoal.LeftFoot, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot);
        Limb(IkGoal.RightFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot);
        _spine = sk.RoleIndex(HumanBone.Spine);
        _chest = sk.RoleIndex(HumanBone.Chest);
        _head = sk.RoleIndex(HumanBone.Head);
        if (_head < 0) _head = sk.RoleIndex(HumanBone.Neck);
        _leftEye = sk.RoleIndex(HumanBone.LeftEye);
        _rightEye = sk.RoleIndex(HumanBone.RightEye);

        void Limb(IkGoal goal, HumanBone upper, HumanBone middle, HumanBone end)
        {
            _limbs[(int)goal, 0] = sk.RoleIndex(upper);
            _limbs[(int)goal, 1] = sk.RoleIndex(middle);
            _limbs[(int)goal, 2] = sk.RoleIndex(end);
        }
    }

    private void RunIkPasses()
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            if (!_layers[i].Data.IkPass) continue;
            Director.SendIkPass(Owner, i);
            // A behaviour may have switched the animator off (a ragdoll takes over) or swapped its controller.
            if (!IsActiveAndEnabled || !_bound) return;
            ApplyIk();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    private void ApplyIk()
    {
        var sk = _skeleton!;
        if (_lookWeight > 0f) ApplyLookAt(sk);
        var root = Owner.Transform;
        for (int g = 0; g < 4; g++)
        {
            ref var goal = ref _goals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
            int ia = _limbs[g, 0], ib = _limbs[g, 1], ic = _limbs[g, 2];
            if (ia < 0 || ib < 0 || ic < 0) continue;
            var end = sk.Bones[ic];
            bool solved = false;
            var middleRotation = Quaternion.Identity;
            if (goal.PositionWeight > 0f)
            {
                bool leg = g >= (int)IkGoal.LeftFoot;
                // A straight limb with no hint: knees bend forwards, elbows backwards.
                var fallback = root.TransformDirection(leg ? Vector3.UnitZ : -Vector3.UnitZ);
                ref var hint = ref _hints[g];
                solved = TwoBoneIk.Solve(sk.Bones[ia], sk.Bones[ib], end, goal.Position, goal.PositionWeight, fallback, hint.Position, hint.Weight, out middleRotation);
            }
            if (goal.RotationWeight <= 0f) continue;
            if (solved && end.Parent == sk.Bones[ib])
            {
                // The middle bone's world rotation is known: the end bone's local one follows without working it out again.
                var current = Quaternion.Normalize(middleRotation * end.LocalRotation);
                var wanted = goal.RotationWeight >= 1f ? goal.Rotation : Quaternion.Slerp(current, goal.Rotation, goal.RotationWeight);
                end.LocalRotation = Quaternion.Inverse(middleRotation) * wanted;
            }
            else
                end.Rotation = goal.RotationWeight >= 1f ? goal.Rotation : Quaternion.Slerp(end.Rotation, goal.Rotation, goal.RotationWeight);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    private void ApplyLookAt(Skeleton sk)
    {
        float maxAngle = MathF.PI * (1f - _lookClamp);
        if (maxAngle <= 0f) return;
        float body = _lookWeight * _lookBody;
        if (body > 0f)
        {
            int count = (_spine >= 0 ? 1 : 0) + (_chest >= 0 ? 1 : 0);
            if (_spine >= 0) TurnTowards(sk, _spine, body / count, maxAngle);
            if (_chest >= 0) TurnTowards(sk, _chest, body / count, maxAngle);
        }
        if (_head >= 0) TurnTowards(sk, _head, _lookWeight * _lookHead, maxAngle);
        float eyes = _lookWeight * _lookEyes;
        if (eyes > 0f)
        {
            if (_leftEye >= 0) TurnTowards(sk, _leftEye, eyes, maxAngle);
            if (_rightEye >= 0) TurnTowards(sk, _rightEye, eyes, maxAngle);
        }
    }

    /// <summary>Turns a bone's facing towards the look-at point by <paramref name="amount"/> of the (clamped) angle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    private void TurnTowards(Skeleton sk, int bone, float amount, float maxAngle)
    {
        if (amount <= 0f) return;
        var t = sk.Bones[bone];
        var rotation = t.Rotation;
        var facing = Vector3.Transform(sk.LocalFacing[bone], rotation);
        if (!TwoBoneIk.TryNormalize(_lookAt - t.Position, out var wanted) || !TwoBoneIk.TryNormalize(facing, out facing)) return;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(facing, wanted), -1f, 1f));
        if (angle < 1e-5f) return;
        var axis = Vector3.Cross(facing, wanted);
        if (!TwoBoneIk.TryNormalize(axis, out axis))
        {
            // Looking straight behind: turn about the character's up.
            if (!TwoBoneIk.TryNormalize(TwoBoneIk.Perpendicular(Owner.Transform.Up, facing), out axis)) return;
        }
        angle = MathF.Min(angle, maxAngle) * amount;
        t.Rotation = Quaternion.CreateFromAxisAngle(axis, angle) * rotation;
    }
}
