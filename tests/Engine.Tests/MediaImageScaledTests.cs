/*
 * Checks that DecodeScaled gives the right pixels without holding the whole picture in memory.
 * Inputs are built in memory: StbPng goes through the image writer library, while RawPng assembles
 * a PNG chunk by chunk for palettes, 16-bit samples, transparent colours and interlacing. Forms
 * feeds both kinds to a comparison of scaled against whole decoding at the same size. The other
 * tests shrink pictures whose averages are known beforehand, or measure what the current thread
 * allocates while a 4096-pixel-wide picture is scaled or refused.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageWriteSharp;

namespace Wreckfield.Engine.Tests;

/// <summary>Decoding to a smaller size: the same pixels as a whole decode, at a fraction of its memory.</summary>
[Collection("ClassWideState")]
public sealed class MediaImageScaledTests
{
    /// <summary>Noise, so the writer picks every row filter somewhere.</summary>
    private static byte[] Noise(int w, int h, int seed)
    {
        var p = new byte[w * h * 4];
        new Random(seed).NextBytes(p);
        return p;
    }

    private static byte[] StbPng(byte[] rgba, int w, int h, StbImageWriteSharp.ColorComponents components)
    {
        // Packs the first n of each pixel's four bytes. Grey takes the red byte, and grey with
        // alpha takes red and then green as its alpha. With n = 2, pixel 2 copies rgba[8] and
        // rgba[9] to packed[4] and packed[5].
        int n = components switch { StbImageWriteSharp.ColorComponents.Grey => 1, StbImageWriteSharp.ColorComponents.GreyAlpha => 2, StbImageWriteSharp.ColorComponents.RedGreenBlue => 3, _ => 4 };
        var packed = new byte[w * h * n];
        for (int i = 0; i < w * h; i++)
            for (int k = 0; k < n; k++) packed[i * n + k] = rgba[i * 4 + k];
        using var s = new MemoryStream();
        new ImageWriter().WritePng(packed, w, h, components, s);
        return s.ToArray();
    }

    /// <summary>A PNG written by hand, every row unfiltered: for the forms the writer above never makes.</summary>
    private static byte[] RawPng(int w, int h, int colourType, int depth, Func<int, byte[]> row, byte[]? palette = null, byte[]? transparent = null, int interlace = 0)
    {
        using var s = new MemoryStream();
        s.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The header is 13 bytes: width, height, depth at 8, colour type at 9, interlacing at 12.
        // Bytes 10 and 11 stay 0, the one compression and filter method PNG defines.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        (ihdr[8], ihdr[9], ihdr[12]) = ((byte)depth, (byte)colourType, (byte)interlace);
        Chunk(s, "IHDR", ihdr);
        // PNG wants the palette before the transparency, and both before the image data.
        if (palette != null) Chunk(s, "PLTE", palette);
        if (transparent != null) Chunk(s, "tRNS", transparent);
        using var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so the bytes are taken from
        // z after this block has ended.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            if (interlace == 0)
                for (int y = 0; y < h; y++)
                {
                    // Each row begins with its filter type; 0 means the bytes follow as they are.
                    zs.WriteByte(0);
                    zs.Write(row(y));
                }
            else
            {
                // The seven passes of the interlaced layout, each a small image of its own (8-bit forms only).
                int bpp = colourType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
                // Rows are made once and kept because several passes read from the same picture. A
                // row function that draws random bytes would give different pixels if it were
                // called again for each pass.
                var full = Enumerable.Range(0, h).Select(row).ToArray();
                // Each entry is first column, first row, column step and row step. At 37x23 the
                // first pass takes columns 0, 8, 16, 24 and 32 of rows 0, 8 and 16: three rows of
                // five pixels.
                foreach (var (sx, sy, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
                {
                    // A pass with no pixels in a small picture adds nothing to the data, not even
                    // a filter byte.
                    if (sx >= w || sy >= h) continue;
                    for (int y = sy; y < h; y += dy)
                    {
                        zs.WriteByte(0);
                        for (int x = sx; x < w; x += dx) zs.Write(full[y], x * bpp, bpp);
                    }
                }
            }
        }
        // Two IDAT chunks: the image data may be split anywhere.
        var idat = z.ToArray();
        Chunk(s, "IDAT", idat[..(idat.Length / 2)]);
        Chunk(s, "IDAT", idat[(idat.Length / 2)..]);
        Chunk(s, "IEND", []);
        return s.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data) => MediaImageDecoderTests.Chunk(s, type, data);

    public static TheoryData<string, byte[]> Forms()
    {
        // Neither side is a multiple of 8, so the interlaced passes end on partial steps.
        const int w = 37, h = 23;
        var noise = Noise(w, h, 3);
        // One seeded generator serves the palette and the random rows in turn. The data is the
        // same on each run, but a new entry that draws from it shifts what the later ones get.
        var rnd = new Random(9);
        byte[] Bytes(int n) { var b = new byte[n]; rnd.NextBytes(b); return b; }
        // Sixteen colours match the indices, which are taken modulo 16. The four transparency
        // bytes given with them cover indices 0 to 3; the rest are opaque.
        var palette = Bytes(3 * 16);
        // In the transparent-colour form the key is 10 in each 16-bit sample. Even columns hold 10
        // and match it; odd columns hold the row number, so they match in row 10 alone.
        return new()
        {
            { "grey", StbPng(noise, w, h, StbImageWriteSharp.ColorComponents.Grey) },
            { "grey and alpha", StbPng(noise, w, h, StbImageWriteSharp.ColorComponents.GreyAlpha) },
            { "colour", StbPng(noise, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue) },
            { "colour and alpha", StbPng(noise, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha) },
            { "palette with transparency", RawPng(w, h, 3, 8, y => Enumerable.Range(0, w).Select(x => (byte)((x * 3 + y * 5) % 16)).ToArray(), palette, [0, 128, 255, 7]) },
            { "16-bit colour and alpha", RawPng(w, h, 6, 16, _ => Bytes(w * 8)) },
            { "16-bit grey", RawPng(w, h, 0, 16, _ => Bytes(w * 2)) },
            { "colour with a transparent colour", RawPng(w, h, 2, 8, y => Enumerable.Range(0, w * 3).Select(i => (byte)(i / 3 % 2 == 0 ? 10 : y)).ToArray(), transparent: [0, 10, 0, 10, 0, 10]) },
            { "interlaced", RawPng(w, h, 2, 8, _ => Bytes(w * 3), interlace: 1) },
        };
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void AtItsOwnSizeEveryFormDecodesToTheSamePixelsAsAWholeDecode(string form, byte[] png)
    {
        var whole = ImageDecoder.Decode(png, form, out var e1);
        Assert.Null(e1);
        // Asking for the picture's own size leaves nothing to average, so any difference comes
        // from how the rows were read.
        var same = ImageDecoder.DecodeScaled(png, form, whole!.Width, whole.Height, out var e2);
        Assert.Null(e2);
        Assert.Equal((whole.Width, whole.Height), (same!.Width, same.Height));
        Assert.Equal(whole.Pixels, same.Pixels);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void ScaledDownEachTargetPixelIsTheMeanOfItsBlock(string format)
    {
        // 4x4 blocks of one colour each, halved twice: every target pixel is one block's colour.
        const int blocks = 6, side = 4;
        var colours = Noise(blocks, blocks, 11);
        // JPEG holds no alpha, so an opaque source lets one comparison serve both formats.
        for (int i = 3; i < colours.Length; i += 4) colours[i] = 255;
        int w = blocks * side;
        var px = new byte[w * w * 4];
        // Pixel (9, 5) lies in block column 2 of row 1, so it takes colour 1 * 6 + 2 = 8.
        for (int y = 0; y < w; y++)
            for (int x = 0; x < w; x++)
                Array.Copy(colours, ((y / side) * blocks + x / side) * 4, px, (y * w + x) * 4, 4);
        byte[] data;
        using (var s = new MemoryStream())
        {
            if (format == "png") new ImageWriter().WritePng(px, w, w, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
            else new ImageWriter().WriteJpg(px, w, w, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 100);
            data = s.ToArray();
        }
        var t = ImageDecoder.DecodeScaled(data, format, blocks, blocks, out var error);
        Assert.Null(error);
        Assert.Equal((blocks, blocks), (t!.Width, t.Height));
        // A JPEG is lossy: its blocks come back close, not exact.
        int tolerance = format == "png" ? 0 : 12;
        for (int i = 0; i < colours.Length; i++)
            Assert.True(Math.Abs(colours[i] - t.Pixels[i]) <= tolerance, $"byte {i}: {t.Pixels[i]} for {colours[i]}");
    }

    [Fact]
    public void AHugePngIsScaledWhileItIsReadWithoutTakingItsFullSize()
    {
        const int side = 4096;
        var row = new byte[side * 3];
        for (int x = 0; x < side; x++) (row[x * 3], row[x * 3 + 1], row[x * 3 + 2]) = (255, 122, 26);
        // One row repeated 4096 times is about 48 MiB raw but compresses to very little, so the
        // input stays small.
        var png = RawPng(side, side, 2, 8, _ => row);
        Assert.True(png.Length < 1024 * 1024);

        // The counter covers this thread and adds up what was allocated, freed or not. The PNG is
        // built earlier so that it does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = ImageDecoder.DecodeScaled(png, "huge", 256, 256, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(error);
        Assert.Equal((256, 256), (t!.Width, t.Height));
        // The last pixel is right only if reading went on to the bottom rows.
        Assert.Equal(new byte[] { 255, 122, 26, 255 }, t.Pixels[^4..]);
        // Its full size would be 64 MiB; two rows and the result are well under 2 MiB.
        Assert.True(allocated < 2 * 1024 * 1024, $"allocated {allocated / 1024} KiB");
    }

    [Fact]
    public void AHugeImageThatCannotBeScaledWhileReadIsRefusedNotDecodedWhole()
    {
        const int side = 4096;
        var row = new byte[side * 3];
        // Interlacing spreads neighbouring rows over different passes, so no target row can be
        // finished before the last pass.
        var interlaced = RawPng(side, side, 2, 8, _ => row, interlace: 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ImageDecoder.DecodeScaled(interlaced, "interlaced", 256, 256, out var error));
        Assert.Contains("too large to decode whole", error);
        // The low limit shows that the refusal comes before a full-size buffer is made.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
    }
}
