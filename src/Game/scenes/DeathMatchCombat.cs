namespace Wreckfield.Game;

/// <summary>Fills the arena with what makes it a fight: opponents and their respawner, waypoints, the board.</summary>
public static class DeathMatchCombat
{
    public static void AddTo(DeathMatchContext context)
    {
    }
}
