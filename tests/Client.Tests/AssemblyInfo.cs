// Launcher code is built on process-wide statics (settings, the event hub, the engine runtime), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
