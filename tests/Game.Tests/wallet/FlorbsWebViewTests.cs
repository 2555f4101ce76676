/*
 * Checks the wallet client's in-app pages: what a page asks of its view, where the links it
 * navigates to end up, and what goes away with the client. The tests open pages through the static
 * FlorbsWebView.OpenURL, take the fake view behind each one, and play the page or the device on it
 * with Navigate and Turn. The callback slots are class-level and shared by the pages, so each test
 * ends by tearing its client down, through the fixture's disposal or by destroying the FlorbsInit
 * object by hand.
 */
using FlorbsSDK;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Game.Tests.Wallet;

public sealed class FlorbsWebViewTests
{
    [Fact]
    public void a_page_covers_the_screen_the_host_reports_and_follows_it_when_the_screen_turns()
    {
        using var wallet = new WalletFixture();
        var screen = InputSystem.For(wallet.Host.Engine).State;
        screen.ScreenSize = new(1280f, 720f);

        // The address carries a query to tell two uses apart: the view must load it whole, while
        // the expected log text names the page without it.
        var page = FlorbsWebView.OpenURL("https://wallet.test/page?secret=1");
        var view = (FakeWebView)page.WebView!;
        // The size has to change before Turn, because the page reads the screen size while it
        // handles the view's orientation event. The result is one more Frame call, 720 by 1280,
        // and no second Load.
        screen.ScreenSize = new(720f, 1280f);
        view.Turn();

        Assert.Equal(["Frame 0 0 1280 720", "Load https://wallet.test/page?secret=1", "Show Bottom 0.4", "Frame 0 0 720 1280"], view.Calls);
        Assert.Contains("Web view open url: https://wallet.test/page", wallet.AllLines);
        Assert.Same(wallet.Host.Engine.Scenes.Persistent, page.SceneObject.Scene);
        Assert.Equal(FlorbsWebView.ObjectName, page.Name);
    }

    [Fact]
    public void return_links_go_to_the_slot_of_the_latest_page_and_other_pages_load()
    {
        using var wallet = new WalletFixture();
        var seen = new List<string>();
        var first = (FakeWebView)FlorbsWebView.OpenURL("https://wallet.test/one").WebView!;
        // OnDeepLink is a single static slot, so the assignment after the second page replaces
        // this one, and even a link from the first page is reported as "second".
        FlorbsWebView.OnDeepLink = (url, external) => seen.Add($"first {url} {external}");
        var second = (FakeWebView)FlorbsWebView.OpenURL("https://wallet.test/two").WebView!;
        FlorbsWebView.OnDeepLink = (url, external) => seen.Add($"second {url} {external}");

        // An ordinary address is logged and never reaches the slot; only links that begin with the
        // fixture's scheme do.
        first.Navigate("https://wallet.test/next");
        first.Navigate(WalletFixture.Scheme + "?x=1");
        second.Navigate(WalletFixture.Scheme + "?y=2");

        Assert.Equal([$"second {WalletFixture.Scheme}?x=1 False", $"second {WalletFixture.Scheme}?y=2 False"], seen);
        Assert.Equal(["Show Bottom 0.4", "Hide None 0.4", "Close"], first.Calls.Where(static c => c is "Close" || c.StartsWith("Show", StringComparison.Ordinal) || c.StartsWith("Hide", StringComparison.Ordinal)));
        Assert.Contains("OnUrlOpenWebView https://wallet.test/next", wallet.AllLines);

        // A page that returned is done: its view closes without a cancel, and its object goes.
        Assert.False(first.IsOpen || second.IsOpen);
        wallet.Host.RunFrame();
        Assert.Null(wallet.Host.Engine.Scenes.Persistent.Find(FlorbsWebView.ObjectName));
    }

    [Fact]
    public void a_return_link_with_no_slot_set_only_hides_the_page()
    {
        using var wallet = new WalletFixture();
        var view = (FakeWebView)FlorbsWebView.OpenURL("https://wallet.test/one").WebView!;

        // No slot is assigned here, so the return link meets a null OnDeepLink and must still hide
        // the page without throwing.
        view.Navigate(WalletFixture.Scheme + "?code=zz");

        Assert.False(view.IsShowing);
    }

    [Fact]
    public void without_web_views_a_page_counts_as_closed_in_the_next_frame()
    {
        // The host is built by hand instead of by the fixture, without the fake view factory, so
        // OpenURL returns a page whose WebView is null.
        var services = new InMemoryServices { ApplicationIdentifier = WalletFixture.ApplicationIdentifier };
        var host = services.CreateHost();
        host.Engine.Scenes.Register("Start-up", scene => scene.CreateObject("FlorbsInit").AddComponent(new FlorbsInit { APP_ID = "id", APP_KEY = "k", SERVER_API_TOKEN = "t" }));
        host.Engine.Scenes.LoadSceneNow("Start-up");
        try
        {
            var cancelled = 0;
            var page = FlorbsWebView.OpenURL("https://wallet.test/one");
            // Subscribing after OpenURL is still in time: the cancel is raised while frames run,
            // not inside the call, which the zero count before RunFrames confirms.
            FlorbsWebView.OnCancelled += () => cancelled++;

            Assert.Null(page.WebView);
            Assert.Equal(0, cancelled);
            host.RunFrames(2);

            Assert.Equal(1, cancelled);
            Assert.True(page.IsDestroyed);
            Assert.Contains(services.Log.Entries, static e => e.Level == LogLevel.Error && e.Message.StartsWith("No web view", StringComparison.Ordinal));
        }
        finally
        {
            // No fixture owns this client. Destroying its object and running a frame keeps the
            // static Instance from reaching the next test, even when an assertion above fails.
            FlorbsInit.Instance!.SceneObject.Destroy();
            host.RunFrame();
        }
    }

    [Fact]
    public void the_class_level_slots_and_listeners_go_with_the_client()
    {
        // Disposal is the step under test and the assertions must follow it, so this is not a
        // using declaration.
        var wallet = new WalletFixture();
        FlorbsWebView.OnDeepLink = static (_, _) => { };
        FlorbsWebView.OnDeepLinkWebGL = static _ => { };
        FlorbsWebView.OnCancelled = static () => { };
        Florbs.OnAuthorizationStart += Listener;

        wallet.Dispose();

        Assert.Null(FlorbsWebView.OnDeepLink);
        Assert.Null(FlorbsWebView.OnDeepLinkWebGL);
        Assert.Null(FlorbsWebView.OnCancelled);
        Assert.Null(Florbs.Instance);
        Assert.Null(FlorbsInit.Instance);
        Florbs.OnAuthorizationStart -= Listener;
    }

    [Fact]
    public void a_return_link_split_into_parameters_is_dispatched_as_it_is()
    {
        using var wallet = new WalletFixture();
        wallet.SignInGuest();
        var reports = new List<string>();
        // The id "r9" ties the returned parameters to this transfer. Both callbacks write to the
        // same list, so the single entry "0x9" shows that success ran once and the error callback
        // did not run.
        var transfer = new TransferAPIRequest(10, tx => reports.Add(tx), e => reports.Add(e)) { requestId = "r9" };
        wallet.Client.AddOrSwapAPITransferRequest(transfer);

        wallet.Client.DeepLinkWebGL(new Dictionary<string, string> { ["requestId"] = "r9", ["txId"] = "0x9" });

        Assert.Equal(["0x9"], reports);
    }

    /// <summary>
    /// A named method gives += and -= equal delegates; two separate lambdas would not match, and
    /// the handler would stay attached.
    /// </summary>
    private static void Listener()
    {
    }
}
