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
}

/// <summary>
/// An HTTP GET that runs off the main thread. A routine waits for it by yielding it; when
/// <see cref="IsDone"/> is true, <see cref="Error"/> is null on success and the body is in
/// <see cref="Bytes"/> and <see cref="Text"/>. A frame never waits on the network: the frame
/// loop only reads a flag. Only http and https addresses are fetched, at most
/// <see cref="WebRequestOptions.MaxBytes"/> of body within <see cref="WebRequestOptions.Timeout"/>.
/// </summary>
public sealed class WebRequest : IAsyncWait
{
    // One client for the process: sockets are pooled, and DNS changes are picked up as
    // pooled connections age out.
    private static readonly HttpClient client = CreateClient();
    private static int inFlight;

    private readonly CancellationTokenSource abort = new();
    private volatile bool done;
    private byte[] bytes = Array.Empty<byte>();
    private string? text;

    private WebRequest(string url) => Url = url;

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
        var request = new WebRequest(url ?? "");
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
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => request.RunAsync(uri!, options));
        return request;
    }

    /// <summary>Gives up on the request; it finishes with an error soon after.</summary>
    public void Abort()
    {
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
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        timeout.CancelAfter(options.Timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
            }
            else if (response.Content.Headers.ContentLength is long announced && announced > options.MaxBytes)
            {
                error = $"Response too large ({announced} bytes, at most {options.MaxBytes})";
            }
            else
            {
                await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                (body, error) = await ReadCapped(stream, options.MaxBytes, response.Content.Headers.ContentLength, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            error = "Request aborted";
        }
        catch (OperationCanceledException)
        {
            error = $"Request timed out after {options.Timeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException e)
        {
            error = Describe(e);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException)
        {
            error = Describe(e);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
        Finish(error, status, error == null ? body : null);
    }

    private static async Task<(byte[]? Body, string? Error)> ReadCapped(Stream stream, long max, long? announced, CancellationToken token)
    {
        using var buffer = new MemoryStream(announced is long n && n > 0 ? (int)Math.Min(n, max) : 16 * 1024);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > max) return (null, $"Response too large (more than {max} bytes)");
            buffer.Write(chunk, 0, read);
        }
        // A body shorter than announced is a connection dropped part-way; HttpClient reports
        // most of these itself, but not every server framing makes it notice.
        if (announced is long expected && buffer.Length != expected)
            return (null, $"Connection closed after {buffer.Length} of {expected} bytes");
        return (buffer.ToArray(), null);
    }

    private static string Describe(Exception e)
    {
        var inner = e.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || inner == e.Message ? e.Message : $"{e.Message} ({inner})";
    }

    private void Finish(string? error, int status, byte[]? body)
    {
        Error = error;
        StatusCode = status;
        bytes = body ?? Array.Empty<byte>();
        // Everything above is visible to the main thread before it sees the flag.
        done = true;
    }

    private static string DecodeText(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        var c = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.ParseAdd("Wreckfield/1.0");
        return c;
    }
}
