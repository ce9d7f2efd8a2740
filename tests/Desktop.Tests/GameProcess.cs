using System.Diagnostics;
using System.Text.Json;

namespace Wreckfield.Desktop.Tests;

/// <summary>
/// The real program started as a player would start it, with its console lines collected as they
/// come, so a test can act at the moment a line appears (kill it right after the payout, start a
/// second copy while the first runs).
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly SemaphoreSlim arrived = new(0);
    private const string DefaultSignalsEnv = "/usr/bin/env";

    private GameProcess(IEnumerable<string> args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Wreckfield.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (OperatingSystem.IsLinux() && File.Exists(DefaultSignalsEnv))
        {
            // A child inherits ignored signals: under nohup, or in a shell's background job, the
            // test runner ignores SIGHUP or SIGINT, and so would the game, which is right for a
            // game but not for a test of how it answers them. Start it as a terminal would.
            psi.FileName = DefaultSignalsEnv;
            psi.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static GameProcess Start(params string[] args) => new(args);

    public int Id => process.Id;

    public string Output
    {
        get { lock (lines) return string.Join("\n", lines); }
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (lines) lines.Add(line);
        arrived.Release();
    }

    /// <summary>Waits for a console line that starts with <paramref name="prefix"/>; null if none came in time.</summary>
    public string? WaitForLine(string prefix, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        int seen = 0;
        while (true)
        {
            lock (lines)
            {
                for (; seen < lines.Count; seen++)
                    if (lines[seen].StartsWith(prefix, StringComparison.Ordinal)) return lines[seen];
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || (process.HasExited && !arrived.Wait(200))) return null;
            arrived.Wait(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>Waits until the log file in <paramref name="dataDir"/> has a line containing <paramref name="text"/>.</summary>
    public static bool WaitForLog(string dataDir, string text, TimeSpan timeout)
    {
        var log = Path.Combine(dataDir, "wreckfield.log");
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                if (File.Exists(log))
                {
                    using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
                }
            }
            catch (IOException)
            {
            }
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(20);
        }
    }

    public void Signal(int signal) => TestLibc.Signal(process.Id, signal);

    /// <summary>Waits for the end and returns the exit code; -1 (after killing it) if it did not end in time.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return -1;
        }
        process.WaitForExit(); // drains the console readers
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        arrived.Dispose();
    }

    /// <summary>The "Currency" the store file holds, or null when there is no file.</summary>
    public static int? StoredCurrency(string dataDir)
    {
        var file = Path.Combine(dataDir, "prefs.json");
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.TryGetProperty("Currency", out var c) ? c.GetProperty("int").GetInt32() : null;
    }

    /// <summary>A fresh data folder, removed afterwards.</summary>
    public sealed class Folder : IDisposable
    {
        public Folder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wreckfield-tests", "game-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public void SeedCurrency(int coins) =>
            File.WriteAllText(System.IO.Path.Combine(Path, "prefs.json"), "{\"Currency\":{\"int\":" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}");

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
