// The game's channel and singletons are process-wide, so the tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
