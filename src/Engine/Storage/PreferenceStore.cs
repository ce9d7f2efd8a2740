using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Wreckfield.Engine;

/// <summary>
/// The persistent key-value store of integers, floats and strings. Values live in memory; the
/// whole store is written to <c>prefs.json</c> as one atomic replace (temp file, fsync, rename)
/// so a crash or a kill at any instant leaves either the old file or the new one, never a torn
/// one. Only the main thread touches a store.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    internal const string TempSuffix = ".tmp";
    internal const string CorruptInfix = ".corrupt-";

    /// <summary>Seconds a change may wait for more changes before <see cref="Tick"/> writes it.</summary>
    public const double AutosaveDelaySeconds = 1.0;

    private enum Kind : byte { Int, Float, String }

    private struct Entry
    {
        public Kind Kind;
        public int Int;
        public float Float;
        public string? String;
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private bool dirty;
    private double dirtySeenAt = double.NaN;

    private static readonly JsonWriterOptions writerOptions = new()
    {
        // Keys and strings are the game's own; keep them readable in the file rather than
        // escaping everything outside ASCII. The output is still strict JSON.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>Opens the store kept in <paramref name="folder"/>; null keeps it in memory only.</summary>
    public PreferenceStore(string? folder, TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        if (folder is null) return;
        Directory.CreateDirectory(folder);
        FilePath = System.IO.Path.Combine(folder, FileName);
        Load();
    }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True while a change has not reached the disk.</summary>
    public bool IsDirty => dirty;

    public int Count => entries.Count;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ref var e = ref Slot(key, out bool existed);
        if (existed && e.Kind == Kind.Int && e.Int == value) return;
        e = new Entry { Kind = Kind.Int, Int = value };
        dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ref var e = ref Slot(key, out bool existed);
        // Bitwise, so that 0 and -0 (or two NaN payloads) still count as a change.
        if (existed && e.Kind == Kind.Float && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
        e = new Entry { Kind = Kind.Float, Float = value };
        dirty = true;
    }

    public void SetString(string key, string? value)
    {
        value ??= "";
        ref var e = ref Slot(key, out bool existed);
        if (existed && e.Kind == Kind.String && string.Equals(e.String, value, StringComparison.Ordinal)) return;
        e = new Entry { Kind = Kind.String, String = value };
        dirty = true;
    }

    private ref Entry Slot(string key, out bool existed)
    {
        ArgumentNullException.ThrowIfNull(key);
        return ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out existed);
    }

    /// <summary>
    /// Called every frame with the unscaled clock. A change is written once it has waited
    /// <see cref="AutosaveDelaySeconds"/> since the first frame that saw it, so a burst of
    /// writes costs one disk write and nothing waits more than about a second and a frame.
    /// </summary>
    public void Tick(double unscaledSecondsNow)
    {
        if (!dirty) return;
        if (double.IsNaN(dirtySeenAt) || unscaledSecondsNow < dirtySeenAt)
        {
            // First frame to see the change (or the clock restarted with a new run).
            dirtySeenAt = unscaledSecondsNow;
            return;
        }
        if (unscaledSecondsNow - dirtySeenAt < AutosaveDelaySeconds) return;
        if (!Flush()) dirtySeenAt = unscaledSecondsNow; // failed: try again a second later
    }

    /// <summary>
    /// Writes the store if anything changed. Returns false when the write failed; the failure
    /// is logged and the store stays dirty, it never throws.
    /// </summary>
    public bool Flush()
    {
        if (!dirty) return true;
        if (FilePath is null)
        {
            dirty = false;
            dirtySeenAt = double.NaN;
            return true;
        }
        try
        {
            WriteAtomically();
            dirty = false;
            dirtySeenAt = double.NaN;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Flushes what is pending; the store stays usable (quit may be cancelled).</summary>
    public void Dispose() => Flush();

    private void WriteAtomically()
    {
        buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                writer.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float when float.IsFinite(e.Float):
                        writer.WriteNumber("float", e.Float);
                        break;
                    case Kind.Float:
                        // JSON has no literal for these; the string form keeps the member's kind.
                        writer.WriteString("float", float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        writer.WriteString("string", e.String);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }

        string temp = FilePath + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            stream.Write(buffer.WrittenSpan);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath!, overwrite: true);
    }

    private void Load()
    {
        string path = FilePath!;
        TryDelete(path + TempSuffix); // an interrupted write; the file itself is still whole

        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"could not be read ({ex.Message})");
            return;
        }

        if (!TryParse(bytes, entries, out string? problem))
        {
            entries.Clear();
            SetAside(path, problem);
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string problem)
    {
        problem = "";
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Fail(out problem, "the top level is not an object");
            while (true)
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject) return Fail(out problem, $"key \"{key}\" does not hold an object");
                reader.Read();
                if (reader.TokenType != JsonTokenType.PropertyName) return Fail(out problem, $"key \"{key}\" holds no value");
                Entry e;
                if (reader.ValueTextEquals("int"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int i)) return Fail(out problem, $"key \"{key}\" holds a bad int");
                    e = new Entry { Kind = Kind.Int, Int = i };
                }
                else if (reader.ValueTextEquals("float"u8))
                {
                    reader.Read();
                    if (!TryReadFloat(ref reader, out float f)) return Fail(out problem, $"key \"{key}\" holds a bad float");
                    e = new Entry { Kind = Kind.Float, Float = f };
                }
                else if (reader.ValueTextEquals("string"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.String) return Fail(out problem, $"key \"{key}\" holds a bad string");
                    e = new Entry { Kind = Kind.String, String = reader.GetString()! };
                }
                else return Fail(out problem, $"key \"{key}\" holds an unknown kind");

                reader.Read();
                if (reader.TokenType != JsonTokenType.EndObject) return Fail(out problem, $"key \"{key}\" holds more than one value");
                into[key] = e;
            }
            if (reader.Read()) return Fail(out problem, "there is data after the top-level object");
            return true;
        }
        catch (JsonException ex)
        {
            return Fail(out problem, $"it is not valid JSON ({ex.Message})");
        }
        catch (InvalidOperationException ex)
        {
            return Fail(out problem, $"it is not valid JSON ({ex.Message})");
        }
    }

    private static bool TryReadFloat(ref Utf8JsonReader reader, out float value)
    {
        if (reader.TokenType == JsonTokenType.Number)
            return reader.TryGetSingle(out value) && float.IsFinite(value);
        value = 0;
        if (reader.TokenType != JsonTokenType.String) return false;
        if (reader.ValueTextEquals("NaN"u8)) value = float.NaN;
        else if (reader.ValueTextEquals("Infinity"u8)) value = float.PositiveInfinity;
        else if (reader.ValueTextEquals("-Infinity"u8)) value = float.NegativeInfinity;
        else return false;
        return true;
    }

    private static bool Fail(out string problem, string why)
    {
        problem = why;
        return false;
    }

    /// <summary>
    /// Moves a bad file out of the way so the player's data is kept for inspection, and the
    /// next save does not overwrite it.
    /// </summary>
    private void SetAside(string path, string why)
    {
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string baseName = path + CorruptInfix + stamp;
        for (int n = 1; n < 1000; n++)
        {
            string target = n == 1 ? baseName : $"{baseName}-{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                Log.Error($"Preferences file {path} is unusable: {why}. Moved it to {target} and started from defaults.");
                return;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken in the meantime; try the next name.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences file {path} is unusable: {why}. It could not be moved aside ({ex.Message}); starting from defaults.");
                return;
            }
        }
        Log.Error($"Preferences file {path} is unusable: {why}. No free name to move it aside; starting from defaults.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next write replaces it.
        }
    }
}
