// The game's class-wide state (singletons, session events) is per thread, so games on two threads keep apart; the
// test classes still run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
