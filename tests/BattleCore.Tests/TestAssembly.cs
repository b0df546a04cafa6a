// Engine and battle state is process-wide (frame clock, event bus, battle status), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
