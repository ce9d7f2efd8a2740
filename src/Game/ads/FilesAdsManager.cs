/*
 * Connects the game to the mediation network. At its first frame it starts the network's two ad
 * kinds, orders an interstitial and subscribes to the network's events. A show request only checks
 * readiness: if an ad is ready it is started, otherwise the request ends in a false result, a
 * fallback to the video network, or a message. What happens afterwards arrives through the events,
 * which are logged; two of them also act, one paying the reward and one ordering the next
 * interstitial.
 */
using Wreckfield.Engine;
using Wreckfield.Services.Mediation;

namespace Wreckfield.Game;

/// <summary>
/// The mediation network's adapter: interstitials on order, rewarded videos the network keeps
/// loaded itself. Every event of the network is written to the log; a finished video pays.
/// </summary>
public sealed class FilesAdsManager : Component
{
    public const string Prefix = "FilesAdsManager --> ";
    /// <summary>
    /// Built on Prefix, so a logged event reads "FilesAdsManager --&gt; Callback:
    /// InterstitialAdReadyEvent()".
    /// </summary>
    public const string CallbackPrefix = Prefix + "Callback: ";
    public const string NoRewarded = Prefix + "showRewardedVideoAdBrontal() no rewarded available";
    public const string NoVideoToast = "Sorry! No Video Available.";

    private static readonly RunLocal<FilesAdsManager?> instanceRun = new();
    /// <summary>
    /// Returned by ref, so assigning to it writes straight into the run's stored value.
    /// </summary>
    public static ref FilesAdsManager? instance => ref instanceRun.Value;

    static FilesAdsManager() => ClassWideState.Register(() => instance = null);

    /// <summary>
    /// True while the handlers are attached; Subscribe compares against it so that none is attached
    /// or detached twice.
    /// </summary>
    [NotCopied] private bool subscribed;

    protected override void WhenCreated()
    {
        // The first live adapter keeps the place; one that has been destroyed is replaced by the
        // next created.
        if (!Alive(instance)) instance = this;
    }

    protected override void BeforeFirstFrame()
    {
        // With no AdIds object or no id set, the key becomes an empty string rather than null, and
        // start-up still goes ahead.
        var key = AdIds._instance?.MediationAdId ?? "";
        MediationNetwork.Init(key, MediationUnit.RewardedVideo);
        MediationNetwork.Init(key, MediationUnit.Interstitial);
        MediationNetwork.LoadInterstitial();
        Subscribe(true);
        MediationNetwork.ValidateIntegration();
    }

    /// <summary>
    /// Pause forwarding follows enabling and disabling, whereas the ad events stay attached from
    /// the first frame until destruction, so a disabled adapter still receives a reward.
    /// </summary>
    protected override void WhenEnabled() => Platform.SuspendedChanged += WhenCoveredChanged;
    protected override void WhenDisabled() => Platform.SuspendedChanged -= WhenCoveredChanged;
    protected override void WhenDestroyed() => Subscribe(false);

    /// <summary>The app was covered or uncovered; the network wants to know.</summary>
    public void WhenCoveredChanged(bool covered) => MediationNetwork.SetPaused(covered);

    /// <summary>
    /// True means a show was asked for, not that the ad appeared; a failed show is reported through
    /// InterstitialAdShowFailedEvent. False also orders an interstitial, so a later request may
    /// find one ready.
    /// </summary>
    public bool _showInterstitialAd()
    {
        if (MediationNetwork.IsInterstitialReady())
        {
            MediationNetwork.ShowInterstitial();
            return true;
        }
        MediationNetwork.LoadInterstitial();
        return false;
    }

    /// <summary>Shows a rewarded video when one is available; the network loads the next by itself.</summary>
    public bool _showRewardedVideoAd()
    {
        if (!MediationNetwork.IsRewardedVideoAvailable()) return false;
        MediationNetwork.ShowRewardedVideo();
        return true;
    }

    /// <summary>As the try above; when nothing is ready it orders one and passes the request to the video network.</summary>
    public void showInterstitialAd()
    {
        if (MediationNetwork.IsInterstitialReady())
        {
            MediationNetwork.ShowInterstitial();
            return;
        }
        MediationNetwork.LoadInterstitial();
        // Plays the video network's non-rewarded placement. AdsLoader does this only on a phone
        // and without consulting the ad mode; with no loader the request simply ends.
        AdsLoader.instance?.ShowVideoNet_VideoAd();
    }

