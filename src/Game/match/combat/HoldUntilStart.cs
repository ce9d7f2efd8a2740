using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// Keeps an opponent's driver parked until the match starts, so nobody fights, scores or wrecks
/// while the player is still reading the objective.
/// </summary>
public sealed class HoldUntilStart : Component
{
    public ComputerDriver? Driver;

    protected override void BeforeFirstFrame()
    {
        if (!GameManager.Instance.isGameStarted && Driver != null) Driver.Enabled = false;
    }

    protected override void EveryFrame()
    {
        var gm = GameManager.Instance;
        if (!gm.isGameStarted || gm.GameCompletedd) return;
        if (Driver != null) Driver.Enabled = true;
        Enabled = false;
    }
}
