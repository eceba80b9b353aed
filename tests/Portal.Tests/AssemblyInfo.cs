// The game's client keeps its session in statics: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
