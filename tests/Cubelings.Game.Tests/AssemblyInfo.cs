// The game keeps static links to its controllers, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
