/*
 * Tests that web requests are held until the player answers the consent notice, go out after an
 * accept and fail after a decline. Each test gets a local server that records what reaches it and
 * a headless run whose preferences live in a temporary folder. Starting a new run on the same
 * folder plays the part of restarting the game, so stored answers and cached settings can be
 * checked too. That nothing was sent is shown by waiting briefly and finding the server's list
 * empty.
 */
namespace Wreckfield.Engine.Tests;

/// <summary>The gate every web request asks before anything leaves the machine.</summary>
[Collection("ClassWideState")]
public sealed class PlatformConsentTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly StorageTempFolder folder = new();
    /// <summary>
    /// Not readonly, since some tests end this run and start another, which Dispose must then
    /// close.
    /// </summary>
    private HeadlessRun run;

    public PlatformConsentTests()
    {
        server.Serve("s.json", """{"AdsAmount":3}""");
        run = HeadlessRun.Start(folder.Path);
    }

    public void Dispose()
    {
        run.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    private static WebRequest Finished(WebRequest r)
    {
        // Requests finish in real time off the main thread, so this waits on the clock and steps
        // no frames.
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(20)), $"request to {r.Url} never finished");
        return r;
    }

    /// <summary>Long enough for a request that wrongly went out to have reached the server.</summary>
    private static void Linger() => Thread.Sleep(300);

    [Theory]
    [InlineData(null, ConsentAnswer.Unanswered)]
    [InlineData("""{"int":1}""", ConsentAnswer.Accepted)]
    [InlineData("""{"int":0}""", ConsentAnswer.Declined)]
    // Values the game never writes are no answer: the notice asks again rather than send on a guess.
    [InlineData("""{"int":2}""", ConsentAnswer.Unanswered)]
    [InlineData("""{"int":-1}""", ConsentAnswer.Unanswered)]
    [InlineData("""{"string":"1"}""", ConsentAnswer.Unanswered)]
    [InlineData("""{"float":1.0}""", ConsentAnswer.Unanswered)]
    public void TheStoredKeyReadsAsTheAnswer(string? stored, ConsentAnswer expected)
    {
        // The old run ends before the file is written, so that the new one reads the stored value
        // as it starts.
        run.Dispose();
        // With two dollar signs a single brace is literal. A stored {"int":1} becomes the value
        // under the consent key.
        File.WriteAllText(folder.File("prefs.json"), stored == null ? "{}" : $$"""{"{{Consent.Key}}":{{stored}}}""");
        run = HeadlessRun.Start(folder.Path);
        Assert.Equal(expected, Consent.Answer);
        Assert.Equal(expected == ConsentAnswer.Accepted, Consent.Allows);
    }

    [Fact]
    public void BeforeAnAnswerARequestWaitsUnsentThenGoesOnAccept()
    {
        // The 200 ms limit is shorter than the 300 ms wait that follows, so a limit counted from
        // the call would already have run out.
        var r = WebRequest.Get(server.Url("s.json"), new WebRequestOptions { Timeout = TimeSpan.FromMilliseconds(200) });
        Linger();
        Assert.False(r.IsDone);
        Assert.Empty(server.Requests);
        Assert.Equal(1, WebRequest.Held);

        // Its time limit counts from the answer, not from the wait: a short one still gets its answer.
        Consent.Accept();
        Finished(r);
        Assert.Null(r.Error);
        Assert.Equal("""{"AdsAmount":3}""", r.Text);
        Assert.Equal(new[] { "s.json" }, server.Requests);
        Assert.Equal(0, WebRequest.Held);
        Assert.Equal(1, Prefs.GetInt(Consent.Key, -1));
    }

    [Fact]
    public void ADeclineFailsTheWaitingRequestsAndEveryLaterOneWithoutSendingAny()
    {
        var waiting = WebRequest.Get(server.Url("s.json"));
        Consent.Decline();
        // Checked without waiting: Decline itself completes the held request.
        Assert.True(waiting.IsDone);
        Assert.Equal(WebRequest.DeclinedError, waiting.Error);
        var later = WebRequest.Get(server.Url("s.json"));
        Assert.True(later.IsDone);
        Assert.Equal(WebRequest.DeclinedError, later.Error);
        Assert.Empty(later.Bytes);
        Linger();
        Assert.Empty(server.Requests);
        Assert.Equal(0, Prefs.GetInt(Consent.Key, -1));

        // Changing the answer later opens the gate for what comes after.
        Consent.Accept();
        // The requests that failed stay failed; a new one is made, and it is the single one the
        // server sees.
        Assert.Null(Finished(WebRequest.Get(server.Url("s.json"))).Error);
        Assert.Equal(new[] { "s.json" }, server.Requests);
    }

    [Fact]
    public void AWaitingRequestAbortedOrLeftByItsRunNeverGoesOut()
    {
        var aborted = WebRequest.Get(server.Url("s.json"));
        aborted.Abort();
        Assert.True(aborted.IsDone);
        Assert.Equal("Request aborted", aborted.Error);

        var orphan = WebRequest.Get(server.Url("s.json"));
        // The folder is the same but no answer was stored, so the new run is still unanswered and
        // its accept could release a request left in the queue.
        run.Dispose();
        run = HeadlessRun.Start(folder.Path);
        Assert.True(orphan.IsDone);
        Consent.Accept();
        Linger();
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void TheRemoteSettingsFetchWaitsForTheAnswerAndADeclineKeepsTheCache()
    {
        run.Dispose();
        File.WriteAllText(folder.File(RemoteSettings.FileName), """{"AdsAmount":2}""");
        run = HeadlessRun.Start(folder.Path);
        Assert.True(RemoteSettings.StartFetch(server.Url("s.json")));
        // Thirty frames without an answer must neither fail the fetch nor finish it.
        run.Step(30);
        Assert.Equal(RemoteFetchState.Pending, RemoteSettings.FetchState);

        Consent.Decline();
        // The failure reaches the settings with a frame, hence the step.
        run.Step();
        Assert.Equal(RemoteFetchState.Failed, RemoteSettings.FetchState);
        // 2 is the cached value; the server would have given 3.
        Assert.Equal(2, RemoteSettings.GetInt("AdsAmount"));
        Linger();
        Assert.Empty(server.Requests);
    }
}
