/*
 * Puts static calls and events in front of one shared AdNetworkCore, for interstitials and
 * rewarded videos. Init switches on a unit and starts the core; until a unit is on, its load calls
 * do nothing and its ready checks answer false. Load and show requests go down to the core, and
 * what happens comes back through the nested Listener, which turns each callback into the static
 * events for that kind of ad. The unit flags, the current placement and the event subscribers are
 * class-wide state, cleared together by one registered reset.
 */
using Wreckfield.Engine;

namespace Wreckfield.Services.Mediation;

/// <summary>The ad units the mediation network is started for.</summary>
public enum MediationUnit { RewardedVideo, Interstitial }

/// <summary>
/// The mediation network ("Switchyard"): interstitials that are loaded on request and
/// rewarded videos that it keeps loaded by itself, with one event per thing that happens.
/// Started once per ad unit with the app key.
/// </summary>
public static class MediationNetwork
{
    public const string DefaultPlacement = "DefaultRewardedVideo";

    public static readonly AdHouseStyle Style = new("Switchyard",
        Color.FromHex("#6C4AB6"), Color.FromHex("#F4F0FF"), Color.FromHex("#221544"), Color.FromHex("#FFB400"));

    private static AdNetworkCore? core;
    /// <summary>
    /// Indexed by the MediationUnit value, so rewarded video is 0 and interstitial is 1.
    /// ValidateIntegration reads the slots by plain number, so reordering the enum would swap its
    /// log text, and a third unit needs a longer array.
    /// </summary>
    private static readonly bool[] units = new bool[2];
    /// <summary>
    /// Written when a rewarded show is accepted and read when the reward arrives, because the
    /// core's reward callback does not carry a placement.
    /// </summary>
    private static string placement = DefaultPlacement;
    private static readonly Listener listener = new();

    /// <summary>
    /// Registered before the class is first used. The subscribers are dropped too, since static
    /// events would otherwise keep calling handlers from before the reset; a new static field or
    /// event needs its own line here. The listener stays because it holds no state.
    /// </summary>
    static MediationNetwork() => ClassWideState.Register(() =>
    {
        core = null;
        Array.Clear(units);
        placement = DefaultPlacement;
        Paused = false;
        IntegrationValidated = false;
        InterstitialAdReadyEvent = null;
        InterstitialAdLoadFailedEvent = null;
        InterstitialAdShowSucceededEvent = null;
        InterstitialAdShowFailedEvent = null;
        InterstitialAdClickedEvent = null;
        InterstitialAdOpenedEvent = null;
        InterstitialAdClosedEvent = null;
        RewardedVideoAdOpenedEvent = null;
        RewardedVideoAdClosedEvent = null;
        RewardedVideoAvailabilityChangedEvent = null;
        RewardedVideoAdStartedEvent = null;
        RewardedVideoAdEndedEvent = null;
        RewardedVideoAdRewardedEvent = null;
        RewardedVideoAdShowFailedEvent = null;
    });

    /// <summary>
    /// Built on first use, and again on the first use after a reset, with the listener attached
    /// from the start.
    /// </summary>
    public static AdNetworkCore Core => core ??= new AdNetworkCore(AdNetworkRole.Mediation, Style) { Listener = listener };

    public static event Action? InterstitialAdReadyEvent;
    public static event Action<string>? InterstitialAdLoadFailedEvent;
    public static event Action? InterstitialAdShowSucceededEvent;
    public static event Action<string>? InterstitialAdShowFailedEvent;
    public static event Action? InterstitialAdClickedEvent;
    public static event Action? InterstitialAdOpenedEvent;
    public static event Action? InterstitialAdClosedEvent;
    public static event Action? RewardedVideoAdOpenedEvent;
    public static event Action? RewardedVideoAdClosedEvent;
    /// <summary>
    /// True comes from a finished load; false comes from a failed load or from a video opening, so
    /// false can arrive twice in a row.
    /// </summary>
    public static event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public static event Action? RewardedVideoAdStartedEvent;
    public static event Action? RewardedVideoAdEndedEvent;
    /// <summary>A video was watched to the end; the argument is its placement.</summary>
    public static event Action<string>? RewardedVideoAdRewardedEvent;
    public static event Action<string>? RewardedVideoAdShowFailedEvent;

    /// <summary>The app's pause state as last passed in.</summary>
    public static bool Paused { get; private set; }

    public static bool IntegrationValidated { get; private set; }

    /// <summary>Starts the network for one ad unit; rewarded videos then keep themselves loaded.</summary>
    public static void Init(string appKey, MediationUnit unit)
    {
        if (string.IsNullOrEmpty(appKey))
        {
            Log.Error($"{Style.Brand}: an app key is needed to start the {unit} unit.");
            return;
        }
        units[(int)unit] = true;
        if (unit == MediationUnit.RewardedVideo) Core.ReloadsItself(AdKind.Rewarded);
        // The key is used only while the core is not initialized. If Interstitial started it
        // earlier, a later RewardedVideo call must ask for its load here, while a later
        // Interstitial call just sets its flag.
        if (!Core.Initialized) Core.Initialize(appKey);
        else if (unit == MediationUnit.RewardedVideo) Core.Load(AdKind.Rewarded);
    }

