/*
 * Plays the death-match scene headlessly and checks what it offers, posts and shows through the ad
 * and game services. Arena starts the run, sets the ad mode, platform and networks, loads the
 * scene and hands back the run with the scene's gameHandler. Each test then drives the handler
 * through closing the objective panel and on to the result or the pause, stepping frames so the
 * scene can react. The caller owns the run and must dispose it.
 */
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game.Tests;

public sealed class AdsMatchTests
{
    /// <summary>
    /// The order matters: the run comes first because it supplies the data folder, and settings,
    /// platform and networks are in place before the scene loads and can ask for ads. The 1.6
    /// seconds let the first loads be answered, so a test can show an ad straight away.
    /// </summary>
    private static (HeadlessRun Run, gameHandler Handler) Arena(int adMode, PlatformKind platform)
    {
        var run = HeadlessRun.Start();
        File.WriteAllText(Path.Combine(run.DataFolder, RemoteSettings.FileName), $"{{\"AdsAmount\":{adMode}}}");
        RemoteSettings.Reload();
        Platform.Kind = platform;
        Platform.NetworkReachable = true;
        GameSetup.RegisterAll();
        for (var i = 0; i < 4; i++) AdNetworkConfig.Set((AdNetworkRole)i, AdsFixture.Settings(1f));
        run.Load(DeathMatchScene.Name);
        run.StepSeconds(1.6f);
        return (run, gameHandler.Instance!);
    }

    /// <summary>
    /// Searches one panel, inactive buttons included, because the pause and result panels hold
    /// buttons before they are opened. The group name tells apart buttons that share a name.
    /// </summary>
    private static Button ButtonIn(SceneObject? panel, string group, string name) =>
        panel!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name && b.Transform.Parent!.SceneObject.Name == group);

    [Fact]
    public void The_match_offers_free_cash_leaderboards_achievements_and_rating_and_the_video_pays_100()
    {
        var (run, h) = Arena(4, PlatformKind.Android);
        using var _ = run;
        foreach (var name in new[] { "Leaderboard", "Achievements", "RateUs" })
        {
            // The returned button is dropped on purpose: Single throws if it is missing or
            // doubled, and that is the check.
            ButtonIn(h.PausePanel, "ServiceButtons", name);
            ButtonIn(h.LevelComplete, "RewardButtons", name);
        }

        h.CloseObjectivePannel();
        run.Step(5);
        h.ShowLevelComplete();
        run.Step();
        // Read once the result is up, so coins credited by then are not mistaken for the video's
        // 100.
        var before = Prefs.GetInt(PrefKeys.Currency, 0);
        ButtonIn(h.LevelComplete, "RewardButtons", "FreeCash").Click();
        Assert.True(AdOverlay.Current.IsShowingFullScreen);
        Assert.Equal(AdKind.Rewarded, AdOverlay.Current.ShowingKind);
        Assert.True(run.StepUntil(() => AdOverlay.Current.WatchedToEnd, maxFrames: 2000));
        AdOverlay.Current.Close();
        run.Step(2);
        Assert.Equal(before + 100, Prefs.GetInt(PrefKeys.Currency, 0));

        ButtonIn(h.LevelComplete, "RewardButtons", "RateUs").Click();
        Assert.True(RateUs.instance!.MainPanel!.ActiveSelf);
        ButtonIn(h.LevelComplete, "RewardButtons", "Leaderboard").Click();
        Assert.Equal(ServicesScreens.LeaderboardsName, ((ServicesScreens)GameServices.Screens!).Open?.Name);
    }

    [Fact]
    public void The_result_posts_the_score_the_wrecks_and_the_achievements_the_match_earned()
    {
        var (run, h) = Arena(0, PlatformKind.Desktop);
        using var _ = run;
        h.CloseObjectivePannel();
        run.Step(5);
        var gm = GameManager.Instance;
        // Score and wrecks are set by hand just before the result, so the posted figures are
        // known: 460 points and 3 wrecks.
        gm.PLAYERscore = 460;
        gm.EnemyDied = 3;
        h.ShowLevelComplete();
        run.Step();

        Assert.Equal(460, GameServices.BestScore(ServicesCatalogue.BestScore.Id));
        Assert.Equal(3, GameServices.BestScore(ServicesCatalogue.RivalsWrecked.Id));
        Assert.True(GameServices.Achievement(ServicesCatalogue.FirstMatch.Id).Unlocked);
        // Wrecker advances by the number of wrecks, 3 here, while Veteran advances by 1 for the
        // match.
        Assert.Equal(3, GameServices.Achievement(ServicesCatalogue.Wrecker.Id).Steps);
        Assert.Equal(1, GameServices.Achievement(ServicesCatalogue.Veteran.Id).Steps);
        // The test does not fix who comes first, so the expected state of FirstWin is taken from
        // the stored first place.
        var won = Prefs.GetString(PrefKeys.Position1, "") == SpawnCar.PlayerName;
        Assert.Equal(won, GameServices.Achievement(ServicesCatalogue.FirstWin.Id).Unlocked);
    }

    [Fact]
    public void No_banner_covers_the_driving_controls_one_shows_at_the_top_while_paused()
    {
        var (run, h) = Arena(2, PlatformKind.Android);
        using var _ = run;
        var banner = Wreckfield.Services.Primary.PrimaryNetwork.Core;
        // Without a banner asked for beforehand, the check after the objective panel closes would
        // pass even if nothing took it down.
        AdsLoader.instance!.ShowBanner_Bottom(); // left over from the menu
        h.CloseObjectivePannel();
        run.Step(3);
        Assert.False(banner.BannerShowing);

        h.Pause();
        // The pause asks for an interstitial too; the banner shows once it is closed.
        if (AdOverlay.Current.IsShowingFullScreen)
        {
            Assert.True(run.StepUntil(() => AdOverlay.Current.WatchedToEnd, maxFrames: 2000));
            AdOverlay.Current.Close();
        }
        run.Step(2);
        Assert.True(banner.BannerShowing);
        Assert.Equal(BannerSpot.Top, banner.BannerSpot);

        h.Resume();
        run.Step(2);
        Assert.False(banner.BannerShowing);
    }
}
