using Wreckfield.Engine;

namespace Wreckfield.Services;

/// <summary>
/// A small file a service keeps whole in memory and saves off the main thread: each save
/// hands over the complete new content; the latest one wins, and every write replaces the
/// file atomically (<see cref="AtomicFile"/>), so a crash never leaves half a file.
/// </summary>
public sealed class BackgroundFile
{
    private readonly object gate = new();
    private byte[]? next;
    private bool draining;
    private Task running = Task.CompletedTask;

    public BackgroundFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>Reads the file on a background task; null content when it is missing or unreadable.</summary>
    public Task<byte[]?> ReadAsync() => Task.Run(() =>
    {
        try
        {
            return File.Exists(Path) ? File.ReadAllBytes(Path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{System.IO.Path.GetFileName(Path)} could not be read ({e.Message}); starting empty.");
            return null;
        }
    });

    public void Save(byte[] content)
    {
        lock (gate)
        {
            next = content;
            if (draining) return; // the running write picks it up
            draining = true;
            running = Task.Run(Drain);
        }
    }

    /// <summary>Waits until everything saved so far is on disk (quitting; tests).</summary>
    public void WaitWritten(TimeSpan limit)
    {
        Task t;
        lock (gate) t = running;
        try
        {
            t.Wait(limit);
        }
        catch (AggregateException) { }
    }

    private void Drain()
    {
        while (true)
        {
            byte[]? content;
            lock (gate)
            {
                content = next;
                next = null;
                if (content == null)
                {
                    draining = false;
                    return;
                }
            }
            Write(content);
        }
    }

    private void Write(byte[] content)
    {
        try
        {
            AtomicFile.Write(Path, content);
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && !AtomicFile.FolderIsGone(Path, e))
        {
            Log.Warning($"{System.IO.Path.GetFileName(Path)} could not be saved ({e.Message}).");
        }
        catch (IOException)
        {
            // The data folder went away with its run: nothing left to save into.
        }
    }
}
