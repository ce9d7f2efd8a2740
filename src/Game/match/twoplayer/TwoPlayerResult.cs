using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The result card's place line in a two-player match: both players' places on the board and
/// their scores, instead of the first player's place alone. The payout is the first player's,
/// as in a match played alone: the second player's score earns nothing for the one balance.
/// </summary>
public sealed class TwoPlayerResult : Component
{
    public gameHandler? Handler;
    public Label? Text;

    [NotCopied] private bool hooked;

    protected override void BeforeFirstFrame()
    {
        Handler ??= gameHandler.Instance;
        if (Handler == null || Handler.Session?.Setup.TwoPlayers != true) return;
        // This line takes the place of the single player's sentence.
        if (World.FindFirst<ResultPlace>() is { } single)
        {
            Text ??= single.Text;
            single.Enabled = false;
        }
        Handler.ResultShown += Show;
        hooked = true;
    }

    protected override void WhenDestroyed()
    {
        if (hooked && Handler != null) Handler.ResultShown -= Show;
    }

    private void Show(gameHandler h)
    {
        if (Text == null || h.Session is not { Result: { } result } session) return;
        Text.Text = Line(result, session.Participants);
    }

    /// <summary>"Player 3rd (20)   Player 2 1st (60)": each participant's name, place and whole score.</summary>
    public static string Line(MatchResult result, IReadOnlyList<Participant> players)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in players)
        {
            var place = result.PlaceOf(p.Id);
            if (place == 0) continue;
            var score = 0f;
            foreach (var row in result.Board)
                if (row.Id == p.Id) score = row.Score;
            if (sb.Length > 0) sb.Append("   ");
            sb.Append(p.Name).Append(' ').Append(ResultPlace.Ordinal(place))
                .Append(" (").Append(((int)score).ToString(CultureInfo.InvariantCulture)).Append(')');
        }
        return sb.ToString();
    }
}
