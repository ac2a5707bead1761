// The headless game that tells these tests where things are keeps class-wide state (singletons, session events):
// one scene runs at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
