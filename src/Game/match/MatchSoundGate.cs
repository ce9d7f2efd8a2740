using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The cars' sounds follow the match: set up and updated only while it runs and is not halted,
/// and every car falls silent once it has ended.
/// </summary>
public sealed class MatchSoundGate : IVehicleSoundGate
{
    public bool SoundsMayRun
    {
        get
        {
            var gm = GameManager.Instance;
            return gm.isGameStarted && !gm.GameStoped;
        }
    }

    public bool MatchEnded
    {
        get
        {
            var gm = GameManager.Instance;
            return !gm.isGameStarted && gm.GameStoped;
        }
    }
}
