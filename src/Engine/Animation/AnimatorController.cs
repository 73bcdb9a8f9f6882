namespace TorusRider.Engine.Animation;

public enum AnimatorControllerParameterType { Float, Bool }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public string Name = "";
    public AnimatorControllerParameterType Type;
    public float DefaultFloat;
    public bool DefaultBool;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less }

/// <summary>One test of a transition: a bool parameter set or clear, or a float above or below a threshold.</summary>
public struct AnimatorCondition
{
    public AnimatorConditionMode Mode;
    public string Parameter;
    public float Threshold;

    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        Mode = mode;
        Parameter = parameter;
        Threshold = threshold;
    }
}

/// <summary>
/// A move to <see cref="Destination"/> taken when every condition holds, cross-fading over
/// <see cref="Duration"/> seconds. A transition with no conditions is never taken.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState Destination = null!;
    public float Duration = 0.25f;
    public List<AnimatorCondition> Conditions = new();
}

/// <summary>A state of a layer: the motion it shows and the ways out of it.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    /// <summary>Null: the state leaves the bones to the layers below.</summary>
    public Motion? Motion;
    public List<AnimatorStateTransition> Transitions = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorStateTransition { Destination = destination, Duration = duration };
        t.Conditions.AddRange(conditions);
        Transitions.Add(t);
        return t;
    }
}

public enum AnimatorLayerBlendingMode { Override, Additive }

/// <summary>
/// A state machine whose pose is laid over the layers below: an override layer replaces the bones its motion
/// touches (by its weight), an additive layer turns them further by its motion's rotations.
/// </summary>
public sealed class AnimatorControllerLayer
{
    public string Name = "";
    public AnimatorLayerBlendingMode BlendingMode;
    public float DefaultWeight = 1f;
    public List<AnimatorState> States = new();
    /// <summary>The state the layer starts in; the first state when null.</summary>
    public AnimatorState? DefaultState;

    public AnimatorState AddState(string name, Motion? motion)
    {
        var s = new AnimatorState { Name = name, Motion = motion };
        States.Add(s);
        return s;
    }
}

/// <summary>Parameters and layers shared by every animator that uses them; the animators keep the running state.</summary>
public sealed class AnimatorController
{
    public string Name = "";
    public List<AnimatorControllerParameter> Parameters = new();
    public List<AnimatorControllerLayer> Layers = new();

    public AnimatorController AddFloat(string name, float value = 0f)
    {
        Parameters.Add(new AnimatorControllerParameter { Name = name, Type = AnimatorControllerParameterType.Float, DefaultFloat = value });
        return this;
    }

    public AnimatorController AddBool(string name, bool value = false)
    {
        Parameters.Add(new AnimatorControllerParameter { Name = name, Type = AnimatorControllerParameterType.Bool, DefaultBool = value });
        return this;
    }

    public AnimatorControllerLayer AddLayer(string name, AnimatorLayerBlendingMode mode = AnimatorLayerBlendingMode.Override, float weight = 1f)
    {
        var l = new AnimatorControllerLayer { Name = name, BlendingMode = mode, DefaultWeight = weight };
        Layers.Add(l);
        return l;
    }
}
