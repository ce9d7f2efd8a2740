using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>The HUD behind the result card shows the score the card pays out.</summary>
public sealed class MatchHudScoreTests
{
    [Theory]
    // Rank mode at HARD, seed 1: a ram lands in the moments between the clock running out and
    // the card (520 when the clock stops, 540 on the card).
    [InlineData(0, "HARD")]
    [InlineData(0, "NORMAL")]
    // The flag mode, whose holder's points also run on through that gap.
    [InlineData(1, "NORMAL")]
    public void The_hud_score_behind_the_result_card_is_the_match_score_it_pays(int mode, string difficulty)
    {
        using var run = HeadlessRun.Start(seed: 1);
        GameSetup.RegisterAll(new GameOptions { Autopilot = true });
        Prefs.SetInt(PrefKeys.Mode, mode);
        Prefs.SetString(PrefKeys.Difficulty, difficulty);
        var gm = GameManager.Instance;
        run.Load(DeathMatchScene.Name);
        Assert.True(run.StepUntil(() => gameHandler.Instance != null, 60 * 5));
        var handler = gameHandler.Instance!;
        string? atCard = null;
        var cardScore = 0f;
        handler.ResultShown += h =>
        {
            atCard = h.PlayerScore!.Text;
            cardScore = gm.PLAYERscore;
        };
        Assert.True(run.StepUntil(() => atCard != null, 60 * 340));

        var expected = ((int)cardScore).ToString(CultureInfo.InvariantCulture);
        Assert.True(cardScore > 0f, "the autopilot scores in a whole match");
        Assert.Equal(expected, atCard);
        // The card stays up: the HUD behind it does not move on past its number.
        run.StepSeconds(1f);
        Assert.Equal(expected, handler.PlayerScore!.Text);
    }
}
