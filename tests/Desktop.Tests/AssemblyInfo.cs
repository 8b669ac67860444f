// One window and one engine per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
