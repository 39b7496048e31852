// The engine world and the managers are process-wide singletons.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
