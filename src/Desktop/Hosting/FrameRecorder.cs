namespace MintleSniper.Desktop.Hosting;

/// <summary>Keeps the wall time and draw calls of every frame and sums them up as percentiles.</summary>
internal sealed class FrameRecorder(int expectedFrames = 4096)
{
    private readonly List<double> frameMs = new(expectedFrames);
    private readonly List<int> drawCalls = new(expectedFrames);

    public int Frames => frameMs.Count;

    public void Add(double milliseconds, int draws)
    {
        frameMs.Add(milliseconds);
        drawCalls.Add(draws);
    }

    public WindowRunResult ToResult()
    {
        var times = frameMs.ToArray();
        var draws = drawCalls.ToArray();
        Array.Sort(times);
        Array.Sort(draws);
        return new WindowRunResult(
            times.Length,
            Percentile(times, 0.50),
            Percentile(times, 0.95),
            Percentile(times, 0.99),
            times.Length == 0 ? 0 : times[^1],
            Percentile(draws, 0.50));
    }

    // Nearest rank: the smallest value that at least the given share of frames do not exceed.
    internal static T Percentile<T>(T[] sorted, double share) where T : struct
    {
        if (sorted.Length == 0)
        {
            return default;
        }

        var rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }
}
