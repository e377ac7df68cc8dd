// Every harness runs on an engine context of its own, so the engine's test classes run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
