using System.Collections.Concurrent;
using System.Text;

namespace Wreckfield.Engine;

/// <summary>
/// The app's private persistent folder ("persistent" in the data folder) for files the game
/// keeps of its own, such as downloaded caches. Reads and writes run on one background thread,
/// in the order they were asked for, so a frame never waits on the disk and a read sees every
/// write asked for before it. A write goes through <see cref="AtomicFile"/> (a temporary file
/// synced to the disk, renamed over the target, the folder synced), so a crash leaves either the
/// old file or the new one, never a torn one; temporaries left by a crash are removed when the
/// folder is first used in a run.
/// </summary>
public static class PersistentData
{
    public const string FolderName = "persistent";
    public const long DefaultMaxReadBytes = 64L * 1024 * 1024;
    internal const string TempMarker = ".tmp-";

    // One worker for the process; each job runs as part of the run that queued it.
    private static readonly BlockingCollection<Action> queue = new();
    private static readonly RunLocal<HashSet<string>> refusedReportedRun = new(() => new(StringComparer.Ordinal));
    private static HashSet<string> refusedReported => refusedReportedRun.Value;
    private static readonly RunLocal<string?> pathRun = new();
    private static ref string? path => ref pathRun.Value;
    private static readonly RunLocal<string?> problemRun = new();
    private static ref string? problem => ref problemRun.Value;
    private static int tempCounter;

    static PersistentData()
    {
        ClassWideState.Register(() =>
        {
            path = null;
            problem = null;
            lock (refusedReported) refusedReported.Clear();
        });
        var worker = new Thread(Work) { IsBackground = true, Name = "Persistent files" };
        worker.UnsafeStart();
    }

    /// <summary>The folder, created when missing. Throws when it cannot be had: ask <see cref="Available"/> first.</summary>
    public static string Path
    {
        get
        {
            if (Available) return path!;
            throw new IOException(problem);
        }
    }

    /// <summary>
    /// Whether the folder is there or could be made. Something else standing in its place (a
    /// file, a FIFO, a link to either) or a folder we may not create is left alone for the
    /// run: <see cref="Problem"/> says why, and the features that keep files here stay off.
    /// </summary>
    public static bool Available
    {
        get
        {
            if (path != null) return true;
            if (problem != null) return false;
            var p = System.IO.Path.Combine(DataFolder.Path, FolderName);
            try
            {
                if (!Directory.Exists(p) && File.Exists(p))
                {
                    problem = $"{p} is not a folder (a file or something else stands there)";
                    return false;
                }
                Directory.CreateDirectory(p);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{p} cannot be made: {e.Message}";
                return false;
            }
            RemoveStrayTemporaries(p);
            path = p;
            return true;
        }
    }

    /// <summary>Why the folder cannot be used this run; null while it can.</summary>
    public static string? Problem => Available ? null : problem;

    /// <summary>The path of a file directly in the folder. Only plain file names are accepted.</summary>
    public static string Combine(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or ".."
            || fileName.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"Not a plain file name: \"{fileName}\".", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }

    /// <summary>
    /// Whether a regular file stands at the path. Anything else (a FIFO, a device, a folder) is
    /// refused with one log line a run and counts as missing, so the next download replaces it
    /// instead of a read hanging on it.
    /// </summary>
    public static bool Exists(string filePath)
    {
        switch (RegularFile.Probe(filePath))
        {
            case FileReadStatus.Missing: return false;
            case FileReadStatus.NotRegular: NoteRefused(filePath, "it is not a regular file (a FIFO, a device or a socket)"); return false;
            case FileReadStatus.Directory: NoteRefused(filePath, "it is a directory"); return false;
            default: return true;
        }
    }

    private static void NoteRefused(string filePath, string why)
    {
        lock (refusedReported)
            if (!refusedReported.Add(filePath)) return;
        Log.Error($"Persistent file {filePath} is refused: {why}. It counts as missing.");
    }

