// The desktop host keeps class-wide state (one raylib window and one sound device per process).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
