using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace MintleSniper.Bench.Sim;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, then the summary as the last line. "crowd ZOMBIES FRAMES" instead
    /// runs the crowd frame in a plain loop, for a profiler to watch (perf, dotnet-trace);
    /// "allocations ZOMBIES FRAMES" runs it too and counts the types that allocate; "look ZOMBIES
    /// FRAMES" runs it and prints how the crowd stands and walks (<see cref="CrowdLook"/>).
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["crowd", var zombies, var frames])
        {
            RunCrowd(int.Parse(zombies, CultureInfo.InvariantCulture), int.Parse(frames, CultureInfo.InvariantCulture), sampler: null);
            return;
        }

        if (args is ["allocations", var crowd, var count])
        {
            using var sampler = new AllocationSampler();
            RunCrowd(int.Parse(crowd, CultureInfo.InvariantCulture), int.Parse(count, CultureInfo.InvariantCulture), sampler);
            sampler.Print(Console.Out);
            return;
        }

        if (args is ["look", var walkers, var steps])
        {
            var engine = MatchBench.StartMatch();
            MatchBench.AddCrowd(engine, int.Parse(walkers, CultureInfo.InvariantCulture));
            Console.WriteLine(CrowdLook.Measure(engine, int.Parse(steps, CultureInfo.InvariantCulture)));
            return;
        }

        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToArray();
        Console.WriteLine(SimSummary.From(summaries).ToJson());
    }

    private static void RunCrowd(int zombies, int frames, AllocationSampler? sampler)
    {
        var engine = MatchBench.StartMatch();
        MatchBench.AddCrowd(engine, zombies);
        sampler?.Start();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            engine.Frame(MatchBench.FrameTime);
        }

        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        sampler?.Stop();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{zombies} zombies: {elapsed / frames:0.000} ms and {(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames} bytes a frame over {frames} frames"));
    }
}
