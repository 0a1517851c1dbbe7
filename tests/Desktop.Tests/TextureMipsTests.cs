using Raylib_cs;

namespace Rozede.Desktop.Tests;

/// <summary>Mipmap chains made on the CPU: the levels the driver would make, in raylib's upload layout.</summary>
public class TextureMipsTests
{
    [Theory]
    [InlineData(128, 128, 8)]
    [InlineData(128, 32, 8)]
    [InlineData(1, 64, 7)]
    [InlineData(1, 1, 1)]
    public void A_chain_runs_down_to_one_texel(int w, int h, int levels)
    {
        var c = TextureMips.Make(PixelFormat.UncompressedR8G8B8, w, h, new byte[w * h * 3]);
        Assert.Equal(levels, c.Levels);
        int bytes = 0;
        for (int i = 0, x = w, y = h; i < levels; i++, x = Math.Max(1, x / 2), y = Math.Max(1, y / 2)) bytes += x * y * 3;
        Assert.Equal(bytes, c.Pixels.Length);
    }

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_the_ones_under_it_also_once_a_side_is_one()
    {
        // 4 × 2 grey + alpha: level 1 is 2 × 1, level 2 the mean of that pair.
        byte[] level0 =
        {
            0, 255,   10, 255,   100, 0,   101, 0,
            1, 255,   11, 254,   200, 0,   201, 1,
        };
        var c = TextureMips.Make(PixelFormat.UncompressedGrayAlpha, 4, 2, level0);
        Assert.Equal(3, c.Levels);
        Assert.Equal(level0, c.Pixels[..16]);
        // (0+10+1+11)/4 = 5.5 rounds up; alpha (255·3+254)/4 = 254.75; (100+101+200+201)/4 = 150.5; 0.25.
        Assert.Equal(new byte[] { 6, 255, 151, 0 }, c.Pixels[16..20]);
        // A 2 × 1 level halves to its pair's mean: (6+151)/2 = 78.5, (255+0)/2 = 127.5.
        Assert.Equal(new byte[] { 79, 128 }, c.Pixels[20..22]);
    }

    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 96, 64)]          // a side that is not a power of two
    [InlineData(PixelFormat.UncompressedR16G16B16, 64, 64)]         // not 8 bits a channel
    [InlineData(PixelFormat.CompressedDxt1Rgb, 64, 64)]
    public void Images_it_cannot_match_the_driver_on_are_left_to_the_driver(PixelFormat format, int w, int h)
        => Assert.Null(TextureMips.Make(format, w, h, new byte[w * h * 8]));

    [Fact]
    public void Data_shorter_than_its_size_is_refused()
        => Assert.Null(TextureMips.Make(PixelFormat.UncompressedR8G8B8A8, 4, 4, new byte[63]));
}
