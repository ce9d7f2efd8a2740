/*
 * Starts the video network once and shows its placements through static methods. _ShowAd notes
 * whether the placement pays, checks that it is ready and hands over to ShowAd, which stores the
 * caller's callbacks and starts the video. The outcome comes back later through HandleShowResult,
 * which reads those static fields, runs the matching callback and passes a paying finish to
 * OnRewardedComplete. The fields hold one set of callbacks at a time, so each ShowAd call replaces
 * the set before it.
 */
using System.Collections;
using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Services.Video;

namespace Wreckfield.Game;

/// <summary>
/// The video network's adapter: placement "video" (a video interstitial, which never pays)
/// and "rewardedVideo" (which pays when finished). Its show operations are class-wide, as the
/// network's own are.
/// </summary>
public sealed class VideoNetAdsHelper : Component
{
    public const string NotSupported = "VideoNetAdsHelper: the video network is not supported on this platform; it stays off.";
    public const string AlreadyInitialised = "VideoNetAdsHelper: the video network is already initialised.";
    public const string NoGameId = "VideoNetAdsHelper: a valid game id is required to start the video network.";

    /// <summary>Passed to the network's start.</summary>
    public bool enableTestMode;

    /// <summary>True while the last placement asked for was "video": its finish pays nothing.</summary>
    private static readonly RunLocal<bool> isNativeRun = new();
    public static ref bool isNative => ref isNativeRun.Value;

    private static readonly RunLocal<Action?> _handleFinishedRun = new();
    public static ref Action? _handleFinished => ref _handleFinishedRun.Value;
    private static readonly RunLocal<Action?> _handleSkippedRun = new();
    public static ref Action? _handleSkipped => ref _handleSkippedRun.Value;
    private static readonly RunLocal<Action?> _handleFailedRun = new();
    public static ref Action? _handleFailed => ref _handleFailedRun.Value;
    private static readonly RunLocal<Action?> _onContinueRun = new();
    public static ref Action? _onContinue => ref _onContinueRun.Value;

    private static readonly RunLocal<ShowOptions?> optionsRun = new();
    private static ref ShowOptions? options => ref optionsRun.Value;

    /// <summary>
    /// Clears the pay flag, the callbacks and the cached options together, so no callback from
    /// before the reset can be run by a later result.
    /// </summary>
    static VideoNetAdsHelper() => ClassWideState.Register(() =>
    {
        isNative = false;
        _handleFinished = _handleSkipped = _handleFailed = _onContinue = null;
        options = null;
    });

    public static bool isShowing => VideoNetwork.IsShowing;
    public static bool isSupported => VideoNetwork.IsSupported;
    public static bool isInitialized => VideoNetwork.IsInitialized;

    /// <summary>
    /// Each check that fails leaves without calling Initialize. A helper that begins when the
    /// network is already running stops at the second check, before its game id is looked at.
    /// </summary>
    protected override void BeforeFirstFrame()
    {
        Log.Info("VideoNetAdsHelper: checking whether the video network can start.");
        var gameId = AdIds._instance?.VideoNetAdId ?? "";
        if (!VideoNetwork.IsSupported)
        {
            Log.Warning(NotSupported);
            return;
        }
        if (VideoNetwork.IsInitialized)
        {
            Log.Warning(AlreadyInitialised);
            return;
        }
        if (string.IsNullOrEmpty(gameId))
        {
            Log.Error(NoGameId);
            return;
        }
        VideoNetwork.Initialize(gameId, enableTestMode);
        StartRoutine(LogWhenInitialized());
    }

    /// <summary>
    /// Looks every 0.1 real seconds until the network reports itself ready, so the logged time can
    /// run past the true start by about one wait.
    /// </summary>
    private IEnumerator LogWhenInitialized()
    {
        var started = Time.UnscaledElapsed;
        // Real seconds: the network starts while the game may be paused.
        while (!VideoNetwork.IsInitialized) yield return new WaitRealSeconds(0.1f);
        var took = Time.UnscaledElapsed - started;
        Log.Info("VideoNetAdsHelper: the video network started in " + took.ToString("0.0", CultureInfo.InvariantCulture) + " seconds.");
    }

    /// <summary>The orchestration's try: true when the placement had a video ready and it is showing.</summary>
    public static bool _ShowAd(string zoneID)
    {
        try
        {
            // Decided before the video starts, because HandleShowResult is told only the result
            // and not the placement. For "rewardedVideo" this is false, and a finish pays.
            isNative = zoneID == VideoNetwork.VideoPlacement;
            if (!IsReady(zoneID)) return false;
            ShowAd(zoneID);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("VideoNetAdsHelper: " + e);
            return false;
        }
    }

    /// <summary>
    /// The empty name becomes null further down, which asks for the network's default placement.
    /// </summary>
    public static void ShowAd() => ShowAd("", null, null, null, null);
    public static void ShowAd(string zoneID) => ShowAd(zoneID, null, null, null, null);
    public static void ShowAd(string zoneID, Action? handleFinished) => ShowAd(zoneID, handleFinished, null, null, null);
    public static void ShowAd(string zoneID, Action? handleFinished, Action? handleSkipped) => ShowAd(zoneID, handleFinished, handleSkipped, null, null);
    public static void ShowAd(string zoneID, Action? handleFinished, Action? handleSkipped, Action? handleFailed) => ShowAd(zoneID, handleFinished, handleSkipped, handleFailed, null);

    public static void ShowAd(string zoneID, Action? handleFinished, Action? handleSkipped, Action? handleFailed, Action? onContinue)
    {
        // Stored before the readiness check. When the placement is not ready the method only logs
        // and returns: none of the four callbacks runs, handleFailed included.
        _handleFinished = handleFinished;
        _handleSkipped = handleSkipped;
        _handleFailed = handleFailed;
        _onContinue = onContinue;
        var placement = string.IsNullOrEmpty(zoneID) ? null : zoneID;
        if (!VideoNetwork.IsReady(placement))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Unable to show ad. The ad placement zone {0} is not ready.", placement ?? "default"));
            return;
        }
        Log.Info("Showing ad now...");
        // One options object serves every show, since its callback is a static method that looks
        // up the current callbacks when the result arrives.
        options ??= new ShowOptions { ResultCallback = HandleShowResult };
        VideoNetwork.Show(placement, options);
    }

    /// <summary>Whether the placement (the default one when empty) has a video ready.</summary>
    public static bool IsReady(string? zoneID) => VideoNetwork.IsReady(string.IsNullOrEmpty(zoneID) ? null : zoneID);

    /// <summary>
    /// Runs the callback for the result first, then pays if a reward is due, and calls _onContinue
    /// last whatever the result was.
    /// </summary>
    public static void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                _handleFailed?.Invoke();
                break;
            case ShowResult.Skipped:
                Log.Warning("The ad was skipped before reaching the end.");
                _handleSkipped?.Invoke();
                break;
            // Any result other than Failed or Skipped counts as finished.
            default:
                Log.Info("The ad was successfully shown.");
                _handleFinished?.Invoke();
                // A finished "video" pays nothing and uses up the flag; with the flag already
                // false, the finish goes to the reward hand-off.
                if (isNative) isNative = false;
                else OnRewardedComplete.Deliver();
                break;
        }
        _onContinue?.Invoke();
    }
}
