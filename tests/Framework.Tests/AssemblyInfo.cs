// The engine keeps one player loop per process, so tests that step it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
