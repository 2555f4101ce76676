/*
 * Walks sign-up, approval, refusal, cancelling, a forged approval and the sign-in limit through
 * Chromium against a running wallet. xUnit makes a new instance per test, so InitializeAsync gives
 * each one its own listener, wallet and browser, and DisposeAsync ends them. Tests that expect a
 * redirect click inside Returned, which yields the address the browser asked for. Most then ask
 * the wallet itself for a balance, a state or a code exchange, so a plausible address alone does
 * not pass. ServeTossingPage and Answer form a tiny web server for the forged approval.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using PuppeteerSharp;

namespace MintleSniper.Services.Tests.Pages;

/// <summary>
/// The pages in a real headless Chromium, driven by the ids an end-to-end test relies on: forms,
/// CSRF cookies and the redirects back to a loopback return address as a browser handles them.
/// scripts/test.sh installs Debian's chromium; the pages are left as screenshots.
/// </summary>
public sealed class RealBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// File names in it are fixed, so a later run overwrites the pictures of the one before.
    /// </summary>
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    // Takes the browser's connection and never answers: the return is seen as the request it makes.
    private readonly TcpListener returnListener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private TestWallet wallet = null!;
    private IBrowser browser = null!;

    /// <summary>
    /// The listener is bound to port 0, so the system picks the port at Start. Computed on each
    /// use, because before Start the endpoint still reports 0.
    /// </summary>
    private string ReturnAddress => $"http://127.0.0.1:{((IPEndPoint)returnListener.LocalEndpoint).Port}/return/n0nce";

    public async Task InitializeAsync()
    {
        // First, since ReturnAddress needs the real port. The system completes connections into
        // the listen backlog although no code accepts them.
        returnListener.Start();
        wallet = await TestWallet.StartAsync();
        // Takes the first path that exists; null fails the assert below with a hint instead of an
        // obscure launch error.
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
        Assert.True(chromium is not null, "no chromium to drive: install Debian's chromium (scripts/test.sh does)");
        browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            Headless = true,
            ExecutablePath = chromium,
            // Chromium will not start as root with its sandbox; players never run it as root.
            Args = Environment.UserName == "root" ? ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"] : ["--disable-gpu", "--disable-dev-shm-usage"],
        });
        Directory.CreateDirectory(ShotFolder);
    }

    public async Task DisposeAsync()
    {
        // The browser goes first, so no page still talks to the wallet while that shuts down.
        await browser.DisposeAsync();
        await wallet.DisposeAsync();
        returnListener.Stop();
    }

    [Fact]
    public async Task a_player_creates_an_account_from_the_sign_in_page_and_the_browser_returns_with_a_code()
    {
        await using var page = await browser.NewPageAsync();
        await page.GoToAsync($"{Site}/oauth/authorize?{wallet.AuthorizeQuery(Uri.EscapeDataString(ReturnAddress))}");
        // The wait is set up before the click; the other way round a quick navigation could be
        // over before anyone waits for it, and the wait would time out.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#create-account"));
        await page.TypeAsync("#displayName", "Mia");
        await page.TypeAsync("#email", TestWallet.UniqueEmail());
        await page.TypeAsync("#password", "correct horse battery");
        await page.ScreenshotAsync(Path.Combine(ShotFolder, "signup.png"));

        var returned = await Returned(page, () => page.ClickAsync("#submit"));

        Assert.StartsWith(ReturnAddress + "?code=", returned);
        // Any text could follow "?code=", so the code is exchanged to prove it works, with the
        // same redirect address it was issued for.
        var (status, _) = await wallet.ExchangeCode(Browser.QueryOf(returned)["code"], redirect: ReturnAddress);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task a_guest_approves_a_payment_and_the_browser_returns_with_the_transaction()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100, "Extra Life");
        await using var page = await browser.NewPageAsync();
        await page.GoToAsync(Site + TestWallet.ApprovalPath(requestId, guest, Uri.EscapeDataString(ReturnAddress)));
        await page.ScreenshotAsync(Path.Combine(ShotFolder, "approval.png"));

        var returned = await Returned(page, () => page.ClickAsync("#approve"));

        Assert.Matches($"^{ReturnAddress}\\?requestId={requestId}&txId=0x[0-9a-f]{{64}}$", returned);
        // 500 at the start less the 100 approved.
        Assert.Equal(400, await wallet.Balance(guest.Address));
    }

    [Theory]
    [InlineData("#refuse", "requestId={id}&error=Transfer%20refused")]
    [InlineData("#cancel", "cancel=true")]
    public async Task refusing_or_cancelling_returns_without_paying(string button, string expectedQuery)
    {
        var guest = await wallet.NewGuest();
        // More than the guest's 500, so the approve button must be disabled while refuse and
        // cancel still work.
        var requestId = await wallet.CreateRequest(guest, 600);
        await using var page = await browser.NewPageAsync();
        await page.GoToAsync(Site + TestWallet.ApprovalPath(requestId, guest, Uri.EscapeDataString(ReturnAddress)));
        // Read before the click, which takes the browser away from this page.
        var approveDisabled = await page.EvaluateExpressionAsync<bool>("document.querySelector('#approve').disabled");

        var returned = await Returned(page, () => page.ClickAsync(button));

        Assert.True(approveDisabled);
        // Only the refuse row holds {id}; for the cancel row Replace changes nothing.
        Assert.Equal(ReturnAddress + "?" + expectedQuery.Replace("{id}", requestId), returned);
        Assert.Equal(500, await wallet.Balance(guest.Address));
    }

    [Fact]
    public async Task a_cancelled_payment_cannot_be_approved_from_the_page_as_the_browser_kept_it()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100, "Extra Life");
        var approval = Site + TestWallet.ApprovalPath(requestId, guest, Uri.EscapeDataString(ReturnAddress));
        await using var page = await browser.NewPageAsync();
        await page.GoToAsync(approval);

        // The same page as Back brings it from the browser's cache: its form was rendered before the cancel.
        await using var kept = await browser.NewPageAsync();
        await kept.GoToAsync(approval);
        await page.BringToFrontAsync();
        var cancelled = await Returned(page, () => page.ClickAsync("#cancel"));
        await kept.BringToFrontAsync();
        // The late approval must end at the same cancel address as the cancel itself, not at one
        // with a txId.
        var approvedAfter = await Returned(kept, () => kept.ClickAsync("#approve"));
        await using var reloaded = await browser.NewPageAsync();
        await reloaded.GoToAsync(approval);
        await reloaded.ScreenshotAsync(Path.Combine(ShotFolder, "cancelled.png"));

        Assert.Equal(ReturnAddress + "?cancel=true", cancelled);
        Assert.Equal(ReturnAddress + "?cancel=true", approvedAfter);
        Assert.Contains("Payment cancelled", await reloaded.GetContentAsync());
        Assert.Null(await reloaded.QuerySelectorAsync("#approve"));
        Assert.Equal("cancelled", (await wallet.RequestState(requestId, guest)).State);
        Assert.Equal(500, await wallet.Balance(guest.Address));
    }

    [Fact]
    public async Task a_page_from_another_loopback_port_that_tosses_the_csrf_cookie_and_posts_an_approval_pays_nothing()
    {
        const string password = "correct horse battery";
        var email = TestWallet.UniqueEmail();
        var payer = await wallet.SignUp(email: email, password: password);
        await using var page = await browser.NewPageAsync();
        await page.GoToAsync($"{Site}/oauth/authorize?{wallet.AuthorizeQuery(Uri.EscapeDataString(ReturnAddress))}");
        await page.TypeAsync("#email", email);
        await page.TypeAsync("#password", password);
        // Signs the payer in within this browser, so the forged post below comes from a browser
        // that holds the payer's session. Without it a refusal would say nothing about the CSRF
        // check.
        await Returned(page, () => page.ClickAsync("#submit"));
        var requestId = await wallet.CreateRequest(payer, 50, "Extra Life");
        var approval = TestWallet.ApprovalPath(requestId, redirect: Uri.EscapeDataString(ReturnAddress));

        // What the other page knows: a signed-out visitor's cookie and the token the approval page gives it.
        var stranger = wallet.NewBrowser();
        var token = Browser.CsrfToken(await stranger.Get(approval), "/requests/" + requestId)!;
        // Cookie and token come from the same visitor and so fit each other: a check that merely
        // compared the two would accept the post.
        var cookie = stranger.Cookies.GetCookies(wallet.Host.BaseAddress)["florbs_csrf"]!.Value;
        using var tossing = new TcpListener(IPAddress.Loopback, 0);
        tossing.Start();
        // Not awaited here, as it serves until the listener stops.
        var serving = ServeTossingPage(tossing, cookie, $"""
            <!DOCTYPE html><html><body>
            <form id="toss" method="post" action="{Site}{approval}">
            <input type="hidden" name="csrf" value="{token}"><input type="hidden" name="action" value="approve">
            </form><script>document.getElementById('toss').submit();</script>
            </body></html>
            """);

        // Set up before the page opens, because its script posts as soon as it loads. The method
        // is checked so that a GET of the same address does not count.
        var answer = page.WaitForResponseAsync(response => response.Url.StartsWith($"{Site}/requests/{requestId}", StringComparison.Ordinal) && response.Request.Method == HttpMethod.Post);
        await page.GoToAsync($"http://127.0.0.1:{((IPEndPoint)tossing.LocalEndpoint).Port}/");
        var refused = await answer;
        // The response is seen before its page is rendered, so wait for the heading before taking
        // the picture and the content.
        await page.WaitForSelectorAsync("h1");
        await page.ScreenshotAsync(Path.Combine(ShotFolder, "cookie-tossing.png"));
        // Stopping makes the pending accept throw, which ends the serving loop; awaiting serving
        // first would wait forever.
        tossing.Stop();
        await serving;

        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Contains("Sent from another site", await page.GetContentAsync());
        Assert.Equal(500, await wallet.Balance(payer.Address));
        Assert.Equal("pending", (await wallet.RequestState(requestId, payer)).State);
    }

    [Fact]
    public async Task after_five_wrong_passwords_the_sign_in_page_says_when_to_try_again_even_for_the_right_one()
    {
        const string password = "correct horse battery";
        var email = TestWallet.UniqueEmail();
        await wallet.SignUp(email: email, password: password);
        for (var wrong = 0; wrong < 5; wrong++)
        {
            // A new browser for each guess, so the limit cannot depend on a cookie. All five
            // guesses still get 401; only the sixth attempt, with the right password, meets the
            // limit.
            var guesser = wallet.NewBrowser();
            var guessed = await guesser.Submit(await guesser.Get("/oauth/authorize?" + wallet.AuthorizeQuery()), "/oauth/authorize",
                new() { ["email"] = email, ["password"] = "guessed-" + wrong });
            Assert.Equal(HttpStatusCode.Unauthorized, guessed.Status);
        }

        await using var page = await browser.NewPageAsync();
        await page.GoToAsync($"{Site}/oauth/authorize?{wallet.AuthorizeQuery(Uri.EscapeDataString(ReturnAddress))}");
        await page.TypeAsync("#email", email);
        await page.TypeAsync("#password", password);
        // Returned does not fit here: the answer is the sign-in page again, and its status is
        // needed.
        var navigation = page.WaitForNavigationAsync();
        await page.ClickAsync("#submit");
        var answer = await navigation;
        await page.ScreenshotAsync(Path.Combine(ShotFolder, "sign-in-limited.png"));

        Assert.Equal(HttpStatusCode.TooManyRequests, answer.Status);
        Assert.Equal("Too many sign-in attempts. Try again in 15 minutes.", await page.EvaluateExpressionAsync<string>("document.querySelector('[role=alert]').textContent"));
    }

    /// <summary>Answers every request with the page and a Set-Cookie for the wallet's CSRF cookie: cookies ignore the port.</summary>
    private static async Task ServeTossingPage(TcpListener listener, string cookie, string html)
    {
        var answering = new List<Task>();
        try
        {
            // Left only by the exception that a stopped listener throws from the accept.
            while (true)
            {
                var connection = await listener.AcceptTcpClientAsync();

                // The browser may open a connection ahead and send nothing on it: each one is served alone.
                answering.Add(Task.Run(() => Answer(connection, cookie, html)));
            }
        }
        catch (Exception stopped) when (stopped is SocketException or ObjectDisposedException)
        {
            // The test stopped the listener.
        }

        // Lets connections still being answered finish, so none outlives the test.
        await Task.WhenAll(answering);
    }

    /// <summary>
    /// Serves one request and closes. The request is read only to its blank line and its path is
    /// ignored, so any address gets the same page.
    /// </summary>
    private static async Task Answer(TcpClient connection, string cookie, string html)
    {
        using (connection)
        {
            try
            {
                // Ten seconds for the whole read, so a silent connection cannot hold up the end of
                // the test; the cancellation ends in the catch below.
                using var reading = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                var stream = connection.GetStream();
                var buffer = new byte[8192];
                var read = 0;
                // Decodes everything read so far on each turn, because the blank line may be split
                // over two reads. A full buffer ends the loop too.
                while (!Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal) && read < buffer.Length)
                {
                    var got = await stream.ReadAsync(buffer.AsMemory(read), reading.Token);
                    // Zero bytes mean the browser closed its side, so there is nobody to answer.
                    if (got == 0)
                    {
                        return;
                    }

                    read += got;
                }

                var body = Encoding.UTF8.GetBytes(html);
                // Content-Length counts the encoded bytes, not the characters of html. Path=/
                // makes the browser send the cookie to /requests/ as well.
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\nSet-Cookie: florbs_csrf={cookie}; Path=/\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
            }
            catch (Exception gone) when (gone is IOException or OperationCanceledException)
            {
                // A connection the browser opened ahead and dropped unused.
            }
        }
    }

    /// <summary>
    /// Scheme, host and port without a trailing slash, so paths that begin with one can be appended
    /// directly.
    /// </summary>
    private string Site => wallet.Host.BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The address the browser was sent back to after <paramref name="action"/>.</summary>
    private async Task<string> Returned(IPage page, Func<Task> action)
    {
        // Waiting starts before the action, so a fast redirect is not missed. The request itself
        // is enough, no response is needed; if none is made, the wait times out and the test
        // fails.
        var request = page.WaitForRequestAsync(request => request.Url.StartsWith(ReturnAddress, StringComparison.Ordinal));
        await action();
        return (await request).Url;
    }
}
