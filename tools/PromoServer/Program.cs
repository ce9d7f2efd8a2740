using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using StbImageWriteSharp;

// Usage: dotnet run --project tools/PromoServer -- [--port N] [--version N] [--hostile]
// Serves the five promotion descriptors (self.json, native.json, fullscreen.json, moreapps.json,
// video.json), a generated picture per app (PNG and JPEG, both under .png names, as a real
// promotion server may) and, when ffmpeg is installed, a generated MP4 per app, on
// http://127.0.0.1:PORT/. Then run the game with --promo-base http://127.0.0.1:PORT/.
// --hostile serves what an unfriendly server might, all of it legal HTTP: thirty apps whose
// pictures are 4096x4096 PNGs of a few kilobytes, and videos that are gzip bombs (a gigabyte of
// zeros in about a megabyte) or 50 MB sent chunked, without a length.

int port = 8765, version = 1;
bool hostile = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length) port = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--version" && i + 1 < args.Length) version = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--hostile") hostile = true;
}

// Colours are six hex digits without a hash sign, as Hex expects. A null FullScreen leaves the
// IsFullScreen key out of the video descriptor.
var apps = new (string Title, string Id, string A, string B, string? FullScreen)[]
{
    ("Stunt Ramp Rally", "com.pelmora.stuntramprally", "FF7A1A", "FFC83D", "No"),
    ("Monster Truck Mayhem", "com.pelmora.monstertruckmayhem", "3FC3FF", "35D49A", "Yes"),
    ("Drift Kings Arena", "com.pelmora.driftkings", "E0480F", "3FC3FF", null),
    ("Sky Cargo Pilot", "com.pelmora.skycargopilot", "8A5CFF", "3FC3FF", "Yes"),
    ("Harbour Crane Hero", "com.pelmora.harbourcranehero", "35D49A", "FFC83D", "No"),
    ("Tiny Town Taxi", "com.pelmora.tinytowntaxi", "FFC83D", "FF4D6D", null),
};

if (hostile) apps = Enumerable.Range(0, 30).Select(i => apps[i % apps.Length] with { Id = apps[i % apps.Length].Id + i.ToString(CultureInfo.InvariantCulture) }).ToArray();

string baseUrl = $"http://127.0.0.1:{port}/";
var images = hostile ? Enumerable.Repeat(Hostile.BigSolidPng(4096, 4096), apps.Length).ToArray() : apps.Select((a, i) => Picture(a.A, a.B, i, jpeg: i % 2 == 1)).ToArray();
var videoFolder = Path.Combine(Path.GetTempPath(), "wreckfield-promo-server-" + Environment.ProcessId);
var videos = hostile ? null : MakeVideos(videoFolder);
var bomb = hostile ? Hostile.GzipOfZeros(1L << 30) : null;

string Descriptor(bool video)
{
    // The cast to object gives the two dictionary types a common type, so one array can hold
    // either shape.
    var list = apps.Select((a, i) => video
        ? (object)new Dictionary<string, string?>
        {
            ["AppTitle"] = a.Title, ["VideoURL"] = baseUrl + $"video/{i}.mp4", ["ImageURL"] = baseUrl + $"img/{i}.png",
            ["Id"] = a.Id, ["IsFullScreen"] = a.FullScreen,
        }.Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => kv.Value)
        : new Dictionary<string, string> { ["AppTitle"] = a.Title, ["IconUrl"] = baseUrl + $"img/{i}.png", ["Id"] = a.Id }).ToArray();
    return JsonSerializer.Serialize(new Dictionary<string, object> { ["Version"] = version, ["AppsList-Android"] = list, ["AppsList-iOS"] = Array.Empty<object>() },
        new JsonSerializerOptions { WriteIndented = true });
}

