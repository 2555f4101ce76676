using MintleSniper.Desktop.Hosting;

namespace MintleSniper.Desktop.Tests.Hosting;

/// <summary>
/// Allocates short-lived arrays past a small budget and checks when the bound collects, judging by
/// its return value and the runtime's own collection counter.
/// </summary>
public class GarbageBoundTests
{
    private const long Budget = 256 * 1024;

    [Fact]
    public void Garbage_past_the_budget_is_collected_between_frames()
    {
        var bound = new GarbageBound(Budget);
        Assert.False(bound.CollectIfDue());

        // Another test's collection in between only starts the count again, so try a few times.
        var collected = false;
        for (var attempt = 0; attempt < 20 && !collected; attempt++)
        {
            Churn(2 * Budget);
            var before = GC.CollectionCount(0);
            collected = bound.CollectIfDue();
            Assert.True(!collected || GC.CollectionCount(0) > before, "it said it collected but no collection ran");
        }

        Assert.True(collected, "the garbage was never collected");
    }

    [Fact]
    public void A_collection_the_runtime_made_meanwhile_starts_the_count_again()
    {
        var bound = new GarbageBound(Budget);
        // Twice the budget would make a collection due, were it not for the one forced before the
        // bound is asked.
        Churn(2 * Budget);
        GC.Collect(0);

        Assert.False(bound.CollectIfDue());
    }

    private static void Churn(long bytes)
    {
        for (long made = 0; made < bytes; made += 1024)
        {
            // With its 24-byte header on a 64-bit runtime, each array takes the 1024 bytes the
            // loop counts.
            GC.KeepAlive(new byte[1000]);
        }
    }
}
