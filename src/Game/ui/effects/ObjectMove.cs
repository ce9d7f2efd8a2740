using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Moves an object along the world's forward axis at <see cref="timeToReachTarget"/> units per second of game time.</summary>
public sealed class ObjectMove : Component
{
    public float timeToReachTarget = 0.05f;

    protected override void EveryFrame() => Transform.Position += Vector3.UnitZ * (timeToReachTarget * Time.Delta);
}
