using Xunit;

// Worlds share no state, so test classes run side by side (xunit's default: one class at a time per core).
[assembly: CollectionBehavior(DisableTestParallelization = false)]
