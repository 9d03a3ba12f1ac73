using Xunit;

// The engine keeps process-wide state (the log, the current store, the clock), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
