// The engine keeps one player loop and the host one Lua manager per process, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
