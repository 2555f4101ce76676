using System.Collections;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Routines;

/// <summary>Steps routines once a frame after Update, and again after the frame is drawn for those waiting on it.</summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> running = [];
    private readonly List<Routine> started = [];

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count + started.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"a routine cannot start on '{owner.Name}' while it is inactive");
        }

        var routine = new Routine(owner, body);
        Advance(routine);
        if (routine.IsRunning)
        {
            started.Add(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var routine in running)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }

        foreach (var routine in started)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    /// <summary>Resumes routines whose wait is over; those started during this frame wait for the next one.</summary>
    internal void Update(float scaledDeltaTime)
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
            if (!routine.IsRunning)
            {
                continue;
            }

            switch (routine.Waiting)
            {
                case WaitForEndOfFrame:
                    continue;
                case WaitForSeconds:
                    routine.WaitRemaining -= scaledDeltaTime;
                    if (routine.WaitRemaining > 0f)
                    {
                        continue;
                    }

                    break;
                case WaitUntil until when !until.Condition():
                    continue;
            }

            Advance(routine);
        }

        running.RemoveAll(static r => !r.IsRunning);
        running.AddRange(started);
        started.Clear();
    }

    internal void EndOfFrame()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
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
            routine.Stop();
            engine.ReportException(exception, $"a routine of {routine.Owner.GetType().Name} on '{routine.Owner.Name}'");
        }
    }
}
