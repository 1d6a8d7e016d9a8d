// The game and the engine keep static state (registrations, events, clocks); each test builds a fresh
// HeadlessHost, so the tests of one project run one at a time. The projects run in parallel with each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
