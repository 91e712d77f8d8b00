// The game's singletons and static models are process-wide, so its test classes share one
// collection and run one at a time (each fixture starts from GameProcessState.Reset). A class that
// touches none of that state may join NoSharedStateCollection, which runs beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
