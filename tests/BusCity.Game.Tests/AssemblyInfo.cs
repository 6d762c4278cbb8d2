// Each engine owns its runtime state and the game's records, and tests run on their own threads side
// by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
