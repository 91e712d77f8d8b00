// The game's singletons and static models are process-wide, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
