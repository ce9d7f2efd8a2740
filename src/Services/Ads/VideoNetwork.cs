using Wreckfield.Engine;

namespace Wreckfield.Services.Video;

/// <summary>How a shown video ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What to do when a shown video ends.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? ResultCallback { get; init; }
}

/// <summary>
/// The video network ("Reelhouse"): two placements it keeps loaded by itself, "video" (a
/// video interstitial) and "rewardedVideo", shown by name with a result callback. It runs on
/// phone platforms only and takes a moment to start.
/// </summary>
public static class VideoNetwork
{
    public const string VideoPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";
    public const string DefaultPlacement = VideoPlacement;

    /// <summary>Real seconds between the start call and the network being ready for loads.</summary>
    public const float StartSeconds = 1.2f;

    public static readonly AdHouseStyle Style = new("Reelhouse",
        Color.FromHex("#E63946"), Color.FromHex("#FDF0F0"), Color.FromHex("#1D1D24"), Color.FromHex("#1D3557"));

    private static readonly RunLocal<AdNetworkCore?> coreRun = new();
    private static ref AdNetworkCore? core => ref coreRun.Value;
    private static readonly RunLocal<Starter?> starterRun = new();
    private static ref Starter? starter => ref starterRun.Value;
    private static readonly RunLocal<Action<ShowResult>?> pendingResultRun = new();
    private static ref Action<ShowResult>? pendingResult => ref pendingResultRun.Value;
    private static readonly RunLocal<Listener> listenerRun = new(() => new());
    private static Listener listener => listenerRun.Value;

    static VideoNetwork() => ClassWideState.Register(() =>
    {
        core = null;
        starter = null;
        pendingResult = null;
        TestMode = false;
    });

    public static AdNetworkCore Core => core ??= new AdNetworkCore(AdNetworkRole.Video, Style) { Listener = listener };

    public static bool IsSupported => Platform.IsPhone;
    public static bool IsInitialized => Core.Initialized;
    public static bool IsShowing => Core.IsShowing(AdKind.Interstitial) || Core.IsShowing(AdKind.Rewarded);
    private static readonly RunLocal<bool> TestModeRun = new();
    public static bool TestMode { get => TestModeRun.Value; private set => TestModeRun.Value = value; }

    /// <summary>Starts the network; it is initialised a moment later.</summary>
    public static void Initialize(string gameId, bool testMode)
    {
        if (!IsSupported || Core.Initialized || starter != null || string.IsNullOrEmpty(gameId)) return;
        TestMode = testMode;
        Core.ReloadsItself(AdKind.Interstitial);
        Core.ReloadsItself(AdKind.Rewarded);
        starter = new Starter(gameId, ServiceClock.Now + StartSeconds);
        ServiceClock.Add(starter);
    }

    private static AdKind? KindOf(string? placementId) => (string.IsNullOrEmpty(placementId) ? DefaultPlacement : placementId) switch
    {
        VideoPlacement => AdKind.Interstitial,
        RewardedPlacement => AdKind.Rewarded,
        _ => null,
    };

    /// <summary>Whether the placement (the default one when empty) has a video ready.</summary>
    public static bool IsReady(string? placementId = null) =>
        KindOf(placementId) is { } kind && Core.Initialized && Core.IsReady(kind);

    /// <summary>Shows the placement; its result arrives through the options' callback when it ends.</summary>
    public static void Show(string? placementId, ShowOptions? options = null)
    {
        var callback = options?.ResultCallback;
        if (KindOf(placementId) is not { } kind || !Core.Show(kind, string.IsNullOrEmpty(placementId) ? DefaultPlacement : placementId))
        {
            callback?.Invoke(ShowResult.Failed);
            return;
        }
        pendingResult = callback;
    }

    private static void Finish(ShowResult result)
    {
        var callback = pendingResult;
        pendingResult = null;
        callback?.Invoke(result);
    }

    private sealed class Starter(string gameId, double readyAt) : IServiceTick
    {
        public void Tick(double now, float delta)
        {
            if (now < readyAt || Core.Initialized) return;
            Core.Initialize(gameId);
            ServiceClock.Remove(this);
        }
    }

    private sealed class Listener : IAdNetworkListener
    {
        public void Loaded(AdKind kind) { }
        public void LoadFailed(AdKind kind, string error) { }
        public void Opened(AdKind kind) { }
        public void Started(AdKind kind) { }
        public void Rewarded(AdKind kind, int amount, string currency) { }
        public void Closed(AdKind kind, bool watchedToEnd) => Finish(watchedToEnd ? ShowResult.Finished : ShowResult.Skipped);
        public void Clicked(AdKind kind) { }
        public void ShowFailed(AdKind kind, string error) => Finish(ShowResult.Failed);
    }
}
