namespace Stacktown.Engine;

public enum AnimatorParameterType
{
    Float = 0,
    Bool = 1,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool parameter is true.</summary>
    If = 0,

    /// <summary>The bool parameter is false.</summary>
    IfNot = 1,

    /// <summary>The float parameter is above the threshold.</summary>
    Greater = 2,

    /// <summary>The float parameter is below the threshold.</summary>
    Less = 3,
}

/// <summary>One test on a parameter; a rule holds when all of its conditions do.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition If(string parameter) => new(parameter, AnimatorConditionMode.If);

    public static AnimatorCondition IfNot(string parameter) => new(parameter, AnimatorConditionMode.IfNot);

    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);

    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);
}

public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

/// <summary>"Play <see cref="State"/> while every condition holds." Rules are tried in order; the first that holds wins.</summary>
public sealed record AnimatorRule(string State, AnimatorCondition[] Conditions);

/// <summary>
/// The definition of an animation controller: parameters with defaults, states, and the rule list that
/// picks the state. It holds no playback state, so one controller can drive many animators; an animator
/// picks up later changes to it on its next step.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorRule> rules = new();
    private string? defaultState;
    private float crossFadeDuration = 0.15f;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Increases with every change, so animators know to rebuild their lookup tables.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorRule> Rules => rules;

    /// <summary>The state played when no rule holds; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set
        {
            if (value != null && FindState(value) == null)
            {
                throw new ArgumentException($"The controller has no state '{value}'.", nameof(value));
            }

            defaultState = value;
            Version++;
        }
    }

    /// <summary>Seconds over which a state change blends the old pose into the new one.</summary>
    public float CrossFadeDuration
    {
        get => crossFadeDuration;
        set
        {
            crossFadeDuration = MathF.Max(0f, value);
            Version++;
        }
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        if (FindState(name) != null)
        {
            throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(name, clip);
        states.Add(state);
        Version++;
        return state;
    }

    /// <summary>Adds the rule "play <paramref name="state"/> while all <paramref name="conditions"/> hold" after the existing ones.</summary>
    public AnimatorController AddRule(string state, params AnimatorCondition[] conditions)
    {
        if (FindState(state) == null)
        {
            throw new ArgumentException($"The controller has no state '{state}'.", nameof(state));
        }

        foreach (var c in conditions)
        {
            if (FindParameter(c.Parameter) == null)
            {
                throw new ArgumentException($"The controller has no parameter '{c.Parameter}'.", nameof(conditions));
            }
        }

        rules.Add(new AnimatorRule(state, conditions.ToArray()));
        Version++;
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in parameters)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Name == name)
            {
                parameters[i] = new AnimatorParameter(name, type, defaultValue);
                Version++;
                return this;
            }
        }

        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        Version++;
        return this;
    }
}
