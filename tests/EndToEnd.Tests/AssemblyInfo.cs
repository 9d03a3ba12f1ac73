using Xunit;

// Each test starts the game as a process of its own with a virtual screen (and sometimes a sound server):
// one at a time keeps them from fighting over displays, sound servers and CPU.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
