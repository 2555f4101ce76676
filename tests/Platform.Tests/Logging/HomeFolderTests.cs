/*
 * Checks that HomeFolder.Hide turns a home path into a tilde wherever it stands whole, even inside
 * a message, and leaves longer names and deeper look-alikes as they are.
 */
using MintleSniper.Platform.Logging;

namespace MintleSniper.Platform.Tests.Logging;

public sealed class HomeFolderTests
{
    [Theory]
    [InlineData("/home/ann/.local/share/MintleSniper/settings.json", "~/.local/share/MintleSniper/settings.json")]
    [InlineData("Access to the path '/home/ann/x' is denied; and /home/ann", "Access to the path '~/x' is denied; and ~")]
    [InlineData("/home/anna/x", "/home/anna/x")]
    [InlineData("/srv/home/ann/x", "/srv/home/ann/x")]
    [InlineData("no path here", "no path here")]
    public void Only_the_whole_home_folder_becomes_a_tilde(string text, string expected)
    {
        Assert.Equal(expected, HomeFolder.Hide(text, "/home/ann"));
    }

    [Fact]
    public void A_root_home_is_left_alone()
    {
        // Every absolute path starts with a root home, so replacing it would mangle them all.
        Assert.Equal("/etc/x", HomeFolder.Hide("/etc/x", "/"));
    }
}
