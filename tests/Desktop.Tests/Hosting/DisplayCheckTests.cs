/*
 * Checks how display variables are judged, passing them as arguments so that the process's own
 * environment does not decide the result.
 */
using MintleSniper.Desktop.Hosting;

namespace MintleSniper.Desktop.Tests.Hosting;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("  ", null)]
    public void missing_display_variables_are_refused_with_a_reason(string? display, string? wayland)
    {
        Assert.False(DisplayCheck.TryOpenDisplay(display, wayland, out var reason));
        Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY is set", reason);
    }

    [Fact]
    public void display_that_does_not_open_is_refused_with_its_name()
    {
        // Here the variable is set, so the refusal must come from trying to open the display, and
        // the reason quotes its name.
        Assert.False(DisplayCheck.TryOpenDisplay(":4711", null, out var reason));
        Assert.Contains("':4711' does not open", reason);
    }

    [Fact]
    public void a_wayland_session_without_an_x_display_counts_as_a_display()
    {
        // Success leaves the reason empty, not null.
        Assert.True(DisplayCheck.TryOpenDisplay(null, "wayland-0", out var reason));
        Assert.Equal("", reason);
    }
}
