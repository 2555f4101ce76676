using System.Numerics;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.Web;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Platform.Tests.Web;

/// <summary>An address opener that keeps what it was asked to open, and fails to start while <see cref="Fails"/>.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Fails { get; set; }

    public bool Open(string url)
    {
        Opened.Add(url);
        return !Fails;
    }
}

/// <summary>
/// An engine whose application identifier is written in mixed case, with a loopback web view on a
/// host object and an opener that records the pages; frames last 0.1 s. The page's token, the
/// return's code and each return address's nonce are credentials: the log is scanned for them at the end.
/// </summary>
internal sealed class LoopbackFixture : IDisposable
{
    public const string Identifier = "Com.MintleGames.MintleSniper";
    public const string PageToken = "page-token-f1e2";
    public const string PageUrl = "http://127.0.0.1:9/requests/r1?inline=true&redirect_uri=com.mintlegames.mintlesniper://&firebase_token=" + PageToken;
    public const string Code = "one-time-code-5d4c";
    public const string CodeQuery = "?code=" + Code;

    public LoopbackFixture()
    {
        SuiteSecrets.Remember(PageToken);
        SuiteSecrets.Remember(Code);
        Engine = new Engine(new EngineServices(Log, new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true)
        {
            WebViews = new LoopbackWebViewFactory(Opener, "Mintle <Sniper>", returned: () => Returns++),
            ApplicationIdentifier = Identifier,
        });
        Input = InputSystem.For(Engine).State;
        Host = Engine.Scenes.Current.CreateObject("FlorbsWebView");
        View = (LoopbackWebView)Engine.WebViews!.Create(Host);
        View.PageStarted += (_, url) => Started.Add((url, Environment.CurrentManagedThreadId));
    }

    public MemoryLog Log { get; } = new();

    public RecordingOpener Opener { get; } = new();

    public Engine Engine { get; }

    public InputState Input { get; }

    public SceneObject Host { get; }

    public LoopbackWebView View { get; }

    /// <summary>How many frames told the host that a page came back.</summary>
    public int Returns { get; private set; }

    /// <summary>Every PageStarted: the address and the thread it was raised on.</summary>
    public List<(string Url, int Thread)> Started { get; } = [];

    public HttpClient Http { get; } = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Loads the page and returns the loopback address it was told to return to.</summary>
    public string LoadPage(string url = PageUrl)
    {
        View.Load(url);
        var opened = Opener.Opened[^1];
        var value = opened.Split('?', 2)[1].Split('&').Single(part => part.StartsWith("redirect_uri=", StringComparison.Ordinal))["redirect_uri=".Length..];
        var address = Uri.UnescapeDataString(value);
        SuiteSecrets.Remember(address[(address.LastIndexOf('/') + 1)..]);
        return address;
    }

    public void Frame(Action<InputState>? report = null)
    {
        Input.BeginFrame();
        report?.Invoke(Input);
        Engine.Frame(0.1f);
    }

    public void Click(Vector2 position)
    {
        foreach (var down in new[] { false, true, false })
        {
            Frame(state =>
            {
                state.PointerPosition = position;
                state.SetButton(PointerButton.Left, down);
            });
        }
    }

    public void Dispose()
    {
        View.Close();
        Http.Dispose();
        SuiteSecrets.AssertAbsentFrom(Log.Entries.Select(static entry => entry.Message));
    }
}
