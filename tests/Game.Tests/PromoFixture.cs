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

    /// <summary>A colour PNG of one colour: a few kilobytes on the wire, <paramref name="w"/> × <paramref name="h"/> pixels once decoded.</summary>
    public static byte[] SolidPng(int w, int h, (byte R, byte G, byte B) colour)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        (ihdr[8], ihdr[9]) = (8, 2);
        Chunk(png, "IHDR", ihdr);
        using var data = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + w * 3];
            for (int x = 0; x < w; x++) (row[1 + x * 3], row[2 + x * 3], row[3 + x * 3]) = colour;
            for (int y = 0; y < h; y++) z.Write(row);
        }
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in head.AsSpan(4).ToArray().Concat(body))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFF);
        s.Write(tail);
    }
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

    /// <summary>A descriptor of the video kind; each app is (video path, still image path on the server, id, "IsFullScreen").</summary>
    public string VideoDescriptor(params (string Video, string Image, string Id, string FullScreen)[] apps) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["Version"] = 1,
            ["AppsList-Android"] = apps.Select(a => new Dictionary<string, string>
            {
                ["AppTitle"] = a.Id, ["VideoURL"] = Server.Url(a.Video), ["ImageURL"] = Server.Url(a.Image), ["Id"] = a.Id, ["IsFullScreen"] = a.FullScreen,
            }).ToArray(),
        });

    /// <summary>
    /// All five handlers in one scene, as the menu has them, on self.json, native.json,
    /// fullscreen.json, more.json and video.json.
    /// </summary>
    public (SelfCrossPromotionHandler Self, MoreAppsScrollController List, VideoCrossPromotionHandler Video) LoadAllFive()
    {
        static System.Numerics.Vector2 V(float x, float y) => new(x, y);
        Run.Register("PromoAllFive", _ =>
        {
            var canvas = UIFactory.Canvas("C");
            var btn = UIFactory.Button(canvas.Transform, "More", "MORE", V(0, 0), V(0, 0), V(100, 50), Color.White);
            PromoViews.SingleApp<SelfCrossPromotionHandler>(canvas.Transform, "Self", V(0, 1), V(0, 0), V(300, 400), Server.Url("self.json"));
            PromoViews.SingleApp<NativeAdsHandler>(canvas.Transform, "Native", V(1, 1), V(0, 0), V(600, 200), Server.Url("native.json"));
            PromoViews.FullscreenWindow(Server.Url("fullscreen.json"));
            PromoViews.MoreAppsPage(canvas.Transform, btn, Server.Url("more.json"), PromoViews.BuiltInApps());
            PromoViews.VideoPromotion(Server.Url("video.json"));
        });
        Run.Load("PromoAllFive");
        return (World.FindFirst<SelfCrossPromotionHandler>()!, World.FindFirst<MoreAppsScrollController>()!, World.FindFirst<VideoCrossPromotionHandler>()!);
    }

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
