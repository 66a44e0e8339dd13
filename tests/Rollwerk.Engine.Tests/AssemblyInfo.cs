// The engine is a process-wide singleton (one loop, one clock), so tests of one assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
