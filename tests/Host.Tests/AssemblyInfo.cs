// The engine is one global world per process: tests that use it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
