/*
 * Collects the samples of one level, grouped by kind of request, from many players at once. Time
 * wraps a call and stores its duration with an optional error, Unexpected adds failures found by
 * later checks, and Summarise turns each group into counts and percentiles. The dictionary may be
 * used concurrently, and each Kind guards its own list and counters with a lock. Summarise is
 * meant for the end of the level, when no more samples arrive.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace MintleSniper.Bench.Load;

/// <summary>Latencies and errors per kind of request, for one concurrency level.</summary>
internal sealed class Recorder
{
    private readonly ConcurrentDictionary<string, Kind> kinds = new();

    /// <summary>
    /// Gives back the result even when it was not the expected one, so the caller decides whether
    /// to stop.
    /// </summary>
    public async Task<T> Time<T>(string kind, Func<Task<T>> call, Func<T, bool> expected)
    {
        var entry = kinds.GetOrAdd(kind, _ => new Kind());
        var start = Stopwatch.GetTimestamp();
        try
        {
            var result = await call();
            entry.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, expected(result) ? null : "unexpected answer");
            return result;
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or IOException)
        {
            entry.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, exception.GetType().Name);
            throw new PlayerStopped();
        }
    }

    /// <summary>
    /// Adds a sample of 0 ms as well, so a failed check counts as a request too and errors cannot
    /// outnumber requests.
    /// </summary>
    public void Unexpected(string kind, string why) => kinds.GetOrAdd(kind, _ => new Kind()).Add(0, why);

    public IReadOnlyDictionary<string, KindSummary> Summarise(double seconds) =>
        kinds.OrderBy(pair => pair.Key, StringComparer.Ordinal).ToDictionary(pair => pair.Key, pair => pair.Value.Summary(seconds));

    private sealed class Kind
    {
        private readonly Lock gate = new();
        private readonly List<double> times = [];
        private readonly Dictionary<string, int> errors = [];

        public void Add(double milliseconds, string? error)
        {
            lock (gate)
            {
                times.Add(milliseconds);
                if (error is not null)
                {
                    errors[error] = errors.GetValueOrDefault(error) + 1;
                }
            }
        }

        public KindSummary Summary(double seconds)
        {
            lock (gate)
            {
                var sorted = times.Order().ToArray();
                return new KindSummary(sorted.Length, Math.Round(sorted.Length / seconds, 1), Percentile(sorted, 0.5), Percentile(sorted, 0.99),
                    errors.Values.Sum(), new Dictionary<string, int>(errors));
            }
        }

        /// <summary>
        /// Takes the nearest rank without interpolating: of 10 samples, 0.5 gives rank 5 (index 4)
        /// and 0.99 gives rank 10 (index 9). The clamp keeps the index inside the array.
        /// </summary>
        private static double Percentile(double[] sorted, double fraction) =>
            sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)], 2);
    }
}

internal sealed record KindSummary(int Requests, double Rps, double P50Ms, double P99Ms, int Errors, Dictionary<string, int> ErrorKinds);

/// <summary>A player whose connection failed stops for the rest of the level; its failure is already counted.</summary>
internal sealed class PlayerStopped : Exception;
