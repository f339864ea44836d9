using HaulPark.Backend.Raylib.Rendering;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>The mipmaps the game makes itself for tiled ground: every halving down to one pixel, each an average of the one above.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(256, 256, 9)]
    [InlineData(4, 2, 3)]   // 4×2, 2×1, 1×1
    [InlineData(3, 5, 3)]   // 3×5, 1×2, 1×1: an odd edge is kept, not dropped
    [InlineData(1, 1, 1)]
    public void Each_level_halves_down_to_one_pixel(int width, int height, int levels)
    {
        var (chain, n) = GpuResources.MipChain(new byte[width * height * 4], width, height);
        Assert.Equal(levels, n);
        var size = 0;
        for (int w = width, h = height, i = 0; i < n; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) size += w * h * 4;
        Assert.Equal(size, chain.Length);
    }

    [Fact]
    public void A_level_is_the_average_of_the_pixels_above_it()
    {
        // 2×2: a black, a white, a red and a half-transparent blue pixel.
        byte[] rgba = [0, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 255, 0, 0, 255, 127];
        var (chain, n) = GpuResources.MipChain(rgba, 2, 2);
        Assert.Equal(2, n);
        Assert.Equal(rgba, chain[..16]);
        Assert.Equal([128, 64, 128, 223], chain[16..]);
    }
}
