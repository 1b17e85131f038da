// The window tests share one virtual display, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
