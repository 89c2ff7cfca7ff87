// Engine objects and the counters of the test surface are static state shared by the tests.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
