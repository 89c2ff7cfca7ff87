// In-process game sessions, the bundle command and the microphones share the engine's process-wide state:
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
