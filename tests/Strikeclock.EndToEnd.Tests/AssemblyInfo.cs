// Each test starts the real program in a window; one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
