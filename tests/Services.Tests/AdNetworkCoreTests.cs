/*
 * Drives AdNetworkCore through loading and showing ads in a headless run and checks what its
 * listener hears. Network starts the run, sets the platform and settings, then initializes a core
 * with a Recorder attached. Tests order loads or shows, step frames so the answers can arrive, and
 * compare the recorded strings in order.
 */
using Wreckfield.Engine;

namespace Wreckfield.Services.Tests;

public sealed class AdNetworkCoreTests
{
    /// <summary>
    /// Turns each callback into a line of text, so one comparison checks the events, their
    /// arguments and their order.
    /// </summary>
    private sealed class Recorder : IAdNetworkListener
    {
        public readonly List<string> Events = new();
        public void Loaded(AdKind kind) => Events.Add($"loaded {kind}");
        public void LoadFailed(AdKind kind, string error) => Events.Add($"failed {kind}: {error}");
        public void Opened(AdKind kind) => Events.Add($"opened {kind}");
        public void Started(AdKind kind) => Events.Add($"started {kind}");
        public void Rewarded(AdKind kind, int amount, string currency) => Events.Add($"rewarded {amount} {currency}");
        public void Closed(AdKind kind, bool watchedToEnd) => Events.Add($"closed {kind} {(watchedToEnd ? "watched" : "early")}");
        public void Clicked(AdKind kind) => Events.Add($"clicked {kind}");
        public void ShowFailed(AdKind kind, string error) => Events.Add($"show failed {kind}: {error}");
    }

    private static readonly AdHouseStyle style = new("Test Ads", Color.White, Color.White, Color.Black, Color.Red);

    /// <summary>
    /// The caller owns the returned run and must dispose it. A tuple cannot be declared with using,
    /// hence the separate discard-named local in the tests.
    /// </summary>
    private static (ServicesRun Run, AdNetworkCore Core, Recorder Heard) Network(AdNetworkSettings settings, PlatformKind platform = PlatformKind.Android)
    {
        var r = new ServicesRun();
        Platform.Kind = platform;
        AdNetworkConfig.Set(AdNetworkRole.Primary, settings);
        var heard = new Recorder();
        var core = new AdNetworkCore(AdNetworkRole.Primary, style) { Listener = heard };
        core.Initialize("app");
        return (r, core, heard);
    }

    [Fact]
    public void A_load_is_answered_after_its_delay_on_real_time_even_while_the_game_is_paused()
    {
        var (r, core, heard) = Network(new AdNetworkSettings { FillRate = 1, LoadSeconds = 1f });
        using var _ = r;
        // With the game's time stopped, only real time can bring the answer: nothing at 0.9 s,
        // loaded by 1.1 s.
        Time.Scale = 0f;
        core.Load(AdKind.Interstitial);
        core.Load(AdKind.Interstitial); // a second order while one is on its way changes nothing
        r.Run.StepSeconds(0.9f);
        Assert.True(core.IsLoading(AdKind.Interstitial));
        Assert.Empty(heard.Events);

        r.Run.StepSeconds(0.2f);
        Assert.True(core.IsReady(AdKind.Interstitial));
        Assert.Equal(["loaded Interstitial"], heard.Events);
        Assert.Equal(1, core.LoadsAnswered);
    }

    [Fact]
    public void Failing_loads_say_why_and_a_network_that_fetches_by_itself_tries_again()
    {
        // The first two loads fail whatever the fill rate; the third succeeds because the rate is
        // 1.
        var (r, core, heard) = Network(new AdNetworkSettings { FillRate = 1, LoadSeconds = 0.1f, FailFirstLoads = 2 });
        using var _ = r;
        // This makes the single Load below produce three answers, since each failure orders the
        // next load.
        core.ReloadsItself(AdKind.Rewarded);
        core.Load(AdKind.Rewarded);
        Assert.True(r.Run.StepUntil(() => core.IsReady(AdKind.Rewarded), maxFrames: 200));
        Assert.Equal(["failed Rewarded: Network error", "failed Rewarded: Network error", "loaded Rewarded"], heard.Events);

        heard.Events.Clear();
        // New settings apply to the next load of a live core, without initializing it again.
        AdNetworkConfig.Set(AdNetworkRole.Primary, new AdNetworkSettings { FillRate = 0, LoadSeconds = 0.1f });
        core.Load(AdKind.Interstitial);
        r.Run.StepSeconds(0.2f);
        Assert.Equal(["failed Interstitial: No fill"], heard.Events);
        Assert.False(core.IsLoading(AdKind.Interstitial)); // it waits to be asked again

        heard.Events.Clear();
        AdNetworkConfig.Set(AdNetworkRole.Primary, new AdNetworkSettings { FillRate = 1, LoadSeconds = 0.1f });
        // With a fill rate of 1, only the missing connection can make this load fail.
        Platform.NetworkReachable = false;
        core.Load(AdKind.Interstitial);
        r.Run.StepSeconds(0.2f);
        Assert.Equal(["failed Interstitial: No network connection"], heard.Events);
    }

