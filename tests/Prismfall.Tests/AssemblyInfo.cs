// The game keeps its state in static fields is process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
