/*
 * Runs the analytics, leaderboard, achievement and rate-us code in a headless game and checks what
 * reaches the event file, the log lines, the stored preferences and the screens. Most tests call
 * the same forwarders a scene would, on the AdsLoader that a fixture or AdsKit puts there, then
 * step the run so that frames pass before the result is read. The two restart tests start two runs
 * in turn on one temporary folder, and the first has to quit and be disposed before the second
 * opens it. The event tests accept the privacy notice before they log anything.
 */
using System.Text.Json;
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game.Tests;

public sealed class ServicesGameTests
{
    /// <summary>
    /// The fraction is cut off, not rounded, and nothing is padded: 3725.9 is one hour, two minutes
    /// and 5.9 seconds, so "1:2:5". Negative and not-a-number times both come out as zero. Two
    /// classes have their own converter, and each row holds them to the same text.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "0:0:59")]
    [InlineData(3600f, "1:0:0")]
    [InlineData(3725.9f, "1:2:5")]
    [InlineData(0f, "0:0:0")]
    [InlineData(86399.5f, "23:59:59")]
    [InlineData(-5f, "0:0:0")]
    [InlineData(float.NaN, "0:0:0")]
    public void Play_time_is_written_as_whole_hours_minutes_and_seconds(float seconds, string expected)
    {
        Assert.Equal(expected, UAnalytical.ConvertToTime(seconds));
        Assert.Equal(expected, AdsLoader.ConvertToTime(seconds));
    }

    /// <summary>
    /// Returns the event names in the order they were written. The log is flushed first so that
    /// events still waiting are in the file; each line is a JSON object of its own, and a file that
    /// was never created gives an empty array.
    /// </summary>
    private static string[] Events(HeadlessRun run)
    {
        Analytics.Flush();
        var path = Path.Combine(run.DataFolder, Analytics.FileName);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray()
            : [];
    }

    [Fact]
    public void The_events_carry_their_values_in_the_name_and_the_quit_event_goes_out_when_the_game_quits()
    {
        using var ads = AdsFixture.Start(0);
        // A player who accepted the privacy notice: the events are written.
        Consent.Accept();
        var events = ads.Loader.Analyticals!;
        // The fixture has already used some game time, so only the rest is stepped. The clock then
        // stands just short of a minute, and each time below is cut to 0:0:59.
        ads.Run.StepSeconds(59.95f - (float)Time.Elapsed);

        events.MissionResultEventLog(0, false);
        events.MissionResultEventLog(250, true);
        events.ItemPurchaseEventLog("Engine", 1200);
        events.MissionOrLevelStartedEventLog(3);
        ads.Loader.MissionOrLevelStartedEventLog(3);
        ads.Loader.PauseEventLog();
        // Quitting is what logs the last event, so it has to come before the names are read.
        ads.Run.Runtime.Quit();

        var names = Events(ads.Run);
        // The start event comes from the run, not from a call in this test, so it is checked apart
        // and the list below begins at the second name.
        Assert.Equal(Analytics.GameStartEvent, names[0]);
        Assert.Equal(new[]
        {
            "MissionComplete_Score:0Mission Status: Failed",
            "MissionComplete_Score:250Mission Status: Successfull",
            "ItemPurchased_Name:Engine_ItemPrice:1200",
            "MissionStarted_MissionNumber:3_GameTime0:0:59",
            // The loader's own forwarder leaves the number out.
            "MissionStarted_GameTime0:0:59",
            "GamePaused_AtGameTime:0:0:59",
            "GameQuit_GameplayTime: 0:0:59",
        }, names[1..]);
    }

