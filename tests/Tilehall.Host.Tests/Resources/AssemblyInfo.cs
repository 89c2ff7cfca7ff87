// The zip and digest tests watch the engine log, which is static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
