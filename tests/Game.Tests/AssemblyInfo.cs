using Xunit;

// The game's facades talk to process-wide state (the current store, the shared game state), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
