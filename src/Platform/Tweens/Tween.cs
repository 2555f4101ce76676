namespace MintleSniper.Platform.Tweens;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// Handle to a running tween. The runner reuses its tween objects, so a handle remembers which use
/// it belongs to: once the tween has completed or been killed the handle is inactive and its
/// methods do nothing.
/// </summary>
public readonly struct Tween
{
    private readonly TweenState? state;
    private readonly int version;

    internal Tween(TweenState state)
    {
        this.state = state;
        version = state.Version;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => state is not null && state.Version == version;

    /// <summary>Seconds of game time before the tween begins; its start value is read when it begins.</summary>
    public Tween SetDelay(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        if (IsActive && !state!.Started)
        {
            state.Delay = seconds;
        }

        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease))
        {
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }

        if (IsActive)
        {
            state!.Ease = ease;
        }

        return this;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times in all (-1 without end); the delay comes once, before the first round.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops < -1 || loops == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 (without end) or a positive count");
        }

        if (IsActive)
        {
            state!.Loops = loops;
            state.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Called once, on the main thread, when the last round ends or the tween is killed with completion; replaces an earlier callback.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsActive)
        {
            state!.Completed = callback;
        }

        return this;
    }

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> the target keeps the value it has now and
    /// no callback runs; with it the target jumps to where the last round ends (for an endless loop,
    /// the current round) and the completion callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
        {
            state!.Runner.Kill(state, complete);
        }
    }
}
