using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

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

    /// <summary>An engine on these services; by default exceptions of game code are thrown at once.</summary>
    public Engine CreateEngine(int seed = 0, bool throwOnException = true) =>
        new(new EngineServices(Log, Settings, Sound, seed, throwOnException));

    /// <summary>An engine on these services, already in a headless host.</summary>
    public HeadlessHost CreateHost(int seed = 0, float frameTime = HeadlessHost.DefaultFrameTime, bool throwOnException = true) =>
        new(CreateEngine(seed, throwOnException), frameTime);
}
