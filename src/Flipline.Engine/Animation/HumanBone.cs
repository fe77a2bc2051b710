namespace Flipline.Engine.Animation;

/// <summary>The roles a humanoid skeleton's bones play; an <see cref="Avatar"/> maps them to bone paths.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftEye,
    RightEye,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
}

/// <summary>The limb ends that inverse kinematics can pin to a point.</summary>
public enum IkGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}

/// <summary>The middle joints whose bend direction a hint point can steer.</summary>
public enum IkHint
{
    LeftElbow,
    RightElbow,
    LeftKnee,
    RightKnee,
}
