using Microsoft.Win32.SafeHandles;

namespace Wreckfield.Engine;

/// <summary>Another running game already uses the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"The data folder {folder} is in use by another running copy of the game.")
{
    public string Folder { get; } = folder;
}

/// <summary>The data folder cannot be created, opened or written.</summary>
public sealed class DataFolderUnusableException(string folder, string why, Exception? inner = null)
    : IOException($"The data folder {folder} cannot be used: {why}", inner)
{
    public string Folder { get; } = folder;
}

/// <summary>
/// One running game per data folder: an exclusive lock on <c>wreckfield.lock</c> held by the
/// operating system for as long as the process lives. The lock, not the file, is the claim: the
/// system drops it when the process ends however it ends, so a killed game never leaves a stale
/// claim behind, and the file itself may stay.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "wreckfield.lock";

    private SafeFileHandle? handle;

    private DataFolderLock(string folder, SafeFileHandle handle)
    {
        Folder = folder;
        this.handle = handle;
    }

    public string Folder { get; }

    /// <summary>Takes the folder or throws <see cref="DataFolderInUseException"/> (or <see cref="DataFolderUnusableException"/>).</summary>
    public static DataFolderLock Acquire(string folder)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        SafeFileHandle h;
        try
        {
            // FileShare.None is an exclusive flock on Linux and macOS and a sharing lock on Windows.
            h = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderUnusableException(folder, ex.Message, ex);
        }

        // The runtime skips its own lock when told to by an environment switch; ask the system
        // directly as well, so the claim does not depend on how the process was started.
        if (Posix.Available && Posix.Flock(h, Posix.LockExclusive | Posix.LockNonBlocking, out int errno) != 0)
        {
            h.Dispose();
            if (errno == Posix.EWouldBlock) throw new DataFolderInUseException(folder);
            throw new DataFolderUnusableException(folder, $"its lock could not be taken (error {errno})");
        }
        return new DataFolderLock(folder, h);
    }

    private static bool IsSharingViolation(IOException ex) =>
        // EWOULDBLOCK from the runtime's own flock on Unix; ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows.
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult == Posix.EWouldBlock;

    public void Dispose()
    {
        handle?.Dispose();
        handle = null;
    }
}
