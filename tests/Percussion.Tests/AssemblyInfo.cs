// Scenes, the runtime facade and the game's singletons are process-wide: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
