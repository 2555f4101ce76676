/*
 * Checks that the headless host turns seconds, conditions and limits into exact numbers of
 * fixed-length frames, and that the in-memory services behind it keep what the engine sends them.
 * Each test creates its own services and host or engine, so counters start at zero.
 */
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Platform.Tests.Hosting;

public class HeadlessHostTests
{
    /// <summary>
    /// Frames round up: 0.25 s at 0.1 s takes 3. The rounding must forgive float error, since 0.02f
    /// is slightly below 0.02 and 25 such frames last about 0.49999999 s, yet 25 are expected for
    /// 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1.0, 60)]
    [InlineData(0.02f, 0.5, 25)]
    [InlineData(0.1f, 0.25, 3)]
    [InlineData(0.125f, 8.0, 64)]
    [InlineData(1f / 60f, 0.0, 0)]
    public void RunSeconds_runs_the_fewest_whole_frames_that_last_that_long(float frameTime, double seconds, int expectedFrames)
    {
        var host = new InMemoryServices().CreateHost(frameTime: frameTime);

        Assert.Equal(expectedFrames, host.RunSeconds(seconds));
        Assert.Equal(expectedFrames, host.FramesRun);
        Assert.Equal(expectedFrames, host.Engine.Time.FrameCount);
        Assert.Equal(expectedFrames * (double)frameTime, host.SimulatedSeconds, 9);
    }

    [Fact]
    public void Every_frame_lasts_the_fixed_frame_time_of_unscaled_time_whatever_the_time_scale()
    {
        var host = new InMemoryServices().CreateHost();
        host.Engine.Time.TimeScale = 0f;

        host.RunFrames(120);

        // 120 frames of 1/60 s make 2 s of unscaled time, while scaled time stands still at scale
        // 0.
        Assert.Equal(2.0, host.Engine.Time.UnscaledTime, 5);
        Assert.Equal(0.0, host.Engine.Time.Time);
        Assert.Equal(HeadlessHost.DefaultFrameTime, host.FrameTime);
    }

    [Fact]
    public void RunUntil_stops_as_soon_as_the_condition_holds_or_at_the_frame_limit()
    {
        var host = new InMemoryServices().CreateHost();
        var time = host.Engine.Time;

        Assert.True(host.RunUntil(() => time.FrameCount == 10, maxFrames: 100));
        Assert.Equal(10, host.FramesRun);
        // The condition is tested before the first frame, so a limit of 0 can still succeed and
        // runs nothing. The total below is therefore 10 + 0 + 5.
        Assert.True(host.RunUntil(() => true, maxFrames: 0));
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(15, host.FramesRun);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a check for "zero or less" would let it through;
    /// infinity needs refusing as well.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_must_be_a_positive_number_of_seconds(float frameTime)
    {
        var engine = new InMemoryServices().CreateEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(engine, frameTime));
    }

    [Fact]
    public void In_memory_services_record_what_the_engine_logs_stores_and_plays()
    {
        var services = new InMemoryServices();
        var engine = services.CreateEngine(seed: 5);

        engine.Log.LogWarning("careful");
        engine.Settings.SetInt("mintle_sniper_score", 120);
        engine.Sound.Play("Door");

        Assert.Equal([(LogLevel.Warning, "careful")], services.Log.Entries);
        Assert.Equal(120, services.Settings.GetInt("mintle_sniper_score"));
        Assert.Equal("Door", Assert.Single(services.Sound.Played).Name);
        Assert.Equal(5, engine.Random.Seed);
        Assert.True(engine.ThrowOnException);
    }
}
