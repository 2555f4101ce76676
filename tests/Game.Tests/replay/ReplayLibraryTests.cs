/*
 * Checks which recordings a replay library keeps on disk and how it answers when it has no folder
 * to write to. A recording is opened with its header, written, and closed with a summary; closing
 * is also where older ones can be dropped. The tests work on real files in a temporary folder.
 */
using MintleSniper.Game.Replay;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Game.Tests.Replay;

public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a folder of its own, deleted again
    /// in Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("mintle-replays-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void the_newest_twenty_and_the_best_are_kept_newest_first_and_one_deleted_goes_with_its_summary()
    {
        var library = new ReplayLibrary(Path.Combine(folder, ReplayLibrary.FolderName), new MemoryLog());
        var start = new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);
        for (var i = 0; i < 25; i++)
        {
            // The oldest match is the best one.
            var header = new ReplayHeader("1", ContentHash.Embedded, i, "normal", start.AddMinutes(i), false, []);
            using (var stream = library.Open(header)!)
            {
                stream.WriteByte(1);
            }

            // Called only after the stream is disposed, so that the recording is complete and no
            // longer open.
            library.Closed(header, new MatchSummary(i == 0 ? 99_999 : i * 10, i, 1, 60.0));
        }

        var kept = library.List();

        Assert.Equal(ReplayLibrary.KeptNewest + 1, kept.Count);
        // Matches 5 to 24 are the newest twenty, scoring 240 down to 50. Match 0 comes last, kept
        // only for its 99,999, which makes 21.
        Assert.Equal([.. Enumerable.Range(5, 20).Reverse().Select(i => i * 10), 99_999], kept.Select(replay => replay.Score));
        // Two files a replay: the recording and its summary.
        Assert.Equal(2 * kept.Count, Directory.GetFiles(library.Folder).Length);
        Assert.True(library.Delete(kept[0]));
        Assert.Equal(2 * (kept.Count - 1), Directory.GetFiles(library.Folder).Length);
        Assert.Equal(230, library.List()[0].Score);
    }

    [Fact]
    public void a_replays_folder_that_cannot_be_made_records_nothing_and_says_why()
    {
        var blocker = Path.Combine(folder, "file");
        // A plain file stands where the parent folder should be, so no folder can be made beneath
        // it.
        File.WriteAllText(blocker, "");
        var log = new MemoryLog();
        var library = new ReplayLibrary(Path.Combine(blocker, ReplayLibrary.FolderName), log);

        Assert.Null(library.Open(new ReplayHeader("1", ContentHash.Embedded, 0, "normal", DateTimeOffset.UnixEpoch, false, [])));
        Assert.Contains(log.Entries, entry => entry.Message.Contains("not recorded", StringComparison.Ordinal));
        Assert.Empty(library.List());
    }
}
