using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>Marks a burnt-out car left on the floor by a wreck.</summary>
public sealed class BurntWreck : Component
{
}

/// <summary>
/// Keeps the player's start clear: when a new car arrives, burnt-out wrecks on the start box or
/// in the lane ahead of it (the player wrecked at the start) are taken away, so the new car
/// neither lands inside one nor faces one.
/// </summary>
public sealed class SpawnClearance : Component
{
    public Transform? SpawnPoint;
    public float HalfWidth = ArenaLayout.LaneHalfWidth;
    public float Behind = 6f;
    public float Ahead = 30f;

    [NotCopied] private readonly List<BurntWreck> wrecks = new();

    protected override void WhenEnabled() => SpawnCar.CarSpawned += Clear;

    protected override void WhenDisabled() => SpawnCar.CarSpawned -= Clear;

    private void Clear(VehicleController car)
    {
        var at = SpawnPoint != null ? SpawnPoint.Position : car.Transform.Position;
        wrecks.Clear();
        World.CollectAll(wrecks);
        foreach (var w in wrecks)
        {
            var p = w.Transform.Position - at;
            // The start faces the world's forward axis: the lane runs along +z.
            if (MathF.Abs(p.X) <= HalfWidth && p.Z >= -Behind && p.Z <= Ahead) w.SceneObject.Destroy();
        }
    }
}
