// The tests start servers and child processes and share the current world: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
