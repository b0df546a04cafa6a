// The window, the main camera and the frame queue are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
