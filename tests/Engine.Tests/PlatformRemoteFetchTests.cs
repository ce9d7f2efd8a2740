/*
 * Tests how RemoteSettings fetches settings over the web, applies them at a frame and caches them
 * on disk. Each test scripts a local server's answer, starts a run with or without a cache file
 * holding 2, starts a fetch and steps frames until it settles. The answers use other numbers, so
 * the value read tells whether it came from the cache, the server or the default. Tests that need
 * a late answer hold the server back with a completion source and release it themselves.
 */
using System.Diagnostics;

namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class PlatformRemoteFetchTests : IDisposable
{
    private const string Key = "AdsAmount";
    private const string CachedJson = """{"AdsAmount":2}""";
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(400);

    private readonly StorageTempFolder folder = new();
    /// <summary>
    /// Replaced by Start, so Dispose closes whichever capture is current.
    /// </summary>
    private DiagnosticsLogCapture log = new();
    private HeadlessRun? run;

    private string CacheFile => folder.File(RemoteSettings.FileName);

    public void Dispose()
    {
        run?.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Ends any earlier run and starts the next on the same folder. Passing false writes no cache
    /// but does not delete one either, which lets a second start read what a fetch has saved.
    /// </summary>
    private HeadlessRun Start(bool withCache)
    {
        // The file has to exist before the run starts, since settings are read from it at the
        // start.
        if (withCache) File.WriteAllText(CacheFile, CachedJson);
        run?.Dispose();
        run = HeadlessRun.Start(folder.Path);
        // The fetches here are those of a player who accepted the privacy notice.
        Consent.Accept();
        // A new run clears the log's listeners: listen again.
        log.Dispose();
        log = new DiagnosticsLogCapture();
        return run;
    }

    // The request runs on real time off the main thread: frames alone may all pass before it ends.
    private void FinishFetch() =>
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // An answer is applied by a frame, so waiting without stepping would leave the fetch
            // pending.
            run!.Step();
            return RemoteSettings.FetchState != RemoteFetchState.Pending;
        }, TimeSpan.FromSeconds(10)), "the fetch never finished");

    [Fact]
    public async Task A_good_answer_is_applied_at_the_next_frame_and_becomes_the_cache_of_the_next_start()
    {
        using var server = new PlatformLoopbackServer(PlatformLoopbackServer.Answer(200, """{"AdsAmount":4,"Other":7,"Text":"x"}"""));
        Start(withCache: true);
        Assert.Equal(2, RemoteSettings.GetInt(Key));

        Assert.True(RemoteSettings.StartFetch(server.Url(), Short * 10));
        // This wait steps no frames, so the answer stays unapplied.
        Assert.True(SpinWait.SpinUntil(() => RemoteSettings.FetchArrived, TimeSpan.FromSeconds(10)));
        // Arrived, but a frame applies it: reads in between still see the cache.
        Assert.Equal(2, RemoteSettings.GetInt(Key));
        run!.Step();

        Assert.Equal(RemoteFetchState.Applied, RemoteSettings.FetchState);
        Assert.Equal(4, RemoteSettings.GetInt(Key));
        Assert.Equal(7, RemoteSettings.GetInt("Other"));
        Assert.Equal(1, server.Requests);
        // The cache is written in the background; starting again before it is done could read the
        // old file.
        await RemoteSettings.CacheWrite!.WaitAsync(TimeSpan.FromSeconds(10));

        // The next start reads the fetched settings before any fetch of its own.
        Start(withCache: false);
        Assert.Equal(4, RemoteSettings.GetInt(Key));
        Assert.Equal(RemoteFetchState.NotStarted, RemoteSettings.FetchState);
        // No temporary file may be left beside the finished cache.
        Assert.Empty(folder.Matching("*.tmp"));
    }

    [Fact]
    public async Task An_answer_that_starts_with_a_byte_order_mark_is_applied_and_cached()
    {
        // The mark is not part of JSON, so the answer parses only if it is taken off first.
        using var server = new PlatformLoopbackServer(PlatformLoopbackServer.Answer(200, "\uFEFF{\"AdsAmount\":3}"));
        Start(withCache: true);

        Assert.True(RemoteSettings.StartFetch(server.Url(), Short * 10));
        FinishFetch();

        Assert.Equal(RemoteFetchState.Applied, RemoteSettings.FetchState);
        Assert.Equal(3, RemoteSettings.GetInt(Key));
        await RemoteSettings.CacheWrite!.WaitAsync(TimeSpan.FromSeconds(10));
        Start(withCache: false);
        // 3 instead of the earlier 2 shows that the saved copy can be read back too.
        Assert.Equal(3, RemoteSettings.GetInt(Key));
    }

    public static TheoryData<string, bool> BadAnswers()
    {
        var data = new TheoryData<string, bool>();
        // Seven kinds, each with and without a cache, make 14 cases.
        foreach (var kind in new[] { "slow", "500", "garbage", "array", "dropped", "cut-off", "huge" })
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }
        return data;
    }

    /// <summary>
    /// Gives the server's behaviour for one kind of bad answer. The huge one is valid JSON, but its
    /// padding alone is MaxAnswerBytes long, so the whole goes over the limit. An unknown kind
    /// throws, so a name added to the list without a case here shows up.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Bad(string kind) => kind switch
    {
        // Answers well, but long after the fetch's time limit.
        "slow" => async (s, t) =>
        {
            // Five seconds against the 400 ms limit the test sets.
            await Task.Delay(TimeSpan.FromSeconds(5), t);
            await PlatformLoopbackServer.Answer(200, """{"AdsAmount":4}""")(s, t);
        },
        "500" => PlatformLoopbackServer.Answer(500, "{\"error\":\"boom\"}", "Internal Server Error"),
        "garbage" => PlatformLoopbackServer.Answer(200, "{\"AdsAmount\": 4,,, <html>"),
        "array" => PlatformLoopbackServer.Answer(200, "[4]"),
        // The connection closes without a word.
        "dropped" => (_, _) => Task.CompletedTask,
        // Headers promise 100 bytes; 15 come, then the connection closes.
        "cut-off" => (s, t) => PlatformLoopbackServer.Write(s, PlatformLoopbackServer.Head(200, "OK", 100) + "{\"AdsAmount\":4,", t),
        "huge" => PlatformLoopbackServer.Answer(200, "{\"AdsAmount\":4,\"pad\":\"" + new string('x', RemoteSettings.MaxAnswerBytes) + "\"}"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_leaves_the_cache_or_the_defaults_and_says_why(string kind, bool withCache)
    {
        using var server = new PlatformLoopbackServer(Bad(kind));
        Start(withCache);

        Assert.True(RemoteSettings.StartFetch(server.Url(), Short));
        FinishFetch();

        Assert.Equal(RemoteFetchState.Failed, RemoteSettings.FetchState);
        Assert.NotEqual("", RemoteSettings.FetchProblem);
        // -1 is the fallback passed in here, so it shows that no stored value was found.
        Assert.Equal(withCache ? 2 : -1, RemoteSettings.GetInt(Key, -1));
        // The cache is never replaced by a bad answer.
        if (withCache) Assert.Equal(CachedJson, File.ReadAllText(CacheFile));
        else Assert.False(File.Exists(CacheFile));
        // Exactly one line may report the failure, and it must name the settings now in use.
        var line = Assert.Single(log.Lines, l => l.Text.StartsWith("Remote settings: could not fetch", StringComparison.Ordinal));
        Assert.Contains(withCache ? "using the cached settings" : "using the defaults", line.Text);
        // The client may retry a connection that closed before any answer; the server was asked either way.
        Assert.True(server.Requests >= 1);
    }

    [Fact]
    public void The_frame_loop_keeps_its_pace_while_the_request_hangs_and_takes_the_answer_when_it_comes()
    {
        var release = new TaskCompletionSource();
        using var server = new PlatformLoopbackServer(async (s, t) =>
        {
            // Waits for the test's release, or until the server's token cancels the wait.
            await release.Task.WaitAsync(t);
            await PlatformLoopbackServer.Answer(200, """{"AdsAmount":3}""")(s, t);
        });
        Start(withCache: true);
        Assert.True(RemoteSettings.StartFetch(server.Url(), TimeSpan.FromSeconds(30)));

        // The server cannot answer until these frames are done, so none of them can have waited for it.
        var slowest = TimeSpan.Zero;
        var clock = new Stopwatch();
        for (var i = 0; i < 120; i++)
        {
            clock.Restart();
            run!.Step();
            // The slowest single frame is kept, since an average over 120 would hide one long
            // stall.
            if (clock.Elapsed > slowest) slowest = clock.Elapsed;
        }
        Assert.Equal(RemoteFetchState.Pending, RemoteSettings.FetchState);
        Assert.Equal(2, RemoteSettings.GetInt(Key));
        // One second is generous for a slow machine, yet far below the 30 seconds a blocked frame
        // could wait.
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"a frame took {slowest.TotalMilliseconds} ms");

        release.SetResult();
        FinishFetch();
        Assert.Equal(RemoteFetchState.Applied, RemoteSettings.FetchState);
        Assert.Equal(3, RemoteSettings.GetInt(Key));
    }

    [Fact]
    public void An_answer_that_arrives_after_its_run_ended_touches_neither_the_next_run_nor_its_settings()
    {
        var release = new TaskCompletionSource();
        using var server = new PlatformLoopbackServer(async (s, t) =>
        {
            await release.Task.WaitAsync(t);
            await PlatformLoopbackServer.Answer(200, """{"AdsAmount":4}""")(s, t);
        });
        // With no cache, a 4 read later could only have come from the late answer.
        Start(withCache: false);
        RemoteSettings.StartFetch(server.Url(), TimeSpan.FromSeconds(30));

        // The next run gets a folder of its own, so a settings file appearing there would have to
        // come from the old fetch.
        using var other = new StorageTempFolder();
        // The run ends while the server is still held back; releasing the answer first would test
        // an ordinary fetch.
        run!.Dispose();
        run = HeadlessRun.Start(other.Path);
        Consent.Accept();
        release.SetResult();
        // Long enough for a late answer to have arrived, had it not been dropped.
        var until = DateTime.UtcNow + TimeSpan.FromMilliseconds(500);
        while (DateTime.UtcNow < until) run.Step();

        Assert.Equal(RemoteFetchState.NotStarted, RemoteSettings.FetchState);
        Assert.Equal(-1, RemoteSettings.GetInt(Key, -1));
        Assert.False(File.Exists(other.File(RemoteSettings.FileName)));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/remote-settings.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_web_addresses_are_fetched(string address)
    {
        Start(withCache: true);
        // The address is refused within the call: it returns false and the state is already
        // failed, with no frame stepped.
        Assert.False(RemoteSettings.StartFetch(address));
        Assert.Equal(RemoteFetchState.Failed, RemoteSettings.FetchState);
        Assert.Equal(2, RemoteSettings.GetInt(Key));
        // A refused address leaves exactly one warning.
        Assert.Single(log.Of(LogLevel.Warning));
    }
}