    [Fact]
    public void Analytics_written_in_one_run_are_still_there_after_a_restart_and_new_ones_follow()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = HeadlessRun.Start(folder))
            {
                // A player who accepted the privacy notice: the events are written.
                Consent.Accept();
                run.Register("A", _ => AdsKit.Build()).Load("A");
                run.Step(3);
                AdsLoader.instance!.OpenGarageEventLog();
                run.Runtime.Quit();
            }
            using (var run = HeadlessRun.Start(folder))
            {
                run.Register("A", _ => AdsKit.Build()).Load("A");
                run.Step(3);
                AdsLoader.instance!.BackToMenuFromPauseEventLog();
                var names = Events(run);
                // The second run adds to the first one's file: start, garage, quit, then start and
                // back to menu. It never accepts the notice again and its events are still
                // written, so the acceptance carries over too. Only a few frames pass in either
                // run, hence the zero times.
                Assert.Equal(new[] { Analytics.GameStartEvent, "GarageOpened_GamePlayTime:0:0:0", "GameQuit_GameplayTime: 0:0:0", Analytics.GameStartEvent, "BackToMenuFromPause_GameTime:0:0:0" }, names);
            }
        }
        finally
        {
            // A file still held open must not fail the test, and an exception thrown here would
            // hide the one from a failed assertion.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Signed_out_nothing_is_posted_a_screen_asks_for_a_sign_in_and_opens_only_when_asked_again()
    {
        using var ads = AdsFixture.Start(0, platform: PlatformKind.Android);
        var board = ads.Loader.leaderBoard!;
        // On a phone a sign-in takes a moment; a score posted meanwhile is dropped.
        board.OnLogOut();
        board.LogIn();
        Assert.False(board.IsLogin());
        // Signing out and in may have logged lines of their own; with those gone, an empty list
        // means the two posts did nothing.
        ads.Lines.Clear();
        ads.Loader.PostScoreToLeaderboard(ServicesCatalogue.BestScore.Id, 500);
        ads.Loader.PostAchievementIncrement(ServicesCatalogue.Wrecker.Id, 3);
        Assert.Empty(ads.Lines);

        ads.Run.StepSeconds(GameServices.PhoneSignInSeconds + 0.2f);
        Assert.True(board.IsLogin());
        Assert.Contains(LeaderBoard.LoginSuccess, ads.Lines);
        // The posts made while signing in were dropped and not queued: once signed in there is
        // still no score and no achievement step.
        Assert.Null(GameServices.BestScore(ServicesCatalogue.BestScore.Id));
        Assert.Equal(0, GameServices.Achievement(ServicesCatalogue.Wrecker.Id).Steps);

        ads.Loader.PostScoreToLeaderboard(ServicesCatalogue.BestScore.Id, 500);
        Assert.Contains("Update Score Success 500", ads.Lines);
        Assert.Equal(500, GameServices.BestScore(ServicesCatalogue.BestScore.Id));

        // Signed out (and "wasUserLogin" stored 0 even so), a screen starts a sign-in and shows nothing.
        board.OnLogOut();
        board.OnLogOut();
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.WasUserLogin, -1));
        ads.Loader.ShowLeaderboardUI();
        var screens = (ServicesScreens)GameServices.Screens!;
        Assert.Null(screens.Open);
        ads.Run.StepSeconds(GameServices.PhoneSignInSeconds + 0.2f);
        Assert.True(board.IsLogin());
        // The finished sign-in does not open the screen that was asked for earlier; the player has
        // to ask again.
        Assert.Null(screens.Open);

        ads.Loader.ShowLeaderboardUI();
        Assert.Equal(ServicesScreens.LeaderboardsName, screens.Open!.Name);
        var rows = screens.Open.GetComponentsInChildren<Label>().Where(l => l.Name == "Name").Select(l => l.Text).ToArray();
        Assert.Contains(GameServices.PlayerName, rows);
        ads.Loader.ShowAchievementsUI();
        Assert.Equal(ServicesScreens.AchievementsName, screens.Open!.Name);
        // The achievements were opened over the leaderboards, so a single matching canvas shows
        // that one screen replaced the other.
        Assert.Single(World.FindAll<Canvas>(), c => c.SceneObject.Name is ServicesScreens.LeaderboardsName or ServicesScreens.AchievementsName);
        screens.Close();
        Assert.Null(screens.Open);
    }

    [Fact]
    public void Leaderboards_and_achievements_survive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wreckfield-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = HeadlessRun.Start(folder))
            {
                run.Register("A", _ => AdsKit.Build()).Load("A");
                run.Step(3);
                // Three kinds of state are stored: a best score, a part count of 4 steps, and an
                // achievement taken to 100 percent, which must come back unlocked.
                AdsLoader.instance!.PostScoreToLeaderboard(ServicesCatalogue.BestScore.Id, 740);
                AdsLoader.instance.PostAchievementIncrement(ServicesCatalogue.Wrecker.Id, 4);
                AdsLoader.instance.PostAchievementProgress(ServicesCatalogue.FirstMatch.Id, 100f);
                run.Runtime.Quit();
            }
            using (var run = HeadlessRun.Start(folder))
            {
                run.Register("A", _ => AdsKit.Build()).Load("A");
                // The stored results are ready at no fixed frame, so the run is stepped and a
                // score read until Loaded turns true, for at most ten seconds. The score itself is
                // thrown away.
                Assert.True(SpinWait.SpinUntil(() =>
                {
                    run.Step();
                    _ = GameServices.BestScore("any");
                    return GameServices.Loaded;
                }, TimeSpan.FromSeconds(10)));
                Assert.Equal(740, GameServices.BestScore(ServicesCatalogue.BestScore.Id));
                Assert.Equal(4, GameServices.Achievement(ServicesCatalogue.Wrecker.Id).Steps);
                Assert.True(GameServices.Achievement(ServicesCatalogue.FirstMatch.Id).Unlocked);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(3, false, true, false)]
    [InlineData(4, true, false, false)]
    [InlineData(5, true, false, false)]
    [InlineData(9, true, false, true)] // more than the stars there are: all of them filled
    public void Stars_fill_up_to_the_rating_and_four_or_more_lead_to_the_store(int value, bool submit, bool thanks, bool allFilled)
    {
        using var ads = AdsFixture.Start(0, platform: PlatformKind.Desktop);
        var rate = AdsButtons.RateUsPanel("Rate");
        ads.Run.Step();
        rate.OpenRateUs();
        rate.Rate(value);

        // A star counts as filled when it shows the very FilledStar sprite. A rating of 9 is
        // capped at the five stars there are.
        var filled = rate.Stars.Count(s => s.SceneObject.GetComponent<Image>()!.Sprite == rate.FilledStar);
        Assert.Equal(Math.Min(value, 5), filled);
        if (allFilled) Assert.Equal(5, filled);
        Assert.Equal(submit, rate.SubmitButton!.ActiveSelf);
        // Ratings up to 3 bring the thanks button and higher ones the submit button, so a rating
        // of 0 shows thanks as well.
        Assert.Equal(value <= 3, rate.ThanksButton!.ActiveSelf);
        // The thanks column is true for the rating of 3 alone; the row for 0 has false there
        // although its button is showing.
        Assert.Equal(thanks, value == 3 && rate.ThanksButton.ActiveSelf);
    }

    [Fact]
    public void After_a_submit_the_prompt_opens_the_store_page_in_the_menu_and_does_nothing_in_a_match()
    {
        using var ads = AdsFixture.Start(0, platform: PlatformKind.Desktop);
        // The game's own identifier, as a real start sets it: a store link with an empty one is refused.
        Platform.PackageId = GameSetup.PackageId;
        var opened = new List<string>();
        // Records each address and reports success, so the test can count the store visits without
        // opening a browser.
        Platform.Opener = url => { opened.Add(url); return true; };
        var rate = AdsButtons.RateUsPanel("Rate");
        ads.Run.Step();

        rate.OpenRateUs();
        Assert.True(rate.MainPanel!.ActiveSelf);
        Assert.Contains("oPENING RateUs", ads.Lines);
        rate.Rate(2);
        rate.Thanks();
        Assert.False(rate.MainPanel.ActiveSelf);
        // A low rating closed with thanks is not remembered, so the prompt can open again below.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.RateUs, 0));
        Assert.Empty(opened);

        rate.OpenRateUs();
        rate.Rate(5);
        rate.Submit();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.RateUs, 0));
        Assert.False(rate.MainPanel.ActiveSelf);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + Platform.PackageId }, opened);

        // With 1 stored by the submit, asking again skips the panel and goes straight to the
        // store, which makes the second visit.
        rate.OpenRateUs();
        Assert.False(rate.MainPanel.ActiveSelf);
        Assert.Equal(2, opened.Count);

        // The stored 1 still stands in the match scene, so the scene is what keeps the count at
        // two and the panel closed.
        ads.Run.Register(gameHandler.DeathMatchScene, _ => AdsButtons.RateUsPanel("MatchRate"));
        ads.Run.Load(gameHandler.DeathMatchScene);
        ads.Run.Step();
        RateUs.instance!.OpenRateUs();
        Assert.Equal(2, opened.Count);
        Assert.False(RateUs.instance.MainPanel!.ActiveSelf);
    }
}
