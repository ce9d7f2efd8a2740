/*
 * Exercises the ad loader's requests, its survival across scene loads and its lookup of cross
 * promotions. The Requests table pairs a name with a call, so one test can run the whole list
 * while another picks one entry by a name from Guarded. What happened is mostly observed through
 * Log.Written and Toast.Shown, which have to be hooked before the calls they watch.
 * AdsCrossPromotionTests loads one scene without a promotion and one with it, to cover both
 * outcomes of the lookup.
 */
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game.Tests;

public sealed class FlowAdsLoaderTests
{
    /// <summary>
    /// The names are typed by hand, so renaming a method means changing its string as well. They
    /// have to be unique, because the failure test finds its entry with Single, which throws on
    /// none or on two.
    /// </summary>
    internal static readonly (string Name, Action<AdsLoader> Call)[] Requests =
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

    /// <summary>
    /// Requests expected to catch a failure of their own and log it under their name. Each name
    /// here must also appear in Requests.
    /// </summary>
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
        // Kept to compare by reference after the reload; a copy with equal contents would not pass
        // Assert.Same.
        var first = AdsLoader.instance!;
        var firstIds = AdIds._instance!;
        var firstHandOff = OnRewardedComplete.instance!;
        var firstManager = LoadingManager.instance;

        run.Load("MainMenu");
        run.Step();

        Assert.Same(first, AdsLoader.instance);
        Assert.True(first.IsAlive);
        // Living in the persistent scene is what keeps the loader when MainMenu is loaded again
        // and its old objects go.
        Assert.Same(run.Runtime.PersistentScene, first.SceneObject.Scene);
        // Inactive objects are counted too, so a duplicate that was merely switched off would fail
        // here.
        Assert.Single(World.FindAll<AdsLoader>(includeInactive: true));
        // The copy's identifiers and hand-off went with its object; the first ones still serve.
        Assert.Same(firstIds, AdIds._instance);
        Assert.Single(World.FindAll<AdIds>(includeInactive: true));
        Assert.Same(firstHandOff, OnRewardedComplete.instance);
        Assert.Single(World.FindAll<PrimaryAdsScript>(includeInactive: true));
        // The loading manager, unlike the loader, belongs to the scene: the new one takes over.
        Assert.NotSame(firstManager, LoadingManager.instance);
        Assert.True(LoadingManager.instance!.IsAlive);
    }

    [Fact]
    public void A_second_AdIds_removes_its_object_and_the_first_keeps_serving()
    {
        using var run = HeadlessRun.Start();
        // Filled in by the scene builder, so it can be read only once the scene has loaded.
        AdIds second = null!;
        run.Register("Ids", _ =>
        {
            // First is added before Second, and that order decides which one stays the instance.
            new SceneObject("First").AddComponent<AdIds>().PrimaryAppId = "first";
            second = new SceneObject("Second").AddComponent<AdIds>();
            second.PrimaryAppId = "second";
        });
        run.Load("Ids");
        run.Step();

        Assert.Equal("first", AdIds._instance!.PrimaryAppId);
        Assert.False(second.SceneObject.IsAlive);
        Assert.Null(World.FindNamed("Second"));
    }

    [Fact]
    public void On_a_phone_without_any_network_the_requests_show_nothing_and_free_cash_tells_the_player()
    {
        using var run = HeadlessRun.Start();
        // The file has to be in the data folder before Reload, or the new amount would not be
        // picked up.
        File.WriteAllText(Path.Combine(run.DataFolder, RemoteSettings.FileName), "{\"AdsAmount\":4}");
        RemoteSettings.Reload();
        run.Register("Ads", _ => new SceneObject("AdsLoader").AddComponent<AdsLoader>());
        run.Load("Ads");
        run.Step();
        // Set after the scene's first frame, so the requests below run as on Android while the
        // start of the scene did not.
        Platform.Kind = PlatformKind.Android;
        // Offline whatever the machine running the test is connected to.
        Platform.NetworkReachable = false;
        var lines = new List<string>();
        var toasts = new List<string>();
        Log.Written += (_, m) =>
        {
            // The lock keeps the list intact if lines are logged from more than one thread.
            lock (lines) lines.Add(m);
        };
        Toast.Shown += toasts.Add;

        // All thirty requests go to the same loader in table order, then a few frames pass so that
        // delayed effects can show.
        foreach (var (_, call) in Requests) call(AdsLoader.instance!);
        run.Step(5);

        // Current is read only if an overlay exists, so this passes both when none was made and
        // when one shows nothing full screen.
        Assert.False(AdOverlay.Exists && AdOverlay.Current.IsShowingFullScreen);
        Assert.Contains(AdsLoader.NoAdsAvailable, lines);
        Assert.Contains(AdsLoader.AdNotAvailable, lines);
        // Compares the whole list, so exactly two toasts may come out of the thirty requests.
        Assert.Equal(new[] { AdsLoader.VideoAdsNotAvailable, AdsLoader.VideoAdsNotAvailable }, toasts);
        Assert.DoesNotContain(lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Guarded))]
    public void A_failure_inside_a_request_is_logged_and_the_caller_goes_on(string request)
    {
        using var ads = AdsFixture.Start(4, fills: "");
        var errors = new List<string>();
        // Limits the throwing log handler to the request itself, so lines written outside the call
        // do not break the test.
        var inside = false;
        // Whatever the request does first that can be heard (a line, a toast, a network call) breaks.
        Log.Written += (level, message) =>
        {
            // Error lines are recorded instead of thrown on, because the request reports its
            // failure through one. Throwing here would break that report as well.
            if (level == LogLevel.Error) errors.Add(message);
            else if (inside) throw new InvalidOperationException("network adapter broke");
        };
        Toast.Shown += _ => throw new InvalidOperationException("network adapter broke");

        var call = Requests.Single(r => r.Name == request).Call;
        inside = true;
        // An exception that escaped the request would end the test here, before the log is
        // examined.
        call(ads.Loader);
        inside = false;

        // Exactly one error line is allowed, and it must carry both the request's name and the
        // exception's message, so that a log shows which request broke and why.
        var line = Assert.Single(errors);
        Assert.Contains(request, line);
        Assert.Contains("network adapter broke", line);
    }
}

