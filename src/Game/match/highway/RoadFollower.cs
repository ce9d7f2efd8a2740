using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Keeps an endless road's long pieces (the ground, the barriers, the horizon, the traffic's
/// removal trigger) with the player's car: every frame it moves its object along the world's
/// z axis to the car's z plus <see cref="Offset"/>, in whole steps of <see cref="Step"/> metres
/// (0 follows smoothly), so a long static piece only moves now and then.
/// </summary>
public sealed class RoadFollower : Component
{
    public float Offset;
    public float Step;

    protected override void EveryFrame()
    {
        var car = VehicleController.Player;
        if (car == null) return;
        var z = car.Transform.Position.Z;
        if (Step > 0f) z = MathF.Round(z / Step) * Step;
        var p = Transform.Position;
        var target = z + Offset;
        if (p.Z != target) Transform.Position = p with { Z = target };
    }
}
