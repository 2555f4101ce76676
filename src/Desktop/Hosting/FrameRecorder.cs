namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// Counts a window run's frames for its report: frame times by whole microseconds (frames slower
/// than <see cref="CountedMilliseconds"/> one by one) and draw calls by their number. A run of any
/// length holds the same few hundred KB; a list entry per frame grew by 2.6 MB an hour of play.
/// </summary>
internal sealed class FrameRecorder
{
    private const int CountedMilliseconds = 100;

    private readonly int[] framesByMicrosecond = new int[CountedMilliseconds * 1000];
    private readonly List<double> slowFrames = [];
    private int[] framesByDrawCalls = new int[256];
    private double slowest;

    public int Frames { get; private set; }

    public void Add(double milliseconds, int draws)
    {
        slowest = Frames == 0 ? milliseconds : Math.Max(slowest, milliseconds);
        Frames++;
        var microseconds = Math.Max(0L, (long)Math.Round(milliseconds * 1000.0));
        if (microseconds < framesByMicrosecond.Length)
        {
            framesByMicrosecond[microseconds]++;
        }
        else
        {
            slowFrames.Add(milliseconds);
        }

        draws = Math.Max(0, draws);
        if (draws >= framesByDrawCalls.Length)
        {
            Array.Resize(ref framesByDrawCalls, Math.Max(draws + 1, framesByDrawCalls.Length * 2));
        }

        framesByDrawCalls[draws]++;
    }

    public WindowRunResult ToResult()
    {
        if (Frames == 0)
        {
            return new WindowRunResult(0, 0, 0, 0, 0, 0);
        }

        slowFrames.Sort();
        return new WindowRunResult(Frames, FrameMs(0.50), FrameMs(0.95), FrameMs(0.99), slowest, DrawCalls(0.50));
    }

    // Nearest rank: the smallest value that at least the given share of frames do not exceed.
    private int Rank(double share) => Math.Clamp((int)Math.Ceiling(share * Frames), 1, Frames);

    private double FrameMs(double share)
    {
        var rank = Rank(share);
        var (microseconds, seen) = RankedBin(framesByMicrosecond, rank);
        return microseconds >= 0 ? microseconds / 1000.0 : slowFrames[rank - seen - 1];
    }

    private int DrawCalls(double share)
    {
        var (draws, _) = RankedBin(framesByDrawCalls, Rank(share));
        return draws >= 0 ? draws : throw new InvalidOperationException("the draw call counts do not add up to the frames");
    }

    // The first bin at which the counts reach the rank, or -1 and all that were counted.
    private static (int Bin, int Seen) RankedBin(int[] counts, int rank)
    {
        var seen = 0;
        for (var bin = 0; bin < counts.Length; bin++)
        {
            seen += counts[bin];
            if (seen >= rank)
            {
                return (bin, seen);
            }
        }

        return (-1, seen);
    }
}
