/*
 * Follows reward payments from the button calls to the coin balance and the stored preferences.
 * The daily tests build a menu with Menu, then open the screen, claim the prize and ask for its
 * doubling; the doubling is paid only after a video has been watched to its end. Between those
 * steps the pending doubling lives in two preference keys, which the tests read to see how far it
 * has come. The timed reward test needs no ads and runs its components in a bare headless run.
 */
using Wreckfield.Engine;
using Wreckfield.Services;

namespace Wreckfield.Game.Tests;

/// <summary>
/// DoublingReward is 1 while a requested doubling waits for a finished video; DoubleReward is 1
/// once the video has finished and the payment waits for the result panel. Both are back at 0 after
/// the payment.
/// </summary>
public sealed class RewardsDailyTests
{
    /// <summary>
    /// The screen is created inside the build callback, so that callback must have run by the time
    /// Start returns. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static (AdsFixture Ads, DailyRewardsScreen Daily) Menu(int adMode = 4, string fills = "PSMV")
    {
        DailyRewardsScreen daily = null!;
        var ads = AdsFixture.Start(adMode, fills, build: _ =>
        {
            var canvas = UIFactory.Canvas("Menu");
            daily = AdsButtons.AddToMenu(canvas.Transform, new(1, 0.5f), new(-60, 60), AdsButtons.WatchVideo).Daily;
        });
        return (ads, daily);
    }

    [Fact]
    public void A_claimed_prize_doubled_by_a_video_watched_while_the_result_shows_pays_twice()
    {
        var (ads, daily) = Menu();
        using var _ = ads;
        daily.Open();
        daily.Claim();

        Assert.Equal(50, ads.Coins);
        Assert.Equal(50, Prefs.GetInt(PrefKeys.RewardGot, 0));
        Assert.True(daily.ResultPanel!.ActiveInHierarchy);
        Assert.Equal("You got 50 coins!", daily.ResultText!.Text);

        daily.DoubleTheReward();
        Assert.False(daily.DoubleButton!.ActiveSelf);
        Assert.NotNull(ads.Showing);
        ads.WatchToEnd();

        Assert.Equal(100, ads.Coins);
        // The default of -1 tells a key that was reset to 0 from one that was never written.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.DoubleReward, -1));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.DoublingReward, -1));
        // The result panel is still up, so these frames would show a second payment if the pending
        // keys had not been cleared.
        ads.Run.Step(10);
        Assert.Equal(100, ads.Coins);
    }

    [Fact]
    public void Closing_the_result_first_defers_the_second_payment_until_the_result_shows_again()
    {
        var (ads, daily) = Menu();
        using var _ = ads;
        daily.Open();
        daily.Claim();
        daily.DoubleTheReward();
        // Closed before the video ends, so the finished video can only mark the payment as due:
        // the coins stay at 50 and DoubleReward becomes 1.
        daily.CloseResult();
        ads.WatchToEnd();

        Assert.Equal(50, ads.Coins);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.DoubleReward, 0));

        daily.ResultPanel!.SetActive(true);
        // One frame with the panel visible is enough to pay the second 50.
        ads.Run.Step();
        Assert.Equal(100, ads.Coins);
    }

    [Fact]
    public void With_ads_switched_off_the_doubling_waits_for_a_later_finished_video_and_the_offer_runs_out()
    {
        var (ads, daily) = Menu(adMode: 0);
        using var _ = ads;
        daily.Open();
        daily.Claim();
        daily.DoubleTheReward();
        Assert.Null(ads.Showing);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.DoublingReward, 0));

        // The offer counts down on the scene's countdown and the bar fills in five seconds.
        daily.DoubleButton!.SetActive(true);
        ads.Run.StepSeconds(5f);
        Assert.Equal(1f, daily.TimeBar!.FillAmount, 3);
        Assert.True(daily.DoubleButton.ActiveSelf);
        // Five seconds have already run, so this steps the rest of the countdown and 0.1 s more,
        // to land just past its end.
        ads.Run.StepSeconds(daily.DoubleCountdown - 5f + 0.1f);
        Assert.False(daily.DoubleButton.ActiveSelf);
        Assert.Equal("0", daily.CountdownText!.Text);

        // A free-cash video later pays both: the free cash and the pending doubling.
        ads.Loader.FreeCash();
        ads.WatchToEnd();
        // 50 from the claim, 100 of free cash and 50 from the doubling make 200.
        Assert.Equal(50 + 100 + 50, ads.Coins);
    }

    [Fact]
    public void A_second_claim_on_the_same_day_is_refused_and_pays_nothing()
    {
        var (ads, daily) = Menu();
        using var _ = ads;
        daily.Open();
        daily.Claim();
        daily.CloseResult();
        // Called directly, not through the disabled button, so the refusal has to come from Claim
        // itself.
        daily.Claim();

        Assert.Equal(50, ads.Coins);
        Assert.False(daily.ResultPanel!.ActiveSelf);
        Assert.False(daily.ClaimButton!.Interactable);
        Assert.Equal("SEE YOU TOMORROW", daily.ClaimText!.Text);
    }

    [Fact]
    public void A_claimed_timed_reward_counts_into_its_own_key_and_leaves_the_coins_alone()
    {
        using var run = HeadlessRun.Start();
        TimedRewards rewards = null!;
        run.Register("T", _ =>
        {
            var o = new SceneObject("TimedRewards");
            rewards = o.AddComponent<TimedRewards>();
            rewards.rewards.Add(new TimedReward { unit = "crate", reward = 10, everyHours = 4 });
            o.AddComponent<IntegrationTimedRewards>();
        }).Load("T");
        // A frame runs before the log is listened to, so lines written at start-up do not get into
        // the list.
        run.Step();
        var lines = new List<string>();
        Log.Written += (_, m) => lines.Add(m);

        Assert.True(rewards.Claim(0));
        Assert.Equal(10, Prefs.GetInt(PrefKeys.MyRewardKey, 0));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Currency, 0));
        Assert.Equal(new[] { "crate", "10" }, lines);
        // The explicit flush hands the store to the background writer; no frame ran to do it instead.
        Assert.True(Prefs.Store.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        Assert.Contains("\"MY_REWARD_KEY\"", File.ReadAllText(Path.Combine(run.DataFolder, PreferenceStore.FileName)));

        // Disabled, it hears nothing.
        rewards.SceneObject.GetComponent<IntegrationTimedRewards>()!.Enabled = false;
        // Moves the next claim time back to zero, so the reward is due at once and not four hours
        // later. The claim then succeeds, and a total of 10, not 20, shows that the disabled
        // component did not count it.
        Prefs.SetString(TimedRewards.NextKeyPrefix + "0", "0");
        Assert.True(rewards.Claim(0));
        Assert.Equal(10, Prefs.GetInt(PrefKeys.MyRewardKey, 0));
    }
}
