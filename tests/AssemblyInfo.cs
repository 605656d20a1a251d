using Xunit;

// Worlds set a process-wide current world; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
