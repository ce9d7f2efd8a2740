using Microsoft.Win32.SafeHandles;

namespace Wreckfield.Engine;

public enum FileReadStatus
{
    /// <summary>The whole file was read.</summary>
    Read,
    /// <summary>Nothing is there (or only a link to nothing).</summary>
    Missing,
    /// <summary>A directory stands where the file should be.</summary>
    Directory,
    /// <summary>A FIFO, a device or a socket (or a link to one): never read, it may never end or never answer.</summary>
    NotRegular,
    /// <summary>The file is larger than the caller's cap; nothing was kept.</summary>
    TooLarge,
    /// <summary>The file is there but cannot be read right now: locked by another program, no permission, an I/O error.</summary>
    Unavailable,
}

/// <summary>What a read of a stored file found: its bytes, or why there are none.</summary>
public readonly record struct FileReadResult(FileReadStatus Status, byte[]? Bytes, string Problem)
{
    public bool Ok => Status == FileReadStatus.Read;
}

/// <summary>
/// Reads files the game keeps in its data folder (the store, settings, downloaded caches), which
/// anything on the machine may have replaced: only a regular file is read, never more than a
/// cap, and a file another program holds locked is reported as unavailable rather than read
/// half-written. A FIFO does not hang the caller and a device does not fill memory.
/// </summary>
public static class RegularFile
{
    /// <summary>Reads <paramref name="path"/> whole if it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static FileReadResult Read(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        maxBytes = Math.Min(maxBytes, Array.MaxLength - 1L);
        try
        {
            if (System.IO.Directory.Exists(path)) return new(FileReadStatus.Directory, null, "it is a directory");
            if (!File.Exists(path)) return new(FileReadStatus.Missing, null, "it does not exist");
            return Posix.Available ? ReadPosix(path, maxBytes) : ReadManaged(path, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(FileReadStatus.Unavailable, null, ex.Message);
        }
    }

    /// <summary>What stands at <paramref name="path"/>, without opening it in a way that could block.</summary>
    public static FileReadStatus Probe(string path)
    {
        if (System.IO.Directory.Exists(path)) return FileReadStatus.Directory;
        if (!File.Exists(path)) return FileReadStatus.Missing;
        if (!Posix.IsLinux) return FileReadStatus.Read;
        int fd = Posix.OpenForReadNonBlocking(path, out int errno);
        if (fd < 0) return errno == 2 ? FileReadStatus.Missing : FileReadStatus.Unavailable;
        try
        {
            return Posix.TypeOf(fd, out _) switch
            {
                Posix.FileType.Other => FileReadStatus.NotRegular,
                Posix.FileType.Directory => FileReadStatus.Directory,
                _ => FileReadStatus.Read,
            };
        }
        finally
        {
            Posix.Close(fd);
        }
    }

    private static FileReadResult ReadPosix(string path, long maxBytes)
    {
        int fd = Posix.OpenForReadNonBlocking(path, out int errno);
        if (fd < 0)
        {
            return errno switch
            {
                2 => new(FileReadStatus.Missing, null, "it does not exist"),
                1 or 13 => new(FileReadStatus.Unavailable, null, "permission denied"),
                _ => new(FileReadStatus.Unavailable, null, $"it could not be opened (error {errno})"),
            };
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        switch (Posix.TypeOf(fd, out long size))
        {
            case Posix.FileType.Directory:
                return new(FileReadStatus.Directory, null, "it is a directory");
            case Posix.FileType.Other:
                return new(FileReadStatus.NotRegular, null, "it is not a regular file (a FIFO, a device or a socket)");
            case Posix.FileType.Regular when size > maxBytes:
                return TooLarge(maxBytes);
        }
        // Another program that holds the file exclusively may be halfway through writing it.
        if (Posix.Flock(handle, Posix.LockShared | Posix.LockNonBlocking, out int lockErrno) != 0 && lockErrno == Posix.EWouldBlock)
            return new(FileReadStatus.Unavailable, null, "another program holds it locked");
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        return ReadCapped(stream, maxBytes);
    }

    private static FileReadResult ReadManaged(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (stream.CanSeek && stream.Length > maxBytes) return TooLarge(maxBytes);
        return ReadCapped(stream, maxBytes);
    }

    // The length on record is not trusted: a device reports 0 and never ends.
    private static FileReadResult ReadCapped(Stream stream, long maxBytes)
    {
        int initial = (int)Math.Min(maxBytes + 1, stream.CanSeek ? Math.Max(stream.Length + 1, 4096) : 4096);
        var buffer = new byte[Math.Max(initial, 1)];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) return TooLarge(maxBytes);
                long grown = Math.Min(Math.Max(buffer.Length * 2L, 4096), maxBytes + 1);
                Array.Resize(ref buffer, (int)Math.Min(grown, Array.MaxLength));
            }
            int n = stream.Read(buffer, (int)total, buffer.Length - (int)total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) return TooLarge(maxBytes);
        if (total != buffer.Length) Array.Resize(ref buffer, (int)total);
        return new(FileReadStatus.Read, buffer, "");
    }

    private static FileReadResult TooLarge(long maxBytes) =>
        new(FileReadStatus.TooLarge, null, $"it is larger than {maxBytes} bytes");
}
