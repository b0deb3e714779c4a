namespace Stacktown.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the figure below this object: keeps the float and bool
/// parameters, picks the state from the controller's rules, cross-fades between states, advances the
/// clip at the state's speed, announces clip events and writes the pose to the bones.
/// <para>Runs after the frame's updates (so parameters set this frame count) with the frame time; a
/// steady frame allocates nothing.</para>
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action?> eventListeners = new(StringComparer.Ordinal);
    private readonly Pose current = new();
    private readonly Pose from = new();
    private readonly Pose output = new();
    private float[] values = new float[8];
    private int parameterCount;

    private AnimatorController? controller;
    private int compiledVersion = -1;
    private AnimatorState[] states = Array.Empty<AnimatorState>();
    private int[] ruleStates = Array.Empty<int>();
    private int[][] ruleParameters = Array.Empty<int[]>();
    private AnimatorRule[] rules = Array.Empty<AnimatorRule>();
    private int defaultState = -1;

    private int currentState = -1;
    private float currentTime; // normalized, 0 … 1
    private float currentBlend;
    private bool justEntered;

    private int fromState = -1; // −1 while fading from a frozen pose
    private float fromTime;
    private float fromBlend;
    private bool fading;
    private float fadeElapsed;
    private float fadeDuration;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            compiledVersion = -1;
            currentState = -1;
            fading = false;
        }
    }

    /// <summary>The bones driven; bound at start (or by <see cref="Rebind"/>) from the descendants of this object.</summary>
    public Rig? Rig { get; private set; }

    /// <summary>A multiplier on every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The pose written to the bones by the last step.</summary>
    public Pose Output => output;

    public AnimatorState? CurrentState => currentState >= 0 ? states[currentState] : null;

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Position in the current state's clip, 0 … 1.</summary>
    public float NormalizedTime => currentTime;

    /// <summary>The playback speed the current state ran at in the last step.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>The current state's blend weight against the rest pose (1 for a state without a blend parameter).</summary>
    public float BlendWeight => currentBlend;

    public bool IsInTransition => fading;

    /// <summary>How far the cross-fade into the current state has come, 0 … 1 (1 when not fading).</summary>
    public float TransitionProgress => fading ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;

    /// <summary>Raised for every clip event crossed, after the bound listener of that event.</summary>
    public event Action<Animator, string>? EventFired;

    /// <summary>The index of a parameter for the indexed setters; adds a float parameter when unknown.</summary>
    public int ParameterId(string name) => IndexOf(name, create: true);

    public bool HasParameter(string name)
    {
        Compile();
        return parameterIndex.ContainsKey(name);
    }

    public void SetFloat(string name, float value) => values[IndexOf(name, create: true)] = value;

    public void SetFloat(int id, float value) => values[id] = value;

    /// <summary>The parameter's value; 0 for a parameter nobody declared or set.</summary>
    public float GetFloat(string name)
    {
        var i = IndexOf(name, create: false);
        return i < 0 ? 0f : values[i];
    }

    public float GetFloat(int id) => values[id];

    public void SetBool(string name, bool value) => values[IndexOf(name, create: true)] = value ? 1f : 0f;

    public bool GetBool(string name)
    {
        var i = IndexOf(name, create: false);
        return i >= 0 && values[i] != 0f;
    }

    /// <summary>Calls <paramref name="callback"/> each time playback crosses a clip event of this name.</summary>
    public void BindEvent(string eventName, Action callback)
    {
        eventListeners.TryGetValue(eventName, out var existing);
        eventListeners[eventName] = existing + callback;
    }

    public void UnbindEvent(string eventName, Action callback)
    {
        if (eventListeners.TryGetValue(eventName, out var existing))
        {
            eventListeners[eventName] = existing - callback;
        }
    }

    /// <summary>Finds the bones again (after the figure was rebuilt) and takes their current values as rest.</summary>
    public void Rebind() => Rig = Rig.Bind(Object);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and writes the pose. Called every frame after the updates.</summary>
    public void Step(float deltaTime)
    {
        if (controller == null)
        {
            return;
        }

        Compile();
        if (states.Length == 0)
        {
            return;
        }

        if (Rig == null)
        {
            Rebind();
        }

        deltaTime = MathF.Max(0f, deltaTime);
        var target = ChooseState();
        if (target != currentState)
        {
            Enter(target);
        }

        var state = states[currentState];
        var speed = SpeedOf(state);
        CurrentSpeed = speed;
        var previousTime = currentTime;
        var entered = justEntered;
        justEntered = false;
        currentTime = Advance(state.Clip, currentTime, deltaTime * speed);
        currentBlend = FollowBlend(state, currentBlend, deltaTime);
        SamplePose(state, currentTime, currentBlend, current);

        if (fading)
        {
            fadeElapsed += deltaTime;
            if (fromState >= 0)
            {
                var old = states[fromState];
                fromTime = Advance(old.Clip, fromTime, deltaTime * SpeedOf(old));
                fromBlend = FollowBlend(old, fromBlend, deltaTime);
                SamplePose(old, fromTime, fromBlend, from);
            }

            var t = fadeElapsed / fadeDuration;
            if (t >= 1f)
            {
                fading = false;
                output.CopyFrom(current);
            }
            else
            {
                output.Blend(from, current, t * t * (3f - 2f * t));
            }
        }
        else
        {
            output.CopyFrom(current);
        }

        Rig!.Apply(output);
        FireEvents(state, previousTime, deltaTime * speed, entered);
    }

    protected internal override void Start()
    {
        if (Rig == null)
        {
            Rebind();
        }
    }

    protected internal override void LateUpdate() => Step(Time.DeltaTime);

    private void Enter(int target)
    {
        var duration = states[target].CrossFadeDuration ?? controller!.CrossFadeDuration;
        if (currentState < 0 || duration <= 0f)
        {
            fading = false;
        }
        else
        {
            if (fading)
            {
                // A change in the middle of a fade continues from what is on screen now.
                from.CopyFrom(output);
                fromState = -1;
            }
            else
            {
                fromState = currentState;
                fromTime = currentTime;
                fromBlend = currentBlend;
            }

            fading = true;
            fadeElapsed = 0f;
            fadeDuration = duration;
        }

        currentState = target;
        currentTime = 0f;
        justEntered = true;
        var entering = states[target];
        // Entering a blended state starts at its parameter's value rather than fading up from rest twice.
        currentBlend = entering.BlendParameter == null ? 1f : Math.Clamp(GetFloat(entering.BlendParameter), 0f, 1f);
    }

    private int ChooseState()
    {
        for (var r = 0; r < ruleStates.Length; r++)
        {
            var conditions = rules[r].Conditions;
            var ids = ruleParameters[r];
            var holds = true;
            for (var c = 0; c < conditions.Length && holds; c++)
            {
                var v = values[ids[c]];
                holds = conditions[c].Mode switch
                {
                    AnimatorConditionMode.If => v != 0f,
                    AnimatorConditionMode.IfNot => v == 0f,
                    AnimatorConditionMode.Greater => v > conditions[c].Threshold,
                    AnimatorConditionMode.Less => v < conditions[c].Threshold,
                    _ => false,
                };
            }

            if (holds)
            {
                return ruleStates[r];
            }
        }

        return defaultState;
    }

    private float SpeedOf(AnimatorState state)
    {
        var speed = state.Speed * Speed;
        if (state.SpeedParameter != null)
        {
            speed *= MathF.Max(GetFloat(state.SpeedParameter), state.MinSpeedMultiplier);
        }

        return MathF.Max(0f, speed);
    }

    private float FollowBlend(AnimatorState state, float weight, float deltaTime)
    {
        if (state.BlendParameter == null)
        {
            return 1f;
        }

        var target = Math.Clamp(GetFloat(state.BlendParameter), 0f, 1f);
        if (state.BlendRate <= 0f)
        {
            return target;
        }

        var step = state.BlendRate * deltaTime;
        return MathF.Abs(target - weight) <= step ? target : weight + MathF.Sign(target - weight) * step;
    }

    private static float Advance(AnimationClip? clip, float normalized, float seconds)
    {
        if (clip == null)
        {
            return 0f;
        }

        var next = normalized + seconds / clip.Length;
        if (!clip.Loop)
        {
            return MathF.Min(next, 1f);
        }

        next -= MathF.Floor(next);
        return next >= 1f ? 0f : next;
    }

    private static void SamplePose(AnimatorState state, float normalized, float blend, Pose into)
    {
        into.Reset();
        var clip = state.Clip;
        if (clip == null)
        {
            return;
        }

        clip.Sample(normalized * clip.Length, into);
        if (state.BlendParameter != null)
        {
            into.Weight(blend);
        }
    }

    private void FireEvents(AnimatorState state, float previous, float seconds, bool entered)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0)
        {
            return;
        }

        // Work on the unwrapped time of this step, so a long frame that jumps over a point still fires it.
        var start = previous;
        var end = previous + seconds / clip.Length;
        if (!clip.Loop)
        {
            end = MathF.Min(end, 1f);
        }

        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var at = events[i].NormalizedTime;
            int crossings;
            if (clip.Loop)
            {
                // Loop points k + at lying in (start, end]; the entry frame also takes a point at exactly the start.
                var low = entered ? MathF.Floor(start - at - 1e-6f) : MathF.Floor(start - at);
                crossings = (int)(MathF.Floor(end - at) - low);
            }
            else
            {
                crossings = (entered ? at >= start : at > start) && at <= end ? 1 : 0;
            }

            for (var k = 0; k < Math.Min(crossings, 16); k++)
            {
                if (IsDestroyed)
                {
                    return;
                }

                var name = events[i].Name;
                if (eventListeners.TryGetValue(name, out var listener))
                {
                    listener?.Invoke();
                }

                EventFired?.Invoke(this, name);
            }
        }
    }

    private int IndexOf(string name, bool create)
    {
        Compile();
        if (parameterIndex.TryGetValue(name, out var i))
        {
            return i;
        }

        return create ? AddParameter(name, 0f) : -1;
    }

    private int AddParameter(string name, float value)
    {
        if (parameterCount == values.Length)
        {
            Array.Resize(ref values, values.Length * 2);
        }

        var i = parameterCount++;
        values[i] = value;
        parameterIndex[name] = i;
        return i;
    }

    private int StateIndex(string name)
    {
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    // No lambdas in here: a captured local would allocate on every call, even on the early return.
    private void Compile()
    {
        if (controller == null || controller.Version == compiledVersion)
        {
            return;
        }

        compiledVersion = controller.Version;
        foreach (var p in controller.Parameters)
        {
            if (!parameterIndex.ContainsKey(p.Name))
            {
                AddParameter(p.Name, p.DefaultValue);
            }
        }

        var previous = currentState >= 0 ? states[currentState] : null;
        states = controller.States.ToArray();
        rules = controller.Rules.ToArray();
        ruleStates = new int[rules.Length];
        ruleParameters = new int[rules.Length][];
        for (var r = 0; r < rules.Length; r++)
        {
            ruleStates[r] = StateIndex(rules[r].State);
            var conditions = rules[r].Conditions;
            ruleParameters[r] = new int[conditions.Length];
            for (var c = 0; c < conditions.Length; c++)
            {
                ruleParameters[r][c] = parameterIndex[conditions[c].Parameter];
            }
        }

        var defaultName = controller.DefaultState;
        defaultState = defaultName == null ? -1 : StateIndex(defaultName);
        currentState = previous == null ? -1 : Array.IndexOf(states, previous);
        if (currentState < 0)
        {
            fading = false;
        }

        if (fromState >= 0 && fading)
        {
            // State indices may have moved; the old state's pose is on screen, so fade from it as it stands.
            from.CopyFrom(output);
            fromState = -1;
        }
    }
}
