// The byte-array pool, the log and the native library's connection are process-wide; tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
