// In-process game sessions share the engine's process-wide state: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
