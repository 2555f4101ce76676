/*
 * Condenses BenchmarkDotNet's reports into one flat record whose JSON names are fixed by
 * attributes. From looks up each wanted benchmark with Find and converts its mean with
 * Milliseconds; a missing report passes through both as null and is written as a JSON null.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Reports;

namespace MintleSniper.Bench.Sim;

/// <summary>
/// The figures the simulation is judged by, read from BenchmarkDotNet's results: mean times in
/// milliseconds and bytes allocated per operation. A benchmark left out by the filter is null.
/// </summary>
public sealed record SimSummary(
    [property: JsonPropertyName("sim_ms_200")] double? SimMs200,
    [property: JsonPropertyName("sim_ms_1000")] double? SimMs1000,
    [property: JsonPropertyName("sim_ms_2000")] double? SimMs2000,
    [property: JsonPropertyName("alloc_bytes_200")] long? AllocBytes200,
    [property: JsonPropertyName("scene_load_ms")] double? SceneLoadMs)
{
    public static SimSummary From(IReadOnlyList<Summary> summaries)
    {
        // Kept in a variable because both the time and the allocation figure come from this
        // report.
        var zombies200 = Find(summaries, nameof(ZombieFrameBenchmark.Frame), 200);
        return new SimSummary(
            Milliseconds(zombies200),
            Milliseconds(Find(summaries, nameof(ZombieFrameBenchmark.Frame), 1000)),
            Milliseconds(Find(summaries, nameof(ZombieFrameBenchmark.Frame), 2000)),
            zombies200?.GcStats.GetBytesAllocatedPerOperation(zombies200.BenchmarkCase),
            Milliseconds(Find(summaries, nameof(SceneLoadBenchmark.LoadGame), null)));
    }

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// Returns the first report that matches, in the order of the summaries. A null crowd size
    /// accepts any parameters, as LoadGame needs, having none.
    /// </summary>
    private static BenchmarkReport? Find(IReadOnlyList<Summary> summaries, string method, int? zombies)
    {
        foreach (var summary in summaries)
        {
            foreach (var report in summary.Reports)
            {
                var benchmark = report.BenchmarkCase;
                if (benchmark.Descriptor.WorkloadMethod.Name != method)
                {
                    continue;
                }

                var crowd = benchmark.Parameters.Items.FirstOrDefault(static p => p.Name == nameof(ZombieFrameBenchmark.Zombies));
                // A benchmark without a Zombies parameter cannot match a requested size. The value
                // is held as an object, so it is converted before comparing.
                if (zombies is null || (crowd is not null && Convert.ToInt32(crowd.Value, CultureInfo.InvariantCulture) == zombies))
                {
                    return report;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The mean is in nanoseconds: 1,234,567 becomes 1.2346 ms. A report without statistics gives
    /// null, not zero.
    /// </summary>
    private static double? Milliseconds(BenchmarkReport? report) =>
        report?.ResultStatistics is { } statistics ? Math.Round(statistics.Mean / 1e6, 4) : null;
}
