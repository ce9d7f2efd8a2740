namespace Wreckfield.Game;

/// <summary>What a car tells the board every frame: who it is and how it stands.</summary>
public sealed class Player
{
    /// <summary>The car object's name, which the board shows and the store keeps.</summary>
    public string name = "";

    /// <summary>The car's rank value from its template; carried along, never ranked by.</summary>
    public int activeWaypointIndex;

    public float Score;

    /// <summary>
    /// Who reports: a participant's id or an opponent's. The board keys its rows by it; an entry
    /// without one (-1) is keyed by its name.
    /// </summary>
    public int id = -1;

    public Player() { }

    public Player(string name, float score, int activeWaypointIndex = 0)
    {
        this.name = name;
        Score = score;
        this.activeWaypointIndex = activeWaypointIndex;
    }
}
