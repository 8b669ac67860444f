// The app's managers are singletons and the engine is one per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
