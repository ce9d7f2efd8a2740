// Game components share class-wide state (the run, the store, the match state); tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
