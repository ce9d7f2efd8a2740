/*
 * Checks the course of a match as gameHandler runs it: mode and briefing, clock, respawn after a
 * wreck, result and payment, pause, and the gate for car sounds. Most tests use MatchArena, whose
 * callback writes preferences before the scene loads, because the stored mode is applied during
 * loading. StartMatch then closes the briefing panel and runs a frame, which gets the clock and
 * the car going. From there the tests write score, wrecks or remaining time straight into
 * GameManager and the handler, then step frames or call the handler, and read back panels, log
 * lines and the store.
 */
using Wreckfield.Engine;
using Wreckfield.Vehicles;

namespace Wreckfield.Game.Tests;

public class MatchFlowTests
{
    /// <summary>
    /// A missing key or 0 gives the rank match; any other number in these rows, even -2, gives the
    /// flag match and is written back as 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false, 180f, gameHandler.RankObjective, "03:00")]
    [InlineData(0, 0, false, 180f, gameHandler.RankObjective, "03:00")]
    [InlineData(1, 1, true, 300f, gameHandler.FlagObjective, "05:00")]
    [InlineData(5, 1, true, 300f, gameHandler.FlagObjective, "05:00")]
    [InlineData(-2, 1, true, 300f, gameHandler.FlagObjective, "05:00")]
    public void The_stored_mode_picks_objective_time_and_flag(int? stored, int rewritten, bool flagShown, float time, string objective, string clock)
    {
        using var arena = MatchArena.Start(() =>
        {
            if (stored is { } m) Prefs.SetInt(PrefKeys.Mode, m);
        });
        var h = arena.Handler;

        // The fallback -99 is no mode, so the check fails if the handler leaves the key unwritten.
        Assert.Equal(rewritten, Prefs.GetInt(PrefKeys.Mode, -99));
        Assert.Equal(rewritten == 0, h.Mode1);
        Assert.Equal(rewritten == 1, h.Mode2);
        Assert.Equal(flagShown, arena.Flag.ActiveSelf);
        Assert.Equal(objective, h.objectiveText!.Text);
        Assert.Equal(clock, h.TimeText!.Text);
        Assert.True(h.ObjectivePannel!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FirstTime, 0));

        // The briefing: nothing runs until the panel is closed.
        arena.Run.StepSeconds(3f);
        Assert.Equal(time, h.Totalime);
        Assert.Null(arena.PlayerCar);

