// Each engine owns its runtime state and tests run on their own threads side by side. Classes still
// in the "Runtime" collection (SharedStateCollections.cs) run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
