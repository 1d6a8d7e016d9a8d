// The engine keeps its world in static state; each test builds a fresh HeadlessHost, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
