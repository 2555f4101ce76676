// Matches played in-process share the game's class-level singletons and events, and raylib wants
// one thread: the window tests and the headless match tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
