namespace MintleSniper.Desktop.Cli;

/// <summary>
/// Managed bytes allocated on the game's thread per frame in the steady state: the second half of
/// a run with a frame or time limit, or what follows the warm-up of a run without one.
/// </summary>
public sealed class AllocationProbe
{
    /// <summary>Loading meshes, fonts and the match takes about this long in a run without a limit.</summary>
    public const double WarmUpSeconds = 5.0;

    private readonly int? startFrame;
    private readonly double startSeconds;
    private long startBytes = -1;
    private int firstFrame;

    private AllocationProbe(int? startFrame, double startSeconds)
    {
        this.startFrame = startFrame;
        this.startSeconds = startSeconds;
    }

    /// <summary>Null until a steady stretch of at least one frame has been measured.</summary>
    public long? BytesPerFrame { get; private set; }

    public static AllocationProbe ForRun(int? frames, double? seconds) =>
        frames is { } total ? new AllocationProbe(total / 2, 0.0) : new AllocationProbe(null, seconds is { } limit ? limit / 2.0 : WarmUpSeconds);

    /// <summary>At the start of every frame, with its number and the seconds since the run began.</summary>
    public void Observe(int frame, double elapsedSeconds)
    {
        if (startBytes < 0 && (startFrame is { } start ? frame >= start : elapsedSeconds >= startSeconds))
        {
            firstFrame = frame;
            startBytes = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <param name="framesRun">Frames the whole run took.</param>
    public void End(int framesRun)
    {
        var measured = framesRun - firstFrame;
        if (startBytes >= 0 && measured > 0)
        {
            BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - startBytes) / measured;
        }
    }
}
