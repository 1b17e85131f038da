// Tests here share the current world and the process-wide registries, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
