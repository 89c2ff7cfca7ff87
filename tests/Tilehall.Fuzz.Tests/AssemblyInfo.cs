// The targets share engine state (loaded bundles, the data directory): one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
