// Some tests set process-wide environment variables that the server reads at start-up.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
