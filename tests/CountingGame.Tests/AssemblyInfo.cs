// Each test runs its own runtime on its own thread; the game's Instance slots are kept per thread, so the
// test classes run in parallel, four at a time (the other test projects run beside them, some in real time).
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
