using MintleSniper.Desktop.Cli;

namespace MintleSniper.Desktop.Tests.Cli;

public sealed class AllocationProbeTests
{
    [Theory]
    [InlineData(100, null, 50)] // a frame limit: its second half
    [InlineData(null, 4.0, 50)] // a time limit: from half its seconds on
    [InlineData(null, null, 50)] // no limit: after the warm-up
    public void The_steady_state_is_measured_whatever_limits_the_run(int? frames, double? seconds, int steadyFrom)
    {
        var probe = AllocationProbe.ForRun(frames, seconds);
        var kept = new List<byte[]>();
        for (var frame = 0; frame < 100; frame++)
        {
            // Frames are 0.1 s apart: frame 50 is both half the frames and 5 s, the warm-up's end.
            probe.Observe(frame, frame * (seconds is null && frames is null ? AllocationProbe.WarmUpSeconds / 50.0 : (seconds ?? 10.0) / 2.0 / 50.0));
            if (frame >= steadyFrom)
            {
                kept.Add(new byte[1000]);
            }
        }

        probe.End(100);

        Assert.InRange(probe.BytesPerFrame ?? 0, 1000, 1200);
        Assert.Equal(50, kept.Count);
    }

    [Fact]
    public void A_run_that_ends_before_its_steady_state_measures_nothing()
    {
        var probe = AllocationProbe.ForRun(null, 10.0);
        probe.Observe(0, 0.0);
        probe.Observe(1, 1.0);

        probe.End(2);

        Assert.Null(probe.BytesPerFrame);
    }
}
