/*
 * Checks when analytics events move from memory to the JSON-lines file: after a time, at a full
 * batch, on a flush, on quitting and when a run is disposed. ServicesRun accepts the privacy
 * notice, so consent never holds events back here. Writes triggered by stepping are polled for,
 * while those made by a flush, a quit or a dispose are asserted immediately and so must be
 * finished on return. The last two tests cover a blocking path and the size cap.
 */
using System.Text.Json;

namespace Wreckfield.Services.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wreckfield-tests", Guid.NewGuid().ToString("N"));

    public AnalyticsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason is left behind, so that clean-up does
        // not fail a test that passed.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private string FilePath => Path.Combine(folder, Analytics.FileName);

    /// <summary>
    /// A missing file reads as no lines, which lets the polling below begin before the first write.
    /// </summary>
    private string[] Lines() => File.Exists(FilePath) ? File.ReadAllLines(FilePath) : [];

    [Fact]
    public void Events_wait_in_memory_until_a_batch_is_due_then_land_as_json_lines()
    {
        using var r = new ServicesRun(folder);
        Analytics.LogGameStart();
        Analytics.LogEvent("MissionComplete_Score:250Mission Status: Successfull", new Dictionary<string, object?> { ["score"] = 250, ["mode"] = "rank", ["won"] = true });
        r.Run.StepSeconds(1f);
        Assert.Empty(Lines());
        Assert.Equal(2, Analytics.Pending);

        // This brings the run to 2.2 seconds in all: the batch must still be waiting after 1
        // second and be due by now.
        r.Run.StepSeconds(1.2f);
        Assert.True(SpinWait.SpinUntil(() => Lines().Length == 2, TimeSpan.FromSeconds(5)));
        using var start = JsonDocument.Parse(Lines()[0]);
        Assert.Equal(Analytics.GameStartEvent, start.RootElement.GetProperty("name").GetString());
        // An event logged without parameters still carries a params object, so readers need not
        // handle a null or missing one.
        Assert.Equal(JsonValueKind.Object, start.RootElement.GetProperty("params").ValueKind);
        Assert.True(DateTime.UtcNow - start.RootElement.GetProperty("time").GetDateTime().ToUniversalTime() < TimeSpan.FromMinutes(1));
        using var result = JsonDocument.Parse(Lines()[1]);
        Assert.Equal(250, result.RootElement.GetProperty("params").GetProperty("score").GetInt32());
        Assert.Equal("rank", result.RootElement.GetProperty("params").GetProperty("mode").GetString());
        Assert.True(result.RootElement.GetProperty("params").GetProperty("won").GetBoolean());
    }

    [Fact]
    public void A_full_batch_goes_at_once_and_the_file_survives_a_restart_with_new_events_added()
    {
        using (var r = new ServicesRun(folder))
        {
            // Exactly BatchSize events are logged and only one step follows, so the count triggers
            // this write, not the elapsed time.
            for (var i = 0; i < Analytics.BatchSize; i++) Analytics.LogEvent("e" + i);
            r.Run.Step();
            Assert.True(SpinWait.SpinUntil(() => Lines().Length == Analytics.BatchSize, TimeSpan.FromSeconds(5)));
            Analytics.LogEvent("GameQuit_GameplayTime: 0:0:59");
            r.Run.Runtime.Quit(); // quitting writes what is left
            Assert.Equal(Analytics.BatchSize + 1, Lines().Length);
        }

        using (var r = new ServicesRun(folder))
        {
            Analytics.LogEvent("after restart");
            Analytics.Flush();
        }
        var lines = Lines();
        // The total is the full batch, plus one event written by quitting, plus one after the
        // restart, which shows that the second run appends.
        Assert.Equal(Analytics.BatchSize + 2, lines.Length);
        Assert.Contains("GameQuit_GameplayTime: 0:0:59", lines[^2]);
        Assert.Contains("after restart", lines[^1]);
    }

    [Fact]
    public void Events_still_queued_when_a_run_ends_are_in_its_folder_at_once_and_none_trail_into_the_next_run()
    {
        // The second run's folder lies inside the first, so Dispose removes both, yet Lines still
        // reads only the first run's file.
        var next = Path.Combine(folder, "next");
        using (new ServicesRun(folder))
        {
            Analytics.LogEvent("queued at the end");
            Assert.Equal(1, Analytics.Pending);
        }
        // Ended without a quit, as a test or a harness ends a run: the folder is complete now.
        Assert.Contains("queued at the end", Assert.Single(Lines()));

        using (var r = new ServicesRun(next))
        {
            Analytics.LogEvent("second run");
            r.Run.Step();
        }
        Assert.Single(Lines());
        Assert.Contains("second run", Assert.Single(File.ReadAllLines(Path.Combine(next, Analytics.FileName))));
    }

    [UnixFact]
    public void A_fifo_where_the_file_should_be_does_not_hold_the_end_of_the_run()
    {
        // Opening a FIFO for writing normally blocks until a reader opens the other end, so a
        // plain open here would hang the run's end.
        TestLibc.MakeFifo(FilePath);
        var r = new ServicesRun(folder);
        Analytics.LogEvent("queued at the end");
        // Disposing on a background thread lets the test time it, and a stuck thread cannot keep
        // the process alive.
        var end = new Thread(r.Dispose) { IsBackground = true };
        end.Start();
        if (!end.Join(TimeSpan.FromSeconds(10)))
        {
            // Free the stuck open so the rest of the suite can go on.
            using (new FileStream(FilePath, FileMode.Open, FileAccess.Read)) end.Join();
            Assert.Fail("the end of the run waits for a reader of the FIFO");
        }
        Assert.Contains(r.Warnings, w => w.Contains("is not a regular file"));
    }

    [Fact]
    public void Past_its_size_cap_the_file_rolls_over_so_it_never_grows_without_end()
    {
        using var r = new ServicesRun(folder);
        Analytics.MaxFileBytes = 2000;
        // Each name is 51 characters, so 100 events exceed 5100 bytes, more than two files of 2000
        // can hold.
        for (var round = 0; round < 10; round++)
        {
            for (var i = 0; i < 10; i++) Analytics.LogEvent("a fairly long event name to fill the file quickly " + round);
            Analytics.Flush();
        }
        Assert.True(new FileInfo(FilePath).Length <= 2000);
        Assert.True(new FileInfo(FilePath + ".1").Length <= 2000);
        Assert.Contains("quickly 9", Lines()[^1]);
        // Only the current file and one rolled-over file remain; a further rollover must not add a
        // third.
        Assert.Equal(2, Directory.GetFiles(folder, Analytics.FileName + "*").Length);
    }
}
