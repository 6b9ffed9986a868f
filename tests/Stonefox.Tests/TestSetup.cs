// The game keeps its managers in static single-instance fields, as its components expect; tests that
// run scenes therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
