// The engine run and the shared generator are process-wide; tests that use them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
