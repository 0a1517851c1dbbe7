using Raylib_cs;

namespace Rozede.Desktop;

/// <summary>
/// A texture's mipmap chain made on the CPU, in the layout raylib uploads: level 0, then each
/// half-size level down to 1 × 1, one after the other. Each texel of a level is the rounded mean
/// of the 2 × 2 texels under it (a 2 × 1 or 1 × 2 pair once a side is down to one), which is what
/// the GL driver's own mipmap generation gives for sides that are powers of two.
/// </summary>
public static class TextureMips
{
    public sealed class Chain
    {
        public PixelFormat Format { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
        public int Levels { get; init; }
        public byte[] Pixels { get; init; }
    }

    /// <summary>Bytes per texel of the 8-bit formats handled here, or 0.</summary>
    public static int BytesPerTexel(PixelFormat f) => f switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>Bytes of one level of that size (0 for a format not handled here).</summary>
    public static int LevelBytes(PixelFormat f, int width, int height) => BytesPerTexel(f) * width * height;

    /// <summary>The levels a full chain has: 1 + log2 of the longer side.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    static bool PowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    /// <summary>
    /// The full chain of an image, or null when it is not one this handles (another pixel format,
    /// a side that is not a power of two, data too short): the driver then makes the mipmaps.
    /// </summary>
    public static Chain Make(PixelFormat format, int width, int height, ReadOnlySpan<byte> level0)
    {
        int bpp = BytesPerTexel(format);
        if (bpp == 0 || !PowerOfTwo(width) || !PowerOfTwo(height)) return null;
        int level0Bytes = LevelBytes(format, width, height);
        if (level0.Length < level0Bytes) return null;
        int levels = LevelCount(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * bpp;
        if (total > int.MaxValue) return null;
        var pixels = new byte[total];
        level0[..level0Bytes].CopyTo(pixels);
        int src = 0, sw = width, sh = height;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * bpp;
            // Steps to the second texel of a pair on each axis: none once that side is one texel.
            int dx = sw > 1 ? bpp : 0, dy = sh > 1 ? sw * bpp : 0;
            for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                int a = src + ((sh > 1 ? 2 * y : y) * sw + (sw > 1 ? 2 * x : x)) * bpp;
                int o = dst + (y * dw + x) * bpp;
                for (int c = 0; c < bpp; c++)
                {
                    // Four taps always: with a side of one texel each is taken twice, same mean.
                    int sum = pixels[a + c] + pixels[a + dx + c] + pixels[a + dy + c] + pixels[a + dx + dy + c];
                    pixels[o + c] = (byte)((sum + 2) / 4);
                }
            }
            src = dst; sw = dw; sh = dh;
        }
        return new Chain { Format = format, Width = width, Height = height, Levels = levels, Pixels = pixels };
    }
}
