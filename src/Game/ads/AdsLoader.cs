using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The one door through which every screen asks for advertising. The first one created keeps
/// its object across scene loads and serves the whole run; a copy that arrives with a reloaded
/// scene removes itself at once, so callers always reach the first through <see cref="instance"/>.
/// A request never waits and never reports back: a finished rewarded video reaches the game only
/// through the reward hand-off, which reads the flags the requester left in the store.
/// Off the phone platforms every show or hide returns straight away.
/// </summary>
public sealed class AdsLoader : Component
{
    /// <summary>The remote setting that says how many ad networks take part (0 switches ads off).</summary>
    public const string AdModeKey = "AdsAmount";

    public const string NoNetworkMessage =
        "AdsLoader: no ad network is set up in this build, so ad requests show nothing (reported once per run).";

    public static AdsLoader? instance;

    // One line per run is enough to explain why no ad ever shows; every menu click asks for one.
    private static bool noNetworkReported;

    private bool duplicate;

    static AdsLoader() => ClassWideState.Register(() =>
    {
        instance = null;
        noNetworkReported = false;
    });

    /// <summary>The ad mode, read afresh at every request; 0 when no value has arrived.</summary>
    public static int AdMode => RemoteSettings.GetInt(AdModeKey, 0);

    /// <summary>True on the copy that found another loader already serving and is going away.</summary>
    public bool IsDuplicate => duplicate;

    protected override void WhenCreated()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            duplicate = true;
            SceneObject.Destroy();
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    // ----- requests by moment: each shields its caller from whatever goes wrong inside -----

    public void MainMenu_Ads()
    {
        try { FilteredInterstitialAds(); }
        catch (Exception e) { LogFailure(nameof(MainMenu_Ads), e); }
    }

    public void PauseMenuAds()
    {
        try { FilteredInterstitialAds(); }
        catch (Exception e) { LogFailure(nameof(PauseMenuAds), e); }
    }

    public void Pause_HomeAds()
    {
        try { FilteredInterstitialAds(); }
        catch (Exception e) { LogFailure(nameof(Pause_HomeAds), e); }
    }

    public void GameOver_HomeAds()
    {
        try { FilteredInterstitialAds(); }
        catch (Exception e) { LogFailure(nameof(GameOver_HomeAds), e); }
    }

    public void GameOver_NextAds()
    {
        try { FilteredInterstitialAds(); }
        catch (Exception e) { LogFailure(nameof(GameOver_NextAds), e); }
    }

    public void Pause_RestartAds()
    {
        try { FilteredRewardedAd(); }
        catch (Exception e) { LogFailure(nameof(Pause_RestartAds), e); }
    }

    public void GameOver_RestartAds()
    {
        try { FilteredRewardedAd(); }
        catch (Exception e) { LogFailure(nameof(GameOver_RestartAds), e); }
    }

    // ----- requests by kind -----

    /// <summary>The interstitial rotation over the networks the ad mode admits.</summary>
    public void FilteredInterstitialAds()
    {
        if (!Platform.IsPhone) return;
        // The rotation over the networks (and its counter) goes here once their adapters exist.
        ReportNoNetwork();
    }

    /// <summary>The rewarded-video rotation over the networks the ad mode admits.</summary>
    public void FilteredRewardedAd()
    {
        if (!Platform.IsPhone) return;
        ReportNoNetwork();
    }

    /// <summary>
    /// The free-cash video. The flags go into the store first, on every platform: they tell the
    /// reward hand-off that the next completed rewarded video pays the free cash, and they stay
    /// set when no video is shown.
    /// </summary>
    public void FreeCash()
    {
        try
        {
            Prefs.SetString(PrefKeys.IsFreeCash, "Yes");
            Prefs.SetInt(PrefKeys.FreeCash, 1);
            RewardedAdOnly();
        }
        catch (Exception e) { LogFailure(nameof(FreeCash), e); }
    }

    /// <summary>The free-cash rotation alone, whatever the ad mode, without the free-cash flags.</summary>
    public void RewardedAdOnly()
    {
        if (!Platform.IsPhone) return;
        ReportNoNetwork();
        // Every network failed to show a video: the player pressed a button and deserves to know.
        Toast.Show("Video Ads not available.");
    }

    /// <summary>The primary network's interstitial alone; the ad mode is not consulted.</summary>
    public void ShowPrimary_Onnly()
    {
        if (!Platform.IsPhone) return;
        ReportNoNetwork();
        Log.Info("Ad not available");
    }

    /// <summary>The primary network's rewarded video alone; the ad mode is not consulted.</summary>
    public void ShowPrimary_Rewarded() => SingleNetwork();

    public void ShowSecondaryInterstitialAd() => SingleNetwork();
    public void ShowSecondaryRewarded() => SingleNetwork();
    public void ShowMediationInterstitial() => SingleNetwork();
    public void ShowMediationRewarded() => SingleNetwork();

    /// <summary>The video network's placement "video".</summary>
    public void ShowVideoNet_VideoAd() => SingleNetwork();

    /// <summary>The video network's placement "rewardedVideo".</summary>
    public void ShowVideoNet_RewardedVideo() => SingleNetwork();

    /// <summary>The secondary network's banner, centred at the bottom of the screen.</summary>
    public void ShowSecondaryBannerAd()
    {
        try { SingleNetwork(); }
        catch (Exception e) { LogFailure(nameof(ShowSecondaryBannerAd), e); }
    }

    // ----- the primary network's banner: only when the ad mode is not 0 -----

    public void ShowBanner_Top() => Banner();
    public void ShowBanner_TopLeft() => Banner();
    public void ShowBanner_TopRight() => Banner();
    public void ShowBanner_Bottom() => Banner();
    public void ShowBanner_BottomLeft() => Banner();
    public void ShowBanner_BottomRight() => Banner();
    public void ShowBanner_Center() => Banner();
    public void ShowBanner() => Banner();
    public void HideBanner() => Banner();

    /// <summary>
    /// Releases the primary banner, in any ad mode and on any platform. No network is set up
    /// yet, so there is never a banner to release.
    /// </summary>
    public void DestroyBanners()
    {
    }

    // ----- helpers -----

    private static void SingleNetwork()
    {
        if (!Platform.IsPhone) return;
        ReportNoNetwork();
    }

    private static void Banner()
    {
        if (!Platform.IsPhone || AdMode == 0) return;
        ReportNoNetwork();
    }

    private static void ReportNoNetwork()
    {
        if (noNetworkReported) return;
        noNetworkReported = true;
        Log.Info(NoNetworkMessage);
    }

    private static void LogFailure(string request, Exception e) =>
        Log.Error($"AdsLoader: {request} failed: {e.Message}");
}
