using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Tells the player, on the result panel, the place the car finished on the board ("You finished 4th of 9").</summary>
public sealed class ResultPlace : ResultLine
{
    protected override string Say(gameHandler h)
    {
        // The match's own result: the first participant's place among the cars on the board.
        var result = h.Session?.Result;
        var place = result?.PlaceOf(h.Player.Id) ?? 0;
        return place > 0 ? Sentence(place, result!.Board.Count) : "";
    }

    public static string Sentence(int place, int of) =>
        "You finished " + Ordinal(place) + " of " + of.ToString(CultureInfo.InvariantCulture);

    /// <summary>1st, 2nd, 3rd, 4th … 11th, 12th, 13th … 21st.</summary>
    public static string Ordinal(int n)
    {
        var tens = n % 100;
        var suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