/// <summary>
/// The lookup runs once by itself in the first frame and again whenever FindFullscreenCrosspromo is
/// called. That call returns whether a handler was found and leaves it in fullscreenCrossPromotion.
/// </summary>
public sealed class AdsCrossPromotionTests
{
    [Fact]
    public void The_promotion_calls_find_the_first_live_handler_and_say_so_when_there_is_none()
    {
        using var run = HeadlessRun.Start();
        // No descriptor is fetched from the maker's site in a test.
        Platform.NetworkReachable = false;
        run.Register("Bare", _ => AdsKit.Build());
        run.Register("WithPromotion", _ => new SceneObject("Fullscreen").AddComponent<FullscreenCrossPromotionHandler>());
        var lines = new List<string>();
        run.Load("Bare");
        // Hooked after Load but before the first Step, in time for the lines of the automatic
        // lookup.
        Log.Written += (_, m) => lines.Add(m);
        run.Step();

        // Looked up once before the first frame: neither promotion is in the scene.
        Assert.Contains(AdsLoader.VideoPromotionNotFound, lines);
        Assert.Contains(AdsLoader.FullscreenPromotionNotFound, lines);
        var loader = AdsLoader.instance!;
        Assert.False(loader.FindFullscreenCrosspromo());

        run.Load("WithPromotion");
        run.Step();
        // This scene builds no loader of its own, so the one carried over from Bare has to find
        // the new handler.
        Assert.True(loader.FindFullscreenCrosspromo());
        Assert.Same(World.FindFirst<FullscreenCrossPromotionHandler>(), loader.fullscreenCrossPromotion);
        loader.ShowFullScreenCrosspromotional();

        // With the switch off the lookup returns false although the handler is still in the scene.
        // The lines are cleared first because they hold the earlier not-found messages, and a
        // disabled lookup must add none.
        loader.EnableFullscreenCrossPromotion = false;
        lines.Clear();
        Assert.False(loader.FindFullscreenCrosspromo());
        Assert.Empty(lines);
    }
}
