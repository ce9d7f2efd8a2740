namespace Wreckfield.Game.Tests;

// The promotions' classes take turns, as they point the video player at stand-in tools for the
// process; the memory budget's weighs the whole process, alone.
[CollectionDefinition("Promotions")]
public sealed class PromotionsCollection;

[CollectionDefinition("Alone", DisableParallelization = true)]
public sealed class AloneCollection;
