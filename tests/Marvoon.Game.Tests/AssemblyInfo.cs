// Test classes run in parallel, except those that use the game's process-wide singletons and
// static models: they belong to the game-state collection and run one at a time (each fixture
// starts from GameProcessState.Reset). A class that touches that state must join the collection,
// directly or through its fixture's base class.
