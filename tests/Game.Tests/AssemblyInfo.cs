// The runtime, time and input are process-wide; tests must take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
