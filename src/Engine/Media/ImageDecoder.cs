using StbImageSharp;

namespace Wreckfield.Engine;

/// <summary>
/// Turns PNG or JPEG bytes into a texture. The bytes may come from anywhere (a download), so
/// only those two formats are tried, the size is read from the header and refused past
/// <see cref="MaxSide"/> before any pixel memory is taken, and broken data is an error, never a
/// crash.
/// </summary>
public static class ImageDecoder
{
    public const int MaxSide = 4096;
    public const long MaxPixels = 4096L * 4096L;

    public static bool LooksLikePng(ReadOnlySpan<byte> d) =>
        d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G' && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A;

    public static bool LooksLikeJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    /// <summary>The texture, or null with <paramref name="error"/> saying why.</summary>
    public static Texture? Decode(byte[]? data, string name, out string? error)
    {
        error = null;
        if (data == null || data.Length == 0) { error = "no data"; return null; }
        if (!LooksLikePng(data) && !LooksLikeJpeg(data)) { error = "not a PNG or JPEG image"; return null; }
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) { error = "unreadable image header"; return null; }
            if (i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
            {
                error = $"image too large ({i.Width}x{i.Height}, at most {MaxSide}x{MaxSide})";
                return null;
            }
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (img.Width != i.Width || img.Height != i.Height || img.Data == null || img.Data.Length < (long)img.Width * img.Height * 4)
            {
                error = "image data does not match its header";
                return null;
            }
            var t = new Texture(img.Width, img.Height, name);
            Buffer.BlockCopy(img.Data, 0, t.Pixels, 0, t.Pixels.Length);
            t.MarkChanged();
            return t;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"broken image data ({e.Message})";
            return null;
        }
    }

    /// <summary>Decodes on the thread pool.</summary>
    public static Pending<Texture> DecodeAsync(byte[] data, string name) =>
        Background.Run(() =>
        {
            var t = Decode(data, name, out var error);
            if (t == null) throw new InvalidDataException(error);
            return t;
        });

    /// <summary>
    /// Reads and decodes an image file off the main thread: a null result without error when the
    /// file does not exist, an error when it cannot be read or is not a usable image.
    /// </summary>
    public static Pending<Texture> LoadFileAsync(string path, string name, long maxBytes = 16L * 1024 * 1024) =>
        Background.Run(() =>
        {
            var bytes = PersistentData.ReadCapped(path, maxBytes);
            if (bytes == null) return null;
            var t = Decode(bytes, name, out var error);
            if (t == null) throw new InvalidDataException(error);
            return t;
        });
}
