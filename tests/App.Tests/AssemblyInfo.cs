// The tests run the program as child processes that open windows and the sound device: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