    public void showRewardedVideoAd()
    {
        if (MediationNetwork.IsRewardedVideoAvailable())
        {
            MediationNetwork.ShowRewardedVideo();
            return;
        }
        Log.Info(NoRewarded);
        // AdsLoader.FreeCash writes this flag before it requests its video. Without the flag, the
        // lack of a video is only logged and the player sees nothing.
        if (Prefs.GetString(PrefKeys.IsFreeCash, "") == "Yes") Toast.Show(NoVideoToast);
    }

    private void Subscribe(bool on)
    {
        // Makes repeated calls harmless: destruction before the first frame calls Subscribe(false)
        // while subscribed is still false, and nothing is done.
        if (on == subscribed) return;
        subscribed = on;
        if (on)
        {
            MediationNetwork.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
            MediationNetwork.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
            MediationNetwork.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
            MediationNetwork.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
            MediationNetwork.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
            MediationNetwork.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
            MediationNetwork.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
            MediationNetwork.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
            MediationNetwork.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
            MediationNetwork.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
            MediationNetwork.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
            MediationNetwork.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
            MediationNetwork.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
            MediationNetwork.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        }
        else
        {
            // Must mirror the list above: a handler left attached would keep this destroyed
            // component referenced and still being called.
            MediationNetwork.InterstitialAdReadyEvent -= InterstitialAdReadyEvent;
            MediationNetwork.InterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
            MediationNetwork.InterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent;
            MediationNetwork.InterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
            MediationNetwork.InterstitialAdClickedEvent -= InterstitialAdClickedEvent;
            MediationNetwork.InterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
            MediationNetwork.InterstitialAdClosedEvent -= InterstitialAdClosedEvent;
            MediationNetwork.RewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
            MediationNetwork.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
            MediationNetwork.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
            MediationNetwork.RewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
            MediationNetwork.RewardedVideoAdEndedEvent -= RewardedVideoAdEndedEvent;
            MediationNetwork.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
            MediationNetwork.RewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
        }
    }

    // ----- the network's events -----

    private static void Line(string what) => Log.Info(CallbackPrefix + what);

    public void InterstitialAdReadyEvent() => Line("InterstitialAdReadyEvent()");
    /// <summary>
    /// Only logged, with no retry here; the next load is ordered by a request that finds nothing
    /// ready.
    /// </summary>
    public void InterstitialAdLoadFailedEvent(string error) => Line("InterstitialAdLoadFailedEvent() - Error: " + error);
    public void InterstitialAdShowSucceededEvent() => Line("InterstitialAdShowSucceededEvent()");
    public void InterstitialAdShowFailedEvent(string error) => Line("InterstitialAdShowFailedEvent() error: " + error);
    public void InterstitialAdClickedEvent() => Line("InterstitialAdClickedEvent()");
    public void InterstitialAdOpenedEvent() => Line("InterstitialAdOpenedEvent()");

    public void InterstitialAdClosedEvent()
    {
        Line("InterstitialAdClosedEvent()");
        // An interstitial is used up once shown, so the next is ordered on closing to be ready for
        // the following request.
        MediationNetwork.LoadInterstitial();
    }

    public void RewardedVideoAdOpenedEvent() => Line("RewardedVideoAdOpenedEvent()");
    public void RewardedVideoAdClosedEvent() => Line("RewardedVideoAdClosedEvent()");
    public void RewardedVideoAvailabilityChangedEvent(bool available) => Line("RewardedVideoAvailabilityChangedEvent() available:" + (available ? "True" : "False"));
    public void RewardedVideoAdStartedEvent() => Line("RewardedVideoAdStartedEvent()");
    public void RewardedVideoAdEndedEvent() => Line("RewardedVideoAdEndedEvent()");

    public void RewardedVideoAdRewardedEvent(string placement)
    {
        // Payment hangs on this event alone, not on the video ending or closing. The placement
        // plays no part in it and is only logged.
        OnRewardedComplete.Deliver();
        Line("RewardedVideoAdRewardedEvent() placement: " + placement);
    }

    public void RewardedVideoAdShowFailedEvent(string error) => Line("RewardedVideoAdShowFailedEvent() error: " + error);
}
