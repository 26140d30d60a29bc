// Worlds share the game's static singletons, so tests that build them must run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
