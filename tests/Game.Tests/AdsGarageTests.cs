/*
 * Checks the garage scene's ad and service buttons, once on the desktop and once as a phone with
 * ads switched on. Both tests click buttons found by name, then read the outcome from the overlay,
 * the screens, the stored preferences and the labels. The phone test is one continuous path of
 * interstitial, banner, rewarded video and return to the main screen, and each ad has to be closed
 * before the next stage can be checked. Ad mode, platform and networks are static state, set in
 * the callback handed to Garage.Start.
 */
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game.Tests;

public sealed class AdsGarageTests
{
    /// <summary>
    /// The ad mode travels through the remote settings file, so the file has to be written before
    /// Reload reads it. A fill rate of 1 for all four networks takes chance out of which ads are
    /// there.
    /// </summary>
    private static Garage Phone(int adMode) => Garage.Start(setup: () =>
    {
        File.WriteAllText(Path.Combine(DataFolder.Path, RemoteSettings.FileName), $"{{\"AdsAmount\":{adMode}}}");
        RemoteSettings.Reload();
        Platform.Kind = PlatformKind.Android;
        Platform.NetworkReachable = true;
        for (var i = 0; i < 4; i++) AdNetworkConfig.Set((AdNetworkRole)i, AdsFixture.Settings(1f));
    });

    /// <summary>
    /// Button names repeat between panels, so the parent's name is part of the match. Single throws
    /// on no match and on two, which makes each lookup an existence check too.
    /// </summary>
    private static Button Find(string parent, string name) =>
        World.FindAll<Button>(includeInactive: true).Single(b => b.Name == name && b.Transform.Parent!.SceneObject.Name == parent);

    [Fact]
    public void The_garage_carries_free_cash_the_daily_reward_leaderboards_achievements_and_rating()
    {
        using var g = Garage.Start();
        // One on the main screen's top bar, one on the garage's.
        Assert.Equal(2, World.FindAll<Button>(includeInactive: true).Count(b => b.Name == "FreeCash" && b.Transform.Parent!.SceneObject.Name == "TopBar"));
        Find("SideButtons", "DailyRewards").Click();
        Assert.True(World.FindFirst<DailyRewardsScreen>(includeInactive: true)!.Panel!.ActiveSelf);
        Find("ServiceButtons", "RateUs").Click();
        Assert.True(RateUs.instance!.MainPanel!.ActiveSelf);
        Find("ServiceButtons", "Leaderboard").Click();
        Assert.Equal(ServicesScreens.LeaderboardsName, ((ServicesScreens)GameServices.Screens!).Open?.Name);
        Find("ServiceButtons", "Achievements").Click();
        Assert.Equal(ServicesScreens.AchievementsName, ((ServicesScreens)GameServices.Screens!).Open?.Name);

        // On the desktop no video ever shows: the free-cash buttons, which would do nothing, are
        // left out; a request made anyway still sets the flags and shows nothing.
        Assert.DoesNotContain(World.FindAll<Button>(), b => b.Name == "FreeCash");
        g.Menu.playRewardedVideo();
        g.Run.Step(5);
        // Exists is asked first, so a run that never made an overlay passes without touching
        // Current.
        Assert.False(AdOverlay.Exists && AdOverlay.Current.IsShowingFullScreen);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FreeCash, 0));
        var daily = World.FindFirst<DailyRewardsScreen>(includeInactive: true)!;
        daily.Claim();
        Assert.True(daily.ResultPanel!.ActiveInHierarchy);
        Assert.False(daily.DoubleButton!.ActiveSelf);
    }

    [Fact]
    public void On_a_phone_the_garage_opens_behind_an_interstitial_then_shows_a_banner_and_free_cash_pays_100_into_the_labels()
    {
        using var g = Phone(adMode: 1);
        // The same wait as AdsFixture.Settle: the loads must be answered before the garage asks
        // for its interstitial.
        g.Run.StepSeconds(1.6f);
        g.ToGarage();
        Assert.True(AdOverlay.Current.IsShowingFullScreen);
        Assert.Equal(AdKind.Interstitial, AdOverlay.Current.ShowingKind);
        Assert.True(g.Run.StepUntil(() => AdOverlay.Current.WatchedToEnd, maxFrames: 2000));
        AdOverlay.Current.Close();
        g.Run.Step(2);

        var banner = Wreckfield.Services.Primary.PrimaryNetwork.Core;
        Assert.True(banner.BannerShowing);
        Assert.Equal(BannerSpot.Top, banner.BannerSpot);

        // Inactive buttons are left out here, so Single also proves that just one of the two
        // free-cash buttons is active.
        var garageFree = World.FindAll<Button>().Single(b => b.Name == "FreeCash");
        garageFree.Click();
        Assert.Equal(AdKind.Rewarded, AdOverlay.Current.ShowingKind);
        Assert.True(g.Run.StepUntil(() => AdOverlay.Current.WatchedToEnd, maxFrames: 2000));
        AdOverlay.Current.Close();
        g.Run.Step(2);
        Assert.Equal(100, Garage.Coins);
        Assert.Equal("100", g.Menu.currency!.Text);

        // Back on the main screen there is no room for the banner.
        g.Menu.CloseCarSelection();
        g.Run.Step(2);
        Assert.False(banner.BannerShowing);
    }
}
