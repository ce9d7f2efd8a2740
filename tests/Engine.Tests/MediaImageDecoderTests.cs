/*
 * Checks that ImageDecoder turns PNG and JPEG bytes into textures and refuses bad data with an
 * error text and no exception. Sound images are encoded here from a computed pixel pattern, while
 * a PNG that lies about its size is put together chunk by chunk with valid checksums, so that only
 * its claim is wrong. The last test goes through LoadFileAsync and reads the outcome from the pair
 * of Result and Error.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageWriteSharp;

namespace Wreckfield.Engine.Tests;

[Collection("ClassWideState")]
public sealed class MediaImageDecoderTests
{
    private static byte[] Pixels(int w, int h)
    {
        var p = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // The cast wraps at 256, so red at pixel 37 is 259 - 256 = 3. Red and green step at
            // different rates, which makes swapped channels or shifted pixels show up in a
            // comparison.
            p[i * 4] = (byte)(i * 7);
            p[i * 4 + 1] = (byte)(i * 13);
            p[i * 4 + 2] = 200;
            p[i * 4 + 3] = 255;
        }
        return p;
    }

    internal static byte[] Png(int w, int h)
    {
        using var s = new MemoryStream();
        new ImageWriter().WritePng(Pixels(w, h), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    internal static byte[] Jpeg(int w, int h)
    {
        using var s = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels(w, h), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 90);
        return s.ToArray();
    }

    /// <summary>A well-formed PNG whose header claims a size, with a tiny compressed body.</summary>
    private static byte[] PngClaiming(int w, int h)
    {
        using var s = new MemoryStream();
        s.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6, which is RGBA. The last three header bytes stay 0:
        // standard compression and filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(s, "IHDR", ihdr);
        using var z = new MemoryStream();
        // The inner using ends the zlib stream before z is read, since its last bytes are only
        // written on dispose. leaveOpen keeps z usable after that. The 64 KiB of zeros shrink to a
        // tiny body.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(new byte[64 * 1024]);
        Chunk(s, "IDAT", z.ToArray());
        Chunk(s, "IEND", []);
        return s.ToArray();
    }

    internal static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, and the length counts the
        // data alone. That is why the two are joined here and the length is written apart.
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit with the reflected polynomial, starting from
    /// all ones and inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    [Fact]
    public void PngAndJpegDecodeToTheirSizeAndPixels()
    {
        var png = ImageDecoder.Decode(Png(5, 3), "png", out var e1);
        Assert.Null(e1);
        Assert.Equal((5, 3), (png!.Width, png.Height));
        Assert.Equal(Pixels(5, 3), png.Pixels);

        var jpg = ImageDecoder.Decode(Jpeg(16, 8), "jpg", out var e2);
        Assert.Null(e2);
        // Only the size is compared, because JPEG is lossy and the pixels do not come back
        // exactly.
        Assert.Equal((16, 8), (jpg!.Width, jpg.Height));
    }

    public static TheoryData<string, byte[], string> Refused()
    {
        var png = Png(8, 8);
        var rnd = new byte[2000];
        // A fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(rnd);
        return new()
        {
            { "empty", [], "no data" },
            { "random bytes", rnd, "not a PNG or JPEG" },
            { "a GIF", "GIF89a\x01\x00\x01\x00"u8.ToArray(), "not a PNG or JPEG" },
            { "a PNG cut short", png[..(png.Length / 2)], "" },
            { "a PNG header alone", png[..8], "" },
            { "a JPEG start marker alone", [0xFF, 0xD8, 0xFF, 0xE0, 0x00], "" },
            { "a PNG claiming 100000x100000", PngClaiming(100_000, 100_000), "" },
            { "a PNG claiming 5000x10", PngClaiming(5000, 10), "too large" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void BrokenOrAbsurdImagesAreRefusedWithoutACrash(string what, byte[] data, string reason)
    {
        var t = ImageDecoder.Decode(data, what, out var error);
        Assert.Null(t);
        Assert.NotNull(error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void LoadingAFileOffTheMainThreadTellsMissingFromBroken()
    {
        using var folder = new StorageTempFolder();
        var good = folder.File("a.png");
        var bad = folder.File("b.png");
        // JPEG bytes under a .png name, on purpose: the format has to be found from the content,
        // not from the extension.
        File.WriteAllBytes(good, Jpeg(4, 4));
        File.WriteAllBytes(bad, [1, 2, 3]);

        Pending<Texture> Load(string p)
        {
            var l = ImageDecoder.LoadFileAsync(p, p);
            // Waits at most ten seconds, so a load that never finishes fails the test instead of
            // hanging it.
            Assert.True(SpinWait.SpinUntil(() => l.IsDone, 10_000));
            return l;
        }

        var a = Load(good);
        Assert.Equal(4, a.Result!.Width);
        var missing = Load(folder.File("none.png"));
        // A missing file gives neither a result nor an error, while a broken one gives an error.
        // Callers tell the two apart by Error, as Result is null in both cases.
        Assert.Null(missing.Result);
        Assert.Null(missing.Error);
        var b = Load(bad);
        Assert.Null(b.Result);
        Assert.Contains("not a PNG or JPEG", b.Error);
    }
}