var listener = new HttpListener();
listener.Prefixes.Add(baseUrl);
listener.Start();
Console.WriteLine($"Promotion server on {baseUrl} (descriptor version {version}, {(videos == null ? "no videos: ffmpeg is not installed" : "with videos")}).");
Console.WriteLine($"Run the game with: dotnet run --project src/Desktop -c Release -- --promo-base {baseUrl}");
Console.CancelKeyPress += (_, e) =>
{
    listener.Stop();
    // A missing folder, as when ffmpeg was not found, raises DirectoryNotFoundException, which is
    // an IOException and so is ignored here too.
    try { Directory.Delete(videoFolder, true); } catch (IOException) { }
};

while (listener.IsListening)
{
    HttpListenerContext ctx;
    try { ctx = await listener.GetContextAsync(); }
    catch (HttpListenerException) { break; }
    catch (ObjectDisposedException) { break; }
    _ = Task.Run(async () =>
    {
        var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
        if (hostile && Index(path, "video/", ".mp4") is int h && h < apps.Length)
        {
            Console.WriteLine($"{DateTime.Now:HH:mm:ss} GET /{path} -> 200 ({(h % 2 == 0 ? "gzip bomb" : "50 MB chunked")})");
            try { await (h % 2 == 0 ? Hostile.SendBomb(ctx.Response, bomb!) : Hostile.SendChunked(ctx.Response, 50L << 20)); }
            catch (Exception e) when (e is HttpListenerException or IOException) { }
            return;
        }
        (byte[] Body, string Type)? answer = path switch
        {
            "self.json" or "native.json" or "fullscreen.json" or "moreapps.json" => (Encoding.UTF8.GetBytes(Descriptor(false)), "application/json"),
            "video.json" => (Encoding.UTF8.GetBytes(Descriptor(true)), "application/json"),
            _ when Index(path, "img/", ".png") is int i && i < images.Length => (images[i], i % 2 == 1 ? "image/jpeg" : "image/png"),
            _ when videos != null && Index(path, "video/", ".mp4") is int v && v < videos.Length => (videos[v], "video/mp4"),
            _ => null,
        };
        Console.WriteLine($"{DateTime.Now:HH:mm:ss} GET /{path} -> {(answer == null ? 404 : 200)}");
        try
        {
            if (answer is { } a)
            {
                ctx.Response.ContentType = a.Type;
                ctx.Response.ContentLength64 = a.Body.Length;
                await ctx.Response.OutputStream.WriteAsync(a.Body);
            }
            else ctx.Response.StatusCode = 404;
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException)
        {
            // The game went away mid-answer.
        }
    });
}

// Turns "img/3.png" into 3. NumberStyles.None refuses signs and spaces, so a result is never
// negative, and text that is empty or too large for an int gives null, which ends as a 404.
static int? Index(string path, string prefix, string suffix) =>
    path.StartsWith(prefix, StringComparison.Ordinal) && path.EndsWith(suffix, StringComparison.Ordinal)
    && int.TryParse(path[prefix.Length..^suffix.Length], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

// A poster for each app: a diagonal blend of its two colours, bold stripes and a big disc.
static byte[] Picture(string a, string b, int seed, bool jpeg)
{
    const int w = 640, h = 400;
    var ca = Hex(a);
    var cb = Hex(b);
    var px = new byte[w * h * 4];
    for (int y = 0; y < h; y++)
    {
        for (int x = 0; x < w; x++)
        {
            float t = Math.Clamp((x / (float)w + y / (float)h) * 0.5f, 0, 1);
            var c = new float[3];
            for (int k = 0; k < 3; k++) c[k] = ca[k] + (cb[k] - ca[k]) * t;
            // Integer division cuts the picture into bands 36 pixels wide along x and lights one
            // in four: for y = 0, x from 0 to 35 is striped and 36 to 143 is not. The seed changes
            // the slant.
            bool stripe = ((x + y * (seed % 3 + 1)) / 36) % 4 == 0;
            // The disc's centre moves with the seed through 0.3, 0.4, 0.5 and 0.6 of the width;
            // seed 0 puts it at x = 192, y = 220.
            float dx = x - w * (0.3f + 0.1f * (seed % 4)), dy = y - h * 0.55f;
            bool disc = dx * dx + dy * dy < 120 * 120;
            bool ring = Math.Abs(MathF.Sqrt(dx * dx + dy * dy) - 150) < 10;
            // Lift is the share of the way to white, and the disc and ring win over stripes. A
            // channel of 55 inside the disc becomes 55 + 200 * 0.75 = 205.
            float lift = disc ? 0.75f : ring ? 0.9f : stripe ? 0.22f : 0;
            int i = (y * w + x) * 4;
            for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Clamp(c[k] + (255 - c[k]) * lift, 0, 255);
            px[i + 3] = 255;
        }
    }
    using var s = new MemoryStream();
    if (jpeg) new ImageWriter().WriteJpg(px, w, h, ColorComponents.RedGreenBlueAlpha, s, 88);
    else new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, s);
    return s.ToArray();
}

