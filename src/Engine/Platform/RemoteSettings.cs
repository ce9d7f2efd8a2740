using System.Text.Json;

namespace Wreckfield.Engine;

/// <summary>
/// Integer settings delivered from outside the game. At start <see cref="StartFetch"/> asks a
/// configured address for them over HTTP, off the main thread and with a time limit; a good
/// answer replaces the settings at the start of a later frame and is kept as
/// <c>remote-settings.json</c> in the data folder, a flat object of key to integer. That file
/// is the cache the next start begins from: it is read on first use and again whenever it
/// changes (checked at most once a second), so a failed fetch leaves the last good settings,
/// and anything missing or malformed reads as the caller's default.
/// </summary>
public static partial class RemoteSettings
{
    public const string FileName = "remote-settings.json";

    /// <summary>A flat object of integers never needs more; anything larger is not read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly RunLocal<Dictionary<string, int>> valuesRun = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, int> values => valuesRun.Value;
    private static readonly RunLocal<string?> loadedFolderRun = new();
    private static ref string? loadedFolder => ref loadedFolderRun.Value;
    private static readonly RunLocal<string?> loadedPathRun = new();
    private static ref string? loadedPath => ref loadedPathRun.Value;
    private static readonly RunLocal<DateTime> loadedStampRun = new();
    private static ref DateTime loadedStamp => ref loadedStampRun.Value;
    private static readonly RunLocal<long> loadedLengthRun = new(() => -1);
    private static ref long loadedLength => ref loadedLengthRun.Value;
    private static readonly RunLocal<long> checkedAtRun = new();
    private static ref long checkedAt => ref checkedAtRun.Value;
    private static readonly RunLocal<bool> everCheckedRun = new();
    private static ref bool everChecked => ref everCheckedRun.Value;

    /// <summary>How often a read looks at the file for changes.</summary>
    private static readonly RunLocal<int> CheckIntervalMsRun = new(() => 1000);
    internal static int CheckIntervalMs { get => CheckIntervalMsRun.Value; set => CheckIntervalMsRun.Value = value; }

    static RemoteSettings()
    {
        ClassWideState.Register(() =>
        {
            values.Clear();
            loadedFolder = null;
            loadedPath = null;
            loadedLength = -1;
            everChecked = false;
            CheckIntervalMs = 1000;
            UpdatedRun.Value = null;
            ResetFetch();
        });
    }

    /// <summary>Raised after the settings were (re)read and differ from what was there.</summary>
    private static readonly RunLocal<Action?> UpdatedRun = new();
    public static event Action? Updated { add => UpdatedRun.Value += value; remove => UpdatedRun.Value -= value; }

    public static int GetInt(string key, int defaultValue = 0)
    {
        RefreshIfStale();
        return values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public static bool HasKey(string key)
    {
        RefreshIfStale();
        return values.ContainsKey(key);
    }

    /// <summary>Reads the file now, whether or not it looks changed.</summary>
    public static void Reload()
    {
        string folder = DataFolder.Path;
        everChecked = true;
        checkedAt = Environment.TickCount64;
        Read(folder);
    }

    private static void RefreshIfStale()
    {
        string folder = DataFolder.Path;
        long now = Environment.TickCount64;
        // A new data folder is looked at at once; the same one at most once per interval.
        bool sameFolder = ReferenceEquals(folder, loadedFolder);
        if (sameFolder && everChecked && now - checkedAt < CheckIntervalMs) return;
        everChecked = true;
        checkedAt = now;

        if (sameFolder)
        {
            var (stamp, length) = Stat(loadedPath!);
            if (stamp == loadedStamp && length == loadedLength) return;
        }
        Read(folder);
    }

    private static (DateTime, long) Stat(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (default, -1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (default, -1);
        }
    }

    /// <summary>
    /// Reads a settings document: a JSON object whose integer members are the settings (other
    /// members are skipped). Null with the reason when the document is not such an object.
    /// </summary>
    internal static Dictionary<string, int>? Parse(ReadOnlyMemory<byte> json, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(ByteOrderMark.Drop(json));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int v))
                    values[member.Name] = v;
            }
            return values;
        }
        catch (JsonException ex)
        {
            problem = $"not valid JSON ({ex.Message})";
            return null;
        }
    }

    private static void Read(string folder)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        var (stamp, length) = Stat(path);
        var fresh = new Dictionary<string, int>(StringComparer.Ordinal);
        if (length >= 0)
        {
            // Anything may stand there (a FIFO would hang an ordinary read); only a small regular file is read.
            var read = RegularFile.Read(path, MaxFileBytes);
            if (!read.Ok) Log.Warning($"Remote settings in {path} are refused: {read.Problem}; using defaults.");
            else if (Parse(read.Bytes, out string problem) is { } parsed) fresh = parsed;
            else Log.Warning($"Remote settings in {path} are {problem}; using defaults.");
        }

        loadedFolder = folder;
        loadedPath = path;
        loadedStamp = stamp;
        loadedLength = length;
        Replace(fresh);
    }

    private static void Replace(Dictionary<string, int> fresh)
    {
        bool changed = fresh.Count != values.Count;
        if (!changed)
            foreach (var (k, v) in fresh)
                if (!values.TryGetValue(k, out int old) || old != v) { changed = true; break; }
        if (!changed) return;
        values.Clear();
        foreach (var (k, v) in fresh) values[k] = v;
        UpdatedRun.Value?.Invoke();
    }
}
