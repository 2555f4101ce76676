using MintleSniper.Desktop.Hosting;

namespace MintleSniper.Desktop.Tests.Hosting;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Missing_display_variable_is_refused_with_a_reason(string? display)
    {
        Assert.False(DisplayCheck.TryOpenDisplay(display, out var reason));
        Assert.Contains("DISPLAY is not set", reason);
    }

    [Fact]
    public void Display_that_does_not_open_is_refused_with_its_name()
    {
        Assert.False(DisplayCheck.TryOpenDisplay(":4711", out var reason));
        Assert.Contains("':4711' does not open", reason);
    }
}
