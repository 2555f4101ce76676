/*
 * Keeps the list of started routines and resumes each one when the wait it last yielded is over.
 * Start runs a routine at once up to its first yield and lists it only if it is still running.
 * After that, Update handles frame, time and condition waits, while EndOfFrame handles only
 * WaitForEndOfFrame. Stopping just clears a flag; Update removes stopped entries at its end, so
 * indexes stay valid while routines start or stop others inside the loops.
 */
using System.Collections;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Timing;

namespace MintleSniper.Platform.Routines;

/// <summary>Steps routines once a frame after Update, and again after the frame is drawn for those waiting on it.</summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> routines = [];

    internal RoutineRunner(Engine engine) => this.engine = engine;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            // Stopped routines can stay listed until the next Update, so the list's own count
            // could be too high.
            var count = 0;
            for (var i = 0; i < routines.Count; i++)
            {
                if (routines[i].IsRunning)
                {
                    count++;
                }
            }

            return count;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"a routine cannot start on '{owner.Name}' while it is inactive");
        }

        var routine = new Routine(owner, body, engine.Time.FrameCount);
        // The first stretch runs inside the caller's call, so a body that never yields is finished
        // before Start returns.
        Advance(routine);
        if (routine.IsRunning)
        {
            routines.Add(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < routines.Count; i++)
        {
            if (routines[i].Owner == owner)
            {
                routines[i].Stop();
            }
        }
    }

    /// <summary>Resumes routines whose wait is over; those started during this frame wait for the next one.</summary>
    internal void Update(float scaledDeltaTime)
    {
        var frame = engine.Time.FrameCount;

        // Count is read once: routines started by other routines wait for the next frame.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (!routine.IsRunning || routine.StartFrame == frame)
            {
                // Skipping the starting frame also keeps its delta time out of a WaitForSeconds.
                continue;
            }

            switch (routine.Waiting)
            {
                case WaitForEndOfFrame:
                    continue;
                case WaitForSeconds wait:
                    // Time adds up per wait: with steps of 0.2, a wait of 0.5 is still short at
                    // 0.4 and over at 0.6. The surplus is dropped, as the next wait starts from
                    // zero.
                    routine.WaitElapsed += scaledDeltaTime;
                    if (!GameTime.HasReached(routine.WaitElapsed, wait.Seconds))
                    {
                        continue;
                    }

                    break;
                case WaitUntil until when !IsSatisfied(routine, until):
                    continue;
            }

            // A null or unrecognised yield matches no case above and resumes here, one frame
            // later.
            Advance(routine);
        }

        routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void EndOfFrame()
    {
        // Routines started during this pass lie beyond the count and are left for a later one.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsRunning && routine.Waiting is WaitForEndOfFrame)
            {
                Advance(routine);
            }
        }
    }

    private void Advance(Routine routine)
    {
        try
        {
            routine.Advance();
        }
        catch (Exception exception) when (!engine.ThrowOnException)
        {
            // Stopping the failed routine keeps it from being resumed, and the loop goes on with
            // the others.
            routine.Stop();
            engine.ReportException(exception, $"a routine of {routine.Owner.GetType().Name} on '{routine.Owner.Name}'");
        }
    }

    private bool IsSatisfied(Routine routine, WaitUntil until)
    {
        try
        {
            return until.Condition();
        }
        catch (Exception exception) when (!engine.ThrowOnException)
        {
            routine.Stop();
            engine.ReportException(exception, $"the wait condition of a routine of {routine.Owner.GetType().Name} on '{routine.Owner.Name}'");
            // False makes Update skip the routine just stopped, then remove it.
            return false;
        }
    }
}
