/*
 * Puts a static front on one AdNetworkCore and turns what that core reports into text events.
 * Calls go down through Core, which is built on first use; reports come back through the nested
 * Listener, which composes a string and hands it to Send, and so to the receiver delegate.
 * SetSdkKey has to come before Initialize, and SetEventReceiver before the first event that
 * matters, because nothing is queued for a late receiver. The state sits in RunLocal holders and
 * is cleared by the reset action registered in the static constructor.
 */
using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Services.Secondary;

/// <summary>
/// The secondary network ("Paperkite"): interstitials, rewarded interstitials and a banner,
/// reporting everything as short text events ("NAME" or "NAME|detail") to one receiver,
/// named after the scene object that listens. A completed rewarded interstitial reports
/// "REWARDAPPROVEDINFO|amount|currency". The network needs its 86-character key before it
/// starts.
/// </summary>
public static class SecondaryNetwork
{
    public const string RewardApproved = "REWARDAPPROVEDINFO";
    public const int KeyLength = 86;

    public static readonly AdHouseStyle Style = new("Paperkite",
        Color.FromHex("#17BEBB"), Color.FromHex("#F2FBFB"), Color.FromHex("#0B3C49"), Color.FromHex("#FF5964"));

    private static readonly RunLocal<AdNetworkCore?> coreRun = new();
    /// <summary>
    /// Returned by ref, so "core ??= ..." and "core = null" write straight into the holder's value.
    /// </summary>
    private static ref AdNetworkCore? core => ref coreRun.Value;
    private static readonly RunLocal<string> keyRun = new(() => "");
    private static ref string key => ref keyRun.Value;
    private static readonly RunLocal<string> receiverNameRun = new(() => "");
    private static ref string receiverName => ref receiverNameRun.Value;
    private static readonly RunLocal<Action<string>?> receiverRun = new();
    private static ref Action<string>? receiver => ref receiverRun.Value;
    private static readonly RunLocal<Listener> listenerRun = new(() => new());
    private static Listener listener => listenerRun.Value;

    /// <summary>
    /// After this reset the next use of Core builds a new one, and both key and receiver must be
    /// set again. The listener stays, as it has no fields to clear.
    /// </summary>
    static SecondaryNetwork() => ClassWideState.Register(() =>
    {
        core = null;
        key = "";
        receiverName = "";
        receiver = null;
        UserName = "";
    });

    /// <summary>
    /// Even a readiness query creates the core; the listener is attached in the same expression,
    /// before a caller can use it.
    /// </summary>
    public static AdNetworkCore Core => core ??= new AdNetworkCore(AdNetworkRole.Secondary, Style) { Listener = listener };

    /// <summary>The user name rewarded videos are credited to.</summary>
    private static readonly RunLocal<string> UserNameRun = new(() => "");
    public static string UserName { get => UserNameRun.Value; private set => UserNameRun.Value = value; }

    /// <summary>The name of the object that receives the text events.</summary>
    public static string ReceiverName => receiverName;

    /// <summary>Whether a key has the network's form: 86 letters, digits, "_" or "-".</summary>
    public static bool IsValidKey(string? k)
    {
        if (k is null || k.Length != KeyLength) return false;
        // ASCII only: 86 characters with one "é" or a space among them are refused.
        foreach (var c in k)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>
    /// Only stores the key; its form is checked in Initialize.
    /// </summary>
    public static void SetSdkKey(string sdkKey) => key = sdkKey ?? "";

    /// <summary>Starts the network; refused (and logged) without a key of the right form.</summary>
    public static void Initialize()
    {
        if (!IsValidKey(key))
        {
            Log.Error($"{Style.Brand}: the SDK key is missing or malformed (it must be {KeyLength} letters, digits, \"_\" or \"-\"); the network stays off.");
            return;
        }
        Core.Initialize(key);
    }

    public static void SetEventReceiver(string objectName, Action<string> onEvent)
    {
        // The name is kept just for ReceiverName; delivery goes through the delegate, and a later
        // call replaces both.
        receiverName = objectName ?? "";
        receiver = onEvent;
    }

    public static void SetRewardedUserName(string name) => UserName = name ?? "";

    public static void PreloadInterstitial() => Core.Load(AdKind.Interstitial);
    public static bool IsInterstitialReady() => Core.IsReady(AdKind.Interstitial);
    public static void ShowInterstitial() => Core.Show(AdKind.Interstitial);

    public static void LoadRewardedInterstitial() => Core.Load(AdKind.Rewarded);
    public static bool IsRewardedInterstitialReady() => Core.IsReady(AdKind.Rewarded);
    public static void ShowRewardedInterstitial() => Core.Show(AdKind.Rewarded);

    public static void ShowBanner(BannerSpot spot)
    {
        Log.Info($"{Style.Brand}: banner asked for at {spot}.");
        Core.ShowBanner(spot);
    }
    public static void HideBanner() => Core.HideBanner();

    private static void Send(string ev) => receiver?.Invoke(ev);

    /// <summary>
    /// Kinds without their own case count as banners, so a new AdKind needs one here and in Loaded.
    /// Rewarded closing gives "REWARDEDINTERSTITIALHIDDEN".
    /// </summary>
    private static string Prefix(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "INTERSTITIAL",
        AdKind.Rewarded => "REWARDEDINTERSTITIAL",
        _ => "BANNER",
    };

    private sealed class Listener : IAdNetworkListener
    {
        public void Loaded(AdKind kind) => Send(kind switch
        {
            AdKind.Interstitial => "INTERSTITIALLOADED",
            AdKind.Rewarded => "REWARDEDINTERSTITIALLOADED",
            _ => "BANNERLOADED",
        });

        public void LoadFailed(AdKind kind, string error) => Send(Prefix(kind) + "FAILEDTOLOAD|" + error);
        public void Opened(AdKind kind) => Send(Prefix(kind) + "SHOWN");
        public void Started(AdKind kind) { }

        /// <summary>
        /// The invariant culture keeps the number's text independent of the device's language: 5
        /// and "coins" give "REWARDAPPROVEDINFO|5|coins".
        /// </summary>
        public void Rewarded(AdKind kind, int amount, string currency) =>
            Send(RewardApproved + "|" + amount.ToString(CultureInfo.InvariantCulture) + "|" + currency);

        /// <summary>
        /// Sends the same event whether or not the ad was watched to its end; a reward is reported
        /// through Rewarded alone.
        /// </summary>
        public void Closed(AdKind kind, bool watchedToEnd) => Send(Prefix(kind) + "HIDDEN");
        public void Clicked(AdKind kind) => Send(Prefix(kind) + "CLICKED");
        public void ShowFailed(AdKind kind, string error) => Send(Prefix(kind) + "SHOWFAILED|" + error);
    }
}
