namespace MintleSniper.Tests.Core;

/// <summary>
/// Counts what a piece of steady-state work allocates on the calling thread.
/// </summary>
/// <remarks>
/// The runtime's per-thread count can read a few kilobytes high when a collection, started by
/// another thread under load, retires this thread's allocation buffer in the middle of the work.
/// Real allocations recur in every attempt, so the fewest bytes over a few attempts keeps them
/// while dropping that one-off reading.
/// </remarks>
public static class Allocations
{
    private const int Attempts = 3;

    /// <summary>The fewest bytes <paramref name="work"/> allocated over a few runs of it.</summary>
    public static long Fewest(Action work) => FewestOf(() =>
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    });

    /// <summary>The fewest bytes over a few attempts, each counting its own (to leave out work around it).</summary>
    public static long FewestOf(Func<long> measuredAttempt)
    {
        var fewest = long.MaxValue;
        for (var attempt = 0; attempt < Attempts && fewest > 0; attempt++)
        {
            fewest = Math.Min(fewest, measuredAttempt());
        }

        return fewest;
    }
}
