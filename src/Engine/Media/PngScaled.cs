/*
 * Shrinks a PNG by averaging its pixels while they are being inflated. TryDecode has ReadChunks
 * walk the chunk list and note where the IDAT contents lie, then reads scanlines from a ZLibStream
 * laid over IdatStream. Each row is unfiltered against the row above and added into running sums
 * per target column, and Flush turns those sums into one finished target row. The two row buffers,
 * the sums and the counts are reused for the whole image, so a row must be unfiltered, the old
 * target row flushed, the new row added and the buffers swapped in that order. ImageDecoder
 * decodes the image whole when TryDecode returns false.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Wreckfield.Engine;

/// <summary>
/// Decodes a PNG straight into a smaller texture, row by row: the image is inflated and
/// unfiltered one scanline at a time and averaged into the target size as it goes, so a picture
/// of 4096×4096 costs two of its rows and the small result, never its full size. Handles the
/// common forms (not interlaced, 8 or 16 bits per channel, grey, grey with alpha, colour, colour
/// with alpha, 8-bit palette); for the others <see cref="TryDecode"/> says so and the caller
/// decides whether a full decode is affordable.
/// </summary>
internal static class PngScaled
{
    private readonly record struct Header(int Width, int Height, int Depth, int ColourType, int Interlace);

    /// <summary>The image's size from its header, or false when it is not a PNG with a readable header.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // The 33 bytes are the 8-byte signature and one complete IHDR chunk: 4 of length, 4 of
        // type, 13 of content and 4 of CRC. That puts the type at 12, the width at 16 and the
        // height at 20.
        if (!ImageDecoder.LooksLikePng(data) || data.Length < 33 || !data[12..16].SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        // The sizes are read as signed, so one with its top bit set comes out negative and is
        // refused here along with zero.
        return width > 0 && height > 0;
    }

    /// <summary>
    /// The image averaged down to <paramref name="width"/> × <paramref name="height"/> (at most its
    /// own size). False with <paramref name="unsupported"/> set when this form is not handled here;
    /// broken data throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static bool TryDecode(byte[] data, int width, int height, string name, out Texture? texture, out string unsupported)
    {
        texture = null;
        unsupported = "";
        var (h, palette, transparent, idat) = ReadChunks(data);
        if (h.Interlace != 0) { unsupported = "interlaced"; return false; }
        // Samples per pixel; a palette pixel is a single index. Zero marks an unknown type, which
        // throws as broken data instead of returning false, so ImageDecoder reports an error and
        // does not go on to a whole decode.
        int channels = h.ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) throw new InvalidDataException($"unknown colour type {h.ColourType}");
        if (!(h.Depth == 8 || (h.Depth == 16 && h.ColourType != 3))) { unsupported = $"{h.Depth} bits per channel"; return false; }
        if (h.ColourType == 3 && palette == null) throw new InvalidDataException("a palette image without its palette");

        // Keeping the target no larger than the source means each target column and row receives
        // at least one source pixel.
        int tw = Math.Clamp(width, 1, h.Width), th = Math.Clamp(height, 1, h.Height);
        int bytesPerSample = h.Depth / 8;
        // Whole bytes per pixel, which is also how far back the row filters look for the left
        // neighbour.
        int bpp = channels * bytesPerSample;
        long stride = (long)h.Width * bpp;
        if (stride > int.MaxValue - 1) throw new InvalidDataException("rows too long");

        var result = new Texture(tw, th, name);
        var sums = new long[tw * 4];
        var counts = new int[tw];
        var columnOf = new int[h.Width];
        // Worked out once for all rows. Five source columns going into two map to 0, 0, 0, 1, 1.
        for (int x = 0; x < h.Width; x++) columnOf[x] = (int)((long)x * tw / h.Width);

        // Starts as zeros, which is what the filters must see as the row above the first one.
        var previous = new byte[stride];
        var current = new byte[stride];
        var filter = new byte[1];
        using var z = new ZLibStream(new IdatStream(data, idat), CompressionMode.Decompress);
        int outRow = 0;
        for (int y = 0; y < h.Height; y++)
        {
            // Each row is preceded by its filter byte. ReadAtLeast keeps reading until the row is
            // full, because a decompressing stream may hand back less than was asked for.
            if (z.ReadAtLeast(filter, 1, throwOnEndOfStream: false) != 1 || z.ReadAtLeast(current, current.Length, throwOnEndOfStream: false) != current.Length)
                throw new InvalidDataException("image data ends early");
            Unfilter(filter[0], current, previous, bpp);

            int target = (int)((long)y * th / h.Height);
            // The target row moves on by at most one per source row, so none is skipped; the
            // finished one must be written before this row is added to the sums.
            if (target != outRow)
            {
                Flush(result, outRow, sums, counts);
                outRow = target;
            }
            // A tRNS chunk sends the image down the general path, since an RGB pixel must then be
            // compared with the transparent colour.
            if (bytesPerSample == 1 && transparent == null && h.ColourType is 2 or 6)
                AddColourRow(current, channels, columnOf, sums, counts);
            else
                AddAnyRow(current, h.ColourType, bytesPerSample, channels, palette, transparent, columnOf, sums, counts);
            (previous, current) = (current, previous);
        }
        // The loop flushes only when the target row changes, which never happens after the last
        // one.
        Flush(result, outRow, sums, counts);
        result.MarkChanged();
        texture = result;
        return true;
    }

    private static void AddAnyRow(byte[] row, int colourType, int bytesPerSample, int channels, byte[]? palette, byte[]? transparent, int[] columnOf, long[] sums, int[] counts)
    {
        for (int x = 0; x < columnOf.Length; x++)
        {
            var (r, g, b, a) = Pixel(row, x, colourType, bytesPerSample, channels, palette, transparent);
            int c = columnOf[x];
            int s = c * 4;
            sums[s] += r;
            sums[s + 1] += g;
            sums[s + 2] += b;
            sums[s + 3] += a;
            counts[c]++;
        }
    }

    /// <summary>The common 8-bit colour rows, without the general per-pixel reading.</summary>
    private static void AddColourRow(byte[] row, int channels, int[] columnOf, long[] sums, int[] counts)
    {
        bool alpha = channels == 4;
        for (int x = 0, at = 0; x < columnOf.Length; x++, at += channels)
        {
            int c = columnOf[x];
            int s = c * 4;
            sums[s] += row[at];
            sums[s + 1] += row[at + 1];
            sums[s + 2] += row[at + 2];
            sums[s + 3] += alpha ? row[at + 3] : 255;
            counts[c]++;
        }
    }

    /// <summary>
    /// Writes the means for one target row, then zeroes the sums and counts so the next row starts
    /// afresh. The division drops the fraction: 255, 254 and 254 give 763 / 3 = 254.
    /// </summary>
    private static void Flush(Texture t, int row, long[] sums, int[] counts)
    {
        var px = t.Pixels;
        int at = row * t.Width * 4;
        for (int c = 0; c < counts.Length; c++)
        {
            int n = Math.Max(counts[c], 1);
            for (int k = 0; k < 4; k++) px[at + c * 4 + k] = (byte)(sums[c * 4 + k] / n);
            counts[c] = 0;
        }
        Array.Clear(sums);
    }

    private static (int R, int G, int B, int A) Pixel(byte[] row, int x, int colourType, int bytesPerSample, int channels, byte[]? palette, byte[]? transparent)
    {
        int at = x * channels * bytesPerSample;
        // 16-bit samples keep their high byte, which is the 8-bit value rounded down.
        int S(int k) => row[at + k * bytesPerSample];
        switch (colourType)
        {
            case 0:
            {
                int v = S(0);
                // Compared at full depth, before the low byte is dropped: 0x1234 and 0x12FF both
                // show as 0x12, but only an exact match is clear.
                bool clear = transparent is { Length: >= 2 } && Sample16(row, at, bytesPerSample) == BinaryPrimitives.ReadUInt16BigEndian(transparent);
                return (v, v, v, clear ? 0 : 255);
            }
            case 2:
            {
                bool clear = transparent is { Length: >= 6 }
                    && Sample16(row, at, bytesPerSample) == BinaryPrimitives.ReadUInt16BigEndian(transparent)
                    && Sample16(row, at + bytesPerSample, bytesPerSample) == BinaryPrimitives.ReadUInt16BigEndian(transparent.AsSpan(2))
                    && Sample16(row, at + 2 * bytesPerSample, bytesPerSample) == BinaryPrimitives.ReadUInt16BigEndian(transparent.AsSpan(4));
                return (S(0), S(1), S(2), clear ? 0 : 255);
            }
            case 3:
            {
                int i = row[at];
                // An index past the palette's end gives opaque black instead of reading outside
                // the array.
                if (i * 3 + 2 >= palette!.Length) return (0, 0, 0, 255);
                // The alpha table may be shorter than the palette; entries beyond it are opaque.
                int a = transparent != null && i < transparent.Length ? transparent[i] : 255;
                return (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
            }
            case 4: return (S(0), S(0), S(0), S(1));
            default: return (S(0), S(1), S(2), S(3));
        }
    }

    private static int Sample16(byte[] row, int at, int bytesPerSample) =>
        bytesPerSample == 2 ? (row[at] << 8) | row[at + 1] : row[at];

    /// <summary>
    /// Undoes the row's filter in place. It runs left to right because later bytes build on ones
    /// already restored, and the byte additions wrap at 256 as the format requires.
    /// </summary>
    private static void Unfilter(byte type, byte[] cur, byte[] prev, int bpp)
    {
        switch (type)
        {
            case 0: return;
            case 1:
                // The first pixel has no left neighbour, so its bytes stay as they are.
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                return;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                return;
            case 3:
                // The sum is taken as an int, so 200 and 100 average to 150 instead of wrapping
                // first.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour closest to left + above - upper left, with ties going to
                    // left, then above. For 100, 120 and 90 the estimate is 130, the distances are
                    // 30, 10 and 40, and 120 is added.
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw new InvalidDataException($"unknown row filter {type}");
        }
    }

    private static (Header, byte[]? Palette, byte[]? Transparent, List<(int Start, int Length)> Idat) ReadChunks(byte[] data)
    {
        Header? header = null;
        byte[]? palette = null, transparent = null;
        var idat = new List<(int, int)>();
        // Starts past the signature, which is not checked here; ImageDecoder does that before
        // calling.
        int at = 8;
        while (at + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = data.AsSpan(at + 4, 4);
            int body = at + 8;
            // Added as a long so that a huge length cannot wrap round and pass the test.
            if (length < 0 || body + (long)length > data.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var content = data.AsSpan(body, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("short header");
                header = new Header(BinaryPrimitives.ReadInt32BigEndian(content), BinaryPrimitives.ReadInt32BigEndian(content[4..]), content[8], content[9], content[12]);
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = content.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparent = content.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((body, length));
            else if (type.SequenceEqual("IEND"u8)) break;
            at = body + length + 4; // past the CRC
        }
        // TryDecode divides by both sizes, so neither may be zero.
        if (header is not { } h || h.Width <= 0 || h.Height <= 0) throw new InvalidDataException("no image header");
        if (idat.Count == 0) throw new InvalidDataException("no image data");
        return (h, palette, transparent, idat);
    }

    /// <summary>The IDAT chunks' contents read one after another as one stream, without copying them together.</summary>
    private sealed class IdatStream(byte[] data, List<(int Start, int Length)> parts) : ForwardOnlyStream
    {
        private int part, offset;

        public override int Read(byte[] buffer, int offsetInBuffer, int count) => Read(buffer.AsSpan(offsetInBuffer, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, so that empty chunks are passed over too; returning 0 for one would look
            // like the end of the stream.
            while (part < parts.Count && offset == parts[part].Length)
            {
                part++;
                offset = 0;
            }
            if (part == parts.Count || buffer.Length == 0) return 0;
            var (start, length) = parts[part];
            // A read stops at the end of its chunk, and the next call carries on in the following
            // one.
            int n = Math.Min(buffer.Length, length - offset);
            data.AsSpan(start + offset, n).CopyTo(buffer);
            offset += n;
            return n;
        }
    }
}
