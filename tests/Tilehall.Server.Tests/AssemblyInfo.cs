// The server tests bind real sockets and time silence; running them one at a time keeps timings honest.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
