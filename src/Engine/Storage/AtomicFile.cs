namespace Wreckfield.Engine;

/// <summary>
/// Replaces a file so that a crash, a kill or a power cut at any instant leaves either the old
/// content or the new, never a torn mix: write a temp file beside it, sync it to the disk, rename
/// it over the old one, then sync the folder so the rename itself is on the disk. A failed
/// write removes its temp file (on a full disk it holds the space the next try needs) and never
/// touches the old file.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> as the new content of <paramref name="path"/>; throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> on failure. The temp
    /// file is <paramref name="path"/> + ".tmp" unless the caller names its own (beside the target,
    /// so the rename stays within one folder).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? tempPath = null)
    {
        string temp = tempPath ?? path + TempSuffix;
        // A leftover temp may be anything, even a link into another folder: remove it and create
        // afresh (CreateNew refuses to follow a link) rather than write through it.
        File.Delete(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
        SyncFolderOf(path);
    }

    /// <summary>
    /// Makes a rename in the folder of <paramref name="path"/> durable: on Linux and macOS the folder
    /// is opened with open(2) and fsync(2)ed; a file system that cannot sync folders is left as it is.
    /// Windows journals the rename itself.
    /// </summary>
    public static void SyncFolderOf(string path)
    {
        if (!Posix.Available) return;
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? "/";
        int fd = Posix.OpenDirectory(folder, out int errno);
        if (fd < 0) throw new IOException($"the folder {folder} could not be opened to sync it (error {errno})");
        try
        {
            // EINVAL / ENOTSUP: this file system does not sync folders; nothing more can be done.
            if (Posix.Fsync(fd, out errno) != 0 && errno is not (22 or 95 or 45))
                throw new IOException($"the folder {folder} could not be synced (error {errno})");
        }
        finally
        {
            Posix.Close(fd);
        }
    }

    /// <summary>
    /// Whether a failed write failed only because the folder it wrote into is gone (a run's
    /// folder removed with its run): there is nothing left to write into, and nothing to report.
    /// </summary>
    public static bool FolderIsGone(string path, Exception failure) =>
        failure is DirectoryNotFoundException
        || (failure is IOException && !Directory.Exists(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next write removes it first.
        }
    }
}
