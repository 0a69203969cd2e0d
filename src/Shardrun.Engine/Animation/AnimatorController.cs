namespace Shardrun.Engine;

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and is consumed by the transition).</summary>
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>One test of a transition against a parameter.</summary>
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter = "";
    public float threshold;
}

/// <summary>A declared parameter of a controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>A move to another state once every condition holds (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState? destinationState;
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalized time of the source state (1 = one play of its clip) from which the transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>Normalized time the destination starts at.</summary>
    public float offset;
    /// <summary>Kept for scene data; state changes are immediate (sprites do not blend).</summary>
    public float duration;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
        return this;
    }
}

/// <summary>A state of a controller: a clip (optional) played at a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1f;
    public List<AnimatorStateTransition> transitions = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination, bool hasExitTime = false)
    {
        var t = new AnimatorStateTransition { destinationState = destination, hasExitTime = hasExitTime };
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> runs. An asset: several animators may share one.
/// Transitions of <see cref="anyStateTransitions"/> are tried from every state, before the state's own.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public List<AnimatorState> states = new();
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorController() { }

    public AnimatorController(string name) => this.name = name;

    /// <summary>Adds a state; the first one added becomes the default.</summary>
    public AnimatorState AddState(string name, AnimationClip? motion = null, float speed = 1f)
    {
        if (FindState(name) is not null) throw new ArgumentException($"Controller \"{this.name}\" already has a state \"{name}\".");
        var s = new AnimatorState { name = name, motion = motion, speed = speed };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorParameterType type)
    {
        var p = parameters.Find(x => x.name == name);
        if (p is not null) return p;
        p = new AnimatorControllerParameter { name = name, type = type };
        parameters.Add(p);
        return p;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in parameters) if (p.name == name) return p;
        return null;
    }
}

/// <summary>What <see cref="Animator.GetCurrentAnimatorStateInfo"/> reports.</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    public readonly string name = name;
    public readonly float normalizedTime = normalizedTime;
    public readonly float length = length;
    public readonly float speed = speed;
    public readonly bool loop = loop;
    public bool IsName(string stateName) => name == stateName;
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }
