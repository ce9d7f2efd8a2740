/*
 * Pins down which ad networks the loader tries, in what order, and what the player and the log see
 * when none fills. A test starts an AdsFixture with a mode and the letters of the networks that
 * can fill, sends requests through ads.Loader, then compares LastTried, Showing, the toasts and
 * the log lines. The rotation lives in counters inside the loader, so the requests already made in
 * a test decide what the next one tries. An ad that shows is watched to its end before the next
 * request is judged.
 */
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game.Tests;

public sealed class AdsRotationTests
{
    // Five requests from a fresh run: the networks each one tries, in order.
    public static TheoryData<int, string, string> Orders => new()
    {
        { 0, "interstitial", "||||" },
        { 1, "interstitial", "P|P|P|P|P" },
        { 2, "interstitial", "P,S|S,P|P,S|S,P|P,S" },
        { 3, "interstitial", "P,S,M|S,M,P|M,P,S|P,S,M|S,M,P" },
        { 4, "interstitial", "P,S,M,V|S,M,P,V|M,P,S,V|V,M,P,S|P,S,M,V" },
        { 5, "interstitial", "||||" },
        { -1, "interstitial", "||||" },
        { 0, "rewarded", "||||" },
        { 1, "rewarded", "P|P|P|P|P" },
        { 2, "rewarded", "P,S|S,P|P,S|S,P|P,S" },
        { 3, "rewarded", "P,S,M|S,M,P|M,P,S|P,S,M|S,M,P" },
        { 4, "rewarded", "P,S,M,V|S,M,V,P|M,V,P,S|V,S,P,M|P,S,M,V" },
        { 9, "rewarded", "||||" },
        // Free cash rotates over all four whatever the mode says.
        { 0, "free cash", "P,S,M,V|S,M,P,V|M,P,S,V|V,M,S,P|P,S,M,V" },
        { 4, "free cash", "P,S,M,V|S,M,P,V|M,P,S,V|V,M,S,P|P,S,M,V" },
    };

    /// <summary>
    /// Each expected string joins five orders with bars, so a mode without a rotation, such as 0, 5
    /// or -1 for interstitials, gives just four bars. In mode 3 the fourth request repeats the
    /// first order, which shows the counter wrapping after three.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_ad_mode_tries_its_networks_in_the_rotating_orders(int mode, string kind, string expected)
    {
        using var ads = AdsFixture.Start(mode, fills: "");
        var tried = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            switch (kind)
            {
                case "interstitial": ads.Loader.FilteredInterstitialAds(); break;
                case "rewarded": ads.Loader.FilteredRewardedAd(); break;
                default: ads.Loader.FreeCash(); break;
            }
            // Read before the next request overwrites it; an entry of length zero means that the
            // request tried no network.
            tried.Add(ads.Loader.LastTried);
            ads.Run.Step();
        }

