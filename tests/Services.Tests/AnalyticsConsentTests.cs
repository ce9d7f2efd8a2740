/*
 * Checks how the player's answer to the privacy notice governs analytics events, by logging
 * through the static Analytics class and reading its file back. Each test starts its runs on a
 * private folder, and those that need a restart dispose one run and start another on the same
 * folder. Pending shows what is still held in memory, while Names shows what reached the disk.
 */
using Wreckfield.Engine;

namespace Wreckfield.Services.Tests;

/// <summary>Analytics ask the privacy gate: nothing reaches the file before the player accepts.</summary>
public sealed class AnalyticsConsentTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wreckfield-tests", Guid.NewGuid().ToString("N"));

    public AnalyticsConsentTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private string FilePath => Path.Combine(folder, Analytics.FileName);

    /// <summary>
    /// Each line is parsed as a JSON document of its own, and names come back in file order; a
    /// missing file counts as no events.
    /// </summary>
    private string[] Names() => File.Exists(FilePath)
        ? File.ReadAllLines(FilePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray()
        : [];

    [Fact]
    public void Events_before_an_answer_stay_in_memory_and_are_written_once_the_player_accepts()
    {
        // HeadlessRun is started directly because ServicesRun accepts the notice in its
        // constructor, which would leave no unanswered state to test.
        using var run = HeadlessRun.Start(folder);
        Analytics.LogGameStart();
        Analytics.LogEvent("GarageOpened_GamePlayTime:0:0:1");
        // Past a batch's time, and a flush: still nothing on the disk.
        run.StepSeconds((float)Analytics.BatchSeconds + 1f);
        Analytics.Flush();
        Assert.False(File.Exists(FilePath));
        // The flush must keep the two events, not discard them, or accepting later would have
        // nothing to write.
        Assert.Equal(2, Analytics.Pending);

        Consent.Accept();
        Analytics.Flush();
        Assert.Equal(new[] { Analytics.GameStartEvent, "GarageOpened_GamePlayTime:0:0:1" }, Names());
    }

    [Fact]
    public void A_decline_drops_what_waited_and_everything_after_it_across_a_restart()
    {
        using (var run = HeadlessRun.Start(folder))
        {
            Analytics.LogGameStart();
            Consent.Decline();
            run.StepSeconds((float)Analytics.BatchSeconds + 1f);
            Analytics.LogEvent("GamePaused_AtGameTime:0:0:3");
            // Zero covers both events: the one held before the decline and the one logged after
            // it.
            Assert.Equal(0, Analytics.Pending);
            run.Runtime.Quit();
        }
        using (var run = HeadlessRun.Start(folder))
        {
            Analytics.LogGameStart();
            run.StepSeconds((float)Analytics.BatchSeconds + 1f);
            run.Runtime.Quit();
        }
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Quitting_without_an_answer_writes_nothing_and_the_next_run_starts_empty()
    {
        using (var run = HeadlessRun.Start(folder))
        {
            Analytics.LogGameStart();
            run.Runtime.Quit();
        }
        using (var run = HeadlessRun.Start(folder))
        {
            Assert.Equal(0, Analytics.Pending);
            Consent.Accept();
            Analytics.LogEvent("GameQuit_GameplayTime: 0:0:0");
            Analytics.Flush();
        }
        // Only the second run's event may appear, so accepting there does not bring back what the
        // first run held.
        Assert.Equal(new[] { "GameQuit_GameplayTime: 0:0:0" }, Names());
    }

    [Fact]
    public void Before_an_answer_the_events_held_are_capped()
    {
        using var run = HeadlessRun.Start(folder);
        for (var i = 0; i < Analytics.MaxHeldEvents + 40; i++) Analytics.LogEvent("e" + i);
        Assert.Equal(Analytics.MaxHeldEvents, Analytics.Pending);
        Consent.Accept();
        Analytics.Flush();
        var names = Names();
        Assert.Equal(Analytics.MaxHeldEvents, names.Length);
        // With 40 events too many, e0 is still first: the cap does not make room by pushing out
        // the oldest.
        Assert.Equal("e0", names[0]);
    }
}
