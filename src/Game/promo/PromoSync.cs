using System.Collections;
using System.Text.Json;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The descriptor pipeline every promotion handler shares: show the cached descriptor at start,
/// ask the server for a new one once per run, accept only a higher version, and keep the cache
/// files in the persistent folder. The handler supplies its own entry reader, its media steps and
/// its view (its <c>updateUI</c>); this class logs under the handler's prefix.
/// </summary>
public sealed class PromoSync<TDesc, TItem> where TDesc : PromoDescriptor<TItem>, new()
{
    private readonly Component owner;
    private readonly Func<bool> logOn;
    private readonly Func<string?> configUrl;
    private readonly Func<JsonElement, TItem> parseItem;
    private readonly Func<bool, IEnumerator> updateUI;
    private readonly Func<bool> isChecked;
    private readonly Action markChecked;
    private bool resumeReplacement;

    public PromoSync(Component owner, PromoFiles files, string prefix, Func<bool> logOn, Func<string?> configUrl,
        Func<JsonElement, TItem> parseItem, Func<bool, IEnumerator> updateUI, Func<bool> isChecked, Action markChecked)
    {
        this.owner = owner;
        Files = files;
        Prefix = prefix;
        this.logOn = logOn;
        this.configUrl = configUrl;
        this.parseItem = parseItem;
        this.updateUI = updateUI;
        this.isChecked = isChecked;
        this.markChecked = markChecked;
    }

    public PromoFiles Files { get; }
    public string Prefix { get; }

    /// <summary>The descriptor in use.</summary>
    public TDesc? Current { get; set; }

    /// <summary>The more-apps handler also logs why a descriptor did not parse.</summary>
    public bool LogParseFailureText { get; init; }

    /// <summary>The video handler requests nothing when its address is empty.</summary>
    public bool SkipEmptyAddress { get; init; }

    /// <summary>The video handler logs every video address it fetches, whatever <c>logOn</c> says.</summary>
    public void Info(string message)
    {
        if (logOn()) Log.Info(Prefix + message);
    }

    public void Error(string message) => Log.Error(Prefix + message);

    /// <summary>
    /// Before the first frame: the cached descriptor and its view at once, or a first request.
    /// A cache caught in the middle of a replacement (a crash after a newer descriptor was written
    /// and before its media had all arrived) fetches every media file again; a cache that cannot
    /// be read is set aside and a fresh descriptor requested, instead of leaving the handler dead
    /// on every start.
    /// </summary>
    public IEnumerator Start()
    {
        if (!PromoFolder.Usable()) yield break;
        if (Files.DescriptorExists)
        {
            yield return loadConfig();
            resumeReplacement = PersistentData.Exists(Files.ReplacingMarkerPath);
            owner.StartRoutine(UpdateThenRecover(resumeReplacement));
        }
        else
        {
            checkForUpdates();
        }
        Info("data path: " + Files.DescriptorPath);
    }

    private IEnumerator UpdateThenRecover(bool forceReplace)
    {
        bool readable = Current != null;
        yield return updateUI(forceReplace);
        if (readable || isChecked()) yield break;
        Error("Cached descriptor is unreadable; it is removed and a fresh one requested");
        PersistentData.Delete(Files.DescriptorPath);
        // Whatever media are left may belong to the lost descriptor: the next one replaces them all.
        yield return PersistentData.WriteTextAsync(Files.ReplacingMarkerPath, "");
        checkForUpdates();
    }

    public void checkForUpdates()
    {
        markChecked();
        owner.StartRoutine(DownloadJsonDescriptor());
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        var url = configUrl();
        if (SkipEmptyAddress && url == "") yield break;
        if (!PromoFolder.Usable()) yield break;
        var request = WebRequest.Get(url, new WebRequestOptions { Timeout = PromoLimits.DescriptorTimeout, MaxBytes = PromoLimits.MaxDescriptorBytes });
        yield return request;
        if (request.Error != null)
        {
            Error("WWW error: " + request.Error);
            yield break;
        }
        Info("Descriptor downloaded");
        yield return updateMoreAppsPage(request.Text);
    }

