using System.Globalization;
using System.Text;

namespace Wreckfield.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: every line goes to the listeners, to the console unless silenced, and to
/// <c>wreckfield.log</c> once a folder is given, which rolls over to <c>wreckfield.log.1</c>
/// past about a mebibyte so a long session never fills the disk. Safe to call from any thread.
/// </summary>
public static class Log
{
    public const string FileName = "wreckfield.log";
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private static readonly object gate = new();
    private static readonly RunLocal<StreamWriter?> fileRun = new();
    private static ref StreamWriter? file => ref fileRun.Value;
    private static readonly RunLocal<string?> filePathRun = new();
    private static ref string? filePath => ref filePathRun.Value;
    private static readonly RunLocal<long> fileBytesRun = new();
    private static ref long fileBytes => ref fileBytesRun.Value;

    static Log()
    {
        ClassWideState.Register(() =>
        {
            CloseFile();
            WrittenRun.Value = null;
            MaxFileBytes = DefaultMaxFileBytes;
            optionalSources = [];
            optionalNoted = 0;
        });
    }

    /// <summary>Raised for every line (escaped as the file has it), on the thread that logged it.</summary>
    private static readonly RunLocal<Action<LogLevel, string>?> WrittenRun = new();
    public static event Action<LogLevel, string>? Written { add => WrittenRun.Value += value; remove => WrittenRun.Value -= value; }

    /// <summary>
    /// Console output on or off. A choice of the host process (a test runner turns it off),
    /// so a new run leaves it as it is.
    /// </summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>
    /// The least severe level echoed to the console; the file always gets every line. The game
    /// logs chatty per-frame lines, so a player's terminal shows warnings and errors only
    /// unless asked for more.
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// The console's rule for optional features (the cross-promotion, ad networks, remote
    /// settings: things that fail whenever the player is offline or a server is down, and that
    /// the game plays well without). When this holds a note, their lines (named by
    /// <see cref="AddOptionalSource"/>) are not echoed; the first error among them prints this
    /// note instead, once a run, with "{0}" standing for the log file. Null echoes them as any
    /// other line. The file gets every line either way.
    /// </summary>
    public static string? OptionalNote { get; set; }

    private static readonly RunLocal<string[]> optionalSourcesRun = new(() => []);
    private static ref string[] optionalSources => ref optionalSourcesRun.Value;
    private static readonly RunLocal<int> optionalNotedRun = new();
    private static ref int optionalNoted => ref optionalNotedRun.Value;

    /// <summary>Names the start of the lines an optional feature writes (its module prefix, such as "NativeAds: ").</summary>
    public static void AddOptionalSource(string prefix)
    {
        if (string.IsNullOrEmpty(prefix)) return;
        lock (gate)
        {
            if (Array.IndexOf(optionalSources, prefix) < 0) optionalSources = [.. optionalSources, prefix];
        }
    }

