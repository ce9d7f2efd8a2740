using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Wreckfield.Engine;

/// <summary>
/// The persistent key-value store of integers, floats and strings. Values live in memory; the
/// whole store is written to <c>prefs.json</c> as one atomic replace (see <see cref="AtomicFile"/>)
/// so a crash or a kill at any instant leaves either the old file or the new one, never a torn
/// one.
///
/// Every change is written back at once, without a frame waiting on the disk: the frame in which
/// keys change ends by copying the store into a buffer (<see cref="Tick"/>) and hands it to a
/// background writer. The writer always writes the newest copy handed to it, so copies that
/// pile up behind a slow disk are skipped, never written out of order. Only <see cref="Flush()"/>
/// waits for the disk, and only quitting calls it. A write that fails is retried with growing
/// pauses and never harms the last good file; the player is told once.
///
/// Keys named by <see cref="WriteAtOnce(string)"/> (the coin balance, what a purchase writes) are
/// durable before their write returns: each change is also appended to a small journal (see
/// <see cref="PreferenceJournal"/>), so even a kill in the same frame cannot lose it.
///
/// Only the main thread touches a store; the writer sees nothing but the copies.
///
/// Kinds: a key holds at most one value of each kind, an integer, a float and a string, side by
/// side. A read names its kind and sees only the value of that kind, or its default when the key
/// holds none; a write replaces only the value of its own kind. So one key read two ways (the
/// music switch is the integer "Music", the music volume the float "Music") keeps both values,
/// and neither reader ever sees the other's. In the file such a key is one object with a member
/// per kind, e.g. <c>{"Music":{"int":1,"float":-12}}</c>.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    internal const string TempSuffix = AtomicFile.TempSuffix;
    internal const string CorruptInfix = ".corrupt-";

    /// <summary>A store file larger than this is not read: no one's progress takes megabytes.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Longest wait of <see cref="Flush()"/> for the disk, so a hung disk cannot hold quitting forever.</summary>
    public static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    public const string SaveFailedToast = "Your progress could not be saved. The game keeps trying.";
    public const string LoadFailedToast = "Your saved progress cannot be read right now. The game keeps trying and saves this session's progress once it can.";
    public const string SavingAgainToast = "Your saved progress could be read again. This session's progress is saved with it.";

    /// <summary>Pauses between tries after a failed write: the first, then doubling up to the last.</summary>
    internal const double FirstRetrySeconds = 1.0, LastRetrySeconds = 8.0;

    /// <summary>How often, and how far apart, a file that cannot be opened at start is tried again.</summary>
    internal static int LoadAttempts { get; set; } = 10;
    internal static TimeSpan LoadRetryPause { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Pauses between the reads of a held file after start, off the main thread: the first, then doubling up to the last.</summary>
    internal static TimeSpan FirstHeldRetry { get; set; } = TimeSpan.FromMilliseconds(250);
    internal static TimeSpan LastHeldRetry { get; set; } = TimeSpan.FromSeconds(2);

    private static readonly RunLocal<HashSet<string>> atOnceKeysRun = new(() => new(StringComparer.Ordinal));
    private static HashSet<string> atOnceKeys => atOnceKeysRun.Value;
    private static readonly RunLocal<List<Func<string, bool>>> atOnceRulesRun = new(() => new());
    private static List<Func<string, bool>> atOnceRules => atOnceRulesRun.Value;
    private static readonly RunLocal<HashSet<string>> addingKeysRun = new(() => new(StringComparer.Ordinal));
    private static HashSet<string> addingKeys => addingKeysRun.Value;

    static PreferenceStore()
    {
        ClassWideState.Register(() =>
        {
            atOnceKeys.Clear();
            atOnceRules.Clear();
            addingKeys.Clear();
        });
    }

    /// <summary>
    /// Makes <paramref name="key"/>'s integer a running total (the coin balance): when the file
    /// could only be read late (see <see cref="Held"/>), what this run did to it is laid over the
    /// file's value as a difference, not as the value this run ended with, which started from
    /// the default. Holds for the current run.
    /// </summary>
    public static void AddsUp(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        addingKeys.Add(key);
    }

    /// <summary>
    /// Makes every change of <paramref name="key"/> durable the moment it is written, not only at
    /// the end of its frame: for values a player must never lose to a crash (coins, purchases).
    /// Holds for the current run.
    /// </summary>
    public static void WriteAtOnce(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        atOnceKeys.Add(key);
    }

    /// <summary>As <see cref="WriteAtOnce(string)"/>, for composed keys: every key the rule accepts.</summary>
    public static void WriteAtOnce(Func<string, bool> rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        atOnceRules.Add(rule);
    }

    public static bool IsWrittenAtOnce(string key)
    {
        if (atOnceKeys.Contains(key)) return true;
        foreach (var rule in atOnceRules)
            if (rule(key)) return true;
        return false;
    }

    [Flags]
    internal enum Kind : byte { None = 0, Int = 1, Float = 2, String = 4 }

    private struct Entry
    {
        public Kind Kinds;
        public int Int;
        public float Float;
        public string? String;

        public readonly bool Holds(Kind k) => (Kinds & k) != 0;
    }

    private Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;

    // While held: what this run changed (the kinds, and an integer's value before its first
    // change), and the background reads of the file.
    private readonly Dictionary<string, (Kind Kinds, int IntBefore)> heldChanges = new(StringComparer.Ordinal);
    private CancellationTokenSource? heldRetry;
    private FileReadResult? heldRead;

    // Main thread: what changed and what has been handed over.
    private long changes;
    private long handedOver;
    private long tickets;
    private bool handOverAgain;
    private ArrayBufferWriter<byte> spare = new(4096);
    private Utf8JsonWriter? json;
    private PreferenceJournal? journal;
    private readonly ArrayBufferWriter<byte> journalLine = new(256);
    private Utf8JsonWriter? journalJson;
    private bool failing;
    private bool toldPlayer;
    private double retryPause = FirstRetrySeconds;
    private double retryAt = double.NegativeInfinity;
    private double lastTick;

    // Shared with the writer, under gate.
    private readonly object gate = new();
    private ArrayBufferWriter<byte> pending = new(4096);
    private long pendingGeneration;
    private long pendingTicket;
    private long pendingJournalLength;
    private bool hasPending;
    private long writtenGeneration;
    private long writtenTicket;
    private long failedTicket;
    private string? failure;
    private bool reportPending;
    internal bool queuedForWriter;

    // Writer thread only.
    private ArrayBufferWriter<byte> inFlight = new(4096);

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

    /// <summary>The run the store was opened in: its writes off the main thread belong to it.</summary>
    internal RunSlots Run { get; } = RunSlots.Current;

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// True while the file that was there at start cannot be read (locked by another program, no
    /// permission): the store runs from defaults and writes nothing, so the player's file is left
    /// as it was. It keeps trying to read the file off the main thread; once it can, the file
    /// (with its journal) becomes the store, this run's changes are laid over it (a key that
    /// <see cref="AddsUp"/> as the difference this run made), and the whole is written as usual.
    /// </summary>
    public bool Held { get; private set; }

    /// <summary>
    /// Raised on the main thread when a held file has been read after all and has become the
    /// store: whatever was shown from the defaults can be shown again from the real values.
    /// </summary>
    public event Action? ReadAgain;

    /// <summary>True while a change has not reached the disk.</summary>
    public bool IsDirty
    {
        get
        {
            if (FilePath is null) return false;
            if (Held) return changes != 0;
            lock (gate) return writtenGeneration != changes;
        }
    }

    /// <summary>True from a failed write until a write succeeds again.</summary>
    public bool IsFailing
    {
        get
        {
            lock (gate) return failedTicket > writtenTicket;
        }
    }

    public int Count => entries.Count;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Holds(Kind.Int) ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Holds(Kind.Float) ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Holds(Kind.String) ? e.String! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Assign(PreferenceWrite.Int(key, value))) Changed(key);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Assign(PreferenceWrite.Float(key, value))) Changed(key);
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Assign(PreferenceWrite.String(key, value))) Changed(key);
    }

    /// <summary>
    /// Writes several keys as one step: a purchase's coins and what they bought, a reward's coins
    /// and the flag that says it was paid. When any of them is written at once (see
    /// <see cref="WriteAtOnce(string)"/>), all of them go into the journal as one record, so a
    /// crash at any instant keeps either every one of these writes or none. Otherwise they reach
    /// the disk at the end of the frame like any write, in the same full copy.
    /// </summary>
    public void SetTogether(params ReadOnlySpan<PreferenceWrite> writes)
    {
        // Every key checked before any is written: a bad one must not leave the others half done.
        foreach (ref readonly var w in writes) ArgumentNullException.ThrowIfNull(w.Key, nameof(writes));
        bool changed = false, atOnce = false;
        foreach (ref readonly var w in writes)
        {
            changed |= Assign(in w);
            atOnce |= IsWrittenAtOnce(w.Key);
        }
        if (!changed) return;
        changes++;
        if (!atOnce || !Journals) return;
        StartJournalLine();
        for (int i = 0; i < writes.Length; i++)
        {
            string key = writes[i].Key;
            // A key named twice goes in once, with its final value.
            bool seen = false;
            for (int j = 0; j < i && !seen; j++) seen = string.Equals(writes[j].Key, key, StringComparison.Ordinal);
            if (!seen) WriteEntry(journalJson!, key, in CollectionsMarshal.GetValueRefOrNullRef(entries, key));
        }
        EndJournalLine();
    }

    /// <summary>Puts one write into the store's memory; true when it changed what the key holds.</summary>
    private bool Assign(in PreferenceWrite w)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, w.Key, out bool existed);
        var was = e;
        bool changed = AssignTo(ref e, existed, in w);
        if (changed && Held)
        {
            ref var held = ref CollectionsMarshal.GetValueRefOrAddDefault(heldChanges, w.Key, out bool seen);
            if (!seen) held.IntBefore = existed && was.Holds(Kind.Int) ? was.Int : 0;
            held.Kinds |= w.Kind;
        }
        return changed;
    }

    private static bool AssignTo(ref Entry e, bool existed, in PreferenceWrite w)
    {
        switch (w.Kind)
        {
            case Kind.Int:
                if (existed && e.Holds(Kind.Int) && e.Int == w.IntValue) return false;
                e.Int = w.IntValue;
                break;
            case Kind.Float:
                // Bitwise, so that 0 and -0 (or two NaN payloads) still count as a change.
                if (existed && e.Holds(Kind.Float) && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(w.FloatValue)) return false;
                e.Float = w.FloatValue;
                break;
            default:
                string value = w.StringValue ?? "";
                if (existed && e.Holds(Kind.String) && string.Equals(e.String, value, StringComparison.Ordinal)) return false;
                e.String = value;
                break;
        }
        e.Kinds |= w.Kind;
        return true;
    }

    private bool Journals => FilePath is not null && !Held;

    private void Changed(string key)
    {
        changes++;
        if (!Journals || !IsWrittenAtOnce(key)) return;
        StartJournalLine();
        WriteEntry(journalJson!, key, in CollectionsMarshal.GetValueRefOrNullRef(entries, key));
        EndJournalLine();
    }

    private void StartJournalLine()
    {
        journal ??= new PreferenceJournal(FilePath + PreferenceJournal.Suffix);
        journalLine.ResetWrittenCount();
        if (journalJson is null) journalJson = new Utf8JsonWriter(journalLine, writerOptions);
        else journalJson.Reset(journalLine);
        journalJson.WriteStartObject();
    }

    /// <summary>One append: the journal keeps the whole line or, cut short by a crash, ignores it.</summary>
    private void EndJournalLine()
    {
        journalJson!.WriteEndObject();
        journalJson.Flush();
        journalLine.Write("\n"u8);
        journal!.Append(journalLine.WrittenSpan);
    }

    /// <summary>
    /// Called at the end of every frame with the unscaled clock: hands what changed in the frame
    /// to the writer, retries a failed write when its pause is over, and reports failures.
    /// Costs a copy of the store into a reused buffer when something changed, nothing otherwise.
    /// </summary>
    public void Tick(double unscaledSecondsNow)
    {
        if (FilePath is null) return;
        if (Held && !TakeHeldRead()) return;
        if (unscaledSecondsNow < lastTick) retryAt = double.NegativeInfinity; // a new run's clock
        lastTick = unscaledSecondsNow;
        TakeReport(unscaledSecondsNow);
        if ((handedOver == changes && !handOverAgain) || unscaledSecondsNow < retryAt) return;
        HandOver();
    }

    /// <summary>
    /// Hands the current state to the writer now, without waiting for it (a scene load, the
    /// game's own explicit saves). Returns false for a store that cannot save.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        if (Held && !TakeHeldRead()) return false;
        TakeReport(lastTick);
        if (handedOver != changes || handOverAgain) HandOver();
        return true;
    }

    /// <summary>
    /// Writes everything and waits until it is on the disk: for quitting and for tools, never
    /// for a frame. Returns false, with a log line, when the write failed or did not end in time;
    /// it never throws.
    /// </summary>
    public bool Flush() => Flush(FlushTimeout);

    public bool Flush(TimeSpan timeout)
    {
        if (FilePath is null) return true;
        // Quitting: one more look at a held file, in case it came free since the last read.
        if (Held && !TakeHeldRead(readNow: true))
        {
            if (changes != 0) Log.Error($"Preferences: changes of this session were not saved, because {FilePath} could not be read.");
            return changes == 0;
        }
        TakeReport(lastTick);
        bool failedBefore;
        lock (gate) failedBefore = failedTicket > writtenTicket;
        if (handedOver != changes || handOverAgain || failedBefore) HandOver();
        bool ok = WaitUntilWritten(timeout);
        TakeReport(lastTick);
        if (!ok && !IsFailing) Log.Error($"Preferences could not be saved to {FilePath} within {timeout.TotalSeconds:0} s.");
        return ok;
    }

    /// <summary>
    /// Waits until everything handed to the writer so far is on the disk (or failed), handing
    /// nothing new. True when the last hand-over is on the disk.
    /// </summary>
    public bool WaitUntilWritten(TimeSpan timeout)
    {
        if (FilePath is null) return true;
        long target = tickets;
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (writtenTicket < target && failedTicket < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return writtenTicket >= target;
        }
    }

    /// <summary>Flushes what is pending and closes the journal; the store stays usable (quit may be cancelled).</summary>
    public void Dispose()
    {
        Flush();
        heldRetry?.Cancel();
        journal?.Dispose();
    }

    private void HandOver()
    {
        Serialize(spare);
        lock (gate)
        {
            // Whatever was pending and not yet taken is older than this copy: it is dropped.
            (spare, pending) = (pending, spare);
            pendingGeneration = changes;
            pendingTicket = ++tickets;
            pendingJournalLength = journal?.Length ?? 0;
            hasPending = true;
        }
        handedOver = changes;
        handOverAgain = false;
        StoreWriter.Enqueue(this);
    }

    /// <summary>Logs and shows what the writer reported since the last look.</summary>
    private void TakeReport(double now)
    {
        string? error;
        bool failedNow, recovered;
        lock (gate)
        {
            if (!reportPending) return;
            reportPending = false;
            error = failure;
            failedNow = failedTicket > writtenTicket;
            recovered = failing && !failedNow;
        }
        if (failedNow)
        {
            if (!failing) Log.Error($"Preferences could not be saved to {FilePath}: {error} Keeping the last saved file and trying again.");
            failing = true;
            if (!toldPlayer)
            {
                toldPlayer = true;
                Toast.Show(SaveFailedToast, Toast.LongSeconds);
            }
            retryAt = now + retryPause;
            retryPause = Math.Min(retryPause * 2, LastRetrySeconds);
            handOverAgain = true; // when the pause is over
        }
        else if (recovered)
        {
            failing = false;
            retryPause = FirstRetrySeconds;
            retryAt = double.NegativeInfinity;
            Log.Info($"Preferences are saved to {FilePath} again.");
        }
    }

    /// <summary>Runs on the writer thread: writes the newest copy handed over, if any.</summary>
    internal void WritePending()
    {
        long generation, ticket, journalLength;
        lock (gate)
        {
            if (!hasPending) return;
            (inFlight, pending) = (pending, inFlight);
            generation = pendingGeneration;
            ticket = pendingTicket;
            journalLength = pendingJournalLength;
            hasPending = false;
        }
        string? error = null;
        try
        {
            AtomicFile.Write(FilePath!, inFlight.WrittenSpan);
            journal?.EmptyIfCoveredBy(journalLength);
        }
        catch (Exception ex)
        {
            // The writer thread must outlive any fault of the disk or the path; the main thread reports it.
            error = ex.Message;
        }
        lock (gate)
        {
            if (error is null)
            {
                writtenGeneration = generation;
                writtenTicket = ticket;
                if (failedTicket > 0) reportPending = true;
            }
            else
            {
                failedTicket = ticket;
                failure = error;
                reportPending = true;
            }
            Monitor.PulseAll(gate);
        }
    }

    private void Serialize(ArrayBufferWriter<byte> into)
    {
        into.ResetWrittenCount();
        if (json is null) json = new Utf8JsonWriter(into, writerOptions);
        else json.Reset(into);
        var writer = json;
        writer.WriteStartObject();
        foreach (var (key, e) in entries) WriteEntry(writer, key, in e);
        writer.WriteEndObject();
        writer.Flush();
    }

    private static void WriteEntry(Utf8JsonWriter writer, string key, in Entry e)
    {
        writer.WriteStartObject(key);
        if (e.Holds(Kind.Int)) writer.WriteNumber("int"u8, e.Int);
        if (e.Holds(Kind.Float))
        {
            if (float.IsFinite(e.Float)) writer.WriteNumber("float"u8, e.Float);
            // JSON has no literal for these; the string form keeps the member's kind.
            else writer.WriteString("float"u8, float.IsNaN(e.Float) ? "NaN"u8 : e.Float > 0 ? "Infinity"u8 : "-Infinity"u8);
        }
        if (e.Holds(Kind.String)) writer.WriteString("string"u8, e.String);
        writer.WriteEndObject();
    }

    private void Load()
    {
        string path = FilePath!;
        TryDelete(path + TempSuffix); // an interrupted write; the file itself is still whole

        var read = RegularFile.Read(path, MaxFileBytes);
        // Locked by another program or not readable by us right now: not the file's fault. Try
        // again for a moment, then leave it alone rather than start over on top of it.
        for (int attempt = 1; read.Status == FileReadStatus.Unavailable && attempt < LoadAttempts; attempt++)
        {
            Thread.Sleep(LoadRetryPause);
            read = RegularFile.Read(path, MaxFileBytes);
        }

        if (read.Status == FileReadStatus.Unavailable)
        {
            Held = true;
            Log.Error($"Preferences file {path} could not be read: {read.Problem}. It is left as it is; this session starts from defaults, and is saved once the file can be read.");
            Toast.Show(LoadFailedToast, Toast.LongSeconds);
            StartHeldRetry();
            return;
        }
        TakeFile(read, entries);
        // What the file held is on the disk already; what the journal adds needs a write.
        if (ReplayJournal(entries) > 0) changes++;
    }

    /// <summary>
    /// Fills <paramref name="into"/> from what a read of the file found (anything but
    /// <see cref="FileReadStatus.Unavailable"/>), setting aside a file that is not usable.
    /// </summary>
    private void TakeFile(FileReadResult read, Dictionary<string, Entry> into)
    {
        string path = FilePath!;
        switch (read.Status)
        {
            case FileReadStatus.Read:
                if (!TryParse(ByteOrderMark.Drop(read.Bytes!), into, out string problem))
                {
                    into.Clear();
                    SetAside(path, problem);
                }
                break;
            case FileReadStatus.TooLarge:
                SetAside(path, read.Problem);
                break;
            case FileReadStatus.Directory:
                Log.Error($"Preferences file {path} is refused: {read.Problem}. Starting from defaults; saving fails until it is moved away.");
                break;
            case FileReadStatus.NotRegular:
                // Nothing of the player's can be in a FIFO or a device; the next save replaces the entry.
                Log.Error($"Preferences file {path} is refused: {read.Problem}. Starting from defaults.");
                break;
        }
    }

    /// <summary>Reads a held file again and again, off the main thread, until it is anything but unavailable.</summary>
    private void StartHeldRetry()
    {
        heldRetry = new CancellationTokenSource();
        var token = heldRetry.Token;
        string path = FilePath!;
        _ = Task.Run(async () =>
        {
            var pause = FirstHeldRetry;
            try
            {
                while (true)
                {
                    await Task.Delay(pause, token).ConfigureAwait(false);
                    var read = RegularFile.Read(path, MaxFileBytes);
                    if (read.Status != FileReadStatus.Unavailable)
                    {
                        lock (gate) heldRead = read;
                        return;
                    }
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LastHeldRetry.Ticks));
                }
            }
            catch (OperationCanceledException)
            {
                // The store was put away while the file was still held.
            }
        }, token);
    }

    /// <summary>
    /// On the main thread, once the background read of a held file has something: the file and
    /// its journal become the store, with this run's changes laid over them, and everything is
    /// handed to the writer. True when the store is no longer held.
    /// </summary>
    private bool TakeHeldRead(bool readNow = false)
    {
        FileReadResult? found;
        lock (gate)
        {
            found = heldRead;
            heldRead = null;
        }
        if (found is null && readNow)
        {
            var read = RegularFile.Read(FilePath!, MaxFileBytes);
            if (read.Status != FileReadStatus.Unavailable) found = read;
        }
        if (found is not { } file) return false;
        heldRetry?.Cancel();

        var merged = new Dictionary<string, Entry>(StringComparer.Ordinal);
        TakeFile(file, merged);
        ReplayJournal(merged);
        foreach (var (key, (kinds, intBefore)) in heldChanges)
        {
            var mine = entries[key];
            ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(merged, key, out bool existed);
            if ((kinds & Kind.Int) != 0)
            {
                e.Int = addingKeys.Contains(key)
                    ? (int)Math.Clamp((existed && e.Holds(Kind.Int) ? e.Int : 0) + ((long)mine.Int - intBefore), int.MinValue, int.MaxValue)
                    : mine.Int;
            }
            if ((kinds & Kind.Float) != 0) e.Float = mine.Float;
            if ((kinds & Kind.String) != 0) e.String = mine.String;
            e.Kinds |= kinds;
        }
        int laid = heldChanges.Count;
        entries = merged;
        Held = false;
        changes++;
        handOverAgain = true;
        // The keys that must not wait for the full write are durable at once, as any write of them.
        bool journaled = false;
        foreach (var key in heldChanges.Keys)
        {
            if (!IsWrittenAtOnce(key)) continue;
            if (!journaled) StartJournalLine();
            journaled = true;
            WriteEntry(journalJson!, key, in CollectionsMarshal.GetValueRefOrNullRef(entries, key));
        }
        if (journaled) EndJournalLine();
        heldChanges.Clear();
        Log.Info($"Preferences file {FilePath} can be read again; {laid} key(s) changed in this session are laid over it and saved.");
        Toast.Show(SavingAgainToast, Toast.LongSeconds);
        ReadAgain?.Invoke();
        return true;
    }

    /// <summary>
    /// Lays the journal's lines over what the file held: they are the writes of keys that must
    /// not be lost, made after the file was last replaced (or already in it, which is harmless:
    /// each line holds a key's value at the time, and the last one wins). What was replayed is
    /// written out in full at the first chance, which empties the journal. Returns how many
    /// lines it laid.
    /// </summary>
    private int ReplayJournal(Dictionary<string, Entry> into)
    {
        string path = FilePath! + PreferenceJournal.Suffix;
        var read = RegularFile.Read(path, MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return 0;
        if (!read.Ok)
        {
            Log.Error($"Preferences journal {path} is refused: {read.Problem}.");
            return 0;
        }
        journal ??= new PreferenceJournal(path);
        journal.OpenExisting();
        int replayed = 0;
        var line = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var bytes in PreferenceJournal.Lines(ByteOrderMark.Drop((ReadOnlyMemory<byte>)read.Bytes!)))
        {
            line.Clear();
            if (!TryParse(bytes.Span, line, out string problem))
            {
                Log.Warning($"Preferences journal {path}: a line is unusable ({problem}); the lines after it are ignored.");
                break;
            }
            foreach (var (key, e) in line) into[key] = e;
            replayed++;
        }
        if (replayed > 0) Log.Info($"Preferences: {replayed} write(s) recovered from the journal.");
        return replayed;
    }

    private static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> into, out string problem)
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
                var e = new Entry();
                // One member per kind the key holds, each kind at most once.
                while (reader.TokenType == JsonTokenType.PropertyName)
                {
                    Kind kind;
                    if (reader.ValueTextEquals("int"u8))
                    {
                        kind = Kind.Int;
                        reader.Read();
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out e.Int)) return Fail(out problem, $"key \"{key}\" holds a bad int");
                    }
                    else if (reader.ValueTextEquals("float"u8))
                    {
                        kind = Kind.Float;
                        reader.Read();
                        if (!TryReadFloat(ref reader, out e.Float)) return Fail(out problem, $"key \"{key}\" holds a bad float");
                    }
                    else if (reader.ValueTextEquals("string"u8))
                    {
                        kind = Kind.String;
                        reader.Read();
                        if (reader.TokenType != JsonTokenType.String) return Fail(out problem, $"key \"{key}\" holds a bad string");
                        e.String = reader.GetString()!;
                    }
                    else return Fail(out problem, $"key \"{key}\" holds an unknown kind");
                    if (e.Holds(kind)) return Fail(out problem, $"key \"{key}\" holds two values of one kind");
                    e.Kinds |= kind;
                    reader.Read();
                }
                if (reader.TokenType != JsonTokenType.EndObject) return Fail(out problem, $"key \"{key}\" holds a bad value");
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
