// The engine keeps its clock and scene in static state, as the game expects; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
