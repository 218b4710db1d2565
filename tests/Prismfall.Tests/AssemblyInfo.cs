// The game keeps its state in static fields is process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// PRISMFALL_TEST_ORDER=reverse or a seed runs the classes and their tests in another order (support/TestOrder.cs).
[assembly: TestCollectionOrderer("Prismfall.Tests.Support.TestOrder", "Prismfall.Tests")]
[assembly: TestCaseOrderer("Prismfall.Tests.Support.TestOrder", "Prismfall.Tests")]
