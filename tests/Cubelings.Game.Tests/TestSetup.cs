// The game's services register static instances and listen to static events, so the game tests
// run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
