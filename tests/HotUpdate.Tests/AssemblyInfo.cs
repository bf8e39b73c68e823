// The engine run is process-wide: every class that starts one is in the "Engine" collection, whose tests run one at a
// time. Classes that start the player as a process have collections of their own and run beside it.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
