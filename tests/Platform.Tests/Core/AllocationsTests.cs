/*
 * Checks the allocation counter from both sides: with real work through Fewest, and with scripted
 * readings through FewestOf, so the choice of the lowest reading is tested without the runtime's
 * own noise.
 */
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.Core;

public class AllocationsTests
{
    private static object? kept;

    [Fact]
    public void An_allocation_in_every_attempt_is_counted_and_steady_work_counts_nothing()
    {
        Assert.InRange(Allocations.Fewest(() => kept = new byte[1000]), 1000, 1100);
        var sum = 0;
        Assert.Equal(0, Allocations.Fewest(() => sum += kept!.GetHashCode()));
    }

    [Fact]
    public void A_one_off_reading_is_dropped_but_a_recurring_one_is_not()
    {
        var readings = new Queue<long>([7800, 0, 5]);
        Assert.Equal(0, Allocations.FewestOf(readings.Dequeue));
        // The 0 on the second attempt ends the loop early, so the 5 is still queued.
        Assert.Single(readings);

        readings = new Queue<long>([24, 24, 24]);
        Assert.Equal(24, Allocations.FewestOf(readings.Dequeue));
    }
}
