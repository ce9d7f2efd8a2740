using Wreckfield.Engine;

namespace Wreckfield.Services;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerSpot { Top, TopLeft, TopRight, Bottom, BottomLeft, BottomRight, Center }

/// <summary>How a network's ads look: its name and colours.</summary>
public sealed record AdHouseStyle(string Brand, Color Main, Color Card, Color Ink, Color Accent);

/// <summary>What a network reports back, on the main thread at the start of a frame.</summary>
public interface IAdNetworkListener
{
    void Loaded(AdKind kind);
    void LoadFailed(AdKind kind, string error);
    void Opened(AdKind kind);
    /// <summary>A video began to play.</summary>
    void Started(AdKind kind);
    void Rewarded(AdKind kind, int amount, string currency);
    /// <summary>The ad went away; <paramref name="watchedToEnd"/> is false when it was closed early.</summary>
    void Closed(AdKind kind, bool watchedToEnd);
    void Clicked(AdKind kind);
    void ShowFailed(AdKind kind, string error);
}

/// <summary>
/// The machinery every simulated network shares: one slot per kind of ad that loads on real
/// time, fills or not as the network's settings say, shows through the ad overlay and reports
/// what happened. Each network's own calls and events are a thin face over it. The work per
/// call is a few field updates; nothing allocates once the network is up.
/// </summary>
public sealed class AdNetworkCore : IServiceTick
{
    private enum SlotState { Empty, Loading, Ready, Showing }

    private struct Slot
    {
        public SlotState State;
        public double DueAt;
        /// <summary>The next ad was asked for while this one showed; it loads when this one closes.</summary>
        public bool LoadAfterShow;
    }

    private enum EventKind { Loaded, LoadFailed, Opened, Started, Rewarded, Closed, Clicked, ShowFailed }

    private readonly struct Pending(EventKind what, AdKind kind, string text = "", int amount = 0, bool flag = false)
    {
        public readonly EventKind What = what;
        public readonly AdKind Kind = kind;
        public readonly string Text = text;
        public readonly int Amount = amount;
        public readonly bool Flag = flag;
    }

    public const string NoFill = "No fill";
    public const string NetworkError = "Network error";
    public const string NoConnection = "No network connection";
    public const string NotInitialised = "The network is not initialised";
    public const string PhonesOnly = "Ads are shown on phone platforms only";

    private readonly Slot[] slots = new Slot[3];
    private List<Pending> queue = new(8);
    private List<Pending> dispatching = new(8);
    private readonly bool[] reloadsItself = new bool[3];
    private Random random = new(0);
    private int loadsFailedOnPurpose;

    public AdNetworkCore(AdNetworkRole role, AdHouseStyle style)
    {
        Role = role;
        Style = style;
    }

    public AdNetworkRole Role { get; }
    public AdHouseStyle Style { get; }
    public IAdNetworkListener? Listener { get; set; }
    public bool Initialized { get; private set; }
    public string Id { get; private set; } = "";

    /// <summary>The settings now in force (they may change during a run).</summary>
    public AdNetworkSettings Settings => AdNetworkConfig.For(Role);

    public bool BannerWanted { get; private set; }
    public BannerSpot BannerSpot { get; private set; } = BannerSpot.Bottom;

    /// <summary>The banner is loaded, asked for and drawn (phones only).</summary>
    public bool BannerShowing => BannerWanted && slots[(int)AdKind.Banner].State == SlotState.Ready && Platform.IsPhone;

    /// <summary>Answers to loads so far, for tests and the log.</summary>
    public int LoadsAnswered { get; private set; }

    /// <summary>Networks that fetch their next ad themselves after a show and after a failed load.</summary>
    public void ReloadsItself(AdKind kind, bool value = true) => reloadsItself[(int)kind] = value;

    public void Initialize(string id)
    {
        if (Initialized) return;
        Initialized = true;
        Id = id ?? "";
        random = new Random(Settings.Seed);
        ServiceClock.Add(this);
        Log.Info($"{Style.Brand}: initialised.");
        for (var k = 0; k < slots.Length; k++)
            if (reloadsItself[k]) Load((AdKind)k);
    }

    /// <summary>Asks for an ad of the kind; nothing when one is loading, loaded or showing.</summary>
    public void Load(AdKind kind)
    {
        ref var slot = ref slots[(int)kind];
        if (!Initialized)
        {
            Post(new Pending(EventKind.LoadFailed, kind, NotInitialised));
            return;
        }
        if (slot.State == SlotState.Showing) slot.LoadAfterShow = true;
        if (slot.State != SlotState.Empty) return;
        slot.State = SlotState.Loading;
        slot.DueAt = ServiceClock.Now + Settings.LoadSeconds;
    }

    /// <summary>Drops whatever the slot holds or is loading (a released ad object).</summary>
    public void Release(AdKind kind)
    {
        ref var slot = ref slots[(int)kind];
        if (slot.State == SlotState.Showing)
        {
            // The player is looking at it; it goes when closed, and so does any order for the next.
            slot.LoadAfterShow = false;
            return;
        }
        slot.State = SlotState.Empty;
        if (kind == AdKind.Banner) BannerWanted = false;
        SyncBanner();
    }

