using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Wreckfield.Engine;

namespace Wreckfield.Services;

/// <summary>
/// The analytics service stand-in: every event becomes one JSON line in
/// <c>analytics.jsonl</c> in the data folder, <c>{"name":…,"params":{…},"time":…}</c> with the
/// time in UTC. Logging an event only queues it; batches are written on a background task
/// (every <see cref="BatchSize"/> events or <see cref="BatchSeconds"/> seconds, and at quit and at the end of the run),
/// so no frame waits for the disk. Past <see cref="MaxFileBytes"/> the file rolls over to
/// <c>analytics.jsonl.1</c>, so a long life of the game never fills the disk. Nothing is written
/// before the player accepts the privacy notice (<see cref="Consent"/>): until an answer the
/// events wait in memory (at most <see cref="MaxHeldEvents"/>), and a decline drops them.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";
    public const string GameStartEvent = "game_start";
    public const int BatchSize = 32;
    public const double BatchSeconds = 2.0;
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>Events kept while the privacy notice waits for an answer; later ones are dropped.</summary>
    public const int MaxHeldEvents = 256;

    private static readonly RunLocal<Writer?> writerRun = new();
    private static ref Writer? writer => ref writerRun.Value;

    static Analytics()
    {
        // A run's events belong in its folder, written before it is given up (a test removes it,
        // the next run may use another); left queued they would trail into the next run's start.
        Boot.AtRunEnd(Flush);
        ClassWideState.Register(() =>
        {
            // A run that was dropped without its end: what it still had queued goes to its own folder, in the background.
            writer?.Detach();
            writer = null;
            MaxFileBytes = DefaultMaxFileBytes;
        });
    }

    /// <summary>Size past which the file rolls over.</summary>
    private static readonly RunLocal<long> MaxFileBytesRun = new(() => DefaultMaxFileBytes);
    public static long MaxFileBytes { get => MaxFileBytesRun.Value; set => MaxFileBytesRun.Value = value; }

    /// <summary>The standard event sent when the game starts.</summary>
    public static void LogGameStart() => LogEvent(GameStartEvent);

    /// <summary>Queues one event; its parameters are copied now, so the caller may reuse them.</summary>
    public static void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name) || Consent.Refused) return;
        if (!Consent.Allows && Pending >= MaxHeldEvents) return;
        KeyValuePair<string, object?>[]? copy = null;
        if (parameters is { Count: > 0 })
        {
            copy = new KeyValuePair<string, object?>[parameters.Count];
            var i = 0;
            foreach (var p in parameters) copy[i++] = p;
        }
        Current.Enqueue(new Event(name, copy, DateTime.UtcNow));
    }

    /// <summary>Writes everything queued now and waits for it (quitting; tests), once the player has accepted.</summary>
    public static void Flush() => writer?.FlushNow();

    /// <summary>Events waiting to be written.</summary>
    public static int Pending => writer?.Queued ?? 0;

    private static Writer Current
    {
        get
        {
            var folder = DataFolder.Path;
            if (writer != null && writer.Folder == folder) return writer;
            writer?.Detach();
            writer = new Writer(folder);
            return writer;
        }
    }

    private readonly record struct Event(string Name, KeyValuePair<string, object?>[]? Parameters, DateTime Time);

    /// <summary>One folder's queue and its background writes; one write runs at a time.</summary>
    private sealed class Writer : IServiceTick
    {
        private readonly ConcurrentQueue<Event> queue = new();
        private readonly object writing = new();
        private readonly string path;
        private double firstQueuedAt = double.NaN;
        private Task running = Task.CompletedTask;
        private int queued;

        // The gate as last seen on the main thread: the end of a run cannot ask the store, which may already be the next run's.
        private bool allowed;

        public Writer(string folder)
        {
            Folder = folder;
            path = Path.Combine(folder, FileName);
            ServiceClock.Add(this);
            if (Runtime.Current is { } rt) rt.Quitting += FlushNow;
        }

        public string Folder { get; }
        public int Queued => Volatile.Read(ref queued);

        public void Enqueue(Event e)
        {
            allowed = Consent.Allows;
            queue.Enqueue(e);
            if (Interlocked.Increment(ref queued) == 1) firstQueuedAt = ServiceClock.Now;
        }

        public void Tick(double now, float delta)
        {
            if (Queued == 0 || !running.IsCompleted || !AskGate()) return;
            if (Queued < BatchSize && now - firstQueuedAt < BatchSeconds) return;
            Start();
        }

        private void Start()
        {
            firstQueuedAt = ServiceClock.Now;
            running = Task.Run(WriteQueued);
        }

        /// <summary>The run ended: what is queued is written in the background.</summary>
        public void Detach()
        {
            if (!allowed) Discard();
            else if (Queued > 0 && running.IsCompleted) running = Task.Run(WriteQueued);
        }

        /// <summary>
        /// Whether the queue may go to the disk. A declined notice drops what waits; an unanswered
        /// one keeps it in memory.
        /// </summary>
        private bool AskGate()
        {
            allowed = Consent.Allows;
            if (!allowed && Consent.Refused) Discard();
            return allowed;
        }

        private void Discard()
        {
            while (queue.TryDequeue(out _)) Interlocked.Decrement(ref queued);
        }

        public void FlushNow()
        {
            // Before an answer the events stay in memory (the run's end drops them); after a decline they are gone.
            if (!AskGate()) return;
            try
            {
                running.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException) { }
            WriteQueued();
        }

        private void WriteQueued()
        {
            lock (writing)
            {
                if (queue.IsEmpty) return;
                var batch = new MemoryStream();
                var lines = 0;
                while (queue.TryDequeue(out var e))
                {
                    Interlocked.Decrement(ref queued);
                    WriteLine(batch, e);
                    batch.WriteByte((byte)'\n');
                    lines++;
                }
                if (lines == 0) return;
                try
                {
                    // Opening a FIFO to append would wait for a reader, at the run's end on the main thread.
                    if (RegularFile.Probe(path) is FileReadStatus.NotRegular or FileReadStatus.Directory)
                    {
                        Log.Warning($"Analytics: {path} is not a regular file; {lines} event(s) dropped.");
                        return;
                    }
                    var info = new FileInfo(path);
                    if (info.Exists && info.Length + batch.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
                    using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                    stream.Write(batch.GetBuffer(), 0, (int)batch.Length);
                    stream.Flush(flushToDisk: true);
                }
                catch (DirectoryNotFoundException)
                {
                    // The data folder went away with its run; its last events go with it.
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Analytics are lost quietly rather than bother the player; the log says why.
                    Log.Warning($"Analytics: {lines} event(s) could not be written to {path} ({ex.Message}).");
                }
            }
        }

        private static void WriteLine(Stream into, Event e)
        {
            using var w = new Utf8JsonWriter(into);
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            w.WriteStartObject("params");
            if (e.Parameters != null)
            {
                foreach (var (key, value) in e.Parameters)
                {
                    switch (value)
                    {
                        case null: w.WriteNull(key); break;
                        case bool b: w.WriteBoolean(key, b); break;
                        case int i: w.WriteNumber(key, i); break;
                        case long l: w.WriteNumber(key, l); break;
                        case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                        case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                        case IFormattable f: w.WriteString(key, f.ToString(null, CultureInfo.InvariantCulture)); break;
                        default: w.WriteString(key, value.ToString()); break;
                    }
                }
            }
            w.WriteEndObject();
            w.WriteString("time", e.Time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
    }
}
