using System.Diagnostics;
using System.Text.Json;
using StbImageWriteSharp;
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

/// <summary>
/// A promotion server on the loopback interface and a fresh headless run on one data folder,
/// which a test can restart to play the next start of the game on the same cache.
/// </summary>
public sealed class PromoFixture : IDisposable
{
    public readonly LoopbackServer Server = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "wreckfield-promo-" + Guid.NewGuid().ToString("N"));
    public readonly DiagnosticsLog Log = new();
    public readonly List<string> Opened = new();
    public HeadlessRun Run;

    public PromoFixture()
    {
        Run = StartRun();
    }

    private HeadlessRun StartRun()
    {
        var run = HeadlessRun.Start(Folder);
        // The promotions here are those of a player who accepted the privacy notice.
        Consent.Accept();
        // A new run clears the log's listeners.
        Log.Attach();
        Platform.PackageId = GameSetup.PackageId;
        Platform.Opener = url =>
        {
            Opened.Add(url);
            return true;
        };
        return run;
    }

    /// <summary>Ends this run (waiting for its file writes) and starts the next one on the same folder.</summary>
    public void Restart()
    {
        PersistentData.Drain(TimeSpan.FromSeconds(10));
        Run.Dispose();
        Run = StartRun();
    }

    public string Persistent(string name) => Path.Combine(Folder, PersistentData.FolderName, name);

    public static byte[] Png(int w, int h, byte shade) => Encode(w, h, shade, jpeg: false);
    public static byte[] Jpeg(int w, int h, byte shade) => Encode(w, h, shade, jpeg: true);

    private static byte[] Encode(int w, int h, byte shade, bool jpeg)
    {
        var p = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            p[i * 4] = shade;
            p[i * 4 + 1] = (byte)(i % 251);
            p[i * 4 + 2] = (byte)(255 - shade);
            p[i * 4 + 3] = 255;
        }
        using var s = new MemoryStream();
        if (jpeg) new ImageWriter().WriteJpg(p, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 90);
        else new ImageWriter().WritePng(p, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    /// <summary>A descriptor of the single-app and list kind; each app is (title, image path on the server, id).</summary>
    public string Descriptor(object? version, params (string Title, string Image, string Id)[] apps) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["Version"] = version,
            ["AppsList-Android"] = apps.Select(a => new Dictionary<string, string> { ["AppTitle"] = a.Title, ["IconUrl"] = Server.Url(a.Image), ["Id"] = a.Id }).ToArray(),
        });

    /// <summary>Steps frames at about 100 a second until the condition holds or the time is up.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Run.Step(1, 0.01f);
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Steps frames for a while of real time (long enough for any loopback exchange to settle).</summary>
    public void Settle(double seconds = 0.4)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Run.Step(1, 0.01f);
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        PersistentData.Drain(TimeSpan.FromSeconds(10));
        Run.Dispose();
        Log.Dispose();
        Server.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Every log line of a test.</summary>
public sealed class DiagnosticsLog : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> lines = new();

    public DiagnosticsLog() => Attach();

    public void Attach()
    {
        Wreckfield.Engine.Log.ConsoleEnabled = false;
        Wreckfield.Engine.Log.Written -= Add;
        Wreckfield.Engine.Log.Written += Add;
    }

    private void Add(LogLevel level, string text)
    {
        lock (lines) lines.Add((level, text));
    }

    public string[] Lines
    {
        get { lock (lines) return lines.Select(l => l.Text).ToArray(); }
    }

    public string[] Errors
    {
        get { lock (lines) return lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray(); }
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose() => Wreckfield.Engine.Log.Written -= Add;
}
