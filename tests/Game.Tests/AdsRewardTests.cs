/*
 * Checks when a finished ad pays coins, and how the adapters of the four networks load, show, log
 * and fall back. The fixture's fills letters choose which networks have ads, so a test can force a
 * request onto one network or onto none. Payment hangs on the stored FreeCash flag: a press sets
 * it to 1, a rewarded finish pays 100 and clears it, and an unfinished video leaves it for a later
 * one. Some tests set that flag or feed network events directly to isolate one step. Loads take
 * time, so Settle has to run before a newly ordered ad can be shown.
 */
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Services;
using Wreckfield.Services.Video;

namespace Wreckfield.Game.Tests;

public sealed class AdsRewardTests
{
    /// <summary>
    /// One network fills in each case, so the request must find its way past the three that have
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("P")]
    [InlineData("S")]
    [InlineData("M")]
    [InlineData("V")]
    public void Free_cash_watched_to_the_end_pays_100_coins_once_through_any_network(string network)
    {
        using var ads = AdsFixture.Start(0, fills: network);
        ads.Loader.FreeCash();
        // A second press while the first video plays finds nothing more to show, and must not pay twice.
        ads.Loader.FreeCash();
        // The letters stand in the order of the role numbers, so an index is a role: "M" is at 2,
        // which must be the network showing.
        Assert.Equal("PSMV".IndexOf(network, StringComparison.Ordinal), (int)ads.Showing!);
        ads.WatchToEnd();

        Assert.Equal(100, ads.Coins);
        // The default of -1 tells a flag that was written back to 0 from one that was never
        // stored.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.FreeCash, -1));
        Assert.Equal("Yes", Prefs.GetString(PrefKeys.IsFreeCash, ""));

        // Another finished video without a new press pays nothing.
        ads.Settle();
        // All four are asked in turn, but just the network under test has an ad; WatchToEnd fails
        // if none came up. The flag is already 0, so this finish earns nothing.
        ads.Loader.ShowPrimary_Rewarded();
        ads.Loader.ShowSecondaryRewarded();
        ads.Loader.ShowMediationRewarded();
        ads.Loader.ShowVideoNet_RewardedVideo();
        ads.WatchToEnd();
        Assert.Equal(100, ads.Coins);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_free_cash_waits_for_the_next_finished_video()
    {
        using var ads = AdsFixture.Start(4, fills: "P");
        ads.Loader.FreeCash();
        // Half of the video's 2 seconds, well before the reward is earned.
        ads.Run.StepSeconds(AdsFixture.VideoSeconds / 2);
        Assert.False(ads.Overlay.WatchedToEnd);
        ads.CloseAd();

        Assert.Equal(0, ads.Coins);
        // The flag outlives the early close, and that is what lets the next finished video pay.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FreeCash, 0));
        Assert.Contains("HandleRewardBasedVideoClosed event received", ads.Lines);
        Assert.DoesNotContain(ads.Lines, l => l.StartsWith("HandleRewardBasedVideoRewarded", StringComparison.Ordinal));

        // A pause-restart request's video, watched to the end, pays the pending free cash.
        ads.Settle();
        // This request does not set the free-cash flag in the test; the 100 coins come from the
        // one left at 1 above.
        ads.Loader.Pause_RestartAds();
        ads.WatchToEnd();
        Assert.Equal(100, ads.Coins);
        Assert.Contains("HandleRewardBasedVideoRewarded event received for 100 coins", ads.Lines);
    }

    [Fact]
    public void Free_cash_with_no_video_anywhere_tells_the_player_and_a_later_video_still_pays()
    {
        using var ads = AdsFixture.Start(4, fills: "");
        ads.Loader.FreeCash();
        // Comparing the whole list also proves that the player is told once, not once per network.
        Assert.Equal(new[] { AdsLoader.VideoAdsNotAvailable }, ads.Toasts);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FreeCash, 0));

        // The network gains ads in mid-run, and the wait after it gives a load time to be answered
        // at the new rate. The flag from the failed press is still 1.
        AdNetworkConfig.Set(AdNetworkRole.Secondary, AdsFixture.Settings(1f));
        ads.Settle();
        ads.Loader.GameOver_RestartAds();
        Assert.Equal(AdNetworkRole.Secondary, ads.Showing);
        ads.WatchToEnd();
        Assert.Equal(100, ads.Coins);
    }

    /// <summary>
    /// Two things must both hold for the 100 coins: the rewarded placement and a full viewing. The
    /// other two cases each break one of them.
    /// </summary>
    [Theory]
    [InlineData("video", true, 0)]
    [InlineData("rewardedVideo", true, 100)]
    [InlineData("rewardedVideo", false, 0)]
    public void The_video_network_pays_only_for_a_finished_rewarded_placement(string placement, bool toTheEnd, int coins)
    {
        using var ads = AdsFixture.Start(0, fills: "V");
        // Set directly rather than through FreeCash, which would open a video itself and hide
        // which placement is being tested.
        Prefs.SetInt(PrefKeys.FreeCash, 1);
        if (placement == "video") ads.Loader.ShowVideoNet_VideoAd();
        else ads.Loader.ShowVideoNet_RewardedVideo();
        Assert.Equal(AdNetworkRole.Video, ads.Showing);
        // The flag marks the plain "video" placement while it is up, and must be down again once
        // either placement has ended, as checked below.
        Assert.Equal(placement == "video", VideoNetAdsHelper.isNative);

        if (toTheEnd) ads.WatchToEnd();
        else ads.CloseAd();

        Assert.Equal(coins, ads.Coins);
        Assert.Contains(toTheEnd ? "The ad was successfully shown." : "The ad was skipped before reaching the end.", ads.Lines);
        Assert.False(VideoNetAdsHelper.isNative);
    }

    /// <summary>
    /// Events are handed to the controller as text, with name, amount and currency parted by bars.
    /// With no network filling, coins can come from these events alone.
    /// </summary>
    [Fact]
    public void The_secondary_network_logs_every_event_and_pays_only_an_approval_heard_online()
    {
        using var ads = AdsFixture.Start(0, fills: "");
        var controller = SecondaryAdsController.instance!;
        Prefs.SetInt(PrefKeys.FreeCash, 1);

        controller.onSecondaryEventReceived("INTERSTITIALLOADED");
        Assert.Contains("INTERSTITIALLOADED", ads.Lines);
        Assert.Equal(0, ads.Coins);

        // An approval heard offline must not use up the pending flag either, or the online
        // approval at the end could not pay.
        Platform.NetworkReachable = false;
        controller.onSecondaryEventReceived("REWARDAPPROVEDINFO|100|coins");
        Assert.Equal(0, ads.Coins);

        Platform.NetworkReachable = true;
        // An amount that does not parse pays nothing and likewise leaves the flag standing.
        controller.onSecondaryEventReceived("REWARDAPPROVEDINFO|not-a-number|coins");
        Assert.Equal(0, ads.Coins);
        // The event's own amount and currency go to the log only: 25.5 gems are reported, yet the
        // player gets the fixed 100 coins.
        controller.onSecondaryEventReceived("REWARDAPPROVEDINFO|25.5|gems");
        Assert.Contains("Rewarded 25.5 gems", ads.Lines);
        Assert.Equal(100, ads.Coins);
    }

    [Fact]
    public void The_primary_adapter_orders_the_next_interstitial_at_once_after_a_show_and_after_a_miss()
    {
        using var ads = AdsFixture.Start(1, fills: "P");
        var core = Wreckfield.Services.Primary.PrimaryNetwork.Core;
        Assert.True(core.IsReady(AdKind.Interstitial));

        ads.Loader.ShowPrimary_Onnly();
        Assert.True(core.IsShowing(AdKind.Interstitial));
        ads.WatchToEnd();
        // The interstitial that was shown is gone; the next one was ordered when it began.
        Assert.True(core.IsLoading(AdKind.Interstitial) || core.IsReady(AdKind.Interstitial));

        // From here the primary answers loads with no ad, so after the wait there is nothing ready
        // and the next show is a miss.
        AdNetworkConfig.Set(AdNetworkRole.Primary, AdsFixture.Settings(0f));
        ads.Settle();
        Assert.False(core.IsReady(AdKind.Interstitial));
        ads.Loader.ShowPrimary_Onnly();
        Assert.Contains(AdsLoader.AdNotAvailable, ads.Lines);
        // No frame is stepped since the failed show, so the new load must have been ordered within
        // that same call.
        Assert.True(core.IsLoading(AdKind.Interstitial));
    }

    [Fact]
    public void The_primary_banner_loads_hidden_shows_at_the_bottom_moves_on_request_and_is_released_in_any_mode()
    {
        using var ads = AdsFixture.Start(2);
        var core = Wreckfield.Services.Primary.PrimaryNetwork.Core;
        // Loaded and visible are separate states: the banner is ready from the start but waits for
        // a show request.
        Assert.True(core.IsReady(AdKind.Banner));
        Assert.False(core.BannerShowing);
        Assert.Contains("HandleAdLoaded event received", ads.Lines);

        ads.Loader.ShowBanner();
        Assert.True(core.BannerShowing);
        var bottom = ads.Overlay.BannerOf(core)!.ScreenRect;
        // Screen Y grows downwards, so this asks for a lower edge within 40 units of the screen's
        // bottom and an upper edge in the lower half.
        Assert.True(bottom.Bottom > Screen.Height - 40 && bottom.Y > Screen.Height / 2);

        ads.Loader.ShowBanner_TopRight();
        var corner = ads.Overlay.BannerOf(core)!.ScreenRect;
        Assert.True(corner.Y < 40 && corner.Right > Screen.Width - 40);

        ads.Loader.HideBanner();
        Assert.False(core.BannerShowing);
        Assert.Null(ads.Overlay.BannerOf(core));

        // With the ads switched off, banners neither show nor hide, but can still be released.
        ads.Loader.ShowBanner();
        // Mode 0 is set with the banner still up, so the two calls after it can show that
        // HideBanner has no effect then.
        ads.SetAdMode(0);
        ads.Loader.ShowBanner_Top();
        ads.Loader.HideBanner();
        Assert.True(core.BannerShowing);
        // The platform is switched just for the release, to prove that DestroyBanners works off
        // the phone as well, and is put back for the checks.
        Platform.Kind = PlatformKind.Desktop;
        ads.Loader.DestroyBanners();
        Platform.Kind = PlatformKind.Android;
        Assert.False(core.BannerShowing);
        Assert.Null(PrimaryAdsScript.instance!.bannerView);
    }

    [Fact]
    public void A_tap_on_a_banner_stays_on_the_banner_and_the_banner_does_not_stop_the_game()
    {
        var clicks = 0;
        using var ads = AdsFixture.Start(1, build: _ =>
        {
            var canvas = UIFactory.Canvas("Game");
            // Wide and tall enough to reach under the banner and also stick out beside it, so one
            // button serves both taps.
            UIFactory.Button(canvas.Transform, "UnderTheBanner", "GO", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1920, 300), Color.White, () => clicks++);
        });
        ads.Loader.ShowBanner_Bottom();
        var banner = ads.Overlay.BannerOf(Wreckfield.Services.Primary.PrimaryNetwork.Core)!;
        var elapsed = Time.Elapsed;

        ads.Tap(banner);
        ads.Run.Step(2);
        Assert.Equal(0, clicks);
        // The tap is not lost: the banner takes it and reports it as leaving for the advertiser.
        Assert.Contains("HandleAdLeftApplication event received", ads.Lines);
        Assert.False(Platform.Suspended);
        Assert.True(Time.Elapsed > elapsed);

        // Beside the banner the game's button still answers.
        ads.Tap(new Vector2(20, Screen.Height - 20));
        // A count of exactly 1 shows that the button worked all along and that the banner's tap
        // never reached it.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_mediation_adapter_hands_a_missing_interstitial_to_the_video_network_and_tells_a_free_cash_player_when_no_video_is_there()
    {
        using var ads = AdsFixture.Start(0, fills: "V");
        var mediation = FilesAdsManager.instance!;

        // Mediation has no ad in this run, so its interstitial request must end at the video
        // network, with the plain placement that isNative marks.
        mediation.showInterstitialAd();
        Assert.Equal(AdNetworkRole.Video, ads.Showing);
        Assert.True(VideoNetAdsHelper.isNative);
        Assert.True(Wreckfield.Services.Mediation.MediationNetwork.Paused); // the app is covered
        ads.WatchToEnd();
        Assert.False(Wreckfield.Services.Mediation.MediationNetwork.Paused);

        // The first miss is only logged, because no free-cash press is on record. Once IsFreeCash
        // reads "Yes", the same miss also raises a toast, and the list must hold that single one.
        mediation.showRewardedVideoAd();
        Assert.Contains(FilesAdsManager.NoRewarded, ads.Lines);
        Assert.Empty(ads.Toasts);
        Prefs.SetString(PrefKeys.IsFreeCash, "Yes");
        mediation.showRewardedVideoAd();
        Assert.Equal(new[] { FilesAdsManager.NoVideoToast }, ads.Toasts);
    }
}
