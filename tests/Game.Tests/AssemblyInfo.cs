// Each smoke test starts the whole game; one at a time keeps a software-rendered display responsive.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
