/*
 * Feeds scores to the rank board and checks its order, its labels, the stored podium and the panel
 * that grows with the number of cars. The tests call SetRank directly with Player entries, except
 * the last one, where live cars report through the frame loop. Entries are matched by name, so a
 * repeated name updates the board instead of lengthening it.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class CombatRankTests
{
    [Fact]
    public void Equal_scores_go_by_name_so_Alpha_sits_above_the_player_and_the_podium_is_stored()
    {
        using var arena = CombatArena.Start();
        var rank = arena.Rank;

        // The cars report in exactly the reverse of the expected order, so a board that kept
        // arrival order on the tie at 40 would fail.
        rank.SetRank(new Player("Player", 40f));
        rank.SetRank(new Player("Alpha", 40f));
        rank.SetRank(new Player("Bravo", 60f));

        Assert.Equal(new[] { "Bravo", "Alpha", "Player" }, rank.Board.Select(p => p.name));
        Assert.Equal(new[] { "Bravo", "Alpha", "Player" }, rank.txtRanks.Take(3).Select(l => l.Text));
        Assert.Equal(new[] { "60", "40", "40" }, rank.txtRanks1.Take(3).Select(l => l.Text));
        Assert.Equal(("Bravo", "Alpha", "Player"),
            (Prefs.GetString(PrefKeys.Position1), Prefs.GetString(PrefKeys.Position2), Prefs.GetString(PrefKeys.Position3)));
        Assert.Equal("Bravo:60,Alpha:40,Player:40", rank.DescribeBoard());
    }

    [Fact]
    public void A_later_report_replaces_the_entry_of_the_same_name_and_scores_show_truncated()
    {
        using var arena = CombatArena.Start();
        var rank = arena.Rank;
        var entry = new Player("Alpha", 10f);
        rank.SetRank(entry);
        rank.SetRank(new Player("Bravo", 30f));

        // The reporter reuses its entry object; the board keeps its own copy.
        entry.Score = 59.9f;
        // The entry now says 59.9, but until it is reported again the board still ranks Alpha by
        // 10, below Bravo's 30.
        Assert.Equal("Bravo", rank.Board[0].name);
        rank.SetRank(entry);

        Assert.Equal(2, rank.players!.Count);
        Assert.Equal(("Alpha", "59"), (rank.txtRanks[0].Text, rank.txtRanks1[0].Text));
    }

    /// <summary>
    /// The fill is 0.11 per car, so five cars give 0.55, with the first four decorations switched
    /// on.
    /// </summary>
    [Theory]
    [InlineData(1, 0.11f, 0)]
    [InlineData(5, 0.55f, 4)]
    [InlineData(9, 0.99f, 8)]
    public void The_panel_grows_with_the_cars_and_shows_one_decoration_fewer(int cars, float fill, int shown)
    {
        using var arena = CombatArena.Start();
        var rank = arena.Rank;
        for (var i = 0; i < cars; i++) rank.SetRank(new Player("Car" + i, i));

        Assert.Equal(fill, rank.Pannel!.FillAmount, 4);
        Assert.Equal(shown, rank.Halves.Count(h => h.ActiveSelf));
        Assert.True(rank.Halves.Take(shown).All(h => h.ActiveSelf));
        // The last line starting with i carries the number of cars, such as i5.
        Assert.Equal("i" + cars, arena.Lines.Last(l => l.StartsWith('i')));
    }

    [Fact]
    public void A_tenth_car_leaves_the_panel_as_it_was()
    {
        using var arena = CombatArena.Start();
        var rank = arena.Rank;
        for (var i = 0; i < 9; i++) rank.SetRank(new Player("Car" + i, i));
        // Not a multiple of 0.11, so a write by the tenth report would be noticed.
        rank.Pannel!.FillAmount = 0.3f;

        rank.SetRank(new Player("Car9", 9));

        Assert.Equal(0.3f, rank.Pannel.FillAmount);
        Assert.Equal("Car9", rank.txtRanks[0].Text);
    }

    [Fact]
    public void Cars_report_every_frame_and_a_switched_off_opponent_keeps_its_last_entry()
    {
        using var arena = CombatArena.Start();
        var player = CombatArena.PlayerCar();
        var alpha = CombatArena.Opponent("Alpha");
        alpha.Scoree = 80f;
        arena.Game.PLAYERscore = 30f;
        arena.Run.Step(2);

        // Alpha stops reporting here while the player's score still rises, so the board has to mix
        // a fresh entry with a kept one.
        alpha.SceneObject.SetActive(false);
        arena.Game.PLAYERscore = 90f;
        arena.Run.Step();

        Assert.Equal(new[] { ("Player", 90f), ("Alpha", 80f) }, arena.Rank.Board.Select(p => (p.name, p.Score)));
        Assert.Equal(100f, player.Playerhealth);
    }
}
