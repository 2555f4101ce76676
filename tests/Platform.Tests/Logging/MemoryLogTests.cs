/*
 * Checks that MemoryLog keeps each message paired with its level, in the order logged, until Clear
 * empties the list.
 */
using MintleSniper.Platform.Logging;

namespace MintleSniper.Platform.Tests.Logging;

public sealed class MemoryLogTests
{
    [Fact]
    public void KeepsEntriesInOrderWithTheirLevels()
    {
        var log = new MemoryLog();

        log.Log("one");
        log.LogWarning("two");
        log.LogError("three");

        Assert.Equal([(LogLevel.Normal, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three")], log.Entries);
        log.Clear();
        Assert.Empty(log.Entries);
    }
}