    /// <summary>Deletes the file if it exists; false (and a log line) when it could not be deleted.</summary>
    public static bool Delete(string filePath)
    {
        try
        {
            File.Delete(filePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete {filePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the bytes durably, replacing the file. The result is true once they are on the disk.</summary>
    public static Pending<bool> WriteBytesAsync(string filePath, byte[] bytes)
    {
        var p = new Pending<bool>();
        Enqueue(() => p.RunNow(() =>
        {
            WriteDurably(filePath, bytes);
            return true;
        }));
        return p;
    }

    public static Pending<bool> WriteTextAsync(string filePath, string text) =>
        WriteBytesAsync(filePath, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));

    /// <summary>The whole file; a null result when it does not exist, an error when it cannot be read or is too large.</summary>
    public static Pending<byte[]> ReadBytesAsync(string filePath, long maxBytes = DefaultMaxReadBytes)
    {
        var p = new Pending<byte[]>();
        Enqueue(() => p.RunNow(() => ReadCapped(filePath, maxBytes)));
        return p;
    }

    /// <summary>
    /// A new name beside <paramref name="filePath"/> for a download to write into; <see cref="CommitAsync"/>
    /// then puts it in place. One left by a crash is removed at the next start.
    /// </summary>
    public static string TemporaryFor(string filePath) =>
        filePath + TempMarker + Environment.ProcessId + "-" + Interlocked.Increment(ref tempCounter);

    /// <summary>
    /// Renames a finished, synced file from <see cref="TemporaryFor"/> over <paramref name="filePath"/>,
    /// in order with every other read and write; true once the rename is on the disk. On failure
    /// the temporary file is removed and the old file is left as it was.
    /// </summary>
    public static Pending<bool> CommitAsync(string tempPath, string filePath)
    {
        var p = new Pending<bool>();
        Enqueue(() => p.RunNow(() =>
        {
            try
            {
                File.Move(tempPath, filePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(tempPath); }
                catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
                throw;
            }
            AtomicFile.SyncFolderOf(filePath);
            return true;
        }));
        return p;
    }

    /// <summary>
    /// The bytes the regular files named like <paramref name="pattern"/> ("VideoCrossPromo_*.mp4")
    /// take, leaving out <paramref name="except"/> and temporaries; measured in order with the
    /// reads and writes asked for before.
    /// </summary>
    public static Pending<long> SizeOfAsync(string pattern, string? except = null)
    {
        var p = new Pending<long>();
        Enqueue(() => p.RunNow(() =>
        {
            long total = 0;
            string? skip = except == null ? null : System.IO.Path.GetFullPath(except);
            foreach (var f in new DirectoryInfo(Path).EnumerateFiles(pattern))
            {
                if (f.Name.Contains(TempMarker, StringComparison.Ordinal) || f.FullName == skip || f.LinkTarget != null) continue;
                total += f.Length;
            }
            return total;
        }));
        return p;
    }

    public static Pending<string> ReadTextAsync(string filePath, long maxBytes = DefaultMaxReadBytes)
    {
        var p = new Pending<string>();
        Enqueue(() => p.RunNow(() =>
        {
            var bytes = ReadCapped(filePath, maxBytes);
            return bytes == null ? null : DecodeUtf8(bytes);
        }));
        return p;
    }

    /// <summary>Blocks until every read and write asked for so far has finished (tests, quitting); false when the time ran out first.</summary>
    public static bool Drain(TimeSpan timeout)
    {
        // Not disposed after a timeout: the worker still sets it when it comes to it.
        var done = new ManualResetEventSlim(false);
        Enqueue(() => done.Set());
        if (!done.Wait(timeout)) return false;
        done.Dispose();
        return true;
    }

    /// <summary>
    /// Reads a whole file at once, null when it does not exist. Only a regular file is read, as
    /// the store reads its own: a FIFO here never holds up the file thread. Blocking: for work
    /// already off the main thread.
    /// </summary>
    public static byte[]? ReadCapped(string filePath, long maxBytes)
    {
        var read = RegularFile.Read(filePath, maxBytes);
        switch (read.Status)
        {
            case FileReadStatus.Read: return read.Bytes;
            case FileReadStatus.Missing: return null;
            case FileReadStatus.NotRegular or FileReadStatus.Directory:
                NoteRefused(filePath, read.Problem);
                throw new IOException($"{System.IO.Path.GetFileName(filePath)} is refused: {read.Problem}.");
            case FileReadStatus.TooLarge: throw new IOException($"{filePath} is larger than {maxBytes} bytes.");
            default: throw new IOException($"{filePath} could not be read: {read.Problem}.");
        }
    }

    internal static void WriteDurably(string filePath, ReadOnlySpan<byte> bytes) =>
        AtomicFile.Write(filePath, bytes, filePath + TempMarker + Environment.ProcessId + "-" + Interlocked.Increment(ref tempCounter));

    private static string DecodeUtf8(byte[] bytes)
    {
        return Encoding.UTF8.GetString(ByteOrderMark.Drop(bytes));
    }

    private static void RemoveStrayTemporaries(string folder)
    {
        try
        {
            // This process's own temporaries may belong to a write still in flight (a new run in the
            // same process); those of a crashed process carry another process id.
            string own = TempMarker + Environment.ProcessId + "-";
            foreach (var f in Directory.EnumerateFiles(folder, "*" + TempMarker + "*"))
            {
                if (f.Contains(own, StringComparison.Ordinal)) continue;
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for leftover temporary files in {folder}: {e.Message}");
        }
    }

    private static void Enqueue(Action job)
    {
        var run = RunSlots.Current;
        queue.Add(() =>
        {
            using (new RunScope(run)) job();
        });
    }

    private static void Work()
    {
        foreach (var job in queue.GetConsumingEnumerable()) job();
    }
}
