using Wreckfield.Engine;
using Wreckfield.Game;

namespace Wreckfield.Game.Tests;

public sealed class FlowAdsLoaderTests
{
    private static readonly (string Name, Action<AdsLoader> Call)[] requests =
    {
        ("MainMenu_Ads", a => a.MainMenu_Ads()),
        ("PauseMenuAds", a => a.PauseMenuAds()),
        ("Pause_HomeAds", a => a.Pause_HomeAds()),
        ("GameOver_HomeAds", a => a.GameOver_HomeAds()),
        ("GameOver_NextAds", a => a.GameOver_NextAds()),
        ("Pause_RestartAds", a => a.Pause_RestartAds()),
        ("GameOver_RestartAds", a => a.GameOver_RestartAds()),
        ("FilteredInterstitialAds", a => a.FilteredInterstitialAds()),
        ("FilteredRewardedAd", a => a.FilteredRewardedAd()),
        ("FreeCash", a => a.FreeCash()),
        ("RewardedAdOnly", a => a.RewardedAdOnly()),
        ("ShowPrimary_Onnly", a => a.ShowPrimary_Onnly()),
        ("ShowPrimary_Rewarded", a => a.ShowPrimary_Rewarded()),
        ("ShowSecondaryInterstitialAd", a => a.ShowSecondaryInterstitialAd()),
        ("ShowSecondaryRewarded", a => a.ShowSecondaryRewarded()),
        ("ShowMediationInterstitial", a => a.ShowMediationInterstitial()),
        ("ShowMediationRewarded", a => a.ShowMediationRewarded()),
        ("ShowVideoNet_VideoAd", a => a.ShowVideoNet_VideoAd()),
        ("ShowVideoNet_RewardedVideo", a => a.ShowVideoNet_RewardedVideo()),
        ("ShowSecondaryBannerAd", a => a.ShowSecondaryBannerAd()),
        ("ShowBanner_Top", a => a.ShowBanner_Top()),
        ("ShowBanner_TopLeft", a => a.ShowBanner_TopLeft()),
        ("ShowBanner_TopRight", a => a.ShowBanner_TopRight()),
        ("ShowBanner_Bottom", a => a.ShowBanner_Bottom()),
        ("ShowBanner_BottomLeft", a => a.ShowBanner_BottomLeft()),
        ("ShowBanner_BottomRight", a => a.ShowBanner_BottomRight()),
        ("ShowBanner_Center", a => a.ShowBanner_Center()),
        ("ShowBanner", a => a.ShowBanner()),
        ("HideBanner", a => a.HideBanner()),
        ("DestroyBanners", a => a.DestroyBanners()),
    };

    public static TheoryData<string> Guarded => new()
    {
        "MainMenu_Ads", "PauseMenuAds", "Pause_HomeAds", "GameOver_HomeAds", "GameOver_NextAds",
        "Pause_RestartAds", "GameOver_RestartAds", "FreeCash", "ShowSecondaryBannerAd",
    };

    [Fact]
    public void Reloading_the_menu_keeps_the_first_loader_and_the_copy_removes_itself()
    {
        using var run = HeadlessRun.Start();
        GameSetup.RegisterAll();
        run.Load("MainMenu");
        run.Step();
        var first = AdsLoader.instance!;
        var firstManager = LoadingManager.instance;

        run.Load("MainMenu");
        run.Step();

        Assert.Same(first, AdsLoader.instance);
        Assert.True(first.IsAlive);
        Assert.Same(run.Runtime.PersistentScene, first.SceneObject.Scene);
        Assert.Single(World.FindAll<AdsLoader>(includeInactive: true));
        // The loading manager, unlike the loader, belongs to the scene: the new one takes over.
        Assert.NotSame(firstManager, LoadingManager.instance);
        Assert.True(LoadingManager.instance!.IsAlive);
    }

    [Fact]
    public void On_the_desktop_every_request_returns_at_once_showing_and_logging_nothing()
    {
        using var run = AdsRun(out var loader, out var lines, out var toasts);

        foreach (var (_, call) in requests) call(loader);

        Assert.Empty(lines);
        Assert.Empty(toasts);
        // The free-cash flags are the request's own business, not the network's: they are left either way.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FreeCash, 0));
        Assert.Equal("Yes", Prefs.GetString(PrefKeys.IsFreeCash, ""));
    }

    [Fact]
    public void On_a_phone_without_networks_the_requests_say_so_once_and_free_cash_tells_the_player()
    {
        using var run = AdsRun(out var loader, out var lines, out var toasts);
        Platform.Kind = PlatformKind.Android;

        // With no ad mode delivered the banners stay quiet even on a phone.
        loader.ShowBanner_Top();
        loader.HideBanner();
        Assert.Empty(lines);

        foreach (var (_, call) in requests) call(loader);

        Assert.Single(lines, l => l == AdsLoader.NoNetworkMessage);
        Assert.Contains("Ad not available", lines);
        Assert.Equal(new[] { "Video Ads not available.", "Video Ads not available." }, toasts);
        Assert.DoesNotContain(lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Guarded))]
    public void A_failure_inside_a_request_is_logged_and_the_caller_goes_on(string request)
    {
        using var run = AdsRun(out var loader, out _, out _);
        Platform.Kind = PlatformKind.Android;
        var errors = new List<string>();
        Log.Written += (level, message) =>
        {
            if (message == AdsLoader.NoNetworkMessage) throw new InvalidOperationException("network adapter broke");
            if (level == LogLevel.Error) errors.Add(message);
        };

        var call = requests.Single(r => r.Name == request).Call;
        call(loader);

        var line = Assert.Single(errors);
        Assert.Contains(request, line);
        Assert.Contains("network adapter broke", line);
    }

    private static HeadlessRun AdsRun(out AdsLoader loader, out List<string> lines, out List<string> toasts)
    {
        var run = HeadlessRun.Start();
        run.Register("Ads", _ => new SceneObject("AdsLoader").AddComponent<AdsLoader>());
        run.Load("Ads");
        run.Step();
        loader = AdsLoader.instance!;
        var l = lines = new List<string>();
        var t = toasts = new List<string>();
        Log.Written += (_, m) => l.Add(m);
        Toast.Shown += m => t.Add(m);
        return run;
    }
}
