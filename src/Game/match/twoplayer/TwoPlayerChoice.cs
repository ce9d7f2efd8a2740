using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The garage's choice of a two-player match, as stored: how many play (the mode screen's TWO
/// PLAYERS sets 2, a single-player choice 1) and the car the second player picked.
/// </summary>
public static class TwoPlayerChoice
{
    public const string PlayersKey = "Players";
    public const string SecondCarKey = "SecondPlayerCarIndex";

    public static bool Chosen => Prefs.GetInt(PlayersKey, 1) == 2;

    public static int SecondCar => Math.Max(0, Prefs.GetInt(SecondCarKey, 0));

    /// <summary>The setup with the second player added when two play.</summary>
    public static MatchSetup Apply(MatchSetup setup) => Chosen ? setup.WithSecondPlayer(SecondCar) : setup;
}
