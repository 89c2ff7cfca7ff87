// In-process game sessions and the bundle command share the engine's process-wide state: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
