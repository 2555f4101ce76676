using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Animation;

/// <summary>
/// Runs one object's copy of a shared <see cref="AnimatorController"/>: parameter values, the
/// current state and its time, the blend from the previous state, and the handlers that clip
/// events call. The engine's <see cref="AnimationSystem"/> advances it once per frame with scaled time.
/// </summary>
public sealed class Animator : Component
{
    // Frame lengths such as 1/60 s are not exact in binary: a time this close below a moment counts as
    // having reached it, so that a clip end is not missed by a rounding error and then fired a frame late.
    private const float Tolerance = 1e-5f;

    private AnimatorController? controller;
    private AnimationSystem? system;
    private bool[] values = [];
    private Action?[] handlers = [];
    private AnimatorState? current;
    private float phase;
    private int loops;
    private float unclampedPhase;
    private bool atEntry;
    private int entries;
    private AnimatorState? previous;
    private float previousPhase;
    private float blendElapsed;
    private float blendDuration;

    /// <summary>The state graph. Setting it resets the parameters, the handlers and the state.</summary>
    public AnimatorController Controller
    {
        get => controller ?? throw new InvalidOperationException($"animator on '{Name}' has no controller");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Freeze();
            controller = value;
            values = new bool[value.Parameters.Count];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = value.Parameters[i].DefaultValue;
            }

