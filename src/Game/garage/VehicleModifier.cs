using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Marks a garage object as a car modifier; it has no behaviour of its own.</summary>
public sealed class VehicleModifier : Component
{
}
