// Each engine owns its runtime state and tests run on their own threads side by side; the few classes
// that swap process-wide things (the console, the log sink) share one collection and run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
