// Engine state (the current loop, time, application flags) is static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
