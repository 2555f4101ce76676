using System.Collections;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Routines;

/// <summary>A running iterator routine. Yield null for the next frame, or one of the wait instructions.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body, int startFrame)
    {
        Owner = owner;
        StartFrame = startFrame;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal object? Waiting { get; set; }

    /// <summary>Scaled seconds waited so far on the current <see cref="WaitForSeconds"/>.</summary>
    internal double WaitElapsed { get; set; }

    /// <summary>The frame the routine was started in; its first wait ends in a later frame.</summary>
    internal int StartFrame { get; }

    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine until its next yield; nested enumerators run as sub-routines.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsRunning = false;
                }

                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    Waiting = wait;
                    WaitElapsed = 0.0;
                    return;
                default:
                    Waiting = top.Current;
                    return;
            }
        }
    }
}

/// <summary>Waits this many seconds of scaled game time; a paused game does not advance it.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the condition holds, tested once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