        arena.StartMatch();
        Assert.False(h.ObjectivePannel.ActiveSelf);
        Assert.True(arena.Game.isGameStarted);
        Assert.NotNull(arena.PlayerCar);
        // StartMatch runs one frame after closing the panel, so the clock must already have lost a
        // little.
        Assert.True(h.Totalime < time);
    }

    /// <summary>
    /// The rest of a second is cut off, not rounded: 179.5 is 2 minutes and 59.5 seconds and shows
    /// 02:59. A slightly negative time, as a last frame can leave, shows 00:00 without a minus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(180f, "03:00")]
    [InlineData(179.5f, "02:59")]
    [InlineData(0.4f, "00:00")]
    [InlineData(300f, "05:00")]
    [InlineData(59.9996f, "01:00")] // rounded to the millisecond first
    [InlineData(59.9994f, "00:59")]
    [InlineData(-0.01f, "00:00")]
    public void The_clock_shows_zero_padded_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, gameHandler.FormatClock(seconds));

    [Fact]
    public void A_wreck_freezes_the_clock_hides_the_controls_and_a_controllable_Player_returns_after_5_s()
    {
        using var arena = MatchArena.Start();
        var h = arena.Handler;
        arena.StartMatch();
        // Twelve seconds are enough for the clock to run six more after the respawn without ending
        // the match.
        h.Totalime = 12f;
        arena.Run.Step();
        var first = arena.PlayerCar!;

        first.GetComponent<PlayerHealth>()!.Playerhealth = 0f;
        Assert.True(arena.Run.StepUntil(() => arena.Game.IsPlayerDie, 30));
        // One more frame lets the handler react to the wreck. The clock stands from then on, so
        // the value read next is the one to compare with.
        arena.Run.Step();
        var frozen = h.Totalime;
        Assert.False(first.IsAlive);
        Assert.True(arena.Game.GameStoped);
        Assert.False(arena.Controls.ActiveSelf);
        Assert.Equal(1, arena.Game.PlayerWreak);

        // Stops just short of the five seconds, when the car must still be missing.
        arena.Run.StepSeconds(4.8f);
        Assert.Null(arena.PlayerCar);
        Assert.Equal(frozen, h.Totalime);
        Assert.Equal(gameHandler.FormatClock(frozen), h.TimeText!.Text);

        // Back 5 s after the first frame that saw the wreck (a frame either way), the clock where it stood.
        var waited = 0;
        // Counts the frames in which the car is still missing. The limit of 30 ends the wait
        // without a car, and the range check then fails, as 4.8 + 31 / 60 is about 5.3. A pass
        // needs roughly 9 to 15 frames.
        Assert.True(arena.Run.StepUntil(() => arena.PlayerCar != null || ++waited > 30, 40));
        Assert.InRange(4.8f + waited / 60f, 4.95f, 5.05f);
        var again = arena.PlayerCar!;
        Assert.NotSame(first, again);
        var car = again.GetComponent<VehicleController>()!;
        Assert.True(car.Controllable);
        // The static Player reference must follow to the new car, as the first one is destroyed.
        Assert.Same(car, VehicleController.Player);
        Assert.True(arena.Controls.ActiveSelf);
        Assert.False(arena.Game.GameStoped);
        Assert.False(arena.Game.IsPlayerDie);
        Assert.Equal(frozen, h.Totalime);

        // One car only, although the respawn was asked for in every frame of the wait.
        arena.Run.StepSeconds(6f);
        Assert.Single(World.FindAll<VehicleController>());
        // The clock runs again from the frozen value: six seconds of play take six seconds off,
        // and the wait took none.
        Assert.InRange(h.Totalime, frozen - 6.1f, frozen - 5.9f);
    }

    /// <summary>
    /// The net is the score less 50 per wreck, cut to a whole number: 430.7 with two wrecks gives
    /// 330.7 and pays 330. The deduction applies only while it is smaller than the score, so 101
    /// pays 1, but 100 and 80 with two wrecks are paid in full.
    /// </summary>
    [Theory]
    [InlineData(430.7f, 2, "430.7", 330)]
    [InlineData(80f, 2, "80", 80)]
    [InlineData(49.9f, 1, "49.9", 49)]
    [InlineData(100f, 2, "100", 100)] // the deduction would reach the score: nothing is deducted
    [InlineData(101f, 2, "101", 1)]
    [InlineData(0f, 3, "0", 0)]
    [InlineData(482.90002f, 0, "482.9", 482)] // flag time adds float steps; seven digits, not the round-trip form
    public void The_result_pays_the_score_less_50_per_wreck_unless_that_would_reach_it(float score, int wrecks, string shown, int net)
    {
        // Starts from a balance of 1000, so a payment that replaced the balance instead of adding
        // to it would show.
        using var arena = MatchArena.Start(() => Prefs.SetInt(PrefKeys.Currency, 1000));
        arena.StartMatch();
        arena.Game.PLAYERscore = score;
        arena.Game.PlayerWreak = wrecks;

        // Called directly, so the result appears at once without the delay that follows the end of
        // the clock.
        arena.Handler.ShowLevelComplete();

        var h = arena.Handler;
        Assert.Equal(shown, h.Earnig!.Text);
        Assert.Equal(wrecks.ToString(System.Globalization.CultureInfo.InvariantCulture), h.PlayerWreak1!.Text);
        Assert.Equal(net.ToString(System.Globalization.CultureInfo.InvariantCulture), h.NetEarnig!.Text);
        Assert.Equal(1000 + net, Prefs.GetInt(PrefKeys.Currency, 0));
        Assert.Contains("PlayerScore" + shown, arena.Lines);
        Assert.Contains("PlayerWreks" + wrecks.ToString(System.Globalization.CultureInfo.InvariantCulture), arena.Lines);
        // The counter is cleared within the call, while the panel still shows the wrecks, so the
        // text has to be written before the reset.
        Assert.Equal(0, arena.Game.PlayerWreak);
        Assert.True(arena.Game.GameCompletedd);
        Assert.True(h.LevelComplete!.ActiveSelf);
    }

    /// <summary>
    /// The name must match exactly, including its capital letter. The null row leaves the key
    /// unset, which counts as failed.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Brick", false)]
    [InlineData("player", false)]
    [InlineData(null, false)]
    public void The_result_is_completed_only_when_Position1_is_the_Player(string? first, bool completed)
    {
        using var arena = MatchArena.Start(() =>
        {
            if (first != null) Prefs.SetString(PrefKeys.Position1, first);
            Prefs.SetString(PrefKeys.Position2, "Hornet");
        });
        arena.StartMatch();
        arena.Game.PLAYERscore = 60f;

        arena.Handler.ShowLevelComplete();

        var h = arena.Handler;
        Assert.Equal(completed ? gameHandler.ModeCompleted : gameHandler.ModeFailed, h.LabelText!.Text);
        Assert.Equal(completed ? gameHandler.CompletedColor : gameHandler.FailedColor, h.LabelText.Color);
        Assert.Equal(completed ? gameHandler.CompletedStatus : gameHandler.FailedStatus, h.LevelCompleteStatusText!.Text);
        // Just one of the two buttons is animated: Home after a completed match, Restart after a
        // failed one.
        Assert.Equal(completed, h.HomeBtn!.GetComponent<BubbleFast>()!.Enabled);
        Assert.Equal(!completed, h.RestartBtn!.GetComponent<BubbleFast>()!.Enabled);
        Assert.Equal(first ?? "", h.position1!.Text);
        Assert.Equal("Hornet", h.position2!.Text);
        // Position3 was not stored, and a missing name must give an empty text.
        Assert.Equal("", h.position3!.Text);
        // The score is paid whatever the place: the failed rows also receive the full 60, with no
        // wrecks to deduct.
        Assert.Equal(60, Prefs.GetInt(PrefKeys.Currency, 0));
    }

    [Fact]
    public void Running_out_of_time_shows_one_result_after_the_delay_and_freezes_the_car()
    {
        using var arena = MatchArena.Start(() => Prefs.SetString(PrefKeys.Position1, "Player"));
        var h = arena.Handler;
        arena.StartMatch();
        arena.Game.PLAYERscore = 120f;
        h.Totalime = 0.5f;

        // The clock runs out about a tenth of a second before these checks. The match has then
        // stopped, but the result panel is still waiting for its delay.
        arena.Run.StepSeconds(0.6f);
        Assert.False(arena.Game.isGameStarted);
        Assert.True(arena.Game.GameStoped);
        Assert.True(h.isComleted);
        Assert.False(h.LevelComplete!.ActiveSelf);

        // About 2.2 seconds have now passed since the clock ran out, which covers the delay.
        arena.Run.StepSeconds(2.1f);
        Assert.True(h.LevelComplete.ActiveSelf);
        Assert.Equal(120, Prefs.GetInt(PrefKeys.Currency, 0));
        // The car is frozen by a frame that runs with the result up, so one is stepped before
        // looking at it.
        arena.Run.Step();
        var car = arena.PlayerCar!;
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(car.GetComponent<VehicleController>()!.Enabled);
        Assert.False(car.GetComponent<PlayerHealth>()!.Enabled);
        Assert.False(car.GetComponent<VehicleNitro>()!.Enabled);

        // Time stays out: no second payment.
        arena.Run.StepSeconds(5f);
        Assert.Equal(120, Prefs.GetInt(PrefKeys.Currency, 0));
        // Each result writes one PlayerScore line, so counting these lines counts the results.
        Assert.Single(arena.Lines, l => l.StartsWith("PlayerScore", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_stops_time_and_sound_and_resume_restores_both()
    {
        using var arena = MatchArena.Start();
        var h = arena.Handler;
        arena.StartMatch();
        h.Pause();
        Assert.True(h.PausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(0f, AudioListener.Volume);
        var left = h.Totalime;
        // Frames still run during the pause, but with a time scale of 0 they take nothing off the
        // clock.
        arena.Run.StepSeconds(1f);
        Assert.Equal(left, h.Totalime);

        h.Resume();
        Assert.False(h.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(1f, AudioListener.Volume);
        arena.Run.StepSeconds(1f);
        Assert.True(h.Totalime < left);
    }

    [Fact]
    public void Watching_a_video_without_internet_only_tells_the_player()
    {
        using var arena = MatchArena.Start();
        Platform.NetworkReachable = false;
        string? toast = null;
        Toast.Shown += t => toast = t;

        arena.Handler.WatchVideo();

        Assert.Equal(gameHandler.NoInternet, toast);
        // No reward is credited: the key is either missing or 0.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.FreeCash, 0));
    }

    [Fact]
    public void The_spare_countdown_shows_unpadded_minutes_and_seconds_and_ends_the_match_once()
    {
        using var arena = MatchArena.Start();
        var h = arena.Handler;
        arena.StartMatch();
        h.Totalime = 125.9f;
        // GameTimer is called by hand with no frame in between, so it sees exactly 125.9: two
        // minutes and 5.9 seconds, shown as 2:5, where FormatClock would pad both parts.
        h.GameTimer();
        Assert.Equal("2:5", h.TimeText!.Text);
        Assert.Equal((2, 5), (h.Minutes, h.Seconds));

        h.Totalime = 0f;
        h.GameTimer();
        // The second call at zero must not start another result; the single PlayerScore line below
        // proves it.
        h.GameTimer();
        Assert.Equal("00:00", h.TimeText.Text);
        Assert.True(h.isComleted);
        Assert.False(arena.Game.isGameStarted);
        // Leaves time for the delayed result to appear, and for a second one if it had been
        // started.
        arena.Run.StepSeconds(2.5f);
        Assert.Single(arena.Lines, l => l.StartsWith("PlayerScore", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sounds need a match that is started and not stopped. Ended means stopped and no longer
    /// started, which keeps it apart from the briefing, where both flags are down, and from the
    /// respawn wait, where both are up.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)] // briefing
    [InlineData(true, false, true, false)]   // running
    [InlineData(true, true, false, false)]   // waiting for the respawn
    [InlineData(false, true, false, true)]   // ended
    public void Car_sounds_follow_the_match(bool started, bool stopped, bool mayRun, bool ended)
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        var gate = Assert.IsType<MatchSoundGate>(VehicleController.SoundGate);
        // The flags are set after the gate was fetched, so it has to read GameManager at the time
        // it is asked.
        GameManager.Instance.isGameStarted = started;
        GameManager.Instance.GameStoped = stopped;
        Assert.Equal(mayRun, gate.SoundsMayRun);
        Assert.Equal(ended, gate.MatchEnded);
    }
}
