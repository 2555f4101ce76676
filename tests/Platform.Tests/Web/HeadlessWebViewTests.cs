/*
 * Loads and shows a page in the web view used without a browser, then runs a frame. The view must
 * count as open and showing until Close, yet raise no PageStarted.
 */
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Web;

namespace MintleSniper.Platform.Tests.Web;

public class HeadlessWebViewTests
{
    [Fact]
    public void a_page_in_a_headless_run_is_one_line_and_the_view_stays_open_and_silent()
    {
        var services = new InMemoryServices();
        var engine = services.CreateEngine();
        var view = new HeadlessWebViewFactory().Create(engine.Scenes.Current.CreateObject("FlorbsWebView"));
        var started = 0;
        view.PageStarted += (_, _) => started++;

        view.Load("http://127.0.0.1:5000/oauth/authorize?client_id=id&redirect_uri=com.mintlegames.mintlesniper://&token=secret");
        view.Show(false, WebViewEdge.Bottom, 0.4f);
        engine.Frame(0.1f);

        // The logged address stops before the '?', which keeps the token in the query out of the
        // log. Single also proves that Show and the frame logged nothing.
        Assert.Equal("no browser in a headless run: cannot show http://127.0.0.1:5000/oauth/authorize", Assert.Single(services.Log.Entries).Message);
        Assert.True(view.IsOpen);
        Assert.True(view.IsShowing);
        Assert.Equal(0, started);

        view.Close();
        Assert.False(view.IsOpen);
        Assert.False(view.IsShowing);
    }
}
