using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Platform.UI;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>The whole pixels a scope's lens leaves open, and the frames a dump folder receives.</summary>
public sealed class ScreenPartsTests
{
    [Theory]
    [InlineData(10.2f, 20.7f, 110.2f, 60.4f, 10, 21, 100, 39)] // pixels whose centres lie inside
    [InlineData(10.5f, 20.5f, 20.5f, 30.5f, 10, 20, 10, 10)] // edges through pixel centres
    [InlineData(-50f, -5f, 100f, 800f, 0, 0, 100, 720)] // clipped to the screen
    [InlineData(60f, 10f, 40f, 30f, 60, 10, 0, 20)] // turned inside out: nothing
    public void A_rectangle_covers_the_pixels_a_fill_of_it_would_paint(float left, float top, float right, float bottom, int x, int y, int width, int height) =>
        Assert.Equal(new PixelRect(x, y, width, height), PixelRect.Covering(left, top, right, bottom, 1280, 720));

    [Fact]
    public void A_mask_opens_the_square_round_the_circle_inscribed_in_it()
    {
        // A wide rectangle: the lens is as tall as it, in its middle.
        var mask = new Rect(100f, 50f, 800f, 400f);

        var (centre, radius) = ScopeSprites.Lens(mask);
        var opening = ScopeSprites.Opening(mask, 1280, 720);

        Assert.Equal((500f, 250f, 200f), (centre.X, centre.Y, radius));
        Assert.Equal(new PixelRect(300, 50, 400, 400), opening);
        Assert.False(opening.IsEmpty);
    }

    [Theory]
    [InlineData(120, 10, true)]
    [InlineData(120, 110, true)]
    [InlineData(120, 120, false)] // past the last spaced one: the run's last frame is dumped anyway
    [InlineData(120, 15, false)]
    [InlineData(120, 0, false)]
    [InlineData(6, 3, false)] // too short a run to space dumps
    [InlineData(null, 10, false)] // no frame limit
    public void Dumps_go_at_evenly_spaced_frames_of_a_limited_run(int? frames, int frame, bool dumped) =>
        Assert.Equal(dumped, WindowHost.IsDumpFrame(frame, frames));

    [Fact]
    public void A_limited_run_dumps_as_many_frames_as_promised()
    {
        var dumped = Enumerable.Range(0, 3600).Count(frame => WindowHost.IsDumpFrame(frame, 3600));

        // The spaced ones, and the last frame besides.
        Assert.Equal(WindowHost.SceneDumpCount - 1, dumped);
    }
}
