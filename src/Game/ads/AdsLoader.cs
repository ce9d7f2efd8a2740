using Wreckfield.Engine;
using Wreckfield.Services;
using Wreckfield.Services.Secondary;

namespace Wreckfield.Game;

/// <summary>
/// The one door through which every screen asks for advertising. The first one created keeps
/// its object across scene loads and serves the whole run; a copy that arrives with a reloaded
/// scene removes itself at once, so callers always reach the first through <see cref="instance"/>.
/// A request never waits and never reports back: a finished rewarded video reaches the game only
/// through the reward hand-off, which reads the flags the requester left in the store.
/// Which networks a request tries, and in which order, follows the ad mode, the remote setting
/// "AdsAmount", read afresh at every request. Off the phone platforms every show or hide
/// returns straight away.
/// </summary>
public sealed partial class AdsLoader : Component
{
    /// <summary>The remote setting that says how many ad networks take part (0 switches ads off).</summary>
    public const string AdModeKey = "AdsAmount";

    public const string NoAdsAvailable = "No Ads Available";
    public const string AdNotAvailable = "Ad not available";
    public const string VideoAdsNotAvailable = "Video Ads not available.";

    private static readonly RunLocal<AdsLoader?> instanceRun = new();
    public static ref AdsLoader? instance => ref instanceRun.Value;

    /// <summary>Target of the analytics forwarders; set by the scene.</summary>
    public UAnalytical? Analyticals;

    /// <summary>Target of the leaderboard forwarders; set by the scene.</summary>
    public LeaderBoard? leaderBoard;

    public bool EnableVideoCrossPromotion = true;
    public bool EnableFullscreenCrossPromotion = true;

    public int InterstitialCounter;
    public int FilteredRewardedAdCounter;
    public int RewardedOnlyCounter;

    /// <summary>Game seconds since this loader was created (standing still while the game is paused).</summary>
    public float TotalGamePlayTime;

    private bool duplicate;

    static AdsLoader() => ClassWideState.Register(() => instance = null);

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

    protected override void BeforeFirstFrame()
    {
        if (duplicate) return;
        Platform.ScreenSleep = false;
        FindVideoCrossPromoObject();
        FindFullscreenCrosspromo();
    }

    protected override void AfterEveryFrame() => TotalGamePlayTime += Time.Delta;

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

    // ----- free cash -----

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

    /// <summary>The free-cash rotation over all four networks, whatever the ad mode, without the free-cash flags.</summary>
    public void RewardedAdOnly()
    {
        if (!Platform.IsPhone) return;
        var c = RewardedOnlyCounter;
        var order = freeCashOrders[(uint)c < (uint)freeCashOrders.Length ? c : 0];
        lastTriedCount = 0;
        RewardedOnlyCounter = c >= freeCashOrders.Length - 1 || c < 0 ? 0 : c + 1;
        // Every network failed to show a video: the player pressed a button and deserves to know.
        if (!TryEach(order, rewarded: true)) Toast.Show(VideoAdsNotAvailable);
    }

    // ----- one network alone; the ad mode is not consulted -----

    /// <summary>The primary network's interstitial alone.</summary>
    public void ShowPrimary_Onnly()
    {
        if (Platform.IsPhone && !TryOne(Net.Primary, rewarded: false)) Log.Info(AdNotAvailable);
    }

    /// <summary>The primary network's rewarded video alone.</summary>
    public void ShowPrimary_Rewarded() => TryOne(Net.Primary, rewarded: true);

    public void ShowSecondaryInterstitialAd() => TryOne(Net.Secondary, rewarded: false);
    public void ShowSecondaryRewarded() => TryOne(Net.Secondary, rewarded: true);
    public void ShowMediationInterstitial() => TryOne(Net.Mediation, rewarded: false);
    public void ShowMediationRewarded() => TryOne(Net.Mediation, rewarded: true);

    /// <summary>The video network's placement "video".</summary>
    public void ShowVideoNet_VideoAd() => TryOne(Net.Video, rewarded: false);

    /// <summary>The video network's placement "rewardedVideo".</summary>
    public void ShowVideoNet_RewardedVideo() => TryOne(Net.Video, rewarded: true);

    private bool TryOne(Net net, bool rewarded)
    {
        if (!Platform.IsPhone) return false;
        lastTriedCount = 0;
        return rewarded ? TryRewarded(net) : TryInterstitial(net);
    }

    /// <summary>The secondary network's banner, centred at the bottom of the screen.</summary>
    public void ShowSecondaryBannerAd()
    {
        try
        {
            if (Platform.IsPhone) SecondaryNetwork.ShowBanner(BannerSpot.Bottom);
        }
        catch (Exception e) { LogFailure(nameof(ShowSecondaryBannerAd), e); }
    }

    // ----- the primary network's banner: only on a phone and when the ad mode is not 0 -----

    public void ShowBanner_Top()
    {
        if (BannersOn) Primary?.ShowBanner_Top();
    }

    public void ShowBanner_TopLeft()
    {
        if (BannersOn) Primary?.ShowBanner_TopLeft();
    }

    public void ShowBanner_TopRight()
    {
        if (BannersOn) Primary?.ShowBanner_TopRight();
    }

    public void ShowBanner_Bottom()
    {
        if (BannersOn) Primary?.ShowBanner_Bottom();
    }

    public void ShowBanner_BottomLeft()
    {
        if (BannersOn) Primary?.ShowBanner_BottomLeft();
    }

    public void ShowBanner_BottomRight()
    {
        if (BannersOn) Primary?.ShowBanner_BottomRight();
    }

    public void ShowBanner_Center()
    {
        if (BannersOn) Primary?.ShowBanner_Center();
    }

    /// <summary>Shows the banner where it last was.</summary>
    public void ShowBanner()
    {
        if (BannersOn) Primary?.ShowBanner();
    }

    public void HideBanner()
    {
        if (BannersOn) Primary?.HideBanner();
    }

    /// <summary>Releases the primary banner, in any ad mode and on any platform.</summary>
    public void DestroyBanners() => Primary?.DestroyBanner();

    private static bool BannersOn => Platform.IsPhone && AdMode != 0;

    private static PrimaryAdsScript? Primary => Alive(PrimaryAdsScript.instance) ? PrimaryAdsScript.instance : null;

    private static void LogFailure(string request, Exception e) =>
        Log.Error($"AdsLoader: {request} failed: {e.Message}");
}
