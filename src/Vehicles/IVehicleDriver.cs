using Wreckfield.Engine;

namespace Wreckfield.Vehicles;

/// <summary>
/// Whoever holds a car's wheel. The car asks its driver at the start of each of its physics
/// steps; a driver that works from a step of its own (the computer and lane drivers) sets the
/// wishes there and leaves this empty.
/// </summary>
public interface IVehicleDriver
{
    void Drive(VehicleController car);
}

/// <summary>A player slot at the wheel: the slot's <see cref="InputFrame"/>, and for slot 0 the touch controls and the tilt too.</summary>
public sealed class PlayerSlotDriver : IVehicleDriver
{
    private static readonly PlayerSlotDriver[] slots = CreateSlots();

    public int Slot { get; }

    private PlayerSlotDriver(int slot) => Slot = slot;

    public static PlayerSlotDriver For(int slot) => slots[slot];

    public void Drive(VehicleController car)
    {
        if (!car.Controllable)
        {
            car.ReleaseInputs();
            return;
        }
        car.SetInputs(VehicleInput.ThrottleOf(Slot), VehicleInput.BrakeOf(Slot), VehicleInput.SteerOf(Slot),
            VehicleInput.HandbrakeOf(Slot), VehicleInput.NitroOf(Slot));
    }

    private static PlayerSlotDriver[] CreateSlots()
    {
        var s = new PlayerSlotDriver[Input.SlotCount];
        for (var i = 0; i < s.Length; i++) s[i] = new PlayerSlotDriver(i);
        return s;
    }
}

/// <summary>
/// Wishes set from outside (a test, a scripted scene) and held as they are: the car reads
/// neither the player's input nor releases them.
/// </summary>
public sealed class HeldWishes : IVehicleDriver
{
    public static readonly HeldWishes Instance = new();

    private HeldWishes() { }

    public void Drive(VehicleController car) { }
}
