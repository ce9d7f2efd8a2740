using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wreckfield.Tests.Shared;

/// <summary>A test that needs the C library's file calls (FIFOs, devices, signals): skipped elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) Skip = "Needs a Unix system.";
    }
}

/// <summary>A table of cases that needs a Unix system.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) Skip = "Needs a Unix system.";
    }
}

/// <summary>A test that fills a real disk: a small tmpfs, which only root on Linux may mount.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.CanMount) Skip = "Needs Linux and root to mount a small tmpfs.";
    }
}

/// <summary>
/// A tmpfs of a few hundred kibibytes mounted on a fresh folder: a disk that really fills up,
/// so writes fail the way they do for a player whose disk is full. Unmounted and removed on
/// dispose.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public static bool CanMount => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && System.IO.File.Exists("/bin/mount");

    public SmallDisk(int kibibytes)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wreckfield-tests", "disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Run("/bin/mount", "-t", "tmpfs", "-o", $"size={kibibytes}k,mode=0755", "tmpfs", Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a filler file until the disk refuses more; returns its path.</summary>
    public string Fill()
    {
        string filler = File("filler");
        var block = new byte[4096];
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full. Top it up byte by byte so not even a small write fits.
        }
        try
        {
            while (true) stream.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
        return filler;
    }

    public void Dispose()
    {
        try
        {
            Run("/bin/umount", "-l", Path);
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }
}

/// <summary>The C library calls the tests use to build strange files and send signals.</summary>
public static class TestLibc
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1A4 /* 0644 */) != 0) throw new IOException($"mkfifo failed: {Marshal.GetLastPInvokeError()}");
    }

    public const int SigHup = 1, SigInt = 2, SigKill = 9, SigTerm = 15;

    public static void Signal(int pid, int signal)
    {
        if (kill(pid, signal) != 0) throw new IOException($"kill failed: {Marshal.GetLastPInvokeError()}");
    }
}
