/*
 * Covers the everyday contract of WebRequest: what a good answer yields, how failures are
 * reported, and that waiting for a server does not hold up the frame loop. Requests go to a
 * LoopbackServer owned by the test instance, with consent accepted in the constructor. Most tests
 * wait through Finished before reading results; refused addresses and offline requests skip it,
 * because they must already be done when Get returns. The last test runs a request from a routine
 * in a headless run and steps the frames itself.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;

namespace Wreckfield.Engine.Tests;

public sealed class PlatformWebRequestTests : IDisposable
{
    private readonly LoopbackServer server = new();

    // The requests here are those of a player who accepted the privacy notice.
    public PlatformWebRequestTests() => Consent.Accept();

    public void Dispose()
    {
        // The override is static and would outlive this instance, so the offline state set by one
        // test must be cleared before another asks for the network.
        Platform.ClearNetworkOverride();
        server.Dispose();
    }

    private static WebRequest Finished(WebRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(20)), $"request to {r.Url} never finished");
        return r;
    }

    [Fact]
    public void AnAnswerArrivesAsTextAndBytes()
    {
        // The leading byte order mark stays in Bytes as three bytes but is dropped from Text. The
        // accented letters take two bytes each, so decoding with a single-byte encoding would
        // show.
        var body = "\uFEFF{\"Version\":3,\"Name\":\"Šárka\"}";
        server.Serve("d.json", body);
        var r = Finished(WebRequest.Get(server.Url("d.json")));
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(Encoding.UTF8.GetBytes(body), r.Bytes);
        Assert.Equal("{\"Version\":3,\"Name\":\"Šárka\"}", r.Text);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "404" },
        { "broken", "500" },
        { "dropped", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedAnswersReportAnErrorAndNoBody(string path, string expectedInError)
    {
        // Nothing is registered for "missing", so its 404 is the server's answer to an unknown
        // path.
        server.Status("broken", 500);
        server.Drop("dropped", announced: 50_000, sent: 1000);
        var r = Finished(WebRequest.Get(server.Url(path)));
        Assert.NotNull(r.Error);
        Assert.Contains(expectedInError, r.Error);
        Assert.Empty(r.Bytes);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void ASlowAnswerTimesOut()
    {
        using var gate = server.Hold("slow", "late"u8.ToArray());
        var clock = Stopwatch.StartNew();
        // The gate stays shut until the checks are over, so only the 300 ms limit can end this
        // request.
        var r = Finished(WebRequest.Get(server.Url("slow"), new WebRequestOptions { Timeout = TimeSpan.FromMilliseconds(300) }));
        Assert.Contains("timed out", r.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
        gate.Set();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyOverTheCapIsRefusedWithOrWithoutALength(bool announceLength)
    {
        var big = new byte[50_000];
        server.On("big", async ctx =>
        {
            // An announced length lets the client refuse from the header alone; a chunked body
            // forces it to count what arrives. The second request below sets the cap to exactly
            // 50,000, which must still pass.
            if (announceLength) ctx.Response.ContentLength64 = big.Length;
            else ctx.Response.SendChunked = true;
            await ctx.Response.OutputStream.WriteAsync(big);
            ctx.Response.Close();
        });
        var r = Finished(WebRequest.Get(server.Url("big"), new WebRequestOptions { MaxBytes = 10_000 }));
        Assert.Contains("too large", r.Error);
        Assert.Empty(r.Bytes);

        var ok = Finished(WebRequest.Get(server.Url("big"), new WebRequestOptions { MaxBytes = 50_000 }));
        Assert.Null(ok.Error);
        Assert.Equal(big.Length, ok.Bytes.Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("relative/path.json")]
    [InlineData("javascript:alert(1)")]
    public void OnlyWebAddressesAreFetchedAndRefusalsAreImmediate(string? url)
    {
        // IsDone is checked without waiting, so a refusal that completed later, in the background,
        // would fail here.
        var r = WebRequest.Get(url);
        Assert.True(r.IsDone);
        Assert.NotNull(r.Error);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void OfflineFailsAtOnceWithoutTouchingTheNetwork()
    {
        // The route exists and would answer, so the empty request list shows that the offline
        // check came before any connection.
        server.Serve("d.json", "{}");
        Platform.NetworkReachable = false;
        var r = WebRequest.Get(server.Url("d.json"));
        Assert.True(r.IsDone);
        Assert.Contains("offline", r.Error);
        Assert.Empty(server.Requests);
    }

    private sealed class Waiter : Component
    {
        public WebRequest? Request;
        public bool Resumed;
        public string Url = "";

        /// <summary>
        /// Yielding the request suspends the routine until it is done, so Resumed turns true only
        /// afterwards. Url must be set before the routine starts, as it is read on the first step.
        /// </summary>
        public IEnumerator Fetch()
        {
            Request = WebRequest.Get(Url);
            yield return Request;
            Resumed = true;
        }
    }

    [Fact]
    public void FramesKeepTheirPaceWhileAServerHoldsARequest()
    {
        using var gate = server.Hold("held", "finally"u8.ToArray());
        using var run = HeadlessRun.Start();
        Consent.Accept();
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        waiter.Url = server.Url("held");
        waiter.StartRoutine(waiter.Fetch());

        // A frame loop at about 60 frames a second for 1.5 s, with the request held throughout.
        // Each frame's own work must stay tiny: a frame that waited on the request would take
        // the whole hold.
        var worst = TimeSpan.Zero;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            // Times only the step and leaves out the sleep. The worst frame is kept because an
            // average would hide a single long stall.
            var t = Stopwatch.StartNew();
            run.Step();
            if (t.Elapsed > worst) worst = t.Elapsed;
            frames++;
            Thread.Sleep(16);
        }
        Assert.False(waiter.Resumed);
        // Must be checked before the gate opens: it proves the measured frames ran while the
        // request was still pending.
        Assert.False(waiter.Request!.IsDone);
        Assert.True(worst < TimeSpan.FromMilliseconds(250), $"worst frame {worst.TotalMilliseconds:0} ms");
        // Sleeping 16 ms a frame allows at most about 93 frames in 1.5 s; asking for more than 30
        // leaves room for a slow machine.
        Assert.True(frames > 30, $"only {frames} frames in 1.5 s");

        gate.Set();
        // These steps run without the 16 ms sleep and pass quickly, so the frame limit is high to
        // give the answer time to arrive.
        Assert.True(run.StepUntil(() => waiter.Resumed, maxFrames: 100_000));
        Assert.Equal("finally", waiter.Request.Text);
    }
}
