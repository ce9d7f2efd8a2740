namespace Wreckfield.Game;

/// <summary>What a car tells the board every frame: who it is and how it stands.</summary>
public sealed class Player
{
    /// <summary>The car object's name; the board keys its rows by it.</summary>
    public string name = "";

    /// <summary>The car's rank value from its template; carried along, never ranked by.</summary>
    public int activeWaypointIndex;

    public float Score;

    public Player() { }

    public Player(string name, float score, int activeWaypointIndex = 0)
    {
        this.name = name;
        Score = score;
        this.activeWaypointIndex = activeWaypointIndex;
    }
}
