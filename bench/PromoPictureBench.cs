using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Wreckfield.Engine;

namespace Wreckfield.Bench;

/// <summary>
/// What one promotion picture costs to decode: a 4096×4096 PNG of one colour (about 50 KB on
/// the wire) decoded whole, as the views once did, against decoded into the more-apps list's
/// icon box while it is read. The allocated column is the point: the whole decode takes the
/// picture's full size several times over, the scaled one two of its rows and the icon.
/// </summary>
[MemoryDiagnoser]
public class PromoPictureBench
{
    private byte[] png = [];

    [GlobalSetup]
    public void Setup()
    {
        const int side = 4096;
        using var s = new MemoryStream();
        s.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        (ihdr[8], ihdr[9]) = (8, 2);
        Chunk(s, "IHDR", ihdr);
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + side * 3];
            for (int x = 0; x < side; x++) (row[1 + x * 3], row[2 + x * 3], row[3 + x * 3]) = (255, 122, 26);
            for (int y = 0; y < side; y++) z.Write(row);
        }
        Chunk(s, "IDAT", data.ToArray());
        Chunk(s, "IEND", []);
        png = s.ToArray();
    }

    // The decoders do not check the checksum, so it is left at zero.
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        s.Write(new byte[4]);
    }

    [Benchmark(Baseline = true)]
    public int Whole() => ImageDecoder.Decode(png, "whole", out _)!.Width;

    [Benchmark]
    public int ScaledToAnIcon() => ImageDecoder.DecodeScaled(png, "icon", 280, 280, out _)!.Width;
}
