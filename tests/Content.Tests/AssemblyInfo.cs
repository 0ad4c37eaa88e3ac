// The game's two singletons are class-wide, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
