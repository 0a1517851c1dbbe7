/*
 * Decodes a screenshot into RGBA bytes and measures colours in it. The region measurements all
 * draw on Pixels, so they share its clipping and bounds, while single points go through the
 * indexer, which clamps. Coordinates are pixels from the top left, except in At.
 */
using StbImageSharp;

namespace Rozede.Desktop.Tests;

public readonly record struct Rgb(int R, int G, int B)
{
    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;
    /// <summary>
    /// The largest difference in one channel, not a sum: (255, 0, 0) to (128, 0, 127) is 127.
    /// </summary>
    public int DistanceTo(Rgb o) => Math.Max(Math.Abs(R - o.R), Math.Max(Math.Abs(G - o.G), Math.Abs(B - o.B)));
    public override string ToString() => $"({R}, {G}, {B})";
}

/// <summary>A decoded screenshot with the few measurements the window tests make.</summary>
public sealed class Picture
{
    readonly byte[] rgba;
    public int Width { get; }
    public int Height { get; }

    Picture(ImageResult img)
    {
        Width = img.Width;
        Height = img.Height;
        rgba = img.Data;
    }

    public static Picture Load(string file)
    {
        Assert.True(File.Exists(file), $"no screenshot at {file}");
        using var s = File.OpenRead(file);
        return new Picture(ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha));
    }

    /// <summary>
    /// Coordinates past an edge read the edge pixel; At relies on this, since vx = 1 gives x =
    /// Width. The fourth byte, alpha, is skipped.
    /// </summary>
    public Rgb this[int x, int y]
    {
        get
        {
            int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
            return new Rgb(rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>The pixel at a viewport point (0..1 from the left and from the bottom).</summary>
    public Rgb At(float vx, float vy) => this[(int)(vx * Width), (int)((1f - vy) * Height)];

    /// <summary>
    /// x1 and y1 are exclusive, and parts outside the picture are cut off rather than clamped, so
    /// no pixel is yielded twice.
    /// </summary>
    IEnumerable<Rgb> Pixels(int x0, int y0, int x1, int y1)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                yield return this[x, y];
    }

    /// <summary>
    /// The average per channel, rounded down; a rectangle with no pixels in the picture gives
    /// black.
    /// </summary>
    public Rgb Mean(int x0, int y0, int x1, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        foreach (var p in Pixels(x0, y0, x1, y1)) { r += p.R; g += p.G; b += p.B; n++; }
        return n == 0 ? default : new Rgb((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>Distinct colours after dropping the low bits, so noise does not count.</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
        => Pixels(x0, y0, x1, y1).Select(p => (p.R >> 3, p.G >> 3, p.B >> 3)).Distinct().Count();

    /// <summary>
    /// The tolerance is inclusive and holds for each channel separately.
    /// </summary>
    public int CountNear(Rgb want, int tolerance, int x0, int y0, int x1, int y1)
        => Pixels(x0, y0, x1, y1).Count(p => p.DistanceTo(want) <= tolerance);

    public int CountWhere(Func<Rgb, bool> test, int x0, int y0, int x1, int y1) => Pixels(x0, y0, x1, y1).Count(test);
}
