using MintleSniper.Platform.Web;
using MintleSniper.Services.Tests;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Game.Tests.Bridge;

/// <summary>
/// The player's browser for the loopback web views: it keeps every page the game opens, fails to
/// start while <see cref="Fails"/>, and plays the service's pages over HTTP with cookies, as a
/// browser would, returning to the game's loopback listener at the end.
/// </summary>
internal sealed class PageBrowser(Uri service) : IUrlOpener, IDisposable
{
    public const string Password = "a long gate password";

    private readonly Browser browser = new(service);
    private readonly HttpClient loopback = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };

    public List<string> Opened { get; } = [];

    public bool Fails { get; set; }

    public bool Open(string url)
    {
        Opened.Add(url);
        return !Fails;
    }

    /// <summary>On the last sign-in page opened, makes a new account through "Create an account"; the address the page returns to.</summary>
    public async Task<string> SignUp(string displayName, string email)
    {
        SuiteSecrets.Remember(Password);
        var signIn = await browser.Get(Opened[^1]);
        var create = System.Text.RegularExpressions.Regex.Match(signIn.Html, "id=\"create-account\" href=\"(?<href>[^\"]*)\"").Groups["href"].Value;
        var form = await browser.Get(System.Net.WebUtility.HtmlDecode(create));
        var done = await browser.Submit(form, "/signup", new() { ["displayName"] = displayName, ["email"] = email, ["password"] = Password });
        return done.Location ?? throw new InvalidOperationException("the sign-up did not return:\n" + done.Html);
    }

    /// <summary>On a guest sign-up page the game opened, turns the guest into an account; the address the page returns to.</summary>
    public async Task<string> SignUpAsGuest(string opened, string displayName, string email)
    {
        SuiteSecrets.Remember(Password);
        var form = await browser.Open(opened);
        var done = await browser.Submit(form, "/guest", new() { ["displayName"] = displayName, ["email"] = email, ["password"] = Password });
        return done.Location ?? throw new InvalidOperationException("the guest sign-up did not return:\n" + done.Html);
    }

    /// <summary>On the last sign-in page opened, signs in with an account made before; the address the page returns to.</summary>
    public async Task<string> SignIn(string email)
    {
        var page = await browser.Get(Opened[^1]);

        // A browser still signed in to the service returns at once.
        if (page.Location is { } already)
        {
            return already;
        }

        var done = await browser.Submit(page, "/oauth/authorize", new() { ["email"] = email, ["password"] = Password });
        return done.Location ?? throw new InvalidOperationException("the sign-in did not return:\n" + done.Html);
    }

    /// <summary>The browser follows a page's return to the game's loopback listener; the listener's answer page.</summary>
    public async Task<string> Return(string address)
    {
        SuiteSecrets.Remember(Browser.QueryOf(address).GetValueOrDefault("code"));
        using var response = await loopback.GetAsync(address);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Whether anything still listens where a page was told to return.</summary>
    public async Task<bool> Listens(string address)
    {
        try
        {
            using var response = await loopback.GetAsync(address);
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    /// <summary>The address a page opened by the game returns to.</summary>
    public static string ReturnAddress(string opened) => Browser.QueryOf(opened)[LoopbackWebView.RedirectParameter];

    public void Dispose()
    {
        browser.Dispose();
        loopback.Dispose();
    }
}
