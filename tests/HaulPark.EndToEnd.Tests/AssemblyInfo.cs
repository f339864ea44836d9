// Whole-game runs share process-wide state (the log, class-wide game fields), so they take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
