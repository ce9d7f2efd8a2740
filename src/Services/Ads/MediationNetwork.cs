/*
 * Gives one ad network a static, event-based front: callers start units, ask for ads and
 * subscribe, while an AdNetworkCore does the loading and showing. Init must switch a unit on
 * first, because the load, ready and show calls test its flag before going to the core. The core
 * answers through the private Listener, which turns each callback into the event for that kind of
 * ad. Flags, placement, core and subscribers are stored per run and cleared together by the
 * registered reset.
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
    /// <summary>
    /// Used when ShowRewardedVideo gets no name, or a null or empty one, and then passed to the
    /// reward event.
    /// </summary>
    public const string DefaultPlacement = "DefaultRewardedVideo";

    public static readonly AdHouseStyle Style = new("Switchyard",
        Color.FromHex("#6C4AB6"), Color.FromHex("#F4F0FF"), Color.FromHex("#221544"), Color.FromHex("#FFB400"));

    private static readonly RunLocal<AdNetworkCore?> coreRun = new();
    private static ref AdNetworkCore? core => ref coreRun.Value;
    /// <summary>
    /// Indexed by the MediationUnit value: slot 0 is rewarded video and slot 1 interstitial. A
    /// further enum member would need a longer array.
    /// </summary>
    private static readonly RunLocal<bool[]> unitsRun = new(() => new bool[2]);
    private static bool[] units => unitsRun.Value;
    /// <summary>
    /// Written by ShowRewardedVideo and read when the reward arrives, since the core's callback
    /// doesn't carry the placement.
    /// </summary>
    private static readonly RunLocal<string> placementRun = new(() => DefaultPlacement);
    private static ref string placement => ref placementRun.Value;
    private static readonly RunLocal<Listener> listenerRun = new(() => new());
    private static Listener listener => listenerRun.Value;

    /// <summary>
    /// Puts the class back to its unstarted state. Each event's store has to be listed here; one
    /// left out would keep calling subscribers from before the reset.
    /// </summary>
    static MediationNetwork() => ClassWideState.Register(() =>
    {
        core = null;
        // Emptied in place, because units, unlike core and placement, is a read-only property and
        // can't be assigned.
        Array.Clear(units);
        placement = DefaultPlacement;
        Paused = false;
        IntegrationValidated = false;
        InterstitialAdReadyEventRun.Value = null;
        InterstitialAdLoadFailedEventRun.Value = null;
        InterstitialAdShowSucceededEventRun.Value = null;
        InterstitialAdShowFailedEventRun.Value = null;
        InterstitialAdClickedEventRun.Value = null;
        InterstitialAdOpenedEventRun.Value = null;
        InterstitialAdClosedEventRun.Value = null;
        RewardedVideoAdOpenedEventRun.Value = null;
        RewardedVideoAdClosedEventRun.Value = null;
        RewardedVideoAvailabilityChangedEventRun.Value = null;
        RewardedVideoAdStartedEventRun.Value = null;
        RewardedVideoAdEndedEventRun.Value = null;
        RewardedVideoAdRewardedEventRun.Value = null;
        RewardedVideoAdShowFailedEventRun.Value = null;
    });

    /// <summary>
    /// Built on first use with the listener already attached, so the core has somewhere to report
    /// from its first call on.
    /// </summary>
    public static AdNetworkCore Core => core ??= new AdNetworkCore(AdNetworkRole.Mediation, Style) { Listener = listener };

    /// <summary>
    /// Each event keeps its subscribers in a per-run store through its own add and remove. Such an
    /// event can't be raised by its name, so the code in this class invokes the store's value,
    /// which is null while nobody subscribes.
    /// </summary>
    private static readonly RunLocal<Action?> InterstitialAdReadyEventRun = new();
    public static event Action? InterstitialAdReadyEvent { add => InterstitialAdReadyEventRun.Value += value; remove => InterstitialAdReadyEventRun.Value -= value; }
    private static readonly RunLocal<Action<string>?> InterstitialAdLoadFailedEventRun = new();
    public static event Action<string>? InterstitialAdLoadFailedEvent { add => InterstitialAdLoadFailedEventRun.Value += value; remove => InterstitialAdLoadFailedEventRun.Value -= value; }
    private static readonly RunLocal<Action?> InterstitialAdShowSucceededEventRun = new();
    public static event Action? InterstitialAdShowSucceededEvent { add => InterstitialAdShowSucceededEventRun.Value += value; remove => InterstitialAdShowSucceededEventRun.Value -= value; }
    private static readonly RunLocal<Action<string>?> InterstitialAdShowFailedEventRun = new();
    public static event Action<string>? InterstitialAdShowFailedEvent { add => InterstitialAdShowFailedEventRun.Value += value; remove => InterstitialAdShowFailedEventRun.Value -= value; }
    private static readonly RunLocal<Action?> InterstitialAdClickedEventRun = new();
    public static event Action? InterstitialAdClickedEvent { add => InterstitialAdClickedEventRun.Value += value; remove => InterstitialAdClickedEventRun.Value -= value; }
    private static readonly RunLocal<Action?> InterstitialAdOpenedEventRun = new();
    public static event Action? InterstitialAdOpenedEvent { add => InterstitialAdOpenedEventRun.Value += value; remove => InterstitialAdOpenedEventRun.Value -= value; }
    private static readonly RunLocal<Action?> InterstitialAdClosedEventRun = new();
    public static event Action? InterstitialAdClosedEvent { add => InterstitialAdClosedEventRun.Value += value; remove => InterstitialAdClosedEventRun.Value -= value; }
    private static readonly RunLocal<Action?> RewardedVideoAdOpenedEventRun = new();
    public static event Action? RewardedVideoAdOpenedEvent { add => RewardedVideoAdOpenedEventRun.Value += value; remove => RewardedVideoAdOpenedEventRun.Value -= value; }
    private static readonly RunLocal<Action?> RewardedVideoAdClosedEventRun = new();
    public static event Action? RewardedVideoAdClosedEvent { add => RewardedVideoAdClosedEventRun.Value += value; remove => RewardedVideoAdClosedEventRun.Value -= value; }
    /// <summary>
    /// Raised with true when a rewarded video has loaded, and with false when a load fails or when
    /// the video opens and is used up.
    /// </summary>
    private static readonly RunLocal<Action<bool>?> RewardedVideoAvailabilityChangedEventRun = new();
    public static event Action<bool>? RewardedVideoAvailabilityChangedEvent { add => RewardedVideoAvailabilityChangedEventRun.Value += value; remove => RewardedVideoAvailabilityChangedEventRun.Value -= value; }
    private static readonly RunLocal<Action?> RewardedVideoAdStartedEventRun = new();
    public static event Action? RewardedVideoAdStartedEvent { add => RewardedVideoAdStartedEventRun.Value += value; remove => RewardedVideoAdStartedEventRun.Value -= value; }
    private static readonly RunLocal<Action?> RewardedVideoAdEndedEventRun = new();
    public static event Action? RewardedVideoAdEndedEvent { add => RewardedVideoAdEndedEventRun.Value += value; remove => RewardedVideoAdEndedEventRun.Value -= value; }
    /// <summary>A video was watched to the end; the argument is its placement.</summary>
    private static readonly RunLocal<Action<string>?> RewardedVideoAdRewardedEventRun = new();
    public static event Action<string>? RewardedVideoAdRewardedEvent { add => RewardedVideoAdRewardedEventRun.Value += value; remove => RewardedVideoAdRewardedEventRun.Value -= value; }
    private static readonly RunLocal<Action<string>?> RewardedVideoAdShowFailedEventRun = new();
    public static event Action<string>? RewardedVideoAdShowFailedEvent { add => RewardedVideoAdShowFailedEventRun.Value += value; remove => RewardedVideoAdShowFailedEventRun.Value -= value; }

    /// <summary>The app's pause state as last passed in.</summary>
    private static readonly RunLocal<bool> PausedRun = new();
    public static bool Paused { get => PausedRun.Value; private set => PausedRun.Value = value; }

    private static readonly RunLocal<bool> IntegrationValidatedRun = new();
    public static bool IntegrationValidated { get => IntegrationValidatedRun.Value; private set => IntegrationValidatedRun.Value = value; }

    /// <summary>Starts the network for one ad unit; rewarded videos then keep themselves loaded.</summary>
    public static void Init(string appKey, MediationUnit unit)
    {
        // Without a key the unit stays off: loading then does nothing, the ready checks return
        // false and showing raises the failure event.
        if (string.IsNullOrEmpty(appKey))
        {
            Log.Error($"{Style.Brand}: an app key is needed to start the {unit} unit.");
            return;
        }
        // Switched on before the core is called, so that a handler running during that call
        // already finds the unit available.
        units[(int)unit] = true;
        // Set before Initialize, so the core knows from its start that it has to keep rewarded
        // videos loaded.
        if (unit == MediationUnit.RewardedVideo) Core.ReloadsItself(AdKind.Rewarded);
        // The core is initialised once, by whichever unit comes first. If interstitials were
        // started first, a later call for rewarded videos finds it running and asks for the first
        // video itself; that second key is only checked for being non-empty.
        if (!Core.Initialized) Core.Initialize(appKey);
        else if (unit == MediationUnit.RewardedVideo) Core.Load(AdKind.Rewarded);
    }

    public static void LoadInterstitial()
    {
        // Does nothing while the unit is off. Otherwise the outcome comes through
        // InterstitialAdReadyEvent or InterstitialAdLoadFailedEvent, not through a return value.
        if (units[(int)MediationUnit.Interstitial]) Core.Load(AdKind.Interstitial);
    }

    /// <summary>
    /// The flag is tested first, so asking about a unit that was not started doesn't create the
    /// core.
    /// </summary>
    public static bool IsInterstitialReady() => units[(int)MediationUnit.Interstitial] && Core.IsReady(AdKind.Interstitial);

    public static void ShowInterstitial()
    {
        // A unit that is off and an ad that isn't loaded are treated alike: the failure event is
        // raised before this method returns, and nothing is thrown.
        if (!IsInterstitialReady())
        {
            InterstitialAdShowFailedEventRun.Value?.Invoke("No interstitial is ready");
            return;
        }
        Core.Show(AdKind.Interstitial);
    }

    public static bool IsRewardedVideoAvailable() => units[(int)MediationUnit.RewardedVideo] && Core.IsReady(AdKind.Rewarded);

    public static void ShowRewardedVideo(string placementName = DefaultPlacement)
    {
        // A refused call leaves placement as it was, since the name is stored only after this
        // check.
        if (!IsRewardedVideoAvailable())
        {
            RewardedVideoAdShowFailedEventRun.Value?.Invoke("No rewarded video is available");
            return;
        }
        // Stored before Show, so that the name is in place by the time the core reports a reward.
        placement = string.IsNullOrEmpty(placementName) ? DefaultPlacement : placementName;
        Core.Show(AdKind.Rewarded, placement);
    }

    /// <summary>Checks the set-up and writes what it finds to the log.</summary>
    public static void ValidateIntegration()
    {
        // Records that the check was run, whatever it finds; the findings themselves go only to
        // the log.
        IntegrationValidated = true;
        // Slots 0 and 1 are the rewarded and interstitial units. Reading Core here creates it if
        // nothing has used it yet.
        Log.Info($"{Style.Brand}: integration check: started {(Core.Initialized ? "yes" : "no")}, rewarded unit {(units[0] ? "on" : "off")}, interstitial unit {(units[1] ? "on" : "off")}.");
    }

    public static void SetPaused(bool paused) => Paused = paused;

    /// <summary>
    /// Translates the core's callbacks, which name the kind of ad, into this class's separate
    /// events. Where a method tests the kind, a banner matches neither branch and raises nothing.
    /// </summary>
    private sealed class Listener : IAdNetworkListener
    {
        public void Loaded(AdKind kind)
        {
            if (kind == AdKind.Interstitial) InterstitialAdReadyEventRun.Value?.Invoke();
            else if (kind == AdKind.Rewarded) RewardedVideoAvailabilityChangedEventRun.Value?.Invoke(true);
        }

        public void LoadFailed(AdKind kind, string error)
        {
            // For a rewarded video the error text is not passed on; subscribers learn only that
            // none is available.
            if (kind == AdKind.Interstitial) InterstitialAdLoadFailedEventRun.Value?.Invoke(error);
            else if (kind == AdKind.Rewarded) RewardedVideoAvailabilityChangedEventRun.Value?.Invoke(false);
        }

        public void Opened(AdKind kind)
        {
            if (kind == AdKind.Interstitial)
            {
                // Subscribers hear that the ad opened before they hear that showing it succeeded.
                InterstitialAdOpenedEventRun.Value?.Invoke();
                InterstitialAdShowSucceededEventRun.Value?.Invoke();
            }
            else if (kind == AdKind.Rewarded)
            {
                RewardedVideoAdOpenedEventRun.Value?.Invoke();
                // The video is gone from the shelf while it plays.
                RewardedVideoAvailabilityChangedEventRun.Value?.Invoke(false);
            }
        }

        public void Started(AdKind kind) => RewardedVideoAdStartedEventRun.Value?.Invoke();

        public void Rewarded(AdKind kind, int amount, string currency)
        {
            // The end is announced before the reward, and only from here, so a video closed early
            // raises the closed event without either of these. The amount and currency are not
            // forwarded; subscribers get the placement.
            RewardedVideoAdEndedEventRun.Value?.Invoke();
            RewardedVideoAdRewardedEventRun.Value?.Invoke(placement);
        }

        public void Closed(AdKind kind, bool watchedToEnd)
        {
            // Whether the video was watched to the end is not passed on here; the reward event is
            // what tells subscribers that.
            if (kind == AdKind.Interstitial) InterstitialAdClosedEventRun.Value?.Invoke();
            else if (kind == AdKind.Rewarded) RewardedVideoAdClosedEventRun.Value?.Invoke();
        }

        public void Clicked(AdKind kind)
        {
            // Only interstitial taps have an event; a tap on a rewarded video raises nothing.
            if (kind == AdKind.Interstitial) InterstitialAdClickedEventRun.Value?.Invoke();
        }

        public void ShowFailed(AdKind kind, string error)
        {
            // Failures reported by the core reach the same events as the refusals in
            // ShowInterstitial and ShowRewardedVideo, so one handler covers both.
            if (kind == AdKind.Interstitial) InterstitialAdShowFailedEventRun.Value?.Invoke(error);
            else if (kind == AdKind.Rewarded) RewardedVideoAdShowFailedEventRun.Value?.Invoke(error);
        }
    }
}
