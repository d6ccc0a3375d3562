/*
 * Checks the level count, total byte size and averaged pixel values that MipChain.Build gives for
 * small RGBA images.
 */
using Trailhaul.Desktop.Rendering;

namespace Trailhaul.Desktop.Tests.Rendering;

public class MipChainTests
{
    /// <summary>
    /// Sides halve rounding down but stay at least 1: 5x3, 2x1 and 1x1 make 18 pixels, 72 bytes. A
    /// size of -1 skips the byte check.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, (4 + 1) * 4)]
    [InlineData(5, 3, 3, ((5 * 3) + (2 * 1) + 1) * 4)]
    [InlineData(720, 420, 10, -1)]
    public void LevelsHalveDownToOnePixel(int width, int height, int levels, int bytes)
    {
        var chain = MipChain.Build(new byte[width * height * 4], width, height, out var count);
        Assert.Equal(levels, count);
        if (bytes >= 0)
        {
            Assert.Equal(bytes, chain.Length);
        }
    }

    [Fact]
    public void EachLevelAveragesTheFourPixelsAboveIt()
    {
        // 2x2: red, green / blue, white with alpha 0, 255, 255, 255.
        byte[] pixels = [255, 0, 0, 0, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var chain = MipChain.Build(pixels, 2, 2, out _);
        Assert.Equal(pixels, chain[..16]);
        // Red sums to 510, and 127.5 rounds up to 128; alpha is 765 / 4 = 191.25, which gives 191.
        Assert.Equal(new byte[] { 128, 128, 128, 191 }, chain[16..]);
    }
}
