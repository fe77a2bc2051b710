using System.Numerics;

namespace Flipline.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition clears when it fires on it.</summary>
    Trigger,
}

/// <summary>How a layer's pose combines with the layers below it.</summary>
public enum LayerBlending
{
    /// <summary>Replaces the pose below, by the layer's weight.</summary>
    Override,
    /// <summary>Adds its rotations relative to the rest pose on top of the pose below.</summary>
    Additive,
}

public enum ConditionMode
{
    /// <summary>The bool or trigger is set (a number is not 0).</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public enum BlendTreeType
{
    /// <summary>Children on a line by <see cref="BlendTreeChild.Threshold"/>, blended by one parameter.</summary>
    OneD,
    /// <summary>Children at points (<see cref="BlendTreeChild.Position"/>), blended by two parameters.</summary>
    TwoD,
}

/// <summary>
/// The state machines an animator runs: parameters and layers of states. Plain records, so a
/// scene document can hold a whole controller; clips are assets referred to by name.
/// </summary>
public sealed class AnimatorController
{
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorLayer> Layers = new();

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorParameter
        {
            Name = name,
            Type = type,
            DefaultFloat = defaultValue,
            DefaultInt = (int)defaultValue,
            DefaultBool = defaultValue != 0f,
        });
        return this;
    }

    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f, LayerBlending blending = LayerBlending.Override)
    {
        var layer = new AnimatorLayer { Name = name, DefaultWeight = defaultWeight, Blending = blending };
        Layers.Add(layer);
        return layer;
    }
}

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

public sealed class AnimatorLayer
{
    public string Name = "";
    /// <summary>Weight before anything sets it; the base layer (0) always counts fully.</summary>
    public float DefaultWeight = 1f;
    public LayerBlending Blending = LayerBlending.Override;
    /// <summary>Bone paths this layer may move (each with the bones below it); empty: all bones.</summary>
    public List<string> Mask = new();
    /// <summary>Whether behaviours on the animated object get an inverse-kinematics pass for this layer.</summary>
    public bool IkPass;
    /// <summary>The state the layer starts in; empty: the first state.</summary>
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    /// <summary>Transitions tried from whichever state the layer is in.</summary>
    public List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var state = new AnimatorState { Name = name, Clip = clip };
        States.Add(state);
        return state;
    }

    public AnimatorState AddBlendState(string name, BlendTree tree)
    {
        var state = new AnimatorState { Name = name, Tree = tree };
        States.Add(state);
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0f)
    {
        var t = new AnimatorTransition { To = to, Duration = duration };
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>A state plays one clip or a blend tree; <see cref="Tree"/> wins when both are set.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public BlendTree? Tree;
    public float Speed = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>; empty: none.</summary>
    public string SpeedParameter = "";
    public List<AnimatorTransition> Transitions = new();

    public AnimatorTransition AddTransition(string to, float duration = 0f)
    {
        var t = new AnimatorTransition { To = to, Duration = duration };
        Transitions.Add(t);
        return t;
    }
}

public sealed class BlendTree
{
    public BlendTreeType Type;
    public string ParameterX = "";
    /// <summary>The second parameter of a two-dimensional tree.</summary>
    public string ParameterY = "";
    public List<BlendTreeChild> Children = new();

    public static BlendTree OneD(string parameter, params (AnimationClip Clip, float Threshold)[] children)
    {
        var tree = new BlendTree { Type = BlendTreeType.OneD, ParameterX = parameter };
        foreach (var (clip, threshold) in children) tree.Children.Add(new BlendTreeChild { Clip = clip, Threshold = threshold });
        return tree;
    }

    public static BlendTree TwoD(string parameterX, string parameterY, params (AnimationClip Clip, Vector2 Position)[] children)
    {
        var tree = new BlendTree { Type = BlendTreeType.TwoD, ParameterX = parameterX, ParameterY = parameterY };
        foreach (var (clip, position) in children) tree.Children.Add(new BlendTreeChild { Clip = clip, Position = position });
        return tree;
    }
}

public sealed class BlendTreeChild
{
    public AnimationClip? Clip;
    public float Threshold;
    public Vector2 Position;
    /// <summary>Plays this child faster (above 1) or slower than the tree.</summary>
    public float TimeScale = 1f;
}

/// <summary>
/// A move to another state when every condition holds (and, with an exit time, once the state has
/// played that far), cross-fading over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public string To = "";
    public float Duration;
    /// <summary>Normalized time the target state starts at.</summary>
    public float Offset;
    public bool HasExitTime;
    /// <summary>Normalized time of the source state (1 = one play-through) from which the transition may fire.</summary>
    public float ExitTime = 1f;
    public List<AnimatorCondition> Conditions = new();

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return this;
    }

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public ConditionMode Mode;
    public float Threshold;
}
