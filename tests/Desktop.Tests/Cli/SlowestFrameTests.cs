/*
 * Feeds hand-made frame times and scenes to SlowestFrame to pin which frames may count as the
 * slowest.
 */
using MintleSniper.Desktop.Cli;
using MintleSniper.Platform.Hosting;

namespace MintleSniper.Desktop.Tests.Cli;

public sealed class SlowestFrameTests
{
    [Fact]
    public void Frames_that_load_a_scene_and_the_first_frame_after_are_left_out()
    {
        var engine = new InMemoryServices().CreateHost().Engine;
        engine.Scenes.Register("Next", _ => { });
        var first = engine.Scenes.Current;
        engine.Scenes.LoadSceneNow("Next");
        var next = engine.Scenes.Current;
        var slowest = new SlowestFrame();

        slowest.Observe(0, 100.0, first);
        slowest.Observe(1, 50.0, first);
        // Both frames so far are skipped, the loading one and its follower, and -1 means none has
        // counted yet.
        Assert.Equal(-1, slowest.Frame);

        slowest.Observe(2, 3.0, first);
        slowest.Observe(3, 80.0, next);
        slowest.Observe(4, 40.0, next);
        // Frames 3 and 4 are skipped for the scene change, so 7.0 beats frame 2's 3.0 and then
        // stands against 5.0.
        slowest.Observe(5, 7.0, next);
        slowest.Observe(6, 5.0, next);

        Assert.Equal((7.0, 5), (slowest.Milliseconds, slowest.Frame));
    }
}
