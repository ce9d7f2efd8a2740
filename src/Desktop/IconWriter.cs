using System.Buffers.Binary;
using Raylib_cs;
using Wreckfield.Game;

namespace Wreckfield.Desktop;

/// <summary>
/// Writes the program's icon, drawn by the game's own art, as the files the desktop packages
/// carry: a PNG at each package size, a Windows .ico and a macOS .icns holding those PNGs.
/// Runs without a window: the drawing and the PNG encoding are both done on the CPU.
/// </summary>
internal static unsafe class IconWriter
{
    public const string Name = "wreckfield";

    /// <summary>Writes the icons into <paramref name="folder"/> (made if missing); returns the files written.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var pngs = new List<(int Size, byte[] Png)>();
        foreach (var size in AppIconArt.PackageSizes)
        {
            var path = Path.Combine(folder, $"{Name}-{size}.png");
            WritePng(AppIconArt.Draw(size), path);
            pngs.Add((size, File.ReadAllBytes(path)));
            written.Add(path);
        }
        written.Add(WriteAtomically(Path.Combine(folder, Name + ".ico"), Ico(pngs)));
        written.Add(WriteAtomically(Path.Combine(folder, Name + ".icns"), Icns(pngs)));
        return written;
    }

    private static void WritePng(Wreckfield.Engine.Texture texture, string path)
    {
        var temp = path + ".tmp.png";
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(image, temp)) throw new IOException($"Could not write {path}.");
        }
        File.Move(temp, path, overwrite: true);
    }

    private static string WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>An icon directory whose entries are PNG images (read by Windows Vista and later).</summary>
    internal static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // A side of 256 is written as 0.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>An Apple icon family with a PNG for each size it knows (big-endian lengths).</summary>
    internal static byte[] Icns(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var entries = new List<(string Type, byte[] Png)>();
        foreach (var (size, png) in images)
        {
            var type = size switch { 64 => "icp6", 128 => "ic07", 256 => "ic08", 512 => "ic09", _ => null };
            if (type != null) entries.Add((type, png));
        }
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        var at = 8;
        foreach (var (type, png) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
