using MintleSniper.Platform.Core;
using MintleSniper.Platform.Timing;

namespace MintleSniper.Platform.Hosting;

/// <summary>
/// Runs an engine without a window on a manual clock: every frame lasts exactly
/// <see cref="FrameTime"/> seconds of unscaled time, and frames follow each other as fast as the
/// machine goes.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(Engine engine, float frameTime = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!(frameTime > 0f) || float.IsInfinity(frameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "the frame time must be a positive number of seconds");
        }

        Engine = engine;
        FrameTime = frameTime;
    }

    public Engine Engine { get; }

    /// <summary>Unscaled seconds of every frame.</summary>
    public float FrameTime { get; }

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Unscaled seconds the frames run by this host have lasted.</summary>
    public double SimulatedSeconds => FramesRun * (double)FrameTime;

    public void RunFrame()
    {
        Engine.Frame(FrameTime);
        FramesRun++;
    }

    public void RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs the fewest whole frames that last at least <paramref name="seconds"/>; returns how many.</summary>
    public int RunSeconds(double seconds)
    {
        if (!(seconds >= 0.0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the run length must be zero or a positive number of seconds");
        }

        var frames = 0;
        while (!GameTime.HasReached(frames * (double)FrameTime, seconds))
        {
            frames++;
        }

        RunFrames(frames);
        return frames;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, testing it before every frame, but at
    /// most <paramref name="maxFrames"/>. Returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }
}
