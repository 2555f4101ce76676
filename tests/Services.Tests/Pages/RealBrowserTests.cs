using System.Net;
using System.Net.Sockets;
using PuppeteerSharp;

namespace MintleSniper.Services.Tests.Pages;

/// <summary>
/// The pages in a real headless Chromium, driven by the ids an end-to-end test relies on: forms,
/// CSRF cookies and the redirects back to a loopback return address as a browser handles them.
/// scripts/test.sh installs Debian's chromium; the pages are left as screenshots.
/// </summary>
public sealed class RealBrowserTests : IAsyncLifetime
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    // Takes the browser's connection and never answers: the return is seen as the request it makes.
    private readonly TcpListener returnListener = new(IPAddress.Loopback, 0);
    private TestWallet wallet = null!;
    private IBrowser browser = null!;

    private string ReturnAddress => $"http://127.0.0.1:{((IPEndPoint)returnListener.LocalEndpoint).Port}/return/n0nce";

    public async Task InitializeAsync()
    {
        returnListener.Start();
        wallet = await TestWallet.StartAsync();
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
        await browser.DisposeAsync();
        await wallet.DisposeAsync();
        returnListener.Stop();
    }

    [Fact]
    public async Task a_player_creates_an_account_from_the_sign_in_page_and_the_browser_returns_with_a_code()
    {
        await using var page = await browser.NewPageAsync();
        await page.GoToAsync($"{Site}/oauth/authorize?{wallet.AuthorizeQuery(Uri.EscapeDataString(ReturnAddress))}");
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#create-account"));
        await page.TypeAsync("#displayName", "Mia");
        await page.TypeAsync("#email", TestWallet.UniqueEmail());
        await page.TypeAsync("#password", "correct horse battery");
        await page.ScreenshotAsync(Path.Combine(ShotFolder, "signup.png"));

        var returned = await Returned(page, () => page.ClickAsync("#submit"));

        Assert.StartsWith(ReturnAddress + "?code=", returned);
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
        Assert.Equal(400, await wallet.Balance(guest.Address));
    }

    [Theory]
    [InlineData("#refuse", "requestId={id}&error=Transfer%20refused")]
    [InlineData("#cancel", "cancel=true")]
    public async Task refusing_or_cancelling_returns_without_paying(string button, string expectedQuery)
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 600);
        await using var page = await browser.NewPageAsync();
        await page.GoToAsync(Site + TestWallet.ApprovalPath(requestId, guest, Uri.EscapeDataString(ReturnAddress)));
        var approveDisabled = await page.EvaluateExpressionAsync<bool>("document.querySelector('#approve').disabled");

        var returned = await Returned(page, () => page.ClickAsync(button));

        Assert.True(approveDisabled);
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

    private string Site => wallet.Host.BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The address the browser was sent back to after <paramref name="action"/>.</summary>
    private async Task<string> Returned(IPage page, Func<Task> action)
    {
        var request = page.WaitForRequestAsync(request => request.Url.StartsWith(ReturnAddress, StringComparison.Ordinal));
        await action();
        return (await request).Url;
    }
}
