using Wreckfield.Vehicles;

namespace Wreckfield.Template;

/// <summary>
/// What the garage's modification handler needs of the game's showroom: which car is shown,
/// the showroom cars' controllers and appliers in roster order, and the coin labels' refresh.
/// The game's main-menu handler provides it.
/// </summary>
public interface IShowroom
{
    int ShownCarIndex { get; }
    IReadOnlyList<VehicleController?> ShowroomControllers { get; }
    IReadOnlyList<VX_ModApplier?> ShowroomAppliers { get; }
    void UpdateUI();
}