    /// <summary>Whether <paramref name="message"/> comes from an optional feature.</summary>
    public static bool IsOptional(string message)
    {
        foreach (var prefix in optionalSources)
            if (message.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Size past which the file rolls over.</summary>
    private static readonly RunLocal<long> MaxFileBytesRun = new(() => DefaultMaxFileBytes);
    public static long MaxFileBytes { get => MaxFileBytesRun.Value; set => MaxFileBytesRun.Value = value; }

    /// <summary>The open log file, or null when logging to the console only.</summary>
    public static string? FilePath
    {
        get { lock (gate) return filePath; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Writes one entry. Messages carry text from outside (ids, addresses, file names, server
    /// messages), so each is escaped here, for every place it goes, by <see cref="LogText.Escape"/>:
    /// an entry is one line, whatever it quotes. The game's own fixed texts have nothing to escape.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        message = LogText.Escape(message);
        if (ConsoleEnabled && level >= ConsoleLevel) Echo(level, message);

        lock (gate)
        {
            if (file is not null) AppendToFile(level, message);
        }

        WrittenRun.Value?.Invoke(level, message);
    }

    private static void Echo(LogLevel level, string message)
    {
        if (OptionalNote is { } note && IsOptional(message))
        {
            if (level == LogLevel.Error && Interlocked.Exchange(ref optionalNoted, 1) == 0)
                Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, note, LogText.Escape(FilePath ?? "the log")));
            return;
        }
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine($"{Label(level)}: {message}");
    }

    /// <summary>
    /// Starts writing <c>wreckfield.log</c> in <paramref name="folder"/> (appending). A folder or
    /// file that cannot take it leaves the log on the console, with one line there to say so.
    /// </summary>
    public static void OpenFile(string folder)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                string path = System.IO.Path.Combine(folder, FileName);
                // Appending to a FIFO would wait for a reader forever, and to a device is pointless.
                var kind = RegularFile.Probe(path);
                if (kind is FileReadStatus.Directory or FileReadStatus.NotRegular)
                    throw new IOException($"{path} is not a regular file");
                filePath = path;
                OpenLocked();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                file = null;
                filePath = null;
                if (ConsoleEnabled) Console.Error.WriteLine(LogText.Escape($"Error: log file in {folder} could not be opened: {ex.Message}"));
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    private static void OpenLocked()
    {
        // Unbuffered: the writer below has its own buffer and flushes every line.
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    private static void CloseFileLocked()
    {
        if (file is not null) WriteRepeatsLocked();
        var closing = file;
        ForgetFileLocked();
        try
        {
            closing?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The last buffered line could not be written either; the file is closed all the same.
        }
    }

    private static void ForgetFileLocked()
    {
        repeatedLevel = LogLevel.Info;
        repeatedMessage = null;
        repeats = 0;
        file = null;
        filePath = null;
        fileBytes = 0;
    }

    /// <summary>A write failed (a full disk, a removed folder): the game goes on with the console only.</summary>
    private static void DisableFileLocked(Exception ex)
    {
        var failed = file;
        string? path = filePath;
        ForgetFileLocked();
        try
        {
            failed?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Flushing the rest fails the same way; the handle is released regardless.
        }
        if (ConsoleEnabled) Console.Error.WriteLine(LogText.Escape($"Error: the log file {path} cannot be written ({ex.Message}); logging to the console only."));
    }

    // Per-frame lines (a board reporting its size, say) would otherwise fill the file and roll
    // everything else out of it within a minute; a run of identical lines is written once,
    // followed by a count, as system logs do.
    private static readonly RunLocal<string?> repeatedMessageRun = new();
    private static ref string? repeatedMessage => ref repeatedMessageRun.Value;
    private static readonly RunLocal<LogLevel> repeatedLevelRun = new();
    private static ref LogLevel repeatedLevel => ref repeatedLevelRun.Value;
    private static readonly RunLocal<int> repeatsRun = new();
    private static ref int repeats => ref repeatsRun.Value;

    private static void AppendToFile(LogLevel level, string message)
    {
        if (level == repeatedLevel && string.Equals(message, repeatedMessage, StringComparison.Ordinal))
        {
            repeats++;
            return;
        }
        WriteRepeatsLocked();
        repeatedMessage = message;
        repeatedLevel = level;
        WriteLineLocked(level, message);
    }

    private static void WriteRepeatsLocked()
    {
        if (repeats == 0) return;
        var count = repeats;
        repeats = 0;
        WriteLineLocked(repeatedLevel, count == 1
            ? "(the line above repeated once more)"
            : string.Create(CultureInfo.InvariantCulture, $"(the line above repeated {count} more times)"));
    }

    private static void WriteLineLocked(LogLevel level, string message)
    {
        if (file is null) return;
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Label(level)}: {message}\n");
        int bytes = Encoding.UTF8.GetByteCount(line);
        try
        {
            if (fileBytes > 0 && fileBytes + bytes > MaxFileBytes) Rotate();
            file!.Write(line);
            fileBytes += bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A log that cannot be written must not take the game down; keep the console.
            DisableFileLocked(ex);
        }
    }

    private static void Rotate()
    {
        file!.Dispose();
        file = null;
        File.Move(filePath!, filePath + ".1", overwrite: true);
        OpenLocked();
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => "Info",
    };
}
