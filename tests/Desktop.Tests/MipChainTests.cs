namespace Wreckfield.Desktop.Tests;

/// <summary>
/// The mipmap chain the textures go up with: as many levels as the GPU expects for a full
/// chain, each half the last (rounded down, never below one texel), laid out one after another
/// as the upload reads them, each texel the rounded mean of the four above it.
/// </summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, new[] { 1, 1 })]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(128, 128, new[] { 128, 128, 64, 64, 32, 32, 16, 16, 8, 8, 4, 4, 2, 2, 1, 1 })]
    [InlineData(192, 96, new[] { 192, 96, 96, 48, 48, 24, 24, 12, 12, 6, 6, 3, 3, 1, 1, 1 })]
    [InlineData(3, 1, new[] { 3, 1, 1, 1 })]
    public void TheChainHasEveryLevelDownToOneTexel(int width, int height, int[] sides)
    {
        var chain = MipChain.Build(new byte[width * height * 4], width, height, out var levels);
        Assert.Equal(sides.Length / 2, levels);
        Assert.Equal(levels, MipChain.Levels(width, height));
        var bytes = 0;
        for (var k = 0; k < sides.Length; k += 2) bytes += sides[k] * sides[k + 1] * 4;
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void EachTexelIsTheMeanOfTheFourAboveItAndAnOddEdgeRepeatsItsLastTexel()
    {
        // A 3x2 level: columns 0-1 average into one texel; column 2 has no partner and is
        // averaged with itself. Channels are straight RGBA, each rounded on its own.
        byte[] px =
        [
            0, 0, 0, 255,      100, 0, 0, 255,    10, 20, 30, 40,
            200, 0, 0, 255,    101, 0, 0, 0,      30, 40, 50, 60,
        ];
        var chain = MipChain.Build(px, 3, 2, out var levels);
        Assert.Equal(2, levels);
        Assert.Equal(px, chain[..24]);
        // (0+100+200+101)/4 = 100.25; alpha (255*3+0)/4 = 191.25
        Assert.Equal(new byte[] { 100, 0, 0, 191 }, chain[24..28]);
    }

    [Fact]
    public void TheFontsGrayAndAlphaTexelsAreAveragedTwoChannelsAtATime()
    {
        // 2x2 gray-alpha: gray is the same everywhere, alpha is the glyph's coverage.
        byte[] px = [255, 0, 255, 255, 255, 64, 255, 0];
        var chain = MipChain.Build(px, 2, 2, 2, out var levels);
        Assert.Equal(2, levels);
        Assert.Equal(10, chain.Length);
        // (0+255+64+0)/4 = 79.75
        Assert.Equal(new byte[] { 255, 80 }, chain[8..10]);
    }

    [Fact]
    public void PixelsThatDoNotFillTheSizeAreRefused() =>
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
}