    public TDesc? parseResponse(string? json)
    {
        var d = new TDesc();
        if (PromoJson.TryParse(json, d, parseItem, out var failure)) return d;
        if (LogParseFailureText) Info(failure);
        Error("Json parse error");
        return null;
    }

    /// <summary>Reads the cached descriptor off the main thread into <see cref="Current"/>.</summary>
    public IEnumerator loadConfig()
    {
        var read = PersistentData.ReadTextAsync(Files.DescriptorPath, PromoLimits.MaxDescriptorBytes * 4);
        yield return read;
        Current = read.Error == null ? parseResponse(read.Result) : null;
        if (read.Error != null)
        {
            Info(read.Error);
            Error("Json parse error");
        }
    }

    public IEnumerator updateMoreAppsPage(string responseJson)
    {
        var d = parseResponse(responseJson);
        if (d == null)
        {
            Error("Error parsing downloaded descriptor file");
            yield break;
        }

        bool forceReplace;
        if (Files.DescriptorExists && Current != null)
        {
            if (Current.Version >= d.Version)
            {
                Info("Downloaded version is not new.");
                yield break;
            }
            for (int i = d.AppsCount; i < Current.AppsCount; i++)
            {
                if (Files.HasVideos) DeleteIfPresent(Files.VideoPath(i));
                DeleteIfPresent(Files.ImagePath(i));
            }
            forceReplace = true;
        }
        else
        {
            Info("First time file load");
            forceReplace = PersistentData.Exists(Files.ReplacingMarkerPath);
        }

        if (forceReplace)
        {
            var mark = PersistentData.WriteTextAsync(Files.ReplacingMarkerPath, d.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return mark;
            if (mark.Error != null) Error("Could not mark the cache as being replaced: " + mark.Error);
        }
        var write = PersistentData.WriteTextAsync(Files.DescriptorPath, responseJson);
        yield return write;
        if (write.Error != null) Error("Could not write the descriptor cache file: " + write.Error);
        Current = d;
        yield return updateUI(forceReplace);
    }

    /// <summary>
    /// Fetches one media file and puts it in place of the old one: the body goes to disk as it
    /// arrives (a video never sits whole in memory) and is renamed over the old file once it is
    /// all there. Produces true or false as its last value. <paramref name="capNote"/>, when
    /// given, is logged too when the answer is larger than <paramref name="maxBytes"/>.
    /// </summary>
    public IEnumerator DownloadFile(string? url, string path, long maxBytes, bool logAddress = false, string? capNote = null)
    {
        string temp = PersistentData.TemporaryFor(path);
        var request = WebRequest.Get(url, new WebRequestOptions { Timeout = PromoLimits.MediaTimeout, MaxBytes = maxBytes, SaveTo = temp });
        yield return request;
        if (logAddress) Log.Info(url ?? "");
        if (request.Error != null)
        {
            Error("WWW error: " + request.Error);
            if (capNote != null && request.Error.StartsWith("Response too large", StringComparison.Ordinal)) Error(capNote);
            // Given up at its deadline, the download may still have finished its file.
            if (File.Exists(temp)) PersistentData.Delete(temp);
            yield return false;
            yield break;
        }
        var commit = PersistentData.CommitAsync(temp, path);
        yield return commit;
        if (commit.Error != null)
        {
            Error("Could not write " + Path.GetFileName(path) + ": " + commit.Error);
            yield return false;
            yield break;
        }
        yield return true;
    }

    /// <summary>Runs one download through a <see cref="RoutineWithData"/>; <paramref name="done"/> gets its outcome.</summary>
    public IEnumerator Run(IEnumerator download, Action<bool> done)
    {
        var r = new RoutineWithData(owner, download);
        yield return r.coroutine;
        done(r.result is true);
    }

    /// <summary>
    /// The end of an <c>updateUI</c>: a replacement whose media all arrived is complete, and the
    /// first build of the run asks for a newer descriptor.
    /// </summary>
    public void Finish(bool forceReplace, bool allMediaArrived)
    {
        if (forceReplace && allMediaArrived) PersistentData.Delete(Files.ReplacingMarkerPath);
        bool firstBuild = !forceReplace || resumeReplacement;
        resumeReplacement = false;
        if (firstBuild && !isChecked()) checkForUpdates();
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path)) PersistentData.Delete(path);
    }
}
