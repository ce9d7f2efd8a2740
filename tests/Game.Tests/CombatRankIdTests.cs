using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class CombatRankIdTests
{
    // Reports in order, then the board they leave: (id, name, score) in, names and scores out.
    public static TheoryData<(int Id, string Name, float Score)[], string> Reports => new()
    {
        // A car keeps its row by who it is when its name changes, and the board shows the new name.
        { new[] { (0, "Player", 10f), (100, "Blaze", 30f), (0, "Player2", 50f) }, "Player2:50,Blaze:30" },
        // Two cars of one name are two rows; the store keeps names, so both read the same.
        { new[] { (0, "Player", 10f), (100, "Player", 30f) }, "Player:30,Player:10" },
        // A row written by name before the car said who it is becomes that car's.
        { new[] { (-1, "Blaze", 10f), (100, "Blaze", 40f) }, "Blaze:40" },
        // A report without an id finds the row of its name, whoever wrote it.
        { new[] { (100, "Blaze", 10f), (-1, "Blaze", 25f) }, "Blaze:25" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_board_keys_its_rows_by_who_reports_and_shows_their_names((int Id, string Name, float Score)[] reports, string board)
    {
        using var arena = CombatArena.Start();
        var rank = arena.Rank;
        foreach (var (id, name, score) in reports) rank.SetRank(new Player(name, score) { id = id });

        Assert.Equal(board, rank.DescribeBoard());
        Assert.Equal(rank.Board[0].name, Prefs.GetString(PrefKeys.Position1, ""));
    }
}