    public static void LoadInterstitial()
    {
        if (units[(int)MediationUnit.Interstitial]) Core.Load(AdKind.Interstitial);
    }

    /// <summary>
    /// The flag is tested first, so asking before Init answers false without creating the core.
    /// </summary>
    public static bool IsInterstitialReady() => units[(int)MediationUnit.Interstitial] && Core.IsReady(AdKind.Interstitial);

    public static void ShowInterstitial()
    {
        if (!IsInterstitialReady())
        {
            InterstitialAdShowFailedEvent?.Invoke("No interstitial is ready");
            return;
        }
        Core.Show(AdKind.Interstitial);
    }

    public static bool IsRewardedVideoAvailable() => units[(int)MediationUnit.RewardedVideo] && Core.IsReady(AdKind.Rewarded);

    public static void ShowRewardedVideo(string placementName = DefaultPlacement)
    {
        if (!IsRewardedVideoAvailable())
        {
            RewardedVideoAdShowFailedEvent?.Invoke("No rewarded video is available");
            return;
        }
        // Set only after the availability check, so a refused show leaves the earlier placement
        // alone, and before Show, so the reward callback finds it. A null or empty name is
        // reported as "DefaultRewardedVideo".
        placement = string.IsNullOrEmpty(placementName) ? DefaultPlacement : placementName;
        Core.Show(AdKind.Rewarded, placement);
    }

    /// <summary>Checks the set-up and writes what it finds to the log.</summary>
    public static void ValidateIntegration()
    {
        // Records that the check was run, not that it passed: it becomes true even when the log
        // line says "started no".
        IntegrationValidated = true;
        Log.Info($"{Style.Brand}: integration check: started {(Core.Initialized ? "yes" : "no")}, rewarded unit {(units[0] ? "on" : "off")}, interstitial unit {(units[1] ? "on" : "off")}.");
    }

    public static void SetPaused(bool paused) => Paused = paused;

    private sealed class Listener : IAdNetworkListener
    {
        public void Loaded(AdKind kind)
        {
            if (kind == AdKind.Interstitial) InterstitialAdReadyEvent?.Invoke();
            else if (kind == AdKind.Rewarded) RewardedVideoAvailabilityChangedEvent?.Invoke(true);
        }

        public void LoadFailed(AdKind kind, string error)
        {
            // The rewarded side has no load-failed event, so its error text is dropped and
            // subscribers learn only that no video is available.
            if (kind == AdKind.Interstitial) InterstitialAdLoadFailedEvent?.Invoke(error);
            else if (kind == AdKind.Rewarded) RewardedVideoAvailabilityChangedEvent?.Invoke(false);
        }

        public void Opened(AdKind kind)
        {
            if (kind == AdKind.Interstitial)
            {
                // One callback raises both events, opened first and show-succeeded second.
                InterstitialAdOpenedEvent?.Invoke();
                InterstitialAdShowSucceededEvent?.Invoke();
            }
            else if (kind == AdKind.Rewarded)
            {
                RewardedVideoAdOpenedEvent?.Invoke();
                // The video is gone from the shelf while it plays.
                RewardedVideoAvailabilityChangedEvent?.Invoke(false);
            }
        }

        public void Started(AdKind kind) => RewardedVideoAdStartedEvent?.Invoke();

        public void Rewarded(AdKind kind, int amount, string currency)
        {
            // Ended is raised just before the reward, from the same callback. The amount and
            // currency are not passed on; subscribers get the placement stored by
            // ShowRewardedVideo.
            RewardedVideoAdEndedEvent?.Invoke();
            RewardedVideoAdRewardedEvent?.Invoke(placement);
        }

        public void Closed(AdKind kind, bool watchedToEnd)
        {
            // Closing says nothing about a reward, as watchedToEnd is not forwarded; grant rewards
            // from RewardedVideoAdRewardedEvent.
            if (kind == AdKind.Interstitial) InterstitialAdClosedEvent?.Invoke();
            else if (kind == AdKind.Rewarded) RewardedVideoAdClosedEvent?.Invoke();
        }

        public void Clicked(AdKind kind)
        {
            if (kind == AdKind.Interstitial) InterstitialAdClickedEvent?.Invoke();
        }

        public void ShowFailed(AdKind kind, string error)
        {
            if (kind == AdKind.Interstitial) InterstitialAdShowFailedEvent?.Invoke(error);
            else if (kind == AdKind.Rewarded) RewardedVideoAdShowFailedEvent?.Invoke(error);
        }
    }
}
