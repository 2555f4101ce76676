/*
 * Checks how a return link is split into parameters, and how a link is recognised as belonging to
 * the application.
 */
using FlorbsSDK;

namespace MintleSniper.Game.Tests.Wallet;

public sealed class URIParserTests
{
    /// <summary>
    /// Text after a second "=" or "?" is dropped, so x=1=2 gives x=1. A name without "=" is
    /// skipped, the first of two equal names wins, and both + and %20 decode to a space.
    /// </summary>
    [Theory]
    [InlineData("a://b", "")]
    [InlineData("a://b?", "")]
    [InlineData("a://b?x=1&y=2", "x=1;y=2")]
    [InlineData("a://b?x=1=2", "x=1")]
    [InlineData("a://b?x=1?y=2", "x=1")]
    [InlineData("com.app://?requestId=r1&error=Transfer%20refused", "requestId=r1;error=Transfer refused")]
    [InlineData("com.app://?error=not+enough", "error=not enough")]
    [InlineData("com.app://?flag&code=c", "code=c")]
    [InlineData("com.app://?code=first&code=second", "code=first")]
    public void a_return_link_splits_into_its_decoded_parameters(string url, string parameters)
    {
        Assert.Equal(parameters, string.Join(";", URIParser.ParseURI(url).Select(static p => $"{p.Key}={p.Value}")));
    }

    /// <summary>
    /// Only the identifier is lower-cased, so a mixed-case link fails even against an identical
    /// identifier. An empty identifier matches nothing.
    /// </summary>
    [Theory]
    [InlineData("com.mintlegames.mintlesniper://?code=c", "com.mintlegames.mintlesniper", true)]
    [InlineData("com.mintlegames.mintlesniper://?code=c", "Com.MintleGames.MintleSniper", true)]
    [InlineData("https://wallet.test/signin?redirect_uri=com.mintlegames.mintlesniper://", "com.mintlegames.mintlesniper", false)]
    [InlineData("Com.MintleGames.MintleSniper://?code=c", "Com.MintleGames.MintleSniper", false)]
    [InlineData("", "com.mintlegames.mintlesniper", false)]
    [InlineData("anything://", "", false)]
    public void a_return_link_begins_with_the_lower_case_application_identifier(string url, string identifier, bool isReturnLink)
    {
        Assert.Equal(isReturnLink, URIParser.IsDeepLink(url, identifier));
    }
}
