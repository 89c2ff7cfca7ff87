// Host classes keep process-wide state (the script environment, singletons, log settings, the engine
// world): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
