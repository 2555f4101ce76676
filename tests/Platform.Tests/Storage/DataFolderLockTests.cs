/*
 * Checks that only one holder at a time can take a data folder, and that a refusal tells "someone
 * else has it" apart from "no lock could be made". Both tests take the lock within a single
 * process.
 */
using MintleSniper.Platform.Storage;
using MintleSniper.Platform.Tests.Settings;

namespace MintleSniper.Platform.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_taker_finds_the_folder_held_until_the_first_lets_go()
    {
        Assert.True(DataFolderLock.TryTake(folder.Path, out var first, out _, out var reason), reason);

        Assert.False(DataFolderLock.TryTake(folder.Path, out var second, out var heldElsewhere, out _));
        Assert.Null(second);
        Assert.True(heldElsewhere);

        // Disposing the lock releases the folder, so the same call now succeeds.
        first!.Dispose();
        Assert.True(DataFolderLock.TryTake(folder.Path, out var again, out _, out reason), reason);
        again!.Dispose();
    }

    [Fact]
    public void A_folder_where_no_lock_file_can_be_made_is_not_called_held()
    {
        // The folder is never created, so the lock file has nowhere to go.
        var missing = Path.Combine(folder.Path, "missing");

        Assert.False(DataFolderLock.TryTake(missing, out _, out var heldElsewhere, out var reason));
        Assert.False(heldElsewhere);
        Assert.NotEmpty(reason);
    }
}
