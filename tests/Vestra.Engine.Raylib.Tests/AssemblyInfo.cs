// One window per process and one runtime at a time: run the tests one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
