namespace Wreckfield.Game.Tests;

// Test classes run side by side: each run (its store, its match, its singletons) is its own and
// lives in a folder of its own. The promotions' classes take turns, as they point the video
// player at stand-in tools for the process; the memory budget's weighs the whole process, alone.
[CollectionDefinition("Promotions")]
public sealed class PromotionsCollection;

[CollectionDefinition("Alone", DisableParallelization = true)]
public sealed class AloneCollection;
