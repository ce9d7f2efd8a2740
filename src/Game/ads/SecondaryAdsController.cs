using System.Globalization;
using Wreckfield.Engine;
using Wreckfield.Services.Secondary;

namespace Wreckfield.Game;

/// <summary>
/// The secondary network's adapter: interstitials and rewarded interstitials, with the
/// network's text events arriving at <see cref="onSecondaryEventReceived"/>. A reward is paid
/// only while the device is online, as the network's approval says.
/// </summary>
public sealed class SecondaryAdsController : Component
{
    public const string RewardedUserName = "demo_user";

    private static readonly RunLocal<SecondaryAdsController?> instanceRun = new();
    public static ref SecondaryAdsController? instance => ref instanceRun.Value;

    static SecondaryAdsController() => ClassWideState.Register(() => instance = null);

    /// <summary>The network's key: configuration set by the scene, 86 letters, digits, "_" or "-".</summary>
    public string SdkKey = "";

    [NotCopied] private Action<string>? receive;

    protected override void BeforeFirstFrame()
    {
        if (!Alive(instance)) instance = this;
        else if (instance != this)
        {
            SceneObject.Destroy();
            return;
        }

        SecondaryNetwork.SetSdkKey(SdkKey);
        SecondaryNetwork.Initialize();
        receive ??= onSecondaryEventReceived;
        SecondaryNetwork.SetEventReceiver(Name, receive);
        SecondaryNetwork.SetRewardedUserName(RewardedUserName);
        SecondaryNetwork.PreloadInterstitial();
        SecondaryNetwork.LoadRewardedInterstitial();
    }

    public bool _ShowInterstitial()
    {
        try
        {
            if (SecondaryNetwork.IsInterstitialReady())
            {
                SecondaryNetwork.ShowInterstitial();
                return true;
            }
            SecondaryNetwork.PreloadInterstitial();
            return false;
        }
        catch (Exception e)
        {
            Log(e.ToString());
            return false;
        }
    }

    public bool _ShowRewardedInterstitial()
    {
        try
        {
            if (SecondaryNetwork.IsRewardedInterstitialReady())
            {
                SecondaryNetwork.ShowRewardedInterstitial();
                return true;
            }
            SecondaryNetwork.LoadRewardedInterstitial();
            return false;
        }
        catch (Exception e)
        {
            Log(e.ToString());
            return false;
        }
    }

    /// <summary>One text event of the network: logged; a reward approval pays while online.</summary>
    public void onSecondaryEventReceived(string ev)
    {
        Log(ev);
        if (!Platform.NetworkReachable || !ev.Contains(SecondaryNetwork.RewardApproved, StringComparison.Ordinal)) return;
        var parts = ev.Split('|');
        if (parts.Length < 3 || !decimal.TryParse(parts[1], NumberStyles.Number, CultureInfo.InvariantCulture, out var amount))
        {
            // An approval we cannot read is not a reward we can vouch for.
            Log("Unreadable reward approval ignored: " + ev);
            return;
        }
        Log("Rewarded " + amount.ToString(CultureInfo.InvariantCulture) + " " + parts[2]);
        OnRewardedComplete.Deliver();
        SecondaryNetwork.LoadRewardedInterstitial();
    }

    public void Log(string message) => Wreckfield.Engine.Log.Info(message);
}
