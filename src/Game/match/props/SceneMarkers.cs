using Wreckfield.Engine;

namespace Wreckfield.Game;

// The scenes know this component by this all-lower-case name.
#pragma warning disable CS8981

// Markers: components with no behaviour that scenes carry to label their objects (a prop box,
// the place props come from, a moving row, a scene's main object). Lookups find them by type.

/// <summary>Marks a prop box.</summary>
public sealed class box : Component { }
#pragma warning restore CS8981

/// <summary>Marks the object that props are spawned from.</summary>
public sealed class ObjectSpawner : Component { }

/// <summary>Marks a row of parts that is moved along as the player drives.</summary>
public sealed class MoveIterate : Component { }

/// <summary>Marks a scene's main object.</summary>
public sealed class Main : Component { }
