namespace Wreckfield.Engine;

/// <summary>
/// The short record that makes a key durable the instant it is written, before the background
/// writer has replaced the store file: each such write appends one line, a one-key object in the
/// store's own format, to <c>prefs.json.journal</c>. An append is a single write into the
/// system's file cache, with no sync, so it costs microseconds and never waits for the device,
/// yet a process killed right after it keeps the line. The store replays the lines over the file
/// at start, and the writer empties the journal once a full write has caught up with it.
/// Power loss is covered by the full write's sync a moment later; a line cut short is ignored.
/// </summary>
internal sealed class PreferenceJournal : IDisposable
{
    public const string Suffix = ".journal";

    private readonly object gate = new();
    private readonly string path;
    private FileStream? stream;
    private long length;
    private bool broken;
    private bool refused;

    public PreferenceJournal(string path) => this.path = path;

    /// <summary>Bytes appended since the journal was last emptied.</summary>
    public long Length
    {
        get { lock (gate) return length; }
    }

    /// <summary>Opens the journal file if it is there, so a replayed journal is emptied by the next full write.</summary>
    public void OpenExisting()
    {
        lock (gate)
        {
            if (File.Exists(path)) EnsureOpenLocked();
        }
    }

    /// <summary>Appends one whole line; a failure (a full disk) leaves the journal as it was, never a torn line.</summary>
    public void Append(ReadOnlySpan<byte> line)
    {
        lock (gate)
        {
            if (broken || !EnsureOpenLocked()) return;
            try
            {
                stream!.Write(line);
                length += line.Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                try
                {
                    stream!.SetLength(length); // cut what part of the line got in
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    // Cannot even cut it: stop appending until a full write empties the journal.
                    broken = true;
                }
            }
        }
    }

    /// <summary>
    /// Called by the writer after a full write that holds everything appended up to
    /// <paramref name="coveredLength"/>: empties the journal unless lines came after.
    /// </summary>
    public void EmptyIfCoveredBy(long coveredLength)
    {
        lock (gate)
        {
            if (stream is null || length != coveredLength || (length == 0 && !broken)) return;
            try
            {
                stream.SetLength(0);
                length = 0;
                broken = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Replaying lines the file already holds is harmless; the next write tries again.
            }
        }
    }

    private bool EnsureOpenLocked()
    {
        if (stream is not null) return true;
        if (refused) return false;
        // A FIFO here would block the open until a reader came; anything but a regular file is left alone.
        if (RegularFile.Probe(path) is FileReadStatus.Directory or FileReadStatus.NotRegular)
        {
            refused = true;
            Log.Error($"Preferences journal {path} is not a regular file; keys are written at the end of their frame only.");
            return false;
        }
        try
        {
            // Unbuffered: every append is one write into the system's cache, there when Append returns.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            length = stream.Seek(0, SeekOrigin.End);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                stream?.Dispose();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
            stream = null;
        }
    }

    /// <summary>
    /// Splits journal bytes into their whole lines; a last line without its line break was cut
    /// short by a crash and is left out.
    /// </summary>
    public static IEnumerable<ReadOnlyMemory<byte>> Lines(ReadOnlyMemory<byte> bytes)
    {
        int start = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes.Span[i] != (byte)'\n') continue;
            if (i > start) yield return bytes[start..i];
            start = i + 1;
        }
    }
}
