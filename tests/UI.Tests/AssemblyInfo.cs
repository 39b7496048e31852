// The toolkit and the engine are main-thread singletons: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
