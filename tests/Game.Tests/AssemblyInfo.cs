// The game and the engine keep static state (registrations, events, clocks); each test builds a fresh
// HeadlessHost, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
