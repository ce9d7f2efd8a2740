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

    /// <summary>
    /// Most pixels a whole decode may take at once (the downscaled PNG path never takes them):
    /// beyond it an image is refused rather than unfolded in full. Whole decodes run one at a
    /// time, so their buffers never pile up.
    /// </summary>
    public const long WholeDecodeLimit = 2048L * 2048L;

    private static readonly object wholeDecodeGate = new();

    /// <summary>The width and height in the header, or false when it is not a readable PNG or JPEG header.</summary>
    public static bool TryReadSize(byte[]? data, out int width, out int height)
    {
        width = height = 0;
        if (data == null || data.Length == 0 || !(LooksLikePng(data) || LooksLikeJpeg(data))) return false;
        if (PngScaled.TryReadSize(data, out width, out height)) return true;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            if (ImageInfo.FromStream(header) is not { } i || i.Width <= 0 || i.Height <= 0) return false;
            (width, height) = (i.Width, i.Height);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// The image averaged down to <paramref name="width"/> × <paramref name="height"/> (at most its
    /// own size; the caller keeps the aspect). A PNG is scaled as it is read; anything else is
    /// decoded whole first, which only an image of at most <see cref="WholeDecodeLimit"/> pixels may.
    /// </summary>
    public static Texture? DecodeScaled(byte[]? data, string name, int width, int height, out string? error)
    {
        error = null;
        if (data == null || data.Length == 0) { error = "no data"; return null; }
        if (!TryReadSize(data, out int w, out int h)) { error = LooksLikePng(data) || LooksLikeJpeg(data) ? "unreadable image header" : "not a PNG or JPEG image"; return null; }
        if (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
        {
            error = $"image too large ({w}x{h}, at most {MaxSide}x{MaxSide})";
            return null;
        }
        width = Math.Clamp(width, 1, w);
        height = Math.Clamp(height, 1, h);
        string why = "";
        try
        {
            if (LooksLikePng(data) && PngScaled.TryDecode(data, width, height, name, out var scaled, out why)) return scaled;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"broken image data ({e.Message})";
            return null;
        }
        if ((long)w * h > WholeDecodeLimit)
        {
            error = $"image too large to decode whole ({w}x{h}{(why.Length > 0 ? ", " + why : "")}; at most {WholeDecodeLimit} pixels)";
            return null;
        }
        Texture? whole;
        lock (wholeDecodeGate) whole = Decode(data, name, out error);
        if (whole == null || (whole.Width == width && whole.Height == height)) return whole;
        var t = new Texture(width, height, name);
        Average(whole.Pixels, whole.Width, whole.Height, t);
        return t;
    }

    /// <summary>Each target pixel is the mean of the source pixels that fall on it.</summary>
    private static void Average(byte[] source, int w, int h, Texture target)
    {
        int tw = target.Width, th = target.Height;
        var sums = new long[tw * th * 4];
        var counts = new int[tw * th];
        for (int y = 0; y < h; y++)
        {
            int ty = (int)((long)y * th / h);
            for (int x = 0; x < w; x++)
            {
                int c = ty * tw + (int)((long)x * tw / w);
                int s = (y * w + x) * 4;
                for (int k = 0; k < 4; k++) sums[c * 4 + k] += source[s + k];
                counts[c]++;
            }
        }
        var px = target.Pixels;
        for (int c = 0; c < counts.Length; c++)
            for (int k = 0; k < 4; k++) px[c * 4 + k] = (byte)(sums[c * 4 + k] / Math.Max(counts[c], 1));
        target.MarkChanged();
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
