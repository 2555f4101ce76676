using System.Diagnostics;
using PuppeteerSharp;

namespace MintleSniper.Desktop.Tests.EndToEnd;

/// <summary>
/// The player's browser in a test: a headless Chromium that the game itself starts through its
/// browser command, reached afterwards over the DevTools port it writes into its profile folder.
/// </summary>
internal sealed class TestBrowser : IAsyncDisposable
{
    private const string Executable = "/usr/bin/chromium";
    private readonly string profile = Directory.CreateTempSubdirectory("mintle-browser-").FullName;
    private IBrowser? connected;

    public static bool IsInstalled => File.Exists(Executable);

    /// <summary>The browser command the game runs for each page, with its address in place of {url}.</summary>
    public string Command
    {
        get
        {
            var flags = new List<string>
            {
                Executable, "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--remote-debugging-port=0", "--user-data-dir=" + profile,
            };

            // Chromium refuses to start as root without it; players never run the game as root.
            if (Environment.UserName == "root")
            {
                flags.Add("--no-sandbox");
            }

            flags.Add("{url}");
            return string.Join(' ', flags);
        }
    }

    /// <summary>The tab the game opened on an address beginning with <paramref name="prefix"/>.</summary>
    public async Task<IPage> PageStartingWith(string prefix, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            connected ??= await TryConnect();
            if (connected is not null)
            {
                foreach (var page in await connected.PagesAsync())
                {
                    if (page.Url.StartsWith(prefix, StringComparison.Ordinal))
                    {
                        return page;
                    }
                }
            }

            await Task.Delay(50);
        }

        throw new TimeoutException($"no browser tab opened on {prefix}; tabs: {string.Join(", ", connected is null ? ["(not connected)"] : (await connected.PagesAsync()).Select(p => p.Url))}");
    }

    /// <summary>Closes the browser, as a player closes it, so the next page starts a new one.</summary>
    public async Task Close()
    {
        if (connected is not null)
        {
            await connected.CloseAsync();
            connected = null;
        }

        File.Delete(Path.Combine(profile, "DevToolsActivePort"));
    }

    public async ValueTask DisposeAsync()
    {
        await Close();

        // The browser may still be writing its profile for a moment after it was told to close.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Delete(profile, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 50)
            {
                await Task.Delay(100);
            }
        }
    }

    private async Task<IBrowser?> TryConnect()
    {
        var portFile = Path.Combine(profile, "DevToolsActivePort");
        if (!File.Exists(portFile))
        {
            return null;
        }

        var lines = await File.ReadAllLinesAsync(portFile);
        return lines.Length < 2 ? null : await Puppeteer.ConnectAsync(new ConnectOptions { BrowserURL = "http://127.0.0.1:" + lines[0] });
    }
}
