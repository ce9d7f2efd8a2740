/*
 * Drives WebRequest against an in-process LoopbackServer whose routes misbehave on purpose. A test
 * registers handlers by path, starts a request with WebRequest.Get, and hands it to Finished,
 * which blocks until IsDone; only then are Error, Bytes, StatusCode and the server's own request
 * list examined. Consent is accepted in the constructor, ahead of the first request. Compress and
 * ServeEncoded build the encoded answers, and Plain is the shared body whose length doubles as the
 * size cap in several tests.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Wreckfield.Engine.Tests;

/// <summary>
/// Answers a hostile or broken server can give: redirects to anywhere, endless redirect chains,
/// answers that stall in any state, and compressed bodies that unfold far past the cap. Every
/// request must finish, with an error where it cannot deliver, and within its time.
/// </summary>
[Collection("Alone")]
public sealed class PlatformWebRequestHostileTests : IDisposable
{
    private readonly LoopbackServer server = new();

    // The requests here are those of a player who accepted the privacy notice.
    public PlatformWebRequestHostileTests() => Consent.Accept();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Waits for completion, not success: a request that ended with an error passes too, and the
    /// caller checks Error. The limit only stops a hung request from hanging the test, and the same
    /// request is returned so calls can be chained.
    /// </summary>
    private static WebRequest Finished(WebRequest r, double seconds = 20)
    {
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(seconds)), $"request to {r.Url} never finished");
        return r;
    }

    /// <summary>
    /// A null location stands for a 302 sent with no Location header. The last two addresses name
    /// http but do not parse as usable: one lacks its closing bracket, the other has no host.
    /// </summary>
    public static TheoryData<string?, string> RefusedRedirects => new()
    {
        { "file:///etc/passwd", "only http and https" },
        { "ftp://127.0.0.1/x", "only http and https" },
        { "javascript:alert(1)", "only http and https" },
        { "http://[::1", "only http and https" },
        { "http:///no-host", "only http and https" },
        { null, "without a Location" },
    };

    [Theory]
    [MemberData(nameof(RefusedRedirects))]
    public void ARedirectAnywhereButTheWebEndsTheRequestWithAnErrorLongBeforeItsTimeout(string? location, string expected)
    {
        if (location == null) server.Status("r", 302);
        else server.Redirect("r", location);
        var clock = Stopwatch.StartNew();
        // Three limits work together: a refusal must come within 4 s, the request's own timeout is
        // 8 s, and the wait is 12 s. A redirect that was merely left to time out would therefore
        // finish, then fail the clock check below.
        var r = Finished(WebRequest.Get(server.Url("r"), new WebRequestOptions { Timeout = TimeSpan.FromSeconds(8) }), seconds: 12);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Contains(expected, r.Error);
        Assert.Equal(302, r.StatusCode);
        Assert.Empty(r.Bytes);
        // The one recorded request is the redirect itself, so the refused target was not asked of
        // this server.
        Assert.Equal(["r"], server.Requests);
    }

    [Theory]
    [InlineData(301, 5, true)]
    [InlineData(307, 5, true)]
    [InlineData(308, 6, false)]
    public void AtMostFiveRedirectsAreFollowedRelativeOnesIncluded(int status, int hops, bool arrives)
    {
        // Builds a chain hop0, hop1 and so on, whose last hop points to /final. With 5 hops, five
        // redirects lead to final, making 6 requests. With 6 hops, the fifth redirect reaches
        // hop5, whose own redirect is refused: again 6 requests, but none for final. The targets
        // cover both relative forms, "hop1" and the rooted "/final".
        for (int i = 0; i < hops; i++) server.Redirect($"hop{i}", i + 1 < hops ? $"hop{i + 1}" : "/final", status);
        server.Serve("final", "arrived", "text/plain");
        var r = Finished(WebRequest.Get(server.Url("hop0")));
        if (arrives)
        {
            Assert.Null(r.Error);
            Assert.Equal("arrived", r.Text);
            Assert.Equal(hops + 1, server.Requests.Length);
        }
        else
        {
            Assert.Contains("Too many redirects", r.Error);
            Assert.Equal(0, server.CountOf("final"));
            Assert.Equal(6, server.Requests.Length);
        }
    }

    [Fact]
    public void ARedirectToAnotherHostIsFollowedAndLoggedOneOnTheSameHostIsNot()
    {
        using var other = new LoopbackServer("localhost");
        other.Serve("d.json", "{\"from\":\"elsewhere\"}");
        server.Serve("d.json", "{\"from\":\"here\"}");
        server.Redirect("away", other.Url("d.json"));
        server.Redirect("near", "/d.json");
        using var log = new DiagnosticsLogCapture();

        // The same-host request goes first because the log accumulates: once the other redirect
        // has been logged, the absence check could no longer pass.
        var near = Finished(WebRequest.Get(server.Url("near")));
        Assert.Equal("{\"from\":\"here\"}", near.Text);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("another host"));

        var away = Finished(WebRequest.Get(server.Url("away")));
        Assert.Null(away.Error);
        Assert.Equal("{\"from\":\"elsewhere\"}", away.Text);
        var line = Assert.Single(log.Lines, l => l.Text.Contains("another host")).Text;
        Assert.Contains("127.0.0.1", line);
        Assert.Contains("localhost", line);
    }

    public static TheoryData<string> StalledStates => new() { "before headers", "in the body", "along redirects" };

    [Theory]
    [MemberData(nameof(StalledStates))]
    public void TheTimeoutEndsTheRequestWhateverStateItIsIn(string state)
    {
        using var gate = server.Hold("held", "late"u8.ToArray());
        server.On("trickle", async ctx =>
        {
            // One byte every 50 ms would need over 500 s for the announced 10,000. Data keeps
            // arriving, so a limit that restarted with each read would never fire; only one on the
            // whole request does.
            ctx.Response.ContentLength64 = 10_000;
            for (int i = 0; i < 10_000; i++)
            {
                await ctx.Response.OutputStream.WriteAsync(new byte[1]);
                await ctx.Response.OutputStream.FlushAsync();
                await Task.Delay(50);
            }
            ctx.Response.Close();
        });
        // Every hop answers well inside the limit; together they do not.
        for (int i = 0; i < 5; i++)
        {
            string next = i < 4 ? $"slow{i + 1}" : "final";
            server.On($"slow{i}", async ctx =>
            {
                // Five redirects of 250 ms add up to 1,250 ms against a limit of 700 ms. Five is
                // also the most that are followed, so the error has to be the timeout and not the
                // redirect limit.
                await Task.Delay(250);
                ctx.Response.StatusCode = 302;
                ctx.Response.Headers["Location"] = next;
                ctx.Response.Close();
            });
        }
        server.Serve("final", "too late", "text/plain");
        string path = state switch { "before headers" => "held", "in the body" => "trickle", _ => "slow0" };

        var clock = Stopwatch.StartNew();
        var r = Finished(WebRequest.Get(server.Url(path), new WebRequestOptions { Timeout = TimeSpan.FromMilliseconds(700) }));
        Assert.Contains("timed out", r.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Empty(r.Bytes);
        // The held answer is released only after the checks, so it cannot have ended the request.
        gate.Set();
    }

    /// <summary>
    /// Comes to 86,890 bytes. The numbered lines make lost or reordered data show up in a
    /// comparison, while the repeated words let it compress well.
    /// </summary>
    private static readonly byte[] Plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => $"line {i} of the body\n")));

    private static byte[] Compress(string coding, byte[] data)
    {
        using var output = new MemoryStream();
        // The compressor has to be disposed before output is read, since it writes its last block
        // and trailer on closing. In HTTP, "deflate" means the zlib format; "raw deflate" is the
        // same data without the zlib header and checksum.
        using (Stream z = coding switch
        {
            "gzip" => new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true),
            "deflate" => new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true),
            "raw deflate" => new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true),
            "br" => new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true),
            _ => throw new ArgumentException(coding),
        })
            z.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// Sends the body exactly as given under the named coding and compresses nothing itself, so a
    /// caller can make header and bytes disagree. With chunked set, no length is announced and the
    /// client cannot judge the size beforehand.
    /// </summary>
    private void ServeEncoded(string path, string coding, byte[] body, bool chunked = false) =>
        server.On(path, async ctx =>
        {
            ctx.Response.Headers["Content-Encoding"] = coding;
            if (chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("raw deflate")]
    [InlineData("br")]
    public void CompressedAnswersArriveInflated(string coding)
    {
        // "raw deflate" is only this test's label. Both variants go out as "deflate", so the
        // client has to cope with either format under one name.
        ServeEncoded("z", coding == "raw deflate" ? "deflate" : coding, Compress(coding, Plain));
        // The cap equals the inflated length exactly, which shows that a body of just MaxBytes is
        // still accepted.
        var r = Finished(WebRequest.Get(server.Url("z"), new WebRequestOptions { MaxBytes = Plain.Length }));
        Assert.Null(r.Error);
        Assert.Equal(Plain, r.Bytes);
    }

    [Theory]
    [InlineData("gzip", false)]
    [InlineData("br", true)]
    public void ACompressedBombIsCutAtTheCapWithoutTakingTheMemoryItUnfoldsTo(string coding, bool chunked)
    {
        // 256 MiB of zeros in a few hundred kilobytes: far under the cap as sent.
        const long unfolded = 256L * 1024 * 1024;
        byte[] bomb;
        using (var output = new MemoryStream())
        {
            using (Stream z = coding == "gzip" ? new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true) : new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
                // Writing 1 MiB 256 times reaches the unfolded size without holding it in memory.
                var zeros = new byte[1024 * 1024];
                for (long n = 0; n < unfolded; n += zeros.Length) z.Write(zeros);
            }
            bomb = output.ToArray();
        }
        const long cap = 4L * 1024 * 1024;
        // Guards the test's premise: were the bomb over 4 MiB as sent, it could be refused for its
        // compressed size and inflation would go untested.
        Assert.True(bomb.Length < cap);
        ServeEncoded("bomb", coding, bomb, chunked);

        // This counter covers the whole process, so work running alongside would be included. It
        // is read after the bomb is built to leave that cost out. The bound below is 12 MiB plus
        // the bomb, far less than the 256 MiB a full inflation would gather.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var r = Finished(WebRequest.Get(server.Url("bomb"), new WebRequestOptions { MaxBytes = cap }));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Contains("too large once inflated", r.Error);
        Assert.Empty(r.Bytes);
        // The body is gathered up to the cap and no further; the server's own copy of the bomb is in the figure too.
        Assert.True(allocated < 3 * cap + bomb.Length, $"allocated {allocated / 1024 / 1024} MiB for a cap of {cap / 1024 / 1024} MiB");
    }

    /// <summary>
    /// The second value is text the error must contain, or null where the file must arrive
    /// complete.
    /// </summary>
    public static TheoryData<string, string?> SavedAnswers => new()
    {
        { "whole", null },
        { "compressed", null },
        { "over the cap", "too large" },
        { "a bomb", "too large once inflated" },
        { "dropped", "" },
    };

    [Theory]
    [MemberData(nameof(SavedAnswers))]
    public void ABodySavedToAFileIsThereWholeOrNotAtAll(string answer, string? expected)
    {
        using var folder = new StorageTempFolder();
        var path = folder.File("body.bin");
        switch (answer)
        {
            case "whole": server.Serve("a", Plain); break;
            case "compressed": ServeEncoded("a", "gzip", Compress("gzip", Plain), chunked: true); break;
            case "over the cap":
                server.On("a", async ctx =>
                {
                    ctx.Response.SendChunked = true;
                    // Four copies make 347,560 bytes against a cap of 86,890. No length is
                    // announced, so the excess can only be noticed while the body is already
                    // coming in.
                    for (int i = 0; i < 4; i++) await ctx.Response.OutputStream.WriteAsync(Plain);
                    ctx.Response.Close();
                });
                break;
            // The zeros unfold to 20 times the cap but compress to well below it, so only the
            // inflated size gives them away.
            case "a bomb": ServeEncoded("a", "gzip", Compress("gzip", new byte[20 * Plain.Length])); break;
            // The full length is announced but half is sent, so a partial file would be left
            // behind if the client did not remove it.
            default: server.Drop("a", announced: Plain.Length, sent: Plain.Length / 2); break;
        }
        var r = Finished(WebRequest.Get(server.Url("a"), new WebRequestOptions { MaxBytes = Plain.Length, SaveTo = path }));
        // Nothing of the body is kept in memory either way.
        Assert.Empty(r.Bytes);
        if (expected == null)
        {
            Assert.Null(r.Error);
            Assert.Equal(Plain, File.ReadAllBytes(path));
        }
        else
        {
            Assert.Contains(expected, r.Error);
            Assert.False(File.Exists(path));
        }
    }

    [Fact]
    public void AnswersThatCannotBeInflatedEndWithAnError()
    {
        ServeEncoded("broken", "gzip", "not gzip at all, just text"u8.ToArray());
        ServeEncoded("unknown", "compress", Plain);
        // The body is plain gzip, compressed once; it is the header listing two codings that gets
        // it refused.
        ServeEncoded("twice", "gzip, br", Compress("gzip", Plain));
        // Incompressible data sent compressed is over the cap as sent, before it is ever inflated.
        var noise = new byte[300_000];
        // The fixed seed gives the same noise on each run. Gzip cannot shrink it, so about 300,000
        // bytes meet the 200,000 cap.
        new Random(7).NextBytes(noise);
        ServeEncoded("fat", "gzip", Compress("gzip", noise), chunked: true);

        Assert.NotNull(Finished(WebRequest.Get(server.Url("broken"))).Error);
        Assert.Contains("Unsupported content encoding \"compress\"", Finished(WebRequest.Get(server.Url("unknown"))).Error);
        Assert.Contains("Unsupported content encoding", Finished(WebRequest.Get(server.Url("twice"))).Error);
        Assert.Contains("too large", Finished(WebRequest.Get(server.Url("fat"), new WebRequestOptions { MaxBytes = 200_000 })).Error);
    }
}
