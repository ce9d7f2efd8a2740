using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The reward hand-off: every network's adapter reports a finished rewarded video here, and
/// it pays what the flags in the store say the requester asked for: the free cash, or arming
/// the second payment of a daily prize. Whoever asked left the flags before the video; they
/// survive scene loads and restarts, so a video finished after a restart still pays.
/// </summary>
public sealed class OnRewardedComplete : Component
{
    public const int FreeCashCoins = 100;

    private static readonly RunLocal<OnRewardedComplete?> instanceRun = new();
    public static ref OnRewardedComplete? instance => ref instanceRun.Value;

    static OnRewardedComplete() => ClassWideState.Register(() => instance = null);

    protected override void WhenCreated()
    {
        // A hand-off whose scene is gone no longer counts as set: the new one takes over.
        if (Alive(instance) && instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    public void GiveReward()
    {
        if (Prefs.GetInt(PrefKeys.FreeCash, 0) == 1)
        {
            // Paid and marked paid in one step: a crash never pays twice, nor clears the flag unpaid.
            Coins.Pay(FreeCashCoins, PreferenceWrite.Int(PrefKeys.FreeCash, 0));
            MenuCoins.Refresh();
        }
        if (Prefs.GetInt(PrefKeys.DoublingReward, 0) == 1)
        {
            Prefs.SetInt(PrefKeys.DoubleReward, 1);
            Prefs.SetInt(PrefKeys.DoublingReward, 0);
        }
    }

    /// <summary>What the adapters call for a finished video: the registered hand-off, or a clear line why nothing was paid.</summary>
    public static void Deliver()
    {
        if (Alive(instance)) instance!.GiveReward();
        else Log.Error("OnRewardedComplete: a rewarded video finished but no reward hand-off is in the scene; nothing was paid.");
    }
}
