// The chat-server targets start a server and the table targets share process-wide registries: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
