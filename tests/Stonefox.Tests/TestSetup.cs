// The game keeps its managers as static single instances, as its components expect; tests that
// run scenes therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
