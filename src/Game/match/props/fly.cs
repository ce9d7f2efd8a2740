using Wreckfield.Engine;

namespace Wreckfield.Game;

// The scenes know this component by this all-lower-case name.
#pragma warning disable CS8981

/// <summary>
/// Drifts its object backwards along its own forward axis by a fixed step every frame (a step per
/// frame, not per second: a prop, not a simulation).
/// </summary>
public sealed class fly : Component
{
    public const float StepPerFrame = 0.4f;

    protected override void EveryFrame()
    {
        var t = Transform;
        t.Position -= t.Forward * StepPerFrame;
    }
}
#pragma warning restore CS8981
