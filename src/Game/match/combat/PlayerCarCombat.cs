using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Puts on a player-car template what it needs to fight: its health and its damage trigger.</summary>
public static class PlayerCarCombat
{
    public static void Equip(SceneObject carTemplate)
    {
    }
}
