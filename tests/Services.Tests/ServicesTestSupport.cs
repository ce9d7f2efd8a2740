using Wreckfield.Engine;

// Test classes run side by side: each starts runs of its own, in folders of its own, and a run's
// class-wide state (the store, the log's listeners) is its own.

namespace Wreckfield.Services.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ServicesManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>A headless run whose log lines are collected; disposing ends the run.</summary>
public sealed class ServicesRun : IDisposable
{
    public readonly HeadlessRun Run;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public ServicesRun(string? folder = null)
    {
        Run = HeadlessRun.Start(folder);
        // The services' files here are those of a player who accepted the privacy notice.
        Consent.Accept();
        Log.Written += (l, m) => { lock (Lines) Lines.Add((l, m)); };
    }

    public string Folder => Run.DataFolder;

    public IEnumerable<string> Warnings
    {
        get { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray(); }
    }

    public void Dispose() => Run.Dispose();
}
