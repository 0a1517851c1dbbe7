// Engine state (the current runtime, instance slots) is process-wide: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
