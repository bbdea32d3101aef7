// The engine's facades (time, scenes, singletons) are per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
