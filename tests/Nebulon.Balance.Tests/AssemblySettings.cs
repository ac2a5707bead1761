// The game keeps its singletons and session events class-wide, so two games on one thread at once would share them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
