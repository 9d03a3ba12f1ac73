using Xunit;

// Each test makes its own engine runtime, and everything shared (store, analytics, ads, platform
// services, kept log lines) belongs to that runtime: test collections run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
