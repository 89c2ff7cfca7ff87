// Some tests use process-wide engine state (the microphones, the engine world): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
