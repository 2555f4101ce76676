using System.Net;
using System.Net.Sockets;
using System.Text;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.Web;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Platform.Tests.Web;

/// <summary>
/// A real headless browser on the whole road: the page (a stand-in that redirects as the sign-in
/// page does) opens in it, sends it to the view's loopback address, and the return comes out as
/// the return link. The browser is <see cref="SystemBrowser.CommandVariable"/> when set, else
/// Debian's chromium (scripts/test.sh installs it); the tab's page is left as a screenshot.
/// </summary>
public sealed class RealBrowserTests : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly TcpListener page = new(IPAddress.Loopback, 0);
    private readonly MemoryLog log = new();
    private LoopbackWebView? view;

    [Fact]
    public void a_sign_in_page_in_a_real_browser_returns_to_the_game_as_its_return_link()
    {
        Directory.CreateDirectory(ShotFolder);
        var shot = Path.Combine(ShotFolder, "browser-return-page.png");
        File.Delete(shot);
        var command = Environment.GetEnvironmentVariable(SystemBrowser.CommandVariable) is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : $"chromium --headless{(Environment.UserName == "root" ? " --no-sandbox" : "")} --disable-gpu --window-size=900,600 --screenshot={shot} {{url}}";
        Assert.True(ProgramExists(SystemBrowser.Arguments(command, "x")[0]), $"no browser to run: install chromium or set {SystemBrowser.CommandVariable}");

        var browser = new SystemBrowser(log, new MemorySettingsStore(), name => name == SystemBrowser.CommandVariable ? command : null);
        var engine = new Engine(new EngineServices(log, new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true)
        {
            WebViews = new LoopbackWebViewFactory(browser, "Mintle Sniper"),
            ApplicationIdentifier = "com.mintlegames.mintlesniper",
        });
        view = (LoopbackWebView)engine.WebViews!.Create(engine.Scenes.Current.CreateObject("FlorbsWebView"));
        var started = new List<string>();
        view.PageStarted += (_, url) => started.Add(url);
        page.Start();
        SuiteSecrets.Remember("Real+code=");
        SuiteSecrets.Remember("Real%2Bcode%3D");
        var redirecting = RedirectOnceAsync("code=Real%2Bcode%3D&state=1");

        view.Load($"http://127.0.0.1:{((IPEndPoint)page.LocalEndpoint).Port}/oauth/authorize?response_type=code&client_id=mintle-sniper&redirect_uri=com.mintlegames.mintlesniper://&inline=true");

        // A deadline for a slow machine, not a measure of speed.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (started.Count == 0 && DateTime.UtcNow < deadline)
        {
            engine.Frame(1f / 60f);
            Thread.Sleep(20);
        }

        Assert.True(redirecting.IsCompletedSuccessfully, "the browser never asked for the page");
        Assert.Equal(["com.mintlegames.mintlesniper://?code=Real%2Bcode%3D&state=1"], started);
        SuiteSecrets.AssertAbsentFrom(log.Entries.Select(static entry => entry.Message));
    }

    public void Dispose()
    {
        view?.Close();
        page.Stop();
    }

    private static bool ProgramExists(string program) =>
        Path.IsPathRooted(program)
            ? File.Exists(program)
            : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(folder => File.Exists(Path.Combine(folder, program)));

    /// <summary>Answers the first request for the page with a redirect to its redirect_uri carrying the result, as the service's pages do.</summary>
    private async Task RedirectOnceAsync(string result)
    {
        while (true)
        {
            using var client = await page.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var read = await stream.ReadAsync(buffer);
            var requestLine = Encoding.ASCII.GetString(buffer, 0, read).Split("\r\n")[0];
            var target = requestLine.Split(' ')[1];
            if (!target.StartsWith("/oauth/authorize?", StringComparison.Ordinal))
            {
                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                continue;
            }

            var redirect = target.Split('?', 2)[1].Split('&').Single(part => part.StartsWith("redirect_uri=", StringComparison.Ordinal))["redirect_uri=".Length..];
            var returnAddress = Uri.UnescapeDataString(redirect);
            SuiteSecrets.Remember(returnAddress[(returnAddress.LastIndexOf('/') + 1)..]);
            var location = returnAddress + "?" + result;
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
            return;
        }
    }
}
