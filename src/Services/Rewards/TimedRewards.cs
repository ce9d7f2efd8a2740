using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Services;

/// <summary>One prize of the timed rewards: what it is called, how much, its picture, how often it comes.</summary>
public sealed class TimedReward
{
    public string unit = "";
    public int reward;
    public Sprite? sprite;

    /// <summary>Hours between two claims of this prize.</summary>
    public float everyHours = 4f;
}

/// <summary>
/// The timed-rewards package's timed prizes: each can be claimed once its wait is over,
/// after which the wait starts again. A claim raises <see cref="onClaimPrize"/> with the prize's
/// index; what a prize is worth to the game is the listener's business. When each prize comes
/// next is kept in the preference store, on the wall clock, so it survives restarts.
/// </summary>
public sealed class TimedRewards : Component
{
    public const string NextKeyPrefix = "TimedRewards.Next";

    public List<TimedReward> rewards = new();

    /// <summary>Raised with the index of every prize claimed.</summary>
    public event Action<int>? onClaimPrize;

    public TimeProvider Clock = TimeProvider.System;

    public TimedReward GetReward(int index) => rewards[index];

    /// <summary>Time left before the prize can be claimed; zero when it can be claimed now.</summary>
    public TimeSpan Remaining(int index)
    {
        if ((uint)index >= (uint)rewards.Count) return TimeSpan.MaxValue;
        var next = NextAt(index);
        var now = Clock.GetUtcNow();
        // A stored time further away than the prize's own wait comes from a clock set forward and back.
        var longest = TimeSpan.FromHours(Math.Max(0f, rewards[index].everyHours));
        if (next - now > longest) return TimeSpan.Zero;
        return next > now ? next - now : TimeSpan.Zero;
    }

    public bool IsReady(int index) => Remaining(index) == TimeSpan.Zero;

    /// <summary>Claims the prize when its wait is over; false otherwise.</summary>
    public bool Claim(int index)
    {
        if (!IsReady(index)) return false;
        var next = Clock.GetUtcNow() + TimeSpan.FromHours(Math.Max(0f, rewards[index].everyHours));
        Prefs.SetString(NextKeyPrefix + index.ToString(CultureInfo.InvariantCulture), next.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        onClaimPrize?.Invoke(index);
        return true;
    }

    private static DateTimeOffset NextAt(int index)
    {
        var text = Prefs.GetString(NextKeyPrefix + index.ToString(CultureInfo.InvariantCulture), "");
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            ? DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(s, 0, 253402300799))
            : DateTimeOffset.MinValue;
    }
}
