// Game code lives on process-wide state (level state, pedal input, the active scene): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
