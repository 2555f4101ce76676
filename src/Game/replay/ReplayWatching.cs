using MintleSniper.Platform.Core;

namespace MintleSniper.Game.Replay;

/// <summary>
/// What the menus need to offer replays: the kept ones, the recording of the match being played,
/// and the host's way to show one (a window of its own); none of these where the host has none.
/// </summary>
public sealed class ReplayWatching
{
    private ReplayWatching()
    {
    }

    /// <summary>Shows the recording at the path; set by a host that can.</summary>
    public Action<string>? Viewer { get; set; }

    /// <summary>The kept replays; set by a host that keeps them.</summary>
    public ReplayLibrary? Library { get; set; }

    /// <summary>The file the current (or last) match is recorded in.</summary>
    public string? CurrentMatch { get; internal set; }

    public bool CanWatchCurrent => Viewer is not null && CurrentMatch is not null;

    public static ReplayWatching For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new ReplayWatching());
    }

    /// <summary>Shows the current match's recording, as far as it has been written.</summary>
    public void WatchCurrent()
    {
        if (Viewer is { } viewer && CurrentMatch is { } path)
        {
            viewer(path);
        }
    }
}
