// The bundle command uses static engine state (the engine log's console, class resolution).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
