/*
 * Feeds known frame times and draw counts to a recorder and checks the summary it returns,
 * including the summary of a run without frames.
 */
using MintleSniper.Desktop.Hosting;

namespace MintleSniper.Desktop.Tests.Hosting;

public class FrameRecorderTests
{
    [Theory]
    [InlineData(1.0, 50.0, 95.0, 99.0)]
    [InlineData(0.01234, 0.617, 1.172, 1.222)]
    [InlineData(3.0, 150.0, 285.0, 297.0)]
    public void Percentiles_are_the_nearest_rank_by_the_microsecond_among_counted_and_slow_frames(double step, double p50, double p95, double p99)
    {
        var recorder = new FrameRecorder();
        // 101 is prime, so the keys for 1 to 100 are all different and give a fixed shuffle. Rank
        // 95 of 100 at step 0.01234 is 1.1723, reported as 1.172.
        foreach (var frame in Enumerable.Range(1, 100).OrderBy(static k => (k * 37) % 101))
        {
            recorder.Add(frame * step, frame);
        }

        var result = recorder.ToResult();

        Assert.Equal((100, p50, p95, p99, 100 * step, 50), (result.Frames, result.FrameMsP50, result.FrameMsP95, result.FrameMsP99, result.FrameMsMax, result.DrawCallsP50));
    }

    [Fact]
    public void Result_sums_up_frames_in_any_order()
    {
        var recorder = new FrameRecorder();
        double[] times = [30, 10, 20, 50, 40];
        int[] draws = [7, 3, 5, 9, 1];
        for (var i = 0; i < times.Length; i++)
        {
            recorder.Add(times[i], draws[i]);
        }

        var result = recorder.ToResult();

        // Sorted, the times are 10 to 50: the median is the third, 30, and ranks 95 and 99 both
        // round up to the fifth.
        Assert.Equal(new WindowRunResult(5, 30, 50, 50, 50, 5), result);
    }

    [Fact]
    public void Empty_run_reports_zeros()
    {
        Assert.Equal(new WindowRunResult(0, 0, 0, 0, 0, 0), new FrameRecorder().ToResult());
    }
}
