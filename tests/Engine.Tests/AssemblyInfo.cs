// Engine state (the current runtime, the data directory) is process-wide: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
