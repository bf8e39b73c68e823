// The engine run and the launcher's report state are process-wide; tests that use them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
