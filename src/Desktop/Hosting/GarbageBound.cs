namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// Collects the young generation between frames once the game's thread has allocated a few MB since
/// the last collection. Play allocates only now and then (a zombie spawned, a new score's text), a
/// few KB a second, and on a machine with large caches the runtime lets that garbage pile up for many
/// minutes before its first collection of its own, so a long run's resident memory creeps up by tens
/// of MB. Collected a few MB at a time, with next to nothing alive in it, it costs well under a
/// millisecond. The count is the calling thread's, so that the services' start-up on other threads
/// sets off no collection in the first seconds of play.
/// </summary>
internal sealed class GarbageBound(long budgetBytes)
{
    public const long DefaultBudgetBytes = 2 * 1024 * 1024;

    private long allocatedAtLast = GC.GetAllocatedBytesForCurrentThread();
    private int collectionsAtLast = GC.CollectionCount(0);

    /// <summary>Collects when the budget is spent; a collection the runtime made meanwhile starts the count again.</summary>
    public bool CollectIfDue()
    {
        if (GC.CollectionCount(0) != collectionsAtLast)
        {
            Restart();
            return false;
        }

        if (GC.GetAllocatedBytesForCurrentThread() - allocatedAtLast < budgetBytes)
        {
            return false;
        }

        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Restart();
        return true;
    }

    private void Restart()
    {
        allocatedAtLast = GC.GetAllocatedBytesForCurrentThread();
        collectionsAtLast = GC.CollectionCount(0);
    }
}
