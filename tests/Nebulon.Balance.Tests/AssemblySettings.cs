// Each test runs many games at once on threads of its own; running the tests one at a time keeps the machine's cores
// for those games.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
