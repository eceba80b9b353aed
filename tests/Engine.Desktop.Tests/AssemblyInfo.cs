// The desktop host keeps class-wide state (SDL: one window and one sound device per process).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
