using MintleSniper.Platform.Logging;

namespace MintleSniper.Game.Replay;

/// <summary>Records into one named file (<c>--record FILE</c>): each new match of the run replaces the one before.</summary>
public sealed class ReplayFileSink(string path, ILog log) : IReplaySink
{
    /// <summary>Whether the file could not be made for some match of the run.</summary>
    public bool Failed { get; private set; }

    public Stream? Open(ReplayHeader header)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Failed = true;
            log.LogError($"the recording '{path}' could not be written: {exception.Message}");
            return null;
        }
    }

    public void Closed(ReplayHeader header, MatchSummary summary)
    {
    }
}
