using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Marks the garage's key light; it has no behaviour of its own.</summary>
public sealed class VX_DirectionalLight_RT : Component
{
}
