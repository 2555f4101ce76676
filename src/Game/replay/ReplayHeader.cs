namespace MintleSniper.Game.Replay;

/// <summary>A stored setting a match reads, as it stood when the recording began.</summary>
public readonly record struct RecordedSetting(string Key, int? Number, string? Text);

/// <summary>
/// What a recording starts with: the game and content it was made with, the match's seed and
/// level, when it was played, and the settings that decide how input turns into play.
/// </summary>
public sealed record ReplayHeader(
    string GameVersion,
    string ContentHash,
    int Seed,
    string Difficulty,
    DateTimeOffset StartedAt,
    bool GuideShown,
    IReadOnlyList<RecordedSetting> Settings)
{
    internal void Write(ReplayWriter writer)
    {
        writer.Text(GameVersion);
        writer.Text(ContentHash);
        writer.Int32(Seed);
        writer.Text(Difficulty);
        writer.Signed(StartedAt.ToUnixTimeMilliseconds());
        writer.Byte(GuideShown ? (byte)1 : (byte)0);
        writer.Varint((ulong)Settings.Count);
        foreach (var setting in Settings)
        {
            writer.Text(setting.Key);
            if (setting.Number is { } number)
            {
                writer.Byte(0);
                writer.Signed(number);
            }
            else
            {
                writer.Byte(1);
                writer.Text(setting.Text ?? "");
            }
        }
    }

    internal static ReplayHeader Read(ReplayReader reader)
    {
        var version = reader.Text();
        var content = reader.Text();
        var seed = reader.Int32();
        var difficulty = reader.Text();
        var started = reader.Signed();
        if (started < -62135596800000L || started > 253402300799999L)
        {
            throw new ReplayFormatException("the date it was played is out of range");
        }

        var guide = reader.Byte() != 0;
        var count = reader.Count(256);
        var settings = new RecordedSetting[count];
        for (var i = 0; i < count; i++)
        {
            var key = reader.Text();
            settings[i] = reader.Byte() switch
            {
                0 => new RecordedSetting(key, checked((int)reader.Signed()), null),
                1 => new RecordedSetting(key, null, reader.Text()),
                var kind => throw new ReplayFormatException($"setting '{key}' has an unknown kind {kind}"),
            };
        }

        return new ReplayHeader(version, content, seed, difficulty, DateTimeOffset.FromUnixTimeMilliseconds(started), guide, settings);
    }
}
