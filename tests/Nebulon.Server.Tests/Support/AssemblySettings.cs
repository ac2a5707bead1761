// The game keeps class-wide state while a replay is re-run, so the test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
