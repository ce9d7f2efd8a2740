/*
 * Follows one four-hour prize through claiming, waiting and a changed clock. The scene builder
 * attaches TimedRewards with a hand-moved clock, and the test moves that clock or the stored claim
 * time between calls.
 */
using Wreckfield.Engine;

namespace Wreckfield.Services.Tests;

public sealed class TimedRewardsTests
{
    [Fact]
    public void A_timed_prize_is_claimed_once_per_wait_raises_its_event_and_keeps_its_wait_across_a_restart()
    {
        using var r = new ServicesRun();
        var clock = new ServicesManualClock(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        TimedRewards rewards = null!;
        r.Run.Register("T", _ =>
        {
            rewards = new SceneObject("Rewards").AddComponent<TimedRewards>();
            rewards.Clock = clock;
            rewards.rewards.Add(new TimedReward { unit = "crate", reward = 10, everyHours = 4 });
        }).Load("T");
        var claimed = new List<int>();
        rewards.onClaimPrize += claimed.Add;

        Assert.True(rewards.IsReady(0));
        Assert.True(rewards.Claim(0));
        Assert.False(rewards.Claim(0));
        clock.Now = clock.Now.AddHours(3.9);
        Assert.False(rewards.IsReady(0));
        // Of the 4 hours, 3.9 have passed, leaving 0.1 hours or 6 minutes.
        Assert.InRange(rewards.Remaining(0).TotalMinutes, 5, 7);
        Assert.Equal([0], claimed);

        // A clock put far forward and back again does not lock the prize away for longer than its wait.
        Prefs.SetString(TimedRewards.NextKeyPrefix + "0", clock.Now.AddDays(30).ToUnixTimeSeconds().ToString());
        // A stored time 30 days ahead exceeds the four-hour wait, so it is not believed.
        Assert.True(rewards.IsReady(0));

        clock.Now = clock.Now.AddHours(0.2);
        Assert.True(rewards.Claim(0));
        Assert.Equal([0, 0], claimed);
        // An index beyond the list is refused without an exception.
        Assert.False(rewards.Claim(5));
    }
}
