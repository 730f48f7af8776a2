// Tests share process-wide state (the 2D engine, the current runtime, the log): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
