using System.Net;
using System.Text;

namespace Wreckfield.Engine;

/// <summary>Limits of one web request.</summary>
public sealed class WebRequestOptions
{
    public static readonly WebRequestOptions Default = new();

    /// <summary>Longest the whole request may take, headers and body together.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest body accepted; a longer answer fails instead of filling memory.</summary>
    public long MaxBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>
    /// When set, the body goes into this new file (synced to the disk) as it arrives instead of
    /// into memory, and <see cref="WebRequest.Bytes"/> stays empty. A failed request leaves no
    /// file behind; the caller renames a finished one into place.
    /// </summary>
    public string? SaveTo { get; init; }
}

/// <summary>
/// An HTTP GET that runs off the main thread. A routine waits for it by yielding it; when
/// <see cref="IsDone"/> is true, <see cref="Error"/> is null on success and the body is in
/// <see cref="Bytes"/> and <see cref="Text"/>. A frame never waits on the network: the frame
/// loop only reads a flag. Only http and https addresses are fetched (redirects too), at most
/// <see cref="WebRequestOptions.MaxBytes"/> of body (as sent and as inflated) within
/// <see cref="WebRequestOptions.Timeout"/>; every request finishes, with an error if need be.
/// Every request asks <see cref="Consent"/> first: until the player has answered the privacy
/// notice it waits unsent, and after a decline it fails without going out.
/// </summary>
public sealed class WebRequest : IAsyncWait
{
    // One client for the process: sockets are pooled, and DNS changes are picked up as
    // pooled connections age out.
    private static readonly HttpClient client = CreateClient();
    private static readonly RunLocal<int> inFlightRun = new();
    private static ref int inFlight => ref inFlightRun.Value;

    /// <summary>Redirects followed before a request gives up.</summary>
    public const int MaxRedirects = 5;

    // Requests made before the player answered the privacy notice wait here, unsent.
    private static readonly RunLocal<List<WebRequest>> heldRun = new(() => new());
    private static List<WebRequest> held => heldRun.Value;
    private Uri? heldUri;

    /// <summary>The error of a request the player's answer to the privacy notice kept from going out.</summary>
    public const string DeclinedError = "Not sent: the player declined the privacy notice";

    static WebRequest() => ClassWideState.Register(() => DropHeld("Request aborted"));

    private readonly CancellationTokenSource abort = new();
    private Timer? watchdog;
    private volatile bool timedOut;
    private int finished;
    private volatile bool done;
    private byte[] bytes = Array.Empty<byte>();
    private string? text;

    private readonly WebRequestOptions currentOptions;

    private WebRequest(string url, WebRequestOptions options)
    {
        Url = url;
        currentOptions = options;
    }

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>Null on success; otherwise a short text saying what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer, 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body as received; empty until done, and on failure.</summary>
    public byte[] Bytes => done ? bytes : Array.Empty<byte>();

    /// <summary>The body read as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text
    {
        get
        {
            if (!done) return "";
            return text ??= DecodeText(bytes);
        }
    }

    /// <summary>Requests now running, for diagnostics and tests.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Starts a GET of <paramref name="url"/>; the caller waits on the returned request.</summary>
    public static WebRequest Get(string? url, WebRequestOptions? options = null)
    {
        options ??= WebRequestOptions.Default;
        var request = new WebRequest(url ?? "", options);
        if (!IsFetchable(url, out var uri, out var refusal))
        {
            request.Finish(refusal, 0, null);
            return request;
        }
        if (Platform.IsForcedOffline)
        {
            request.Finish("No network connection (offline)", 0, null);
            return request;
        }
        // Nothing leaves the machine until the player has accepted the privacy notice.
        if (!Consent.Allows)
        {
            if (Consent.Refused) request.Finish(DeclinedError, 0, null);
            else request.Hold(uri!);
            return request;
        }
        request.Send(uri!, options);
        return request;
    }

    private void Send(Uri uri, WebRequestOptions options)
    {
        Interlocked.Increment(ref inFlight);
        // The deadline is kept apart from the work: whatever the work is stuck in, the request
        // ends with its timeout error when the time is up, and the work is told to stop.
        var due = options.Timeout < TimeSpan.Zero ? System.Threading.Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(Math.Min(options.Timeout.TotalMilliseconds, uint.MaxValue - 1.0));
        watchdog = new Timer(static state => ((WebRequest)state!).TimeUp(), this, due, System.Threading.Timeout.InfiniteTimeSpan);
        _ = Task.Run(() => RunAsync(uri, options));
    }

    private void Hold(Uri uri)
    {
        heldUri = uri;
        lock (held) held.Add(this);
    }

    /// <summary>Requests waiting for the player's answer to the privacy notice.</summary>
    public static int Held
    {
        get { lock (held) return held.Count; }
    }

