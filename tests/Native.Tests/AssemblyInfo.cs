// The library's logger and settings are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