            handlers = new Action?[value.EventCount];
            EnterState(value.DefaultState, 0f);
        }
    }

    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed { get; set; } = 1f;

    public string CurrentState => Current.Name;

    /// <summary>Time in the current loop of the current state, 0..1 (a finished non-looping clip stays at 1).</summary>
    public float NormalizedTime => phase;

    public bool IsInTransition => previous is not null;

    /// <summary>The state being blended out while a transition runs, else null.</summary>
    public string? PreviousState => previous?.Name;

    public float PreviousNormalizedTime => previousPhase;

    /// <summary>Weight of the current state in the pose: rises from 0 to 1 over a transition, 1 otherwise.</summary>
    public float BlendWeight => previous is null ? 1f : Math.Clamp(blendElapsed / blendDuration, 0f, 1f);

    internal int SystemIndex { get; set; } = -1;

    // Normalised time since the state was entered, counting whole loops (used by exit times).
    private float Progress => current!.Loop ? loops + phase : unclampedPhase;

    private AnimationSystem Animations => system ??= AnimationSystem.For(Engine);

    private AnimatorState Current => current ?? throw new InvalidOperationException($"animator on '{Name}' has no controller");

    public void SetBool(string name, bool value) => values[Parameter(name, AnimatorParameterKind.Bool)] = value;

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => values[Controller.GetParameterIndex(name)];

    public void SetTrigger(string name) => values[Parameter(name, AnimatorParameterKind.Trigger)] = true;

    public void ResetTrigger(string name) => values[Parameter(name, AnimatorParameterKind.Trigger)] = false;

    /// <summary>Jumps straight to a state, from its start and without a blend.</summary>
    public void Play(string stateName) => EnterState(Controller.GetState(stateName), 0f);

    /// <summary>Binds (or with null, unbinds) the action called by every clip event of this name. Events without a handler do nothing.</summary>
    public void SetEventHandler(string eventName, Action? handler)
    {
        if (!Controller.TryGetEventIndex(eventName, out var index))
        {
            throw new ArgumentException($"animator controller '{Controller.Name}' has no event '{eventName}'", nameof(eventName));
        }

        handlers[index] = handler;
    }

    /// <summary>Moves time on, fires the clip events passed, then takes at most one transition.</summary>
    internal void Advance(float deltaTime)
    {
        if (current is null)
        {
            return;
        }

        var step = deltaTime * Speed;
        if (step > 0f)
        {
            AdvancePrevious(step);
            if (!AdvanceCurrent(step))
            {
                return;
            }
        }

        TakeTransition();
    }

    protected internal override void OnEnable() => Animations.Register(this);

    protected internal override void OnDisable() => Animations.Unregister(this);

    private int Parameter(string name, AnimatorParameterKind kind)
    {
        var index = Controller.GetParameterIndex(name);
        var parameter = Controller.Parameters[index];
        if (parameter.Kind != kind)
        {
            throw new ArgumentException($"parameter '{name}' of animator controller '{Controller.Name}' is a {parameter.Kind}, not a {kind}", nameof(name));
        }

        return index;
    }

    private void EnterState(AnimatorState state, float duration)
    {
        if (duration > 0f && current is not null)
        {
            previous = current;
            previousPhase = phase;
            blendElapsed = 0f;
            blendDuration = duration;
        }
        else
        {
            previous = null;
        }

        current = state;
        phase = 0f;
        loops = 0;
        unclampedPhase = 0f;
        atEntry = true;
        entries++;
    }

    private void AdvancePrevious(float step)
    {
        if (previous is null)
        {
            return;
        }

        blendElapsed += step;
        if (blendElapsed >= blendDuration)
        {
            previous = null;
            return;
        }

        var t = previousPhase + step / previous.Length;
        previousPhase = previous.Loop ? t - MathF.Floor(t) : MathF.Min(t, 1f);
    }

    // Returns false when an event handler disabled the animator or changed its state.
    private bool AdvanceCurrent(float step)
    {
        var state = current!;
        var start = phase;
        var end = phase + step / state.Length;
        var passes = 0;
        if (state.Loop)
        {
            passes = (int)MathF.Floor(end + Tolerance);
            loops += passes;
            phase = MathF.Max(end - passes, 0f);
        }
        else
        {
            unclampedPhase += step / state.Length;
            end = end + Tolerance >= 1f ? 1f : end;
            phase = end;
        }

        // On entry an event at the very start fires too; later, only events that time has passed since the last frame.
        var includeStart = atEntry;
        atEntry = false;
        var events = state.Events;
        if (events.Count == 0)
        {
            return true;
        }

        var entry = entries;
        for (var pass = 0; pass <= passes; pass++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var clipEvent = events[i];
                var at = pass + clipEvent.NormalizedTime;
                if (at > end + Tolerance)
                {
                    break;
                }

                if (!includeStart && at <= start + Tolerance)
                {
                    continue;
                }

                Fire(clipEvent);
                if (entries != entry || !IsActiveAndEnabled)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Fire(AnimationEvent clipEvent)
    {
        var handler = handlers[clipEvent.HandlerIndex];
        if (handler is null)
        {
            return;
        }

        try
        {
            handler();
        }
        catch (Exception exception)
        {
            Engine.ReportException(exception, $"animation event '{clipEvent.Name}' on '{Name}'");
        }
    }

    private void TakeTransition()
    {
        var state = current!;
        foreach (var transition in Controller.AnyStateTransitions)
        {
            if (transition.To != state && CanTake(transition))
            {
                Take(transition);
                return;
            }
        }

        foreach (var transition in state.Outgoing)
        {
            if (CanTake(transition))
            {
                Take(transition);
                return;
            }
        }
    }

    private bool CanTake(AnimatorTransition transition)
    {
        if (transition.HasExitTime && Progress + Tolerance < transition.ExitTime)
        {
            return false;
        }

        for (var i = 0; i < transition.ConditionCount; i++)
        {
            var condition = transition.GetCondition(i);
            if (values[condition.Parameter] != condition.Value)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(AnimatorTransition transition)
    {
        var parameters = Controller.Parameters;
        for (var i = 0; i < transition.ConditionCount; i++)
        {
            var condition = transition.GetCondition(i);
            if (parameters[condition.Parameter].Kind == AnimatorParameterKind.Trigger)
            {
                values[condition.Parameter] = false;
            }
        }

        EnterState(transition.To, transition.Duration);
    }
}
