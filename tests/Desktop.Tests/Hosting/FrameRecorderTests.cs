/*
 * Checks the figures that sum up a run, from the percentile rule by itself to the result built
 * from recorded frames.
 */
using MintleSniper.Desktop.Hosting;

namespace MintleSniper.Desktop.Tests.Hosting;

public class FrameRecorderTests
{
    [Theory]
    [InlineData(0.50, 50)]
    [InlineData(0.95, 95)]
    [InlineData(0.99, 99)]
    [InlineData(1.00, 100)]
    [InlineData(0.001, 1)]
    public void Percentile_is_the_nearest_rank(double share, int expected)
    {
        // The value at each rank equals the rank, so a share of 0.95 gives 95, and 0.001, which is
        // rank 0.1, rounds up to the first.
        var sorted = Enumerable.Range(1, 100).ToArray();

        Assert.Equal(expected, FrameRecorder.Percentile(sorted, share));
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

        // Sorted, the times run 10 to 50: the median's rank is 2.5 rounded up to 3, giving 30. The
        // draw counts sort to 1, 3, 5, 7, 9, with median 5.
        Assert.Equal(new WindowRunResult(5, 30, 50, 50, 50, 5), result);
    }

    [Fact]
    public void Empty_run_reports_zeros()
    {
        Assert.Equal(new WindowRunResult(0, 0, 0, 0, 0, 0), new FrameRecorder().ToResult());
    }
}
