// The game keeps the running scene's controllers in class-wide Instance slots, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
