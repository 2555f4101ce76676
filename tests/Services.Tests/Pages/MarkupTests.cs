/*
 * Checks that Markup.Of encodes inserted strings, quotes included, while a nested Markup keeps its
 * tags and is not encoded a second time.
 */
using MintleSniper.Services.Pages;

namespace MintleSniper.Services.Tests.Pages;

public sealed class MarkupTests
{
    [Fact]
    public void values_are_encoded_and_only_markup_passes_as_it_is()
    {
        const string typed = "\"x\" onclick='y'";
        var inner = Markup.Of($"<b>{"<i>&"}</b>");

        var built = Markup.Of($"<p title=\"{typed}\">{inner}{42}{Markup.Empty}</p>");

        Assert.Equal("<p title=\"&quot;x&quot; onclick=&#x27;y&#x27;\"><b>&lt;i&gt;&amp;</b>42</p>", built.ToString());
    }
}