    /// <summary>The player answered: the waiting requests go out now (their time limit starts now), or fail.</summary>
    internal static void ConsentGiven(ConsentAnswer answer)
    {
        if (answer != ConsentAnswer.Accepted)
        {
            DropHeld(DeclinedError);
            return;
        }
        foreach (var r in TakeHeld()) r.Send(r.heldUri!, r.currentOptions);
    }

    private static void DropHeld(string error)
    {
        foreach (var r in TakeHeld()) r.Finish(error, 0, null);
    }

    private static WebRequest[] TakeHeld()
    {
        lock (held)
        {
            var all = held.ToArray();
            held.Clear();
            return all;
        }
    }

    /// <summary>Gives up on the request: it is done at once with an error, and its work stops soon after.</summary>
    public void Abort()
    {
        lock (held) held.Remove(this);
        Finish("Request aborted", 0, null);
        abort.Cancel();
    }

    /// <summary>Whether an address is one this facility will fetch: absolute http or https with a host.</summary>
    public static bool IsFetchable(string? url, out Uri? uri, out string refusal)
    {
        uri = null;
        refusal = "";
        if (string.IsNullOrWhiteSpace(url)) { refusal = "No address given"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || u.Host.Length == 0)
        {
            refusal = "Unsupported address (only http and https are fetched)";
            return false;
        }
        uri = u;
        return true;
    }

    private async Task RunAsync(Uri uri, WebRequestOptions options)
    {
        string? error = null;
        int status = 0;
        byte[]? body = null;
        try
        {
            (status, body, error) = await FetchAsync(uri, options, abort.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timedOut)
        {
            error = TimeoutText(options);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            error = "Request aborted";
        }
        catch (Exception e)
        {
            // Whatever the client, the decompressor or a hostile answer throws ends the request:
            // a caller waiting on it must always hear back.
            error = Describe(e);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
        Finish(error, status, error == null ? body : null);
    }

    /// <summary>
    /// One GET, following redirects by hand: only to http and https, never from https down to
    /// http, at most <see cref="MaxRedirects"/> of them, and a move to another host is logged.
    /// </summary>
    private static async Task<(int Status, byte[]? Body, string? Error)> FetchAsync(Uri uri, WebRequestOptions options, CancellationToken token)
    {
        var current = uri;
        for (int hops = 0; ; hops++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, current);
            message.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                if (hops == MaxRedirects) return (status, null, $"Too many redirects (more than {MaxRedirects})");
                if (!TryRedirectTarget(current, response, out var next, out var refusal)) return (status, null, refusal);
                if (!string.Equals(next.IdnHost, current.IdnHost, StringComparison.OrdinalIgnoreCase))
                    Log.Info($"Web request to {current.IdnHost} redirected to another host: {next.IdnHost}");
                current = next;
                continue;
            }
            if (!response.IsSuccessStatusCode)
                return (status, null, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd());
            var (body, error) = await WebBody.ReadAsync(response.Content, options.MaxBytes, options.SaveTo, token).ConfigureAwait(false);
            return (status, body, error);
        }
    }

    private static bool TryRedirectTarget(Uri from, HttpResponseMessage response, out Uri next, out string refusal)
    {
        next = from;
        refusal = "";
        // The raw header: a Location the typed parser rejects must still end the request plainly.
        string? location = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
        if (string.IsNullOrWhiteSpace(location))
        {
            refusal = $"Redirect ({(int)response.StatusCode}) without a Location";
            return false;
        }
        if (!Uri.TryCreate(from, location.Trim(), out var target) || target.Scheme is not ("http" or "https") || target.Host.Length == 0)
        {
            refusal = "Redirect to an unsupported address refused (only http and https are followed)";
            return false;
        }
        if (from.Scheme == "https" && target.Scheme == "http")
        {
            refusal = "Redirect from https to http refused";
            return false;
        }
        next = target;
        return true;
    }

    private static string Describe(Exception e)
    {
        var inner = e.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || inner == e.Message ? e.Message : $"{e.Message} ({inner})";
    }

    private void TimeUp()
    {
        timedOut = true;
        Finish(TimeoutText(currentOptions), 0, null);
        try { abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private static string TimeoutText(WebRequestOptions options) => $"Request timed out after {options.Timeout.TotalSeconds:0.#} s";

    /// <summary>The first outcome wins: the work's own, or the deadline's.</summary>
    private void Finish(string? error, int status, byte[]? body)
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return;
        watchdog?.Dispose();
        Error = error;
        StatusCode = status;
        bytes = body ?? Array.Empty<byte>();
        // Everything above is visible to the main thread before it sees the flag.
        done = true;
    }

    private static string DecodeText(byte[] data)
    {
        return Encoding.UTF8.GetString(ByteOrderMark.Drop(data));
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects and decompression are ours (FetchAsync, WebBody): the client's own would
            // follow any scheme it can parse and inflate a body past every cap.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        var c = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.ParseAdd("Wreckfield/1.0");
        return c;
    }
}
