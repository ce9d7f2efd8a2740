namespace Wreckfield.Engine;

/// <summary>Where the fetch of the remote settings stands in this run.</summary>
public enum RemoteFetchState { NotStarted, Pending, Applied, Failed }

public static partial class RemoteSettings
{
    /// <summary>How long a fetch may take, from the request to the last byte of the answer.</summary>
    public static readonly TimeSpan DefaultFetchTimeout = TimeSpan.FromSeconds(8);

    /// <summary>A settings document is a handful of numbers; anything bigger is not ours.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private static readonly RunLocal<WebRequest?> fetchRun = new();
    private static ref WebRequest? fetch => ref fetchRun.Value;
    private static readonly RunLocal<string> fetchAddressRun = new(() => "");
    private static ref string fetchAddress => ref fetchAddressRun.Value;
    private static readonly RunLocal<Task?> cacheWriteRun = new();
    private static ref Task? cacheWrite => ref cacheWriteRun.Value;

    /// <summary>Where this run's fetch stands.</summary>
    private static readonly RunLocal<RemoteFetchState> FetchStateRun = new();
    public static RemoteFetchState FetchState { get => FetchStateRun.Value; private set => FetchStateRun.Value = value; }

    /// <summary>Why the last fetch failed; empty otherwise.</summary>
    private static readonly RunLocal<string> FetchProblemRun = new(() => "");
    public static string FetchProblem { get => FetchProblemRun.Value; private set => FetchProblemRun.Value = value; }

    /// <summary>The answer is in but not yet applied (tests look between the two).</summary>
    internal static bool FetchArrived => fetch?.IsDone == true;

    /// <summary>The background write of the last good answer into the cache, for tests that wait for it.</summary>
    internal static Task? CacheWrite => cacheWrite;

    private static void ResetFetch()
    {
        // A request still running for an ended run is dropped; its answer goes nowhere.
        fetch?.Abort();
        fetch = null;
        fetchAddress = "";
        // The ended run's cache write finishes (or says why not) before the next run begins.
        FinishCacheWrite(TimeSpan.FromSeconds(2));
        cacheWrite = null;
        FetchState = RemoteFetchState.NotStarted;
        FetchProblem = "";
    }

    /// <summary>
    /// Starts fetching the settings from <paramref name="address"/> (http or https) off the main
    /// thread and returns at once. The answer is applied at the start of a later frame
    /// (<see cref="TakeFetchResult"/>); until then, and for good when the fetch fails, the
    /// cached settings stand. Returns false when no fetch was started.
    /// </summary>
    public static bool StartFetch(string? address, TimeSpan? timeout = null)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        // Only the address's path is written to the log: a query may carry a key.
        fetchAddress = WebRequest.IsFetchable(address, out var uri, out _) ? uri!.GetLeftPart(UriPartial.Path) : address;
        if (uri == null)
        {
            Log.Warning($"Remote settings: \"{address}\" is not an http or https address; using the cached settings.");
            FetchState = RemoteFetchState.Failed;
            FetchProblem = "not an http or https address";
            return false;
        }
        var limit = timeout is { } t && t > TimeSpan.Zero ? t : DefaultFetchTimeout;
        fetch?.Abort();
        fetch = WebRequest.Get(address, new WebRequestOptions { Timeout = limit, MaxBytes = MaxAnswerBytes });
        FetchState = RemoteFetchState.Pending;
        FetchProblem = "";
        return true;
    }

    /// <summary>
    /// Applies a fetch that has finished since the last call, on the main thread: the runtime
    /// calls it at the start of every frame. Only a flag is read while nothing has arrived.
    /// </summary>
    public static void TakeFetchResult()
    {
        var request = fetch;
        if (request == null || !request.IsDone) return;
        fetch = null;

        string problem;
        var serverFault = request.StatusCode != 0;
        if (request.Error is { } error) problem = error;
        else if (Parse(request.Bytes, out var why) is { } fresh)
        {
            FetchState = RemoteFetchState.Applied;
            Log.Info($"Remote settings: {fresh.Count} value(s) fetched from {fetchAddress}.");
            Replace(fresh);
            var folder = DataFolder.Path;
            var body = request.Bytes;
            cacheWrite = Task.Run(() => WriteCache(folder, body));
            return;
        }
        else problem = "the answer is " + why;

        FetchState = RemoteFetchState.Failed;
        FetchProblem = problem;
        var fallback = values.Count > 0 ? "the cached settings" : "the defaults";
        var line = $"Remote settings: could not fetch {fetchAddress} ({problem}); using {fallback}.";
        // A server that answers wrongly is worth a warning; an unreachable one is an ordinary day offline.
        if (serverFault) Log.Warning(line);
        else Log.Info(line);
    }

    /// <summary>Waits (at most <paramref name="limit"/>) for the cache write of the last good answer: quitting, the end of a run.</summary>
    internal static void FinishCacheWrite(TimeSpan limit)
    {
        try { cacheWrite?.Wait(limit); }
        catch (AggregateException) { }
    }

    /// <summary>Replaces the cache file whole, off the main thread.</summary>
    private static void WriteCache(string folder, byte[] body)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            AtomicFile.Write(path, body, path + ".fetch.tmp");
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && !AtomicFile.FolderIsGone(path, e))
        {
            Log.Warning($"Remote settings: the fetched settings could not be cached in {path} ({e.Message}); the next start uses the old cache.");
        }
        catch (IOException)
        {
            // The data folder went away with its run: there is nothing left to cache into.
        }
    }
}
