// the tests share the current world and the process-wide registries
[assembly: CollectionBehavior(DisableTestParallelization = true)]
