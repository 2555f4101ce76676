/*
 * Drives a loopback web view from both ends: a recording opener stands in for the browser on the
 * way out, and real HTTP requests to the view's own listener play the page coming back. LoadPage
 * has to run before any request, because it yields the return address with that load's nonce. A
 * return then takes two steps: the listener answers the request at once, and PageStarted is raised
 * only when a later engine frame runs. The tests therefore look at the state both before and after
 * web.Frame(). The remaining tests cover which pages are refused, what closes the view and when
 * its panel shows.
 */
using System.Net;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.UI.Views;
using MintleSniper.Platform.Web;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Platform.Tests.Web;

public sealed class LoopbackWebViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's engine, opened
    /// pages or log entries.
    /// </summary>
    private readonly LoopbackFixture web = new();

    public static TheoryData<string, string> Redirects => new()
    {
        // The value the client writes, unencoded, first, between others and last.
        { "http://h/p?redirect_uri=com.mintlegames.mintlesniper://&inline=true", "http://h/p?redirect_uri=RETURN&inline=true" },
        { "http://h/oauth/authorize?response_type=code&client_id=id&redirect_uri=com.mintlegames.mintlesniper://&inline=true", "http://h/oauth/authorize?response_type=code&client_id=id&redirect_uri=RETURN&inline=true" },
        { "http://h/requests/7?inline=true&redirect_uri=com.mintlegames.mintlesniper://", "http://h/requests/7?inline=true&redirect_uri=RETURN" },
        { "http://h/guest?token=t&redirect_uri=com.mintlegames.mintlesniper%3A%2F%2F&inline=true#top", "http://h/guest?token=t&redirect_uri=RETURN&inline=true#top" },
        { "http://h/p?redirect_uri&x=1", "http://h/p?redirect_uri=RETURN&x=1" },

        // Nothing to replace: no query, no such parameter, a look-alike name, a '?' in the fragment.
        { "http://h/p", "http://h/p" },
        { "http://h/p?inline=true&my_redirect_uri=a://", "http://h/p?inline=true&my_redirect_uri=a://" },
        { "http://h/p#a?redirect_uri=x", "http://h/p#a?redirect_uri=x" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void the_redirect_uri_value_becomes_the_percent_encoded_return_address(string page, string expected)
    {
        const string address = "http://127.0.0.1:5123/return/ab12";
        // RETURN in the table marks where the encoded address belongs. Each ':' turns into %3A and
        // each '/' into %2F, so the whole address stays one query value. Rows without RETURN must
        // come back unchanged.
        Assert.Equal(expected.Replace("RETURN", "http%3A%2F%2F127.0.0.1%3A5123%2Freturn%2Fab12"), LoopbackWebView.WithRedirect(page, address));
    }

    [Fact]
    public async Task a_return_is_answered_with_the_page_and_raised_in_the_next_frame_as_the_return_link()
    {
        var address = web.LoadPage();
        Assert.StartsWith($"http://127.0.0.1:{web.View.Port}/return/", address);
        // Single() also proves that one load opens one page, and the comparison covers the rest of
        // the address, which must stay as it was.
        Assert.Equal(LoopbackFixture.PageUrl.Replace("com.mintlegames.mintlesniper://", Uri.EscapeDataString(address)), web.Opener.Opened.Single());

        // Mixes an escape, a plus, a name without '=' and an empty value, so decoding and
        // re-encoding on the way (%2F to '/', say) would break the comparison with the raised
        // link.
        const string query = "requestId=r1&txId=0xAB%2Fcd+e&error=Transfer%20refused&flag&empty=";
        // Remembered before the request goes out, so the log scan at disposal covers this query
        // too.
        SuiteSecrets.Remember(query);
        using var response = await web.Http.GetAsync(address + "?" + query);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("You can return to Mintle &lt;Sniper&gt; now", body);
        Assert.DoesNotContain("0xAB", body);
        // The HTTP exchange is complete here, yet nothing may be raised until a frame runs.
        Assert.Empty(web.Started);
        Assert.Equal(0, web.Returns);

        web.Frame();
        var started = Assert.Single(web.Started);
        Assert.Equal(1, web.Returns);
        // The fixture's identifier is in mixed case, but the link's scheme is expected in lower
        // case, with the query exactly as sent.
        Assert.Equal("com.mintlegames.mintlesniper://?" + query, started.Url);
        // No await lies between the frame and this line, so the current thread is the one that ran
        // the frame, even if an earlier await resumed on another.
        Assert.Equal(Environment.CurrentManagedThreadId, started.Thread);

        // A reload of the tab gets the page again but is no second return.
        using var again = await web.Http.GetAsync(address + "?" + query);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        web.Frame();
        Assert.Single(web.Started);
        Assert.Equal(1, web.Returns);
    }

    [Fact]
    public async Task only_a_get_of_the_expected_nonce_is_a_return()
    {
        var address = web.LoadPage();
        var root = new Uri(address).GetLeftPart(UriPartial.Authority);
        // The POST to the right path gets 405 while the DELETE with an unknown nonce gets 404: a
        // wrong path is reported as such whatever the method.
        var cases = new (HttpMethod Method, string Url, HttpStatusCode Status)[]
        {
            (HttpMethod.Get, root + "/return/" + LoopbackReturnListener.NewNonce() + LoopbackFixture.CodeQuery, HttpStatusCode.NotFound),
            (HttpMethod.Get, address + "x" + LoopbackFixture.CodeQuery, HttpStatusCode.NotFound),
            (HttpMethod.Get, root + "/favicon.ico", HttpStatusCode.NotFound),
            (HttpMethod.Post, address + LoopbackFixture.CodeQuery, HttpStatusCode.MethodNotAllowed),
            (HttpMethod.Delete, root + "/return/" + LoopbackReturnListener.NewNonce(), HttpStatusCode.NotFound),
        };
        foreach (var (method, url, status) in cases)
        {
            using var response = await web.Http.SendAsync(new HttpRequestMessage(method, url));
            Assert.True(status == response.StatusCode, $"{method} {url}: {response.StatusCode}");
        }

        // A page loaded again expects its own nonce; the first one is no longer a way back.
        var second = web.LoadPage();
        Assert.NotEqual(address, second);
        // A 404 rather than a failed connection shows that the port still answers and only the old
        // nonce has lapsed.
        using var stale = await web.Http.GetAsync(address + LoopbackFixture.CodeQuery);
        Assert.Equal(HttpStatusCode.NotFound, stale.StatusCode);

        // Returns surface only in frames, so without this one the empty list would prove nothing.
        web.Frame();
        Assert.Empty(web.Started);
    }

    [Fact]
    public async Task closing_the_view_stops_its_listener_and_raises_nothing_more()
    {
        var address = web.LoadPage();
        using (var response = await web.Http.GetAsync(address + LoopbackFixture.CodeQuery))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // The return was accepted with 200 but no frame has delivered it yet; closing now must
        // drop it.
        web.View.Close();
        web.Frame();
        Assert.Empty(web.Started);
        Assert.False(web.View.IsOpen);
        // A refused connection throws, whereas an error status would come back as an ordinary
        // response.
        await Assert.ThrowsAsync<HttpRequestException>(() => web.Http.GetAsync(address + LoopbackFixture.CodeQuery));

        // Loading after the close is ignored: the one opened page is still that of LoadPage.
        web.View.Load(LoopbackFixture.PageUrl);
        Assert.Single(web.Opener.Opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("com.mintlegames.mintlesniper://" + LoopbackFixture.CodeQuery)]
    public void a_page_that_is_no_web_address_is_not_opened(string url)
    {
        web.View.Load(url);
        web.View.Show(false, WebViewEdge.Bottom, 0.4f);

        Assert.Empty(web.Opener.Opened);
        // Port stays 0 because a refused page starts no listener.
        Assert.Equal(0, web.View.Port);
        Assert.False(Popups.For(web.Engine).Get(LoopbackWebViewFactory.PanelName).IsShown);
        Assert.StartsWith("the browser shows only http and https pages", Assert.Single(web.Log.Entries).Message);
    }

    [Fact]
    public async Task the_host_going_closes_the_view()
    {
        var address = web.LoadPage();
        // Close is not called here; the view must have closed by the end of one frame after its
        // host is destroyed.
        web.Host.Destroy();
        web.Frame();

        Assert.False(web.View.IsOpen);
        await Assert.ThrowsAsync<HttpRequestException>(() => web.Http.GetAsync(address + LoopbackFixture.CodeQuery));
    }

    [Fact]
    public void the_panel_shows_while_a_loaded_page_shows_and_its_cancel_asks_should_close()
    {
        var panel = Popups.For(web.Engine).Get(LoopbackWebViewFactory.PanelName);
        var asked = 0;
        // The handler captures this variable, so changing it later turns the refusal into consent
        // without a new handler.
        var answer = false;
        web.View.ShouldClose = view =>
        {
            Assert.Same(web.View, view);
            asked++;
            return answer;
        };

        // Show alone sets IsShowing, but the panel also needs a loaded page; the load below brings
        // it up without a second Show.
        web.View.Show(false, WebViewEdge.Bottom, 0.4f);
        Assert.True(web.View.IsShowing);
        Assert.False(panel.IsShown);

        web.LoadPage();
        Assert.True(panel.IsShown);
        Assert.Equal(LoopbackWebViewFactory.PanelTitle, panel.Label(PopupBuilder.TitleLabel).Value);
        web.View.Hide(false, WebViewEdge.None, 0.4f);
        Assert.False(panel.IsShown);
        web.View.Show(false, WebViewEdge.Bottom, 0f);
        Assert.True(panel.IsShown);

        // The button and Esc are the close control; a refusal keeps the view and its panel.
        for (var i = 0; i < 10; i++)
        {
            web.Frame();
        }

        // A click spans three frames (up, down, up) and must still ask only once.
        web.Click(panel.Buttons[0].ScreenRect.Center);
        Assert.Equal(1, asked);
        Assert.True(web.View.IsOpen);
        Assert.True(panel.IsShown);

        answer = true;
        web.Frame(state => state.SetKey(Key.Escape, true));
        Assert.Equal(2, asked);
        Assert.False(web.View.IsOpen);
        Assert.False(web.View.IsShowing);
        Assert.False(panel.IsShown);

        // Once closed, Esc no longer reaches the view.
        web.Frame();
        web.Frame(state => state.SetKey(Key.Escape, true));
        Assert.Equal(2, asked);
    }

    /// <summary>
    /// The fixture's log scan runs here, so a leaked secret fails the test that caused it. The view
    /// is closed again even where a test already closed it, so Close must bear a second call.
    /// </summary>
    public void Dispose() => web.Dispose();
}
