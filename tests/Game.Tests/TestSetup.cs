// Each run (its store, its match, its singletons) is its own, but side by side the game's classes
// still failed now and then: a garage's settings panel not found after opening the options, and
// the driver HUD's and the garage's allocation checks seeing a few kilobytes they do not make.
// Until that is found, the game's test classes take turns; the engine's, the vehicles' and the
// services' run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Wreckfield.Game.Tests;

// The promotions' classes take turns, as they point the video player at stand-in tools for the
// process; the memory budget's weighs the whole process, alone.
[CollectionDefinition("Promotions")]
public sealed class PromotionsCollection;

[CollectionDefinition("Alone", DisableParallelization = true)]
public sealed class AloneCollection;