    public bool IsReady(AdKind kind) => slots[(int)kind].State == SlotState.Ready;
    public bool IsLoading(AdKind kind) => slots[(int)kind].State == SlotState.Loading;
    public bool IsShowing(AdKind kind) => slots[(int)kind].State == SlotState.Showing;

    /// <summary>
    /// Shows the loaded ad of the kind full screen; false when none is loaded or it cannot be
    /// shown here. The showing begins at once; its events follow at the next frames.
    /// </summary>
    public bool Show(AdKind kind, string placement = "")
    {
        ref var slot = ref slots[(int)kind];
        if (!Initialized || slot.State != SlotState.Ready || kind == AdKind.Banner) return false;
        if (!Platform.IsPhone)
        {
            Post(new Pending(EventKind.ShowFailed, kind, PhonesOnly));
            return false;
        }
        var overlay = AdOverlay.Current;
        if (overlay.IsShowingFullScreen) return false;
        slot.State = SlotState.Showing;
        overlay.Open(this, kind, kind == AdKind.Rewarded ? Settings.RewardedSeconds : Settings.InterstitialSeconds, placement);
        Post(new Pending(EventKind.Opened, kind));
        if (kind == AdKind.Rewarded) Post(new Pending(EventKind.Started, kind));
        return true;
    }

    // ----- banners -----

    public void ShowBanner(BannerSpot spot)
    {
        BannerSpot = spot;
        BannerWanted = true;
        Load(AdKind.Banner);
        SyncBanner();
    }

    public void ShowBanner() => ShowBanner(BannerSpot);

    public void MoveBanner(BannerSpot spot)
    {
        BannerSpot = spot;
        SyncBanner();
    }

    public void HideBanner()
    {
        BannerWanted = false;
        SyncBanner();
    }

    private void SyncBanner()
    {
        if (AdOverlay.Exists || BannerShowing) AdOverlay.Current.SetBanner(this, BannerShowing, BannerSpot);
    }

    // ----- what the overlay reports -----

    internal void OverlayClosed(AdKind kind, bool watchedToEnd)
    {
        ref var slot = ref slots[(int)kind];
        var reload = slot.LoadAfterShow || reloadsItself[(int)kind];
        slot.State = SlotState.Empty;
        slot.LoadAfterShow = false;
        if (kind == AdKind.Rewarded && watchedToEnd)
            Post(new Pending(EventKind.Rewarded, kind, Settings.RewardCurrency, Settings.RewardAmount));
        Post(new Pending(EventKind.Closed, kind, flag: watchedToEnd));
        if (reload) Load(kind);
    }

    internal void OverlayClicked(AdKind kind) => Post(new Pending(EventKind.Clicked, kind));

    // ----- the clock -----

    public void Tick(double now, float delta)
    {
        for (var k = 0; k < slots.Length; k++)
        {
            ref var slot = ref slots[k];
            if (slot.State != SlotState.Loading || now < slot.DueAt) continue;
            Answer((AdKind)k, ref slot);
        }
        Dispatch();
    }

    private void Answer(AdKind kind, ref Slot slot)
    {
        LoadsAnswered++;
        var s = Settings;
        string? error = null;
        if (loadsFailedOnPurpose < s.FailFirstLoads)
        {
            loadsFailedOnPurpose++;
            error = NetworkError;
        }
        else if (!Platform.NetworkReachable) error = NoConnection;
        else if (random.NextDouble() >= s.FillRate) error = NoFill;

        if (error == null)
        {
            slot.State = SlotState.Ready;
            Post(new Pending(EventKind.Loaded, kind));
            if (kind == AdKind.Banner) SyncBanner();
            return;
        }
        slot.State = SlotState.Empty;
        Post(new Pending(EventKind.LoadFailed, kind, error));
        // A network that fetches by itself tries again after the usual wait.
        if (reloadsItself[(int)kind] || (kind == AdKind.Banner && BannerWanted)) Load(kind);
    }

    private void Post(Pending e) => queue.Add(e);

    private void Dispatch()
    {
        if (queue.Count == 0) return;
        // Handlers may ask for more (a load, a show); those wait for the next frame.
        (queue, dispatching) = (dispatching, queue);
        var listener = Listener;
        for (var i = 0; i < dispatching.Count; i++)
        {
            var e = dispatching[i];
            if (listener == null) continue;
            try
            {
                Deliver(listener, e);
            }
            catch (Exception ex)
            {
                // One faulty handler must not cost the events after it (a reward, a close).
                Log.Error($"{Style.Brand}: a {e.What} handler failed: {ex}");
            }
        }
        dispatching.Clear();
    }

    private static void Deliver(IAdNetworkListener listener, in Pending e)
    {
        switch (e.What)
        {
            case EventKind.Loaded: listener.Loaded(e.Kind); break;
            case EventKind.LoadFailed: listener.LoadFailed(e.Kind, e.Text); break;
            case EventKind.Opened: listener.Opened(e.Kind); break;
            case EventKind.Started: listener.Started(e.Kind); break;
            case EventKind.Rewarded: listener.Rewarded(e.Kind, e.Amount, e.Text); break;
            case EventKind.Closed: listener.Closed(e.Kind, e.Flag); break;
            case EventKind.Clicked: listener.Clicked(e.Kind); break;
            case EventKind.ShowFailed: listener.ShowFailed(e.Kind, e.Text); break;
        }
    }
}
