namespace MintleSniper.Platform.Animation;

public enum AnimatorParameterKind
{
    Bool,

    /// <summary>Set until a transition that tests it is taken (or it is reset).</summary>
    Trigger,
}

/// <summary>
/// A state graph shared by many animators: states with clip lengths, events and loop flags,
/// bool and trigger parameters, and transitions. It is built once, then frozen when the first
/// animator uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorParameter> parameters = [];
    private readonly List<AnimatorTransition> transitions = [];
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> eventIndex = new(StringComparer.Ordinal);
    private AnimatorTransition[] anyStateTransitions = [];
    private AnimatorState? defaultState;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state an animator starts in: the first state added unless set.</summary>
    public AnimatorState DefaultState => defaultState ?? throw new InvalidOperationException($"animator controller '{Name}' has no states");

    /// <summary>Once frozen (by the first animator using it) the graph can no longer change.</summary>
    public bool IsFrozen { get; private set; }

    internal int EventCount => eventIndex.Count;

    public AnimatorState AddState(string name, float length, bool loop)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"state '{name}' needs a clip length above 0");
        }

        if (!stateIndex.TryAdd(name, states.Count))
        {
            throw new ArgumentException($"animator controller '{Name}' already has a state '{name}'", nameof(name));
        }

        var state = new AnimatorState(this, states.Count, name, length, loop);
        states.Add(state);
        defaultState ??= state;
        return state;
    }

    public void SetDefaultState(string name)
    {
        ThrowIfFrozen();
        defaultState = GetState(name);
    }

    public void AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterKind.Bool, defaultValue);

    public void AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger, false);

    /// <summary>A transition from one state; add conditions and an exit time on the result.</summary>
    public AnimatorTransition AddTransition(string from, string to, float duration = 0f) => AddTransition(GetState(from), GetState(to), duration);

    /// <summary>A transition taken from whichever state is current, except the target state itself.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0f) => AddTransition(null, GetState(to), duration);

    public AnimatorState GetState(string name) =>
        stateIndex.TryGetValue(name, out var index)
            ? states[index]
            : throw new ArgumentException($"animator controller '{Name}' has no state '{name}'", nameof(name));

    internal int GetParameterIndex(string name) =>
        parameterIndex.TryGetValue(name, out var index)
            ? index
            : throw new ArgumentException($"animator controller '{Name}' has no parameter '{name}'", nameof(name));

    internal bool TryGetEventIndex(string name, out int index) => eventIndex.TryGetValue(name, out index);

    internal int InternEvent(string name)
    {
        ThrowIfFrozen();
        if (!eventIndex.TryGetValue(name, out var index))
        {
            index = eventIndex.Count;
            eventIndex.Add(name, index);
        }

        return index;
    }

    internal ReadOnlySpan<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    internal void Freeze()
    {
        if (IsFrozen)
        {
            return;
        }

        if (defaultState is null)
        {
            throw new InvalidOperationException($"animator controller '{Name}' has no states");
        }

        foreach (var state in states)
        {
            state.Outgoing = transitions.FindAll(t => t.From == state).ToArray();
        }

        anyStateTransitions = transitions.FindAll(static t => t.From is null).ToArray();
        IsFrozen = true;
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"animator controller '{Name}' is in use and can no longer change");
        }
    }

    private AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, float duration)
    {
        ThrowIfFrozen();
        if (!(duration >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a transition cannot last less than 0 seconds");
        }

        var transition = new AnimatorTransition(this, from, to, duration);
        transitions.Add(transition);
        return transition;
    }

    private void AddParameter(string name, AnimatorParameterKind kind, bool defaultValue)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!parameterIndex.TryAdd(name, parameters.Count))
        {
            throw new ArgumentException($"animator controller '{Name}' already has a parameter '{name}'", nameof(name));
        }

        parameters.Add(new AnimatorParameter(name, kind, defaultValue));
    }
}

public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, bool DefaultValue);

/// <summary>A named moment of a clip; animators call the handler bound to its name.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(string name, float normalizedTime, int handlerIndex)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        HandlerIndex = handlerIndex;
    }

    public string Name { get; }

    /// <summary>Fraction of the clip (0..1) at which the event fires.</summary>
    public float NormalizedTime { get; }

    internal int HandlerIndex { get; }
}

/// <summary>One state of a controller: a clip of a given length, looping or holding its last pose.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController controller;
    private readonly List<AnimationEvent> events = [];

    internal AnimatorState(AnimatorController controller, int index, string name, float length, bool loop)
    {
        this.controller = controller;
        Index = index;
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Clip length in seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Events in order of their time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    internal int Index { get; }

    internal AnimatorTransition[] Outgoing { get; set; } = [];

    /// <summary>An event at a fraction of the clip (0 = start, 1 = end).</summary>
    public AnimatorState AddEvent(float normalizedTime, string name)
    {
        controller.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(normalizedTime >= 0f && normalizedTime <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, $"event '{name}' of state '{Name}' must lie within the clip (0..1)");
        }

        var added = new AnimationEvent(name, normalizedTime, controller.InternEvent(name));
        var at = events.Count;
        while (at > 0 && events[at - 1].NormalizedTime > normalizedTime)
        {
            at--;
        }

        events.Insert(at, added);
        return this;
    }

    /// <summary>An event at a time in seconds from the start of the clip.</summary>
    public AnimatorState AddEventAtSeconds(float seconds, string name) => AddEvent(seconds / Length, name);
}

/// <summary>A way out of a state: taken when all its conditions hold and, if it has one, its exit time has passed.</summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController controller;
    private readonly List<Condition> conditions = [];

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to, float duration)
    {
        this.controller = controller;
        From = from;
        To = to;
        Duration = duration;
    }

    /// <summary>The state left, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    /// <summary>Seconds over which the renderer blends from the old state to the new one.</summary>
    public float Duration { get; }

    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time of the state (1 = one full clip) before which the transition waits.</summary>
    public float ExitTime { get; private set; }

    internal int ConditionCount => conditions.Count;

    /// <summary>Requires a bool parameter to have a value, or a trigger to be set (value true).</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        controller.ThrowIfFrozen();
        var index = controller.GetParameterIndex(parameter);
        if (controller.Parameters[index].Kind == AnimatorParameterKind.Trigger && !value)
        {
            throw new ArgumentException($"trigger '{parameter}' can only be required to be set", nameof(value));
        }

        conditions.Add(new Condition(index, value));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedExitTime)
    {
        controller.ThrowIfFrozen();
        if (!(normalizedExitTime >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedExitTime), normalizedExitTime, "exit time cannot be negative");
        }

        HasExitTime = true;
        ExitTime = normalizedExitTime;
        return this;
    }

    internal Condition GetCondition(int i) => conditions[i];

    internal readonly record struct Condition(int Parameter, bool Value);
}
