/*
 * Listens to the scene's TimedRewards while enabled and adds each claimed amount to a running
 * total in Prefs. The source is looked up only on enabling, so one that appears later stays
 * unheard until this component is enabled again.
 */
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game;

/// <summary>Counts every claimed timed reward into its own key; the coin balance is not touched.</summary>
public sealed class IntegrationTimedRewards : Component
{
    [NotCopied] private TimedRewards? source;
    [NotCopied] private Action<int>? handler;

    protected override void WhenEnabled()
    {
        source = World.FindFirst<TimedRewards>();
        if (source == null) return;
        // The delegate is kept so that WhenDisabled removes the same one added here.
        handler ??= OnClaimPrizeTimedRewards;
        source.onClaimPrize += handler;
    }

    protected override void WhenDisabled()
    {
        if (source != null && handler != null) source.onClaimPrize -= handler;
        source = null;
    }

    public void OnClaimPrizeTimedRewards(int index)
    {
        var rewards = World.FindFirst<TimedRewards>();
        if (rewards == null) return;
        var reward = rewards.GetReward(index);
        Log.Info(reward.unit);
        Log.Info(reward.reward.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Widening to long before adding makes a total past int.MaxValue stop at that limit
        // instead of wrapping negative.
        Prefs.SetInt(PrefKeys.MyRewardKey, (int)Math.Clamp((long)Prefs.GetInt(PrefKeys.MyRewardKey, 0) + reward.reward, int.MinValue, int.MaxValue));
        Prefs.Flush();
    }
}
