namespace Wreckfield.Vehicles;

/// <summary>
/// What the game tells the cars about its match, so the package never refers to game code.
/// The game plugs an implementation into <see cref="VehicleController.SoundGate"/> at start.
/// </summary>
public interface IVehicleSoundGate
{
    /// <summary>Car sounds may be set up and updated now (the match runs and is not halted).</summary>
    bool SoundsMayRun { get; }

    /// <summary>The match has ended: every car goes silent.</summary>
    bool MatchEnded { get; }
}
