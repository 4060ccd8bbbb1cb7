// The engine loop, the managers and the Lua host are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