// Reads two digits per channel, so "FF7A1A" gives 255, 122, 26.
static float[] Hex(string h) =>
    [Convert.ToInt32(h[..2], 16), Convert.ToInt32(h[2..4], 16), Convert.ToInt32(h[4..6], 16)];

// Eight seconds of an animated pattern in the app's colours, made with ffmpeg if it is there.
byte[][]? MakeVideos(string folder)
{
    // Takes the first match in PATH order; null tells the caller to serve no videos.
    var ffmpeg = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(p => Path.Combine(p, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg")).FirstOrDefault(File.Exists);
    if (ffmpeg == null) return null;
    Directory.CreateDirectory(folder);
    var result = new byte[apps.Length][];
    for (int i = 0; i < apps.Length; i++)
    {
        var file = Path.Combine(folder, $"{i}.mp4");
        var start = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardError = true };
        // ArgumentList passes each entry as a separate argument, so a folder with spaces needs no
        // quoting. The seed i + 1 gives each app a different pattern.
        foreach (var arg in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i",
                     $"life=s=160x90:mold=10:rate=25:ratio=0.12:seed={i + 1}:death_color=#{apps[i].A}:life_color=#{apps[i].B},scale=640:360:flags=neighbor",
                     "-t", "8", "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "veryfast", file })
            start.ArgumentList.Add(arg);
        using var p = Process.Start(start)!;
        // The error stream is read to its end before waiting; the other way round, ffmpeg could
        // block on a full pipe and never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // One failed video drops the whole set, so the array never reaches the request handler
        // with null gaps.
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"ffmpeg could not make video {i}: {err}");
            return null;
        }
        result[i] = File.ReadAllBytes(file);
    }
    return result;
}

static class Hostile
{
    /// <summary>A PNG of one colour, compressed by the format's own deflate: tiny on the wire, huge once decoded.</summary>
    public static byte[] BigSolidPng(int w, int h)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 2; // RGB
        Chunk(png, "IHDR", ihdr);
        using var data = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + w * 3];
            for (int x = 0; x < w; x++) (row[1 + x * 3], row[2 + x * 3], row[3 + x * 3]) = (0xFF, 0x7A, 0x1A);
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
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFF, head.AsSpan(4)), body) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    public static byte[] GzipOfZeros(long length)
    {
        using var output = new MemoryStream();
        using (var z = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long n = 0; n < length; n += zeros.Length) z.Write(zeros);
        }
        return output.ToArray();
    }

    public static async Task SendBomb(HttpListenerResponse r, byte[] bomb)
    {
        r.ContentType = "video/mp4";
        r.Headers["Content-Encoding"] = "gzip";
        r.ContentLength64 = bomb.Length;
        await r.OutputStream.WriteAsync(bomb);
        r.Close();
    }

    public static async Task SendChunked(HttpListenerResponse r, long length)
    {
        r.ContentType = "video/mp4";
        r.SendChunked = true;
        var block = new byte[64 * 1024];
        new Random(5).NextBytes(block);
        for (long n = 0; n < length; n += block.Length) await r.OutputStream.WriteAsync(block);
        r.Close();
    }
}
