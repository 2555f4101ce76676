using FlorbsSDK;
using MintleSniper.Desktop.Online;
using MintleSniper.Platform.Core;
using MintleSniper.Tests.Logging;
using PuppeteerSharp;

namespace MintleSniper.Desktop.Tests.EndToEnd;

/// <summary>
/// The wallet's whole road on the desktop, in a real headless browser started by the game's own
/// browser command: a guest signs up on the service's pages, the code comes back through the
/// loopback return, and a payment approved on the approval page reports its transaction.
/// </summary>
[Collection(Cli.MatchCollection.Name)]
public sealed class WalletBrowserTests : IAsyncLifetime
{
    private const string Password = "a long gate password";

    // Deadlines for a slow, loaded machine; not a measure of speed.
    private static readonly TimeSpan PageLimit = TimeSpan.FromSeconds(60);

    private BrowserGame game = null!;

    private OnlineServices online => game.Online;

    private Engine engine => game.Engine;

    private TestBrowser browser => game.Browser;

    // Without the bridge's own sign-in, which would race the test's.
    public Task InitializeAsync()
    {
        game = new BrowserGame(bridgeSignsIn: false);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    [Fact]
    public async Task a_guest_signs_up_in_the_browser_then_pays_on_the_approval_page()
    {
        var florbs = Florbs.Instance!;
        var site = online.Wallet.Deployment.Selected.site;
        var outcome = new Outcome();

        florbs.AuthorizeGuest(outcome.Succeeded, outcome.Failed);
        await RunUntil(() => outcome.Done, "guest creation");
        Assert.True(florbs.session!.IsGuestSession, outcome.Error);
        game.RememberCredentials();

        outcome = new Outcome();
        florbs.SignUp(outcome.Succeeded, outcome.Failed, false);
        var signUp = await WhileFramesRun(browser.PageStartingWith(site + "/guest", PageLimit), "the sign-up page");
        await Fill(signUp, ("#displayName", "Night Watch"), ("#email", "watch@example.com"), ("#password", SuiteSecrets.Remember(Password)));
        await Task.WhenAll(signUp.WaitForNavigationAsync(), signUp.ClickAsync("#submit"));
        RememberReturn(signUp.Url);
        await RunUntil(() => outcome.Done, "the code's return and exchange");
        Assert.True(outcome.Error is null, outcome.Error);
        Assert.False(florbs.session!.IsGuestSession);
        Assert.True(florbs.session.DoesHaveRefreshToken);
        Assert.Contains("You can return to Mintle Sniper now", await signUp.GetContentAsync(), StringComparison.Ordinal);

        // The player closes the browser; the payment's page opens in a new one.
        await browser.Close();
        string? transaction = null;
        string? refusal = null;
        florbs.CreateTransfer(new TransferAPIRequest(100, "Extra Life", id => transaction = id, error => refusal = error));
        var approval = await WhileFramesRun(browser.PageStartingWith(site + "/requests/", PageLimit), "the approval page");
        if (await approval.QuerySelectorAsync("#approve") is null)
        {
            await Fill(approval, ("#email", "watch@example.com"), ("#password", Password));
            await Task.WhenAll(approval.WaitForNavigationAsync(), approval.ClickAsync("#submit"));
        }

        Assert.Equal("100", (await approval.EvaluateExpressionAsync<string>("document.querySelector('#amount').firstChild.textContent")).Trim());
        Assert.Equal("Extra Life", await approval.EvaluateExpressionAsync<string>("document.querySelector('#description').textContent"));
        foreach (var cookie in await approval.GetCookiesAsync())
        {
            SuiteSecrets.Remember(cookie.Value);
        }

        await Task.WhenAll(approval.WaitForNavigationAsync(), approval.ClickAsync("#approve"));
        RememberReturn(approval.Url);
        await RunUntil(() => transaction is not null || refusal is not null, "the approval's return");

        Assert.Null(refusal);
        Assert.StartsWith("0x", transaction, StringComparison.Ordinal);
        Balance? balance = null;
        florbs.GetAccountBalance(received => balance = received, error => refusal = error);
        await RunUntil(() => balance is not null || refusal is not null, "the balance");
        Assert.Equal(400, balance!.florbs);
    }

    [Theory]
    [InlineData("the game's panel")]
    [InlineData("the page")]
    public async Task a_payment_cancelled_in_the_game_or_on_the_page_cannot_be_approved_in_the_browser_after(string cancelledOn)
    {
        var florbs = Florbs.Instance!;
        var site = online.Wallet.Deployment.Selected.site;
        var outcome = new Outcome();
        florbs.AuthorizeGuest(outcome.Succeeded, outcome.Failed);
        await RunUntil(() => outcome.Done, "guest creation");
        game.RememberCredentials();

        string? transaction = null;
        string? failure = null;
        var transfer = new TransferAPIRequest(100, "Extra Life", id => transaction = id, error => failure = error);
        florbs.CreateTransfer(transfer);
        var approval = await WhileFramesRun(browser.PageStartingWith(site + "/requests/", PageLimit), "the approval page");
        var address = approval.Url;
        if (cancelledOn == "the page")
        {
            await Task.WhenAll(approval.WaitForNavigationAsync(), approval.ClickAsync("#cancel"));
            RememberReturn(approval.Url);
        }
        else
        {
            var page = engine.Scenes.Persistent.Find(FlorbsWebView.ObjectName)!.GetComponent<FlorbsWebView>()!;
            ((Platform.Web.LoopbackWebView)page.WebView!).Cancel();
        }

        await RunUntil(() => failure is not null || transaction is not null, "the cancel's report");

        // The page as the browser kept it still has its Approve button; the service refuses to pay on it.
        await approval.GoToAsync(address);
        var settled = await approval.GetContentAsync();
        Balance? balance = null;
        florbs.GetAccountBalance(received => balance = received, error => failure = error);
        await RunUntil(() => balance is not null, "the balance");

        Assert.Equal((null, Error.USER_CANCELED), (transaction, failure));
        Assert.Contains("Payment cancelled", settled, StringComparison.Ordinal);
        Assert.DoesNotContain("id=\"approve\"", settled, StringComparison.Ordinal);
        Assert.Equal(500, balance!.florbs);
    }

    /// <summary>The loopback return's nonce and its code, if it carries one.</summary>
    private static void RememberReturn(string url)
    {
        var address = new Uri(url);
        SuiteSecrets.Remember(address.Segments[^1]);
        SuiteSecrets.Remember(System.Web.HttpUtility.ParseQueryString(address.Query)["code"]);
    }

    private static async Task Fill(IPage page, params (string Selector, string Text)[] fields)
    {
        foreach (var (selector, text) in fields)
        {
            await page.TypeAsync(selector, text);
        }
    }

    private async Task<T> WhileFramesRun<T>(Task<T> task, string what)
    {
        await RunUntil(() => task.IsCompleted, what);
        return await task;
    }

    // The game's frames go on while the browser works, as they do for a player.
    private async Task RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + PageLimit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"waited too long for {what}");
            engine.Frame(1f / 60f);
            await Task.Delay(10);
        }
    }

    private sealed class Outcome
    {
        public bool Done { get; private set; }

        public string? Error { get; private set; }

        public void Succeeded() => Done = true;

        public void Failed(string error)
        {
            Error = error;
            Done = true;
        }
    }
}
