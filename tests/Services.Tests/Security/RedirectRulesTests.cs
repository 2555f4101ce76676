using MintleSniper.Services.Security;

namespace MintleSniper.Services.Tests.Security;

public sealed class RedirectRulesTests
{
    private const string Scheme = "com.mintlegames.mintlesniper://";

    [Theory]
    [InlineData("com.mintlegames.mintlesniper://", true)]
    [InlineData("com.mintlegames.mintlesniper://done?x=1", true)]
    [InlineData("http://127.0.0.1:53111/return/n0nce", true)]
    [InlineData("http://127.0.0.1/return", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("http://LOCALHOST:8080/", true)]
    [InlineData("http://[::1]:9/cb", true)]
    [InlineData("https://127.0.0.1:5000/", false)]
    [InlineData("http://127.0.0.1.elsewhere.example/", false)]
    [InlineData("http://127.0.0.1@elsewhere.example/", false)]
    [InlineData("http://user@127.0.0.1:5000/", false)]
    [InlineData("http://127.0.0.1:5000\\@elsewhere.example/", false)]
    [InlineData("http://elsewhere.example/?to=http://127.0.0.1/", false)]
    [InlineData("http://127.0.0.2:5000/", false)]
    [InlineData("http://127.0.0.1:5000/return#fragment", false)]
    [InlineData("http://127.0.0.1:5000/return\r\nSet-Cookie: x=1", false)]
    [InlineData("http://127.0.0.1:5000/é", false)]
    [InlineData("COM.MINTLEGAMES.MINTLESNIPER://", false)]
    [InlineData("com.mintlegames.mintlesniper:/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("//elsewhere.example/", false)]
    [InlineData("", false)]
    public void only_the_clients_scheme_and_loopback_addresses_are_allowed(string redirect, bool allowed) =>
        Assert.Equal(allowed, RedirectRules.IsAllowed(redirect, Scheme));

    [Theory]
    [InlineData("com.mintlegames.mintlesniper://", "com.mintlegames.mintlesniper://?code=a%20b")]
    [InlineData("http://127.0.0.1:5/r", "http://127.0.0.1:5/r?code=a%20b")]
    [InlineData("http://127.0.0.1:5/r?state=1", "http://127.0.0.1:5/r?state=1&code=a%20b")]
    [InlineData("http://127.0.0.1:5/r?", "http://127.0.0.1:5/r?code=a%20b")]
    public void results_are_appended_after_a_question_mark_or_an_ampersand(string redirect, string expected) =>
        Assert.Equal(expected, RedirectRules.WithQuery(redirect, ("code", "a b")));
}
