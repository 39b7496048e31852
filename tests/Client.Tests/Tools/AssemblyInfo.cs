// The engine log, the configuration maps and the settings are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
