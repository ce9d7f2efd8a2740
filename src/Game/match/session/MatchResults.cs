using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// What a result screen shows, read from the match itself: the board of the arena's ranking,
/// ranked first or not by the first participant's id. An arena without a board (a bare match
/// for looking at the flow) has only the store to go by, as the podium keys stand there.
/// </summary>
public static class MatchResults
{
    public static MatchResult Of(gameHandler handler, int net)
    {
        var gm = GameManager.Instance;
        var player = handler.Player;
        var rows = new List<BoardRow>();
        var podium = new string[3];
        bool won;
        int leader;
        if (RankManager.instance is { IsAlive: true } rank)
        {
            foreach (var e in rank.Board) rows.Add(new BoardRow(e.id, e.name, e.Score));
            leader = rank.LeaderId;
            // A row that never said who it is is known by its name.
            won = rows.Count > 0 && (leader == player.Id || leader < 0 && rows[0].Name == player.Name);
            // The podium is the board's names column, which keeps what it showed past the entries.
            for (var k = 0; k < 3; k++) podium[k] = k < rank.Pos.Length ? rank.Pos[k].Text : "";
        }
        else
        {
            podium[0] = Prefs.GetString(PrefKeys.Position1, "");
            podium[1] = Prefs.GetString(PrefKeys.Position2, "");
            podium[2] = Prefs.GetString(PrefKeys.Position3, "");
            won = podium[0] == player.Name;
            leader = won ? player.Id : -1;
        }
        return new MatchResult
        {
            Mode = handler.Session?.Setup.Mode ?? (handler.Mode2 ? 1 : 0),
            Score = gm.PLAYERscore,
            Wrecks = gm.PlayerWreak,
            NetEarnings = net,
            Board = rows,
            PodiumNames = podium,
            LeaderId = leader,
            Won = won,
            Ticks = handler.Session?.Ticks ?? 0,
        };
    }
}
