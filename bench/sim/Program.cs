using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace MintleSniper.Bench.Sim;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, then the summary as the last line. "crowd ZOMBIES FRAMES" instead
    /// runs the crowd frame in a plain loop, for a profiler to watch (perf, dotnet-trace).
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["crowd", var zombies, var frames])
        {
            RunCrowd(int.Parse(zombies, CultureInfo.InvariantCulture), int.Parse(frames, CultureInfo.InvariantCulture));
            return;
        }

        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToArray();
        Console.WriteLine(SimSummary.From(summaries).ToJson());
    }

    private static void RunCrowd(int zombies, int frames)
    {
        var engine = MatchBench.StartMatch();
        MatchBench.AddCrowd(engine, zombies);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            engine.Frame(MatchBench.FrameTime);
        }

        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{zombies} zombies: {elapsed / frames:0.000} ms and {(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames} bytes a frame over {frames} frames"));
    }
}