    [Fact]
    public void The_fill_rate_decides_about_that_share_of_loads_the_same_way_for_the_same_seed()
    {
        // Builds a new run and core each time, so the seeded sequence starts from its beginning
        // again.
        string Outcomes()
        {
            var (r, core, heard) = Network(new AdNetworkSettings { FillRate = 0.5f, LoadSeconds = 0f, Seed = 42 });
            using var _ = r;
            for (var i = 0; i < 200; i++)
            {
                // Drops the ad a successful earlier pass left behind, so each pass makes a fresh
                // order.
                core.Release(AdKind.Interstitial);
                core.Load(AdKind.Interstitial);
                r.Run.Step();
            }
            // The first letter tells the outcome: "loaded" gives l and "failed" gives f, so load,
            // fail, load reads "lfl".
            return string.Concat(heard.Events.Select(e => e[0]));
        }
        var first = Outcomes();
        Assert.Equal(first, Outcomes());
        // Half of 200 is 100; the wide band allows for chance in one seed's sequence.
        Assert.InRange(first.Count(c => c == 'l'), 70, 130);
    }

    [Fact]
    public void A_shown_ad_reports_open_and_close_in_order_and_a_finished_video_its_reward_first()
    {
        var (r, core, heard) = Network(new AdNetworkSettings { FillRate = 1, LoadSeconds = 0f, RewardedSeconds = 1f, RewardAmount = 7, RewardCurrency = "gems" });
        using var _ = r;
        core.Load(AdKind.Rewarded);
        r.Run.Step();
        // Removes the load event so the final list holds only what the show caused.
        heard.Events.Clear();

        Assert.True(core.Show(AdKind.Rewarded));
        Assert.False(core.Show(AdKind.Rewarded)); // it is showing, not loaded
        Assert.Empty(heard.Events); // events come at the next frame, as the network's do
        // Runs past the one-second video, so the reward is earned before the overlay is closed.
        r.Run.StepSeconds(1.1f);
        AdOverlay.Current.Close();
        r.Run.Step();

        Assert.Equal(["opened Rewarded", "started Rewarded", "rewarded 7 gems", "closed Rewarded watched"], heard.Events);
        // Showing uses the ad up; another needs a new load.
        Assert.False(core.IsReady(AdKind.Rewarded));
        Assert.False(Platform.Suspended);
    }

    [Fact]
    public void Nothing_shows_on_the_desktop_and_only_one_full_screen_ad_shows_at_a_time()
    {
        var (r, core, heard) = Network(new AdNetworkSettings { FillRate = 1, LoadSeconds = 0f }, PlatformKind.Desktop);
        using var _ = r;
        // Loading works on the desktop too; only showing is refused there.
        core.Load(AdKind.Interstitial);
        core.Load(AdKind.Rewarded);
        r.Run.Step();
        Assert.False(core.Show(AdKind.Interstitial));
        r.Run.Step();
        Assert.Contains("show failed Interstitial: " + AdNetworkCore.PhonesOnly, heard.Events);
        Assert.True(core.IsReady(AdKind.Interstitial)); // still there for a phone

        Platform.Kind = PlatformKind.Android;
        Assert.True(core.Show(AdKind.Interstitial));
        // Refused because the interstitial is on screen, and the refusal must not use up the
        // loaded rewarded ad.
        Assert.False(core.Show(AdKind.Rewarded));
        Assert.True(core.IsReady(AdKind.Rewarded));
    }
}
