using Wreckfield.Engine;

namespace Wreckfield.Services.Primary;

/// <summary>A request for an ad. The game sends plain ones: no keywords, no test devices, no extras.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public static AdRequest Plain() => new();
}

/// <summary>Banner sizes the network knows; the game uses the standard strip.</summary>
public enum AdSize { Standard }

/// <summary>
/// The primary network ("Lantern Ads"): banners, interstitials and rewarded videos, with the
/// object-per-ad calls of its kit. Initialise once with the app id; create an interstitial per
/// unit and load it; the rewarded video is one shared object.
/// </summary>
public static class PrimaryNetwork
{
    public static readonly AdHouseStyle Style = new("Lantern Ads",
        Color.FromHex("#FF9F1C"), Color.FromHex("#FFF8EC"), Color.FromHex("#2B2118"), Color.FromHex("#E4572E"));

    private static readonly RunLocal<AdNetworkCore?> coreRun = new();
    private static ref AdNetworkCore? core => ref coreRun.Value;
    private static readonly RunLocal<RewardedVideo?> rewardedRun = new();
    private static ref RewardedVideo? rewarded => ref rewardedRun.Value;
    private static readonly RunLocal<Listener> listenerRun = new(() => new());
    private static Listener listener => listenerRun.Value;

    static PrimaryNetwork() => ClassWideState.Register(() =>
    {
        core = null;
        rewarded = null;
        InterstitialAd.ResetRun();
        BannerView.ResetRun();
    });

    /// <summary>The network's machinery in this run.</summary>
    public static AdNetworkCore Core => core ??= new AdNetworkCore(AdNetworkRole.Primary, Style) { Listener = listener };

    public static void Initialize(string appId) => Core.Initialize(appId);

    /// <summary>The shared rewarded-video object.</summary>
    public static RewardedVideo Rewarded => rewarded ??= new RewardedVideo();

    private sealed class Listener : IAdNetworkListener
    {
        public void Loaded(AdKind kind)
        {
            switch (kind)
            {
                case AdKind.Interstitial: InterstitialAd.Live?.RaiseLoaded(); break;
                case AdKind.Rewarded: rewarded?.RaiseLoaded(); break;
                default: BannerView.Live?.RaiseLoaded(); break;
            }
        }

        public void LoadFailed(AdKind kind, string error)
        {
            switch (kind)
            {
                case AdKind.Interstitial: InterstitialAd.Live?.RaiseFailed(error); break;
                case AdKind.Rewarded: rewarded?.RaiseFailed(error); break;
                default: BannerView.Live?.RaiseFailed(error); break;
            }
        }

        public void Opened(AdKind kind)
        {
            if (kind == AdKind.Interstitial) InterstitialAd.Live?.RaiseOpening();
            else if (kind == AdKind.Rewarded) rewarded?.RaiseOpening();
        }

        public void Started(AdKind kind)
        {
            if (kind == AdKind.Rewarded) rewarded?.RaiseStarted();
        }

        public void Rewarded(AdKind kind, int amount, string currency) => rewarded?.RaiseRewarded(amount, currency);

        public void Closed(AdKind kind, bool watchedToEnd)
        {
            if (kind == AdKind.Interstitial) InterstitialAd.Live?.RaiseClosed();
            else if (kind == AdKind.Rewarded) rewarded?.RaiseClosed();
        }

        public void Clicked(AdKind kind)
        {
            // A tap on an ad leaves the game for the advertiser's page (which the simulation does not open).
            switch (kind)
            {
                case AdKind.Interstitial: InterstitialAd.Live?.RaiseLeaving(); break;
                case AdKind.Rewarded: rewarded?.RaiseLeaving(); break;
                default:
                    BannerView.Live?.RaiseOpening();
                    BannerView.Live?.RaiseLeaving();
                    BannerView.Live?.RaiseClosed();
                    break;
            }
        }

        public void ShowFailed(AdKind kind, string error) => Log.Info($"{Style.Brand}: {error}.");
    }
}

/// <summary>The events every ad object of the primary network raises, as the kit's ad objects do.</summary>
public abstract class PrimaryAdEvents
{
    private protected PrimaryAdEvents() { }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    internal void RaiseLoaded() => OnAdLoaded?.Invoke();
    internal void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(message);
    internal void RaiseOpening() => OnAdOpening?.Invoke();
    internal void RaiseClosed() => OnAdClosed?.Invoke();
    internal void RaiseLeaving() => OnAdLeavingApplication?.Invoke();

