using System.Net;
using System.Net.Http;

namespace Wreckfield.Engine;

/// <summary>Where the fetch of the remote settings stands in this run.</summary>
public enum RemoteFetchState { NotStarted, Pending, Applied, Failed }

public static partial class RemoteSettings
{
    /// <summary>How long a fetch may take, from the request to the last byte of the answer.</summary>
    public static readonly TimeSpan DefaultFetchTimeout = TimeSpan.FromSeconds(8);

    /// <summary>A settings document is a handful of numbers; anything bigger is not ours.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    // One client for the process: sockets are pooled, and a run that ends mid-request only
    // abandons its answer. No cookies, few redirects: the answer is a plain document.
    private static readonly HttpClient http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each fetch carries its own limit
    };

    private sealed class FetchOutcome
    {
        public required int Generation;
        public required string Address;
        public Dictionary<string, int>? Values;
        public string Problem = "";
        public bool ServerFault;
        public string CacheProblem = "";
    }

    // Written by the fetch's task, taken on the main thread at the start of a frame.
    private static FetchOutcome? arrived;
    private static int generation;
    private static Task? fetchTask;

    /// <summary>Where this run's fetch stands.</summary>
    public static RemoteFetchState FetchState { get; private set; }

    /// <summary>Why the last fetch failed; empty otherwise.</summary>
    public static string FetchProblem { get; private set; } = "";

    /// <summary>The fetch's background work, for tests that wait for it; null before a fetch.</summary>
    internal static Task? FetchTask => fetchTask;

    private static void ResetFetch()
    {
        // A fetch still running from an earlier run finds the generation moved on and is ignored.
        Interlocked.Increment(ref generation);
        Volatile.Write(ref arrived, null);
        fetchTask = null;
        FetchState = RemoteFetchState.NotStarted;
        FetchProblem = "";
    }

    /// <summary>
    /// Starts fetching the settings from <paramref name="address"/> (http or https) on a
    /// background task and returns at once. The answer is applied at the start of a later
    /// frame (<see cref="TakeFetchResult"/>); until then, and for good when the fetch fails,
    /// the cached settings stand. Returns false when no fetch was started.
    /// </summary>
    public static bool StartFetch(string? address, TimeSpan? timeout = null)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning($"Remote settings: \"{address}\" is not an http or https address; using the cached settings.");
            FetchState = RemoteFetchState.Failed;
            FetchProblem = "not an http or https address";
            return false;
        }
        if (!Platform.NetworkReachable)
        {
            Log.Info("Remote settings: no network; using the cached settings.");
            FetchState = RemoteFetchState.Failed;
            FetchProblem = "no network";
            return false;
        }

        var limit = timeout is { } t && t > TimeSpan.Zero ? t : DefaultFetchTimeout;
        var folder = DataFolder.Path;
        var gen = Volatile.Read(ref generation);
        FetchState = RemoteFetchState.Pending;
        FetchProblem = "";
        Volatile.Write(ref arrived, null);
        fetchTask = Task.Run(async () =>
        {
            FetchOutcome outcome;
            try
            {
                outcome = await Fetch(uri, folder, limit, gen).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The edge of a background task: whatever went wrong must come back as a failed fetch,
                // never as a fetch that stays pending for the rest of the run.
                outcome = new FetchOutcome { Generation = gen, Address = uri.GetLeftPart(UriPartial.Path), Problem = e.Message };
            }
            if (Volatile.Read(ref generation) == gen) Volatile.Write(ref arrived, outcome);
        });
        return true;
    }

    /// <summary>
    /// Applies a fetch that has finished since the last call, on the main thread: the runtime
    /// calls it at the start of every frame. Cheap when nothing has arrived.
    /// </summary>
    public static void TakeFetchResult()
    {
        var outcome = Volatile.Read(ref arrived);
        if (outcome == null) return;
        Volatile.Write(ref arrived, null);
        if (outcome.Generation != Volatile.Read(ref generation)) return;

        if (outcome.Values is { } fresh)
        {
            FetchState = RemoteFetchState.Applied;
            Log.Info($"Remote settings: {fresh.Count} value(s) fetched from {outcome.Address}.");
            if (outcome.CacheProblem.Length > 0)
                Log.Warning($"Remote settings: the fetched settings could not be cached ({outcome.CacheProblem}); the next start uses the old cache.");
            Replace(fresh);
            return;
        }

        FetchState = RemoteFetchState.Failed;
        FetchProblem = outcome.Problem;
        var fallback = values.Count > 0 ? "the cached settings" : "the defaults";
        var line = $"Remote settings: could not fetch {outcome.Address} ({outcome.Problem}); using {fallback}.";
        // A server that answers wrongly is worth a warning; an unreachable one is an ordinary day offline.
        if (outcome.ServerFault) Log.Warning(line);
        else Log.Info(line);
    }

    private static async Task<FetchOutcome> Fetch(Uri uri, string folder, TimeSpan limit, int gen)
    {
        var outcome = new FetchOutcome { Generation = gen, Address = uri.GetLeftPart(UriPartial.Path) };
        using var cts = new CancellationTokenSource(limit);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.ParseAdd("application/json");
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                outcome.ServerFault = true;
                outcome.Problem = $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                return outcome;
            }
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
            {
                outcome.ServerFault = true;
                outcome.Problem = $"the answer is larger than {MaxAnswerBytes} bytes";
                return outcome;
            }

            var body = await ReadCapped(response.Content, cts.Token).ConfigureAwait(false);
            if (body == null)
            {
                outcome.ServerFault = true;
                outcome.Problem = $"the answer is larger than {MaxAnswerBytes} bytes";
                return outcome;
            }
            var parsed = Parse(body, out var problem);
            if (parsed == null)
            {
                outcome.ServerFault = true;
                outcome.Problem = "the answer is " + problem;
                return outcome;
            }
            outcome.Values = parsed;
            outcome.CacheProblem = WriteCache(folder, body);
            return outcome;
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            outcome.Problem = $"no complete answer within {limit.TotalSeconds:0.#} s";
            return outcome;
        }
        catch (HttpRequestException e)
        {
            outcome.Problem = e.InnerException is { } inner ? $"{e.Message} {inner.Message}" : e.Message;
            return outcome;
        }
        catch (IOException e)
        {
            // The connection went away in the middle of the answer.
            outcome.Problem = "the connection was dropped: " + e.Message;
            return outcome;
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(MaxAnswerBytes + 1, 8192)];
        using var into = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (into.Length + n > MaxAnswerBytes) return null;
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }

    /// <summary>Replaces the cache file whole (temp file, flushed, renamed); returns the problem or "".</summary>
    private static string WriteCache(string folder, byte[] body)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        var temp = path + ".fetch.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(body);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
