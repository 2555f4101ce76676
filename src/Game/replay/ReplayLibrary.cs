using System.Globalization;
using System.Text.Json;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Game.Replay;

/// <summary>One kept replay as the list shows it.</summary>
public sealed record KeptReplay(string Path, DateTimeOffset PlayedAt, int Score, int Kills, int Waves, string Difficulty, double Seconds);

/// <summary>
/// The replays kept in the data folder's replays/: every match is recorded there, and when one
/// is over the newest <see cref="KeptNewest"/> and the best (highest score) stay, the others go.
/// Beside each recording a small summary file holds what the list shows (the recording itself
/// holds no outcome).
/// </summary>
public sealed class ReplayLibrary(string folder, ILog log) : IReplaySink
{
    public const string FolderName = "replays";

    public const int KeptNewest = 20;

    private const string SummaryExtension = ".json";

    public string Folder { get; } = folder;

    public Stream? Open(ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = header.StartedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            return new FileStream(Path.Combine(Folder, stamp + ReplayFile.Extension), FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"this match is not recorded: the replays folder {Folder} cannot be written ({exception.Message})");
            return null;
        }
    }

    public void Closed(ReplayHeader header, MatchSummary summary)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(summary);
        var stamp = header.StartedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var kept = new Summary(header.StartedAt.ToUnixTimeMilliseconds(), summary.Score, summary.Kills, summary.Waves, header.Difficulty, summary.Seconds);
        var path = Path.Combine(Folder, stamp + ReplayFile.Extension + SummaryExtension);
        try
        {
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(kept, ReplayJson.Default.Summary));
            File.Move(temporary, path, overwrite: true);
            Prune();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"the replays folder {Folder} could not be tidied: {exception.Message}");
        }
    }

    /// <summary>The kept replays, newest first; a recording without a readable summary is left out.</summary>
    public IReadOnlyList<KeptReplay> List()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        var found = new List<KeptReplay>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + ReplayFile.Extension))
        {
            if (Read(file + SummaryExtension) is { } summary)
            {
                found.Add(new KeptReplay(file, DateTimeOffset.FromUnixTimeMilliseconds(summary.playedAtUnixMs), summary.score, summary.kills, summary.waves, summary.difficulty, summary.seconds));
            }
        }

        return [.. found.OrderByDescending(replay => replay.PlayedAt)];
    }

    /// <summary>Deletes a kept replay and its summary; false with the reason logged when it cannot.</summary>
    public bool Delete(KeptReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        try
        {
            File.Delete(replay.Path + SummaryExtension);
            File.Delete(replay.Path);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"the replay {replay.Path} could not be deleted: {exception.Message}");
            return false;
        }
    }

    private static Summary? Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), ReplayJson.Default.Summary);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private void Prune()
    {
        var replays = List();
        var best = replays.Count == 0 ? null : replays.MaxBy(replay => replay.Score);
        foreach (var replay in replays.Skip(KeptNewest))
        {
            if (replay != best)
            {
                Delete(replay);
            }
        }

        // A recording whose summary never came (the game stopped during the match) is kept until it is one of many.
        var orphans = Directory.EnumerateFiles(Folder, "*" + ReplayFile.Extension).Where(file => !File.Exists(file + SummaryExtension)).Order(StringComparer.Ordinal).ToList();
        foreach (var orphan in orphans.Take(Math.Max(orphans.Count - KeptNewest, 0)))
        {
            File.Delete(orphan);
        }
    }

    internal sealed record Summary(long playedAtUnixMs, int score, int kills, int waves, string difficulty, double seconds);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(ReplayLibrary.Summary))]
internal sealed partial class ReplayJson : System.Text.Json.Serialization.JsonSerializerContext;
