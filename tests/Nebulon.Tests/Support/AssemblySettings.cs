// The game keeps class-wide state (singletons, session events), as a game does; one scene runs at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
