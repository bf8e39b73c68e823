// The engine run is process-wide; tests that start one must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
