using System.Runtime.InteropServices;

namespace Wreckfield.Engine;

/// <summary>
/// The few C library calls the runtime does not offer: opening a path without blocking (a FIFO
/// where a file should be would hang an ordinary open), asking what kind of file a descriptor
/// is and where it came from, syncing a directory after a rename, and an advisory whole-file lock. Only flag values
/// that are the same on every Linux architecture we ship (x86-64, arm64) and on macOS are used,
/// or they are chosen per system.
/// </summary>
internal static class Posix
{
    private const string Libc = "libc";

    public static bool IsLinux => OperatingSystem.IsLinux();
    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private const int ORdOnly = 0;
    private static int ONonBlock => OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static int OCloExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    private static int ONoCtty => OperatingSystem.IsMacOS() ? 0x20000 : 0x100;

    public const int LockExclusive = 2;
    public const int LockShared = 1;
    public const int LockNonBlocking = 4;

    public const int EIntr = 4;
    public static int EWouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

    // open(2) is variadic; without O_CREAT the mode argument is never read, so the two-argument
    // form is safe on every calling convention.
    [DllImport(Libc, EntryPoint = "open", SetLastError = true)]
    private static extern int OpenRaw([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport(Libc, EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    // fcntl(2) is variadic too; the two commands used here take no third argument.
    [DllImport(Libc, EntryPoint = "fcntl", SetLastError = true)]
    private static extern int FcntlRaw(int fd, int command);

    [DllImport(Libc, EntryPoint = "fsync", SetLastError = true)]
    private static extern int FsyncRaw(int fd);

    [DllImport(Libc, EntryPoint = "flock", SetLastError = true)]
    private static extern int FlockRaw(IntPtr fd, int operation);

    [DllImport(Libc, EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxRaw(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>Opens for reading without waiting for a writer (FIFOs) or taking a terminal; -1 and errno on failure.</summary>
    public static int OpenForReadNonBlocking(string path, out int errno)
    {
        int fd = OpenRaw(path, ORdOnly | ONonBlock | OCloExec | ONoCtty);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>Opens a directory so it can be synced; -1 and errno on failure.</summary>
    public static int OpenDirectory(string path, out int errno)
    {
        int fd = OpenRaw(path, ORdOnly | OCloExec);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>
    /// Whether <paramref name="fd"/> is open for writing and came from the process that started
    /// this one. A descriptor marked close-on-exec cannot have come through the exec: it is one
    /// the runtime opened on a number that was free because the starter had closed it.
    /// </summary>
    public static bool IsInheritedForWriting(int fd)
    {
        const int GetDescriptorFlags = 1, GetStatusFlags = 3, CloseOnExec = 1, AccessMode = 3, ReadOnly = 0;
        int flags = FcntlRaw(fd, GetDescriptorFlags);
        if (flags < 0 || (flags & CloseOnExec) != 0) return false;
        int status = FcntlRaw(fd, GetStatusFlags);
        return status >= 0 && (status & AccessMode) != ReadOnly;
    }

    public static int Fsync(int fd, out int errno)
    {
        int r;
        do r = FsyncRaw(fd);
        while (r < 0 && Marshal.GetLastPInvokeError() == EIntr);
        errno = r < 0 ? Marshal.GetLastPInvokeError() : 0;
        return r;
    }

    public static int Flock(SafeHandle handle, int operation, out int errno)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int r = FlockRaw(handle.DangerousGetHandle(), operation);
            errno = r < 0 ? Marshal.GetLastPInvokeError() : 0;
            return r;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    public enum FileType { Unknown, Regular, Directory, Other }

    private static bool statxMissing;

    /// <summary>
    /// The kind of file an open descriptor refers to, through statx (Linux; its layout is the
    /// same on every architecture). Unknown where the call is not there.
    /// </summary>
    public static FileType TypeOf(int fd, out long size)
    {
        size = -1;
        if (!IsLinux || statxMissing) return FileType.Unknown;
        const int AtEmptyPath = 0x1000;
        const uint StatxType = 0x1, StatxSize = 0x200;
        var buffer = new byte[256];
        try
        {
            if (StatxRaw(fd, "", AtEmptyPath, StatxType | StatxSize, buffer) != 0) return FileType.Unknown;
        }
        catch (EntryPointNotFoundException)
        {
            statxMissing = true; // a C library older than 2018
            return FileType.Unknown;
        }
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        size = (long)BitConverter.ToUInt64(buffer, 40);
        return mode switch
        {
            0x8000 => FileType.Regular,
            0x4000 => FileType.Directory,
            _ => FileType.Other,
        };
    }
}
