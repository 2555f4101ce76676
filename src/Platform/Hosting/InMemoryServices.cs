using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.Web;

namespace MintleSniper.Platform.Hosting;

/// <summary>
/// Engine services that keep everything in memory so that tests can read it back: the log's
/// lines, the stored settings and the sounds asked for.
/// </summary>
public sealed class InMemoryServices
{
    public MemoryLog Log { get; } = new();

    public MemorySettingsStore Settings { get; } = new();

    public RecordingSoundPlayer Sound { get; } = new();

    /// <summary>Handed to the engines made here; none by default, as in a host that cannot show pages.</summary>
    public IWebViewFactory? WebViews { get; init; }

    public IUrlOpener? Browser { get; init; }

    public string ApplicationIdentifier { get; init; } = "";

    /// <summary>An engine on these services; by default exceptions of game code are thrown at once.</summary>
    public Engine CreateEngine(int seed = 0, bool throwOnException = true) =>
        new(new EngineServices(Log, Settings, Sound, seed, throwOnException)
        {
            WebViews = WebViews,
            Browser = Browser,
            ApplicationIdentifier = ApplicationIdentifier,
        });

    /// <summary>An engine on these services, already in a headless host.</summary>
    public HeadlessHost CreateHost(int seed = 0, float frameTime = HeadlessHost.DefaultFrameTime, bool throwOnException = true) =>
        new(CreateEngine(seed, throwOnException), frameTime);
}
