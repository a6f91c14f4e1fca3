// Class-wide game state and the engine's current instance are shared: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
