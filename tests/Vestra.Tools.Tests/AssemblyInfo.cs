// The bundle tests share the engine's process-wide log and decoder table: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
