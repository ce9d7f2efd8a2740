using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Services;
using Wreckfield.Services.Primary;

namespace Wreckfield.Game;

/// <summary>
/// The primary network's adapter: banners, interstitials and rewarded videos. It keeps one
/// interstitial and one rewarded video on order; a try that finds nothing loaded orders one
/// for the next time. A finished rewarded video goes to the reward hand-off.
/// </summary>
public sealed class PrimaryAdsScript : Component
{
    private static readonly RunLocal<PrimaryAdsScript?> instanceRun = new();
    public static ref PrimaryAdsScript? instance => ref instanceRun.Value;

    static PrimaryAdsScript() => ClassWideState.Register(() => instance = null);

    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public RewardedVideo? rewardBasedVideo;
    public AdRequest? request_reward;
    public AdRequest? request_Inter;
    public AdRequest? request_Banner;

    // Handlers made once: a fresh interstitial is ordered after every try, and a new delegate
    // for each of its events every time would make an empty try cost memory.
    [NotCopied] private Action? onInterLoaded, onInterOpened, onInterClosed, onInterLeft;
    [NotCopied] private Action<string>? onInterFailed;
    [NotCopied] private bool subscribedRewarded;

    // ----- start -----

    protected override void BeforeFirstFrame()
    {
        if (!Alive(instance)) instance = this;
        else if (instance != this)
        {
            // A second adapter going away must not start a second banner or a second set of
            // reward handlers on the network the first one drives.
            SceneObject.Destroy();
            return;
        }

        var ids = AdIds._instance;
        PrimaryNetwork.Initialize(ids?.PrimaryAppId ?? "");

        request_reward = AdRequest.Plain();
        request_Inter = AdRequest.Plain();
        request_Banner = AdRequest.Plain();

        rewardBasedVideo = PrimaryNetwork.Rewarded;
        SubscribeRewarded(true);

        onInterLoaded = () => Log.Info("HandleInterstitialLoaded event received");
        onInterFailed = m => Log.Info("HandleInterstitialFailedToLoad event received with message: " + m);
        onInterOpened = () => Log.Info("HandleInterstitialOpened event received");
        onInterClosed = () => Log.Info("HandleInterstitialClosed event received");
        onInterLeft = () => Log.Info("HandleInterstitialLeftApplication event received");
        CreateInterstitial();

        bannerView = new BannerView(ids?.PrimaryBannerId ?? "", AdSize.Standard, BannerSpot.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleFailedToReceiveAd;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(request_Banner);
        // Banners appear only when a screen asks for one.
        bannerView.Hide();

        RequestRewardBasedVideo();
        RequestInterstitial();
    }

    protected override void WhenDestroyed() => SubscribeRewarded(false);

    private void SubscribeRewarded(bool on)
    {
        var r = rewardBasedVideo;
        if (r == null || on == subscribedRewarded) return;
        subscribedRewarded = on;
        if (on)
        {
            r.OnAdLoaded += HandleRewardBasedVideoLoaded;
            r.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            r.OnAdOpening += HandleRewardBasedVideoOpened;
            r.OnAdStarted += HandleRewardBasedVideoStarted;
            r.OnAdRewarded += HandleRewardBasedVideoRewarded;
            r.OnAdClosed += HandleRewardBasedVideoClosed;
            r.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        }
        else
        {
            r.OnAdLoaded -= HandleRewardBasedVideoLoaded;
            r.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            r.OnAdOpening -= HandleRewardBasedVideoOpened;
            r.OnAdStarted -= HandleRewardBasedVideoStarted;
            r.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            r.OnAdClosed -= HandleRewardBasedVideoClosed;
            r.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        }
    }

    private void CreateInterstitial()
    {
        interstitial = InterstitialAd.Create(AdIds._instance?.PrimaryInterstitialId ?? "");
        interstitial.OnAdLoaded += onInterLoaded;
        interstitial.OnAdFailedToLoad += onInterFailed;
        interstitial.OnAdOpening += onInterOpened;
        interstitial.OnAdClosed += onInterClosed;
        interstitial.OnAdLeavingApplication += onInterLeft;
    }

    // ----- what the orchestration calls -----

    /// <summary>Shows the loaded interstitial and orders the next; without one, orders one and fails.</summary>
    public bool _ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            RequestInterstitial();
            return true;
        }
        RequestInterstitial();
        return false;
    }

    /// <summary>Shows the loaded rewarded video and orders the next; without one, orders one and fails.</summary>
    public bool _ShowRewardBasedVideo()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            RequestRewardBasedVideo();
            return true;
        }
        RequestRewardBasedVideo();
        return false;
    }

    /// <summary>Releases the interstitial and loads a fresh one in its place.</summary>
    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        CreateInterstitial();
        interstitial!.LoadAd(request_Inter ??= AdRequest.Plain());
    }

    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo ??= PrimaryNetwork.Rewarded;
        rewardBasedVideo.LoadAd(request_reward ??= AdRequest.Plain(), AdIds._instance?.PrimaryRewardedVideoId ?? "");
    }

    // ----- the banner -----

    public void ShowBanner() => bannerView?.Show();
    public void HideBanner() => bannerView?.Hide();

    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void ShowBanner_Top() => ShowAt(BannerSpot.Top);
    public void ShowBanner_Bottom() => ShowAt(BannerSpot.Bottom);
    public void ShowBanner_Center() => ShowAt(BannerSpot.Center);
    public void ShowBanner_TopLeft() => ShowAt(BannerSpot.TopLeft);
    public void ShowBanner_TopRight() => ShowAt(BannerSpot.TopRight);
    public void ShowBanner_BottomRight() => ShowAt(BannerSpot.BottomRight);
    public void ShowBanner_BottomLeft() => ShowAt(BannerSpot.BottomLeft);

    private void ShowAt(BannerSpot spot)
    {
        if (bannerView == null) return;
        bannerView.SetPosition(spot);
        bannerView.Show();
    }

    // ----- the network's events: each writes its line; the reward also pays -----

    public void HandleAdLoaded() => Log.Info("HandleAdLoaded event received");
    public void HandleFailedToReceiveAd(string message) => Log.Info("HandleFailedToReceiveAd event received with message: " + message);
    public void HandleAdOpened() => Log.Info("HandleAdOpened event received");
    public void HandleAdClosed() => Log.Info("HandleAdClosed event received");
    public void HandleAdLeftApplication() => Log.Info("HandleAdLeftApplication event received");

    public void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");
    public void HandleRewardBasedVideoFailedToLoad(string message) => Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);
    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");
    public void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");
    public void HandleRewardBasedVideoClosed() => Log.Info("HandleRewardBasedVideoClosed event received");
    public void HandleRewardBasedVideoLeftApplication() => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    public void HandleRewardBasedVideoRewarded(double amount, string type)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + amount.ToString(CultureInfo.InvariantCulture) + " " + type);
        OnRewardedComplete.Deliver();
    }
}
