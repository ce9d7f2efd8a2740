namespace Wreckfield.Desktop;

/// <summary>
/// A texture's mipmap chain made on the CPU: each level half the one before (rounded down, at
/// least one texel), each texel the mean of the 2x2 texels above it, RGBA channel by channel,
/// the levels one after another as the GPU upload takes them. It is the box filter a driver's
/// own mipmap generation uses, without its cost on a software renderer. Texels are RGBA, or
/// gray and alpha for the font's atlas.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a full chain has, down to 1x1.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>Level 0 (the pixels as given) and every smaller level, in one buffer.</summary>
    public static byte[] Build(byte[] rgba, int width, int height, out int levels) => Build(rgba, width, height, 4, out levels);

    /// <summary>The same for texels of <paramref name="channels"/> bytes each.</summary>
    public static byte[] Build(byte[] texels, int width, int height, int channels, out int levels)
    {
        if (channels is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(channels), "A texel has one to four channels.");
        if (texels.Length != width * height * channels) throw new ArgumentException("The texels do not fill the size given.", nameof(texels));
        var n = channels;
        levels = Levels(width, height);
        var total = 0;
        for (int k = 0, w = width, h = height; k < levels; k++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * n;
        var chain = new byte[total];
        Buffer.BlockCopy(texels, 0, chain, 0, texels.Length);
        int from = 0, sw = width, sh = height, to = texels.Length;
        for (var k = 1; k < levels; k++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = from + (y0 * sw + x0) * n, b = from + (y0 * sw + x1) * n;
                    int c = from + (y1 * sw + x0) * n, d = from + (y1 * sw + x1) * n;
                    var o = to + (y * dw + x) * n;
                    for (var ch = 0; ch < n; ch++)
                        chain[o + ch] = (byte)((chain[a + ch] + chain[b + ch] + chain[c + ch] + chain[d + ch] + 2) >> 2);
                }
            }
            from = to;
            to += dw * dh * n;
            sw = dw;
            sh = dh;
        }
        return chain;
    }
}
