using System.Numerics;

namespace Rozede.Engine;

/// <summary>
/// Decoded pixels made at run time (a downloaded icon, for instance): 8-bit RGBA, rows from the
/// top, <c>Width * Height * 4</c> bytes. The drawer uploads it to a texture and does it again
/// whenever <see cref="Version"/> changes.
/// </summary>
public sealed class ImageData
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Raised by <see cref="Touch"/> after the pixels were changed in place.</summary>
    public int Version { get; private set; }

    public ImageData(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (rgba == null || rgba.Length != (long)width * height * 4) throw new ArgumentException("RGBA data must hold width × height × 4 bytes.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>A deep copy with the same size and pixel format.</summary>
    public ImageData Copy() => new(Width, Height, (byte[])Rgba.Clone());

    public void Touch() => Version++;
}

/// <summary>A rectangle of an image shown by the UI, with its pivot and pixels per unit.</summary>
public sealed class Sprite
{
    public ImageData texture { get; }
    /// <summary>x, y, width, height in pixels of <see cref="texture"/>.</summary>
    public Vector4 rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    public Sprite(ImageData texture, Vector4 rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }
}
