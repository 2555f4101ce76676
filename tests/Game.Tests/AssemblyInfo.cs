// Match singletons and their events are class-level, so match tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
