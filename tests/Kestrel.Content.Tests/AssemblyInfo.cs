// the build tests swap the tool's environment reader, which is process-wide
[assembly: CollectionBehavior(DisableTestParallelization = true)]
