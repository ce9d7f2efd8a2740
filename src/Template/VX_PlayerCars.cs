using Wreckfield.Engine;

namespace Wreckfield.Template;

/// <summary>
/// The car roster: every car the garage sells and the match can spawn, in car-index order.
/// The content code builds it and registers it at <see cref="AssetPath"/> when a run starts.
/// </summary>
public sealed class VX_PlayerCars
{
    public const string AssetPath = "VX_Assets/VX_PlayerCars";

    public PlayerCar[] cars = Array.Empty<PlayerCar>();

    /// <summary>The registered roster, or null (logged by the asset lookup) when none is.</summary>
    public static VX_PlayerCars? Load() => Assets.Load<VX_PlayerCars>(AssetPath);

    /// <summary>One roster entry: the car's template, its price in coins and whether it comes without purchase.</summary>
    public sealed class PlayerCar
    {
        public SceneObject? playerCar;
        public int price;
        public bool unlocked;
    }
}
