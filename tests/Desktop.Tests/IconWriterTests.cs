using System.Buffers.Binary;
using StbImageSharp;

namespace Wreckfield.Desktop.Tests;

/// <summary>
/// The program draws its own icons for the packages: --write-icons leaves a PNG at each size
/// that shows the tile and the car (clear corners, an opaque, many-coloured middle), and a .ico
/// and a .icns whose directories point at exactly those PNGs.
/// </summary>
public sealed class IconWriterTests
{
    [Fact]
    public void WriteIconsLeavesEverySizeAndBothContainers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wreckfield-tests", "icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = WindowSmokeTests.RunGame("--write-icons", dir);
            Assert.True(code == 0, $"Exit code {code}:\n{output}");

            var pngs = new Dictionary<int, byte[]>();
            foreach (var size in new[] { 64, 128, 256 })
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, $"wreckfield-{size}.png"));
                pngs[size] = bytes;
                var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((size, size), (img.Width, img.Height));
                byte Alpha(int x, int y) => img.Data[(y * size + x) * 4 + 3];
                Assert.Equal(0, Alpha(0, 0));
                Assert.Equal(0, Alpha(size - 1, size - 1));
                Assert.Equal(255, Alpha(size / 2, size / 2));
                var colours = new HashSet<int>();
                for (var i = 0; i < img.Data.Length; i += 4)
                    if (img.Data[i + 3] == 255) colours.Add(img.Data[i] >> 4 << 8 | img.Data[i + 1] >> 4 << 4 | img.Data[i + 2] >> 4);
                Assert.True(colours.Count >= 12, $"The {size} px icon has only {colours.Count} colours: it looks blank.");
            }

            // The icon directory: one entry per PNG, the 256 side written as 0, each pointing at its PNG.
            var ico = File.ReadAllBytes(Path.Combine(dir, "wreckfield.ico"));
            Assert.Equal((0, 1, 3), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
            for (var k = 0; k < 3; k++)
            {
                var e = ico.AsSpan(6 + 16 * k);
                var side = e[0] == 0 ? 256 : e[0];
                var length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
                var offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
                Assert.Equal(pngs[side], ico.AsSpan(offset, length).ToArray());
            }

            // The icon family: its length, then typed entries whose lengths cover the file exactly.
            var icns = File.ReadAllBytes(Path.Combine(dir, "wreckfield.icns"));
            Assert.Equal("icns"u8.ToArray(), icns[..4]);
            Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            var found = new Dictionary<string, byte[]>();
            for (var at = 8; at < icns.Length;)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
                found[System.Text.Encoding.ASCII.GetString(icns, at, 4)] = icns[(at + 8)..(at + length)];
                at += length;
            }
            Assert.Equal(pngs[64], found["icp6"]);
            Assert.Equal(pngs[128], found["ic07"]);
            Assert.Equal(pngs[256], found["ic08"]);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