        Assert.Equal(expected, string.Join("|", tried));
        Assert.Null(ads.Showing);
        // Every attempt that tried something and found nothing says so; free cash tells the player instead.
        var attempts = tried.Count(t => t.Length > 0);
        // A row of four bars counts zero attempts, so a single log line would fail it, while a
        // mode 1 row must log exactly five.
        if (kind == "free cash") Assert.Equal(Enumerable.Repeat(AdsLoader.VideoAdsNotAvailable, 5), ads.Toasts);
        else Assert.Equal(attempts, ads.Lines.Count(l => l == AdsLoader.NoAdsAvailable));
    }

    [Theory]
    [InlineData("interstitial", 3, "", "P,S,M")]
    [InlineData("rewarded", 3, "", "P,S,M")]
    // A stray counter of the rewarded rotation in mode 2 lands on 1, so the next try starts with the secondary network.
    [InlineData("rewarded", 2, "", "S,P")]
    [InlineData("interstitial", 2, "", "P,S")]
    public void A_counter_left_out_of_range_by_a_change_of_mode_tries_nothing_once_then_starts_over(string kind, int newMode, string first, string second)
    {
        // Three requests in mode 4 bring the counter to 3, the slot of its fourth order. Modes 2
        // and 3 have no order at 3, so the first request after the change tries nothing and only
        // brings the counter back into range.
        using var ads = AdsFixture.Start(4, fills: "");
        void Request()
        {
            if (kind == "interstitial") ads.Loader.FilteredInterstitialAds();
            else ads.Loader.FilteredRewardedAd();
        }
        for (var i = 0; i < 3; i++) Request();
        Assert.Equal(3, kind == "interstitial" ? ads.Loader.InterstitialCounter : ads.Loader.FilteredRewardedAdCounter);

        ads.SetAdMode(newMode);
        Request();
        Assert.Equal(first, ads.Loader.LastTried);
        Request();
        Assert.Equal(second, ads.Loader.LastTried);
    }

    [Fact]
    public void A_network_with_nothing_to_show_falls_through_to_the_next_in_the_order()
    {
        // Mode 2, first request: primary then secondary; only the secondary network fills.
        using var ads = AdsFixture.Start(2, fills: "S");
        ads.Loader.MainMenu_Ads();

        // Both letters are recorded, so the primary network was asked first and passed over before
        // the secondary one filled.
        Assert.Equal("P,S", ads.Loader.LastTried);
        Assert.Equal(AdNetworkRole.Secondary, ads.Showing);
        Assert.Equal(Wreckfield.Services.Secondary.SecondaryNetwork.Style, ads.Overlay.ShowingNetwork!.Style);
        Assert.DoesNotContain(AdsLoader.NoAdsAvailable, ads.Lines);
    }

    [Fact]
    public void In_mode_4_a_lone_mediation_network_serves_every_one_of_four_interstitial_requests()
    {
        // The mediation network stands third, second, first and second in the four interstitial
        // orders of mode 4, so the requests pass two, one, no and one empty networks before it
        // shows.
        using var ads = AdsFixture.Start(4, fills: "M");
        for (var i = 0; i < 4; i++)
        {
            ads.Loader.FilteredInterstitialAds();
            Assert.Equal(AdNetworkRole.Mediation, ads.Showing);
            ads.WatchToEnd();
            // The mediation network orders its next interstitial when one closes.
            ads.Settle();
        }
        // Four requests take the counter through 1, 2 and 3 and back to 0, so a request that fills
        // advances it just as an empty one does.
        Assert.Equal(0, ads.Loader.InterstitialCounter);
    }

    [Fact]
    public void With_no_ad_mode_delivered_nothing_rotates_and_no_banner_shows_but_single_network_requests_and_free_cash_work()
    {
        using var ads = AdsFixture.Start(4);
        // The fixture starts in mode 4; removing the settings file and reloading brings AdMode
        // down to 0, which is asserted before the requests below rely on it.
        File.Delete(Path.Combine(ads.Run.DataFolder, RemoteSettings.FileName));
        RemoteSettings.Reload();
        Assert.Equal(0, AdsLoader.AdMode);

        ads.Loader.FilteredInterstitialAds();
        ads.Loader.FilteredRewardedAd();
        ads.Loader.ShowBanner_Top();
        // Ten steps give a banner time to appear, so its absence does not come from looking too
        // early.
        ads.Run.Step(10);
        Assert.Null(ads.Showing);
        Assert.False(PrimaryNetworkBannerShowing());

        ads.Loader.ShowPrimary_Onnly();
        Assert.Equal(AdNetworkRole.Primary, ads.Showing);
        ads.WatchToEnd();

        ads.Loader.ShowPrimary_Rewarded();
        Assert.Equal(AdNetworkRole.Primary, ads.Showing);
        Assert.Equal(AdKind.Rewarded, ads.Overlay.ShowingKind);
        ads.WatchToEnd();

        ads.Settle();
        ads.Loader.FreeCash();
        Assert.NotNull(ads.Showing);
        ads.WatchToEnd();
        // The total is read after all three ads were watched, so coins paid out by the first two
        // would show up here as well.
        Assert.Equal(100, ads.Coins);
    }

    private static bool PrimaryNetworkBannerShowing() => Wreckfield.Services.Primary.PrimaryNetwork.Core.BannerShowing;

    [Fact]
    public void On_the_desktop_every_request_returns_at_once_and_nothing_is_shown()
    {
        // Mode 4 has orders to rotate through, so the silence checked below comes from the
        // platform and not from an empty mode.
        using var ads = AdsFixture.Start(4, platform: PlatformKind.Desktop);
        // Lines from the start-up are dropped, so the asserts on the log judge the requests alone.
        ads.Lines.Clear();
        foreach (var (_, call) in FlowAdsLoaderTests.Requests) call(ads.Loader);
        ads.Run.Step(30);

        Assert.Null(ads.Showing);
        // Exists is asked first, so the overlay is looked into only when there is one.
        Assert.False(AdOverlay.Exists && ads.Overlay.BannerOf(Wreckfield.Services.Primary.PrimaryNetwork.Core) != null);
        Assert.False(Platform.Suspended);
        Assert.Empty(ads.Toasts);
        Assert.DoesNotContain(AdsLoader.NoAdsAvailable, ads.Lines);
        Assert.DoesNotContain(AdsLoader.AdNotAvailable, ads.Lines);
        // The free-cash flags are the request's own business: they are left on every platform.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FreeCash, 0));
    }
}