    /// <summary>A released ad hears nothing more.</summary>
    private protected void ForgetListeners()
    {
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdClosed = null;
        OnAdLeavingApplication = null;
    }
}

/// <summary>
/// One interstitial of the primary network. Load it, show it once, then release it and create
/// the next. Released objects are kept for the next <see cref="Create"/>, so asking for a fresh
/// interstitial again and again costs nothing.
/// </summary>
public sealed class InterstitialAd : PrimaryAdEvents
{
    private static readonly RunLocal<InterstitialAd?> liveRun = new();
    private static ref InterstitialAd? live => ref liveRun.Value;
    private static readonly RunLocal<InterstitialAd?> spareRun = new();
    private static ref InterstitialAd? spare => ref spareRun.Value;

    private bool released;

    private InterstitialAd(string unitId) => UnitId = unitId;

    internal static InterstitialAd? Live => live;

    internal static void ResetRun()
    {
        live = null;
        spare = null;
    }

    public string UnitId { get; private set; }


    /// <summary>A new interstitial for the ad unit; the last one created stops hearing the network.</summary>
    public static InterstitialAd Create(string unitId)
    {
        live?.Destroy();
        InterstitialAd ad;
        if (spare != null)
        {
            ad = spare;
            spare = null;
            ad.UnitId = unitId;
            ad.released = false;
        }
        else ad = new InterstitialAd(unitId);
        live = ad;
        return ad;
    }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (released || live != this) return;
        PrimaryNetwork.Core.Load(AdKind.Interstitial);
    }

    public bool IsLoaded() => !released && live == this && PrimaryNetwork.Core.IsReady(AdKind.Interstitial);

    public void Show()
    {
        if (IsLoaded()) PrimaryNetwork.Core.Show(AdKind.Interstitial);
    }

    /// <summary>Releases the ad: it hears nothing more, and what it held or was loading is dropped.</summary>
    public void Destroy()
    {
        if (released) return;
        released = true;
        ForgetListeners();
        if (live == this)
        {
            live = null;
            PrimaryNetwork.Core.Release(AdKind.Interstitial);
        }
        spare ??= this;
    }

}

/// <summary>The primary network's one rewarded-video object.</summary>
public sealed class RewardedVideo : PrimaryAdEvents
{
    internal RewardedVideo() { }

    public event Action? OnAdStarted;
    /// <summary>The video was watched to the end: amount and reward type.</summary>
    public event Action<double, string>? OnAdRewarded;

    public string UnitId { get; private set; } = "";

    public void LoadAd(AdRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        UnitId = unitId ?? "";
        PrimaryNetwork.Core.Load(AdKind.Rewarded);
    }

    public bool IsLoaded() => PrimaryNetwork.Core.IsReady(AdKind.Rewarded);

    public void Show()
    {
        if (IsLoaded()) PrimaryNetwork.Core.Show(AdKind.Rewarded);
    }

    internal void RaiseStarted() => OnAdStarted?.Invoke();
    internal void RaiseRewarded(double amount, string type) => OnAdRewarded?.Invoke(amount, type);
}

/// <summary>The primary network's banner: load it, then show, hide, move or release it.</summary>
public sealed class BannerView : PrimaryAdEvents
{
    private static readonly RunLocal<BannerView?> liveRun = new();
    private static ref BannerView? live => ref liveRun.Value;
    private bool released;

    public BannerView(string unitId, AdSize size, BannerSpot position)
    {
        UnitId = unitId ?? "";
        Size = size;
        live?.Destroy();
        live = this;
        PrimaryNetwork.Core.MoveBanner(position);
    }

    internal static BannerView? Live => live;
    internal static void ResetRun() => live = null;

    public string UnitId { get; }
    public AdSize Size { get; }


    public bool IsReleased => released;

    /// <summary>Loads the banner; it shows at once unless hidden.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (released) return;
        PrimaryNetwork.Core.ShowBanner();
    }

    public void Show()
    {
        if (!released) PrimaryNetwork.Core.ShowBanner();
    }

    public void Hide()
    {
        if (!released) PrimaryNetwork.Core.HideBanner();
    }

    public void SetPosition(BannerSpot position)
    {
        if (!released) PrimaryNetwork.Core.MoveBanner(position);
    }

    public void Destroy()
    {
        if (released) return;
        released = true;
        ForgetListeners();
        if (live != this) return;
        live = null;
        PrimaryNetwork.Core.Release(AdKind.Banner);
    }

}
