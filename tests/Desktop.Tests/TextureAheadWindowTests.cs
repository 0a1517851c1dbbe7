/*
 * Renders one tiled floor in the real game process and judges the screenshots pixel by pixel. Draw
 * writes a small content folder, runs the game on it and loads the picture, with the scene from
 * Scene and the texture bytes built by hand in Bmp or Png. The first test sends the same pixels
 * through both formats and demands nearly equal pictures. The second cuts the PNG short and
 * expects a white floor and a single warning.
 */
using System.IO.Compression;

namespace Rozede.Desktop.Tests;

/// <summary>
/// Textures decoded ahead with mipmaps made on the CPU draw as the driver's own mipmaps do; a
/// texture that does not decode still draws plain colour with its warning.
/// </summary>
public class TextureAheadWindowTests
{
    /// <summary>
    /// Side is a power of two, so the levels halve evenly from 64 down to 1. It also makes a BMP
    /// row 192 bytes, a multiple of four, so Bmp can write rows without padding.
    /// </summary>
    const int W = 640, H = 360, Side = 64;

    // Camera 1.5 m up looking down the length of a tiled floor: far rows sample the small levels.
    static string Scene(string texture) => $$"""
        objects:
          - name: Camera
            position: [0, 1.5, 0]
            rotation: [20, 0, 0]
            components:
              - type: Camera
                fieldOfView: 60
                background: [0, 0, 0]
          - name: Floor
            position: [0, 0, 22]
            scale: [2, 1, 4]
            components:
              - { type: MeshRenderer, mesh: Plane, isStatic: true, material: { texture: {{texture}}, tiling: [12, 24], unlit: true } }
        """;

    // Coloured noise with a coarse pattern under it: every level of the chain looks different.
    static byte[] Pixels()
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        var px = new byte[Side * Side * 3];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int at = (y * Side + x) * 3;
                // Blocks are 8 texels wide, with red at 200 to 255 in one kind and 0 to 79 in the
                // other. The contrast therefore lasts down to the 8 × 8 level, where a block is
                // one texel.
                bool block = (x / 8 + y / 8) % 2 == 0;
                px[at] = (byte)(block ? 200 + rng.Next(56) : rng.Next(80));
                px[at + 1] = (byte)rng.Next(256);
                // Blue climbs from 0 to 252 across the image, so a mirrored picture or swapped
                // channels would show.
                px[at + 2] = (byte)(x * 4);
            }
        return px;
    }

    /// <summary>
    /// Each name gets its own content and data folders, so two runs in one test share no files.
    /// </summary>
    static Picture Draw(TempDir dir, string name, string texture, byte[] file, out string log)
    {
        var content = dir[name];
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "textures"));
        File.WriteAllBytes(Path.Combine(content, "textures", texture), file);
        File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes:\n  - Check\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Check.yaml"), Scene(texture));
        var shot = dir[name + ".png"];
        var (code, stdout, stderr) = GameProcess.Run(dir[name + ".data"], "--content", content, "--scene", "Check", "--frames", "3",
            "--size", $"{W}x{H}", "--screenshot", shot, "--log", "-");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        log = stdout;
        return Picture.Load(shot);
    }

    [WindowFact]
    public void A_png_decoded_ahead_draws_as_the_same_image_mipmapped_by_the_driver()
    {
        using var dir = new TempDir();
        var px = Pixels();
        // A BMP is not decoded ahead: the driver makes its mipmaps, as for every texture before.
        var driver = Draw(dir, "driver", "noise.bmp", Bmp(px), out _);
        var ahead = Draw(dir, "ahead", "noise.png", Png(px), out var log);
        // A PNG that failed to load would be drawn in plain colour; this separates that case from
        // a real difference in mipmaps.
        Assert.DoesNotContain("Texture 'noise.png'", log);

        long sum = 0;
        int worst = 0, lit = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var a = driver[x, y]; var b = ahead[x, y];
                // The largest channel difference counts, so one wrong channel is not diluted by
                // two right ones: differences of 2, 0 and 9 give 9.
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                // The sum is later held below W * H, 230400, which keeps the mean difference under
                // one step.
                sum += d;
                worst = Math.Max(worst, d);
                // The background is black, so a pixel brighter than this belongs to the floor.
                if (a.R + a.G + a.B > 30) lit++;
            }
        // Two black pictures would match perfectly, so at least a third of the view, 76800 pixels,
        // must show floor before the comparison means anything.
        Assert.True(lit > W * H / 3, $"the floor covers only {lit} pixels");
        // Rounding may part by a step per level; a wrong level, channel or layout parts by far more.
        Assert.True(worst <= 8 && sum < W * H, $"pictures differ: worst {worst}, mean {(double)sum / (W * H):0.00}");
    }

    [WindowFact]
    public void A_png_that_does_not_decode_draws_plain_colour_with_one_warning()
    {
        using var dir = new TempDir();
        var broken = Png(Pixels());
        // The signature and IHDR survive the cut, which falls inside the compressed pixels: the
        // file still looks like a PNG but cannot be read to its end.
        broken = broken[..(broken.Length / 2)];
        var pic = Draw(dir, "broken", "noise.png", broken, out var log);
        Assert.Single(log.Split('\n'), l => l.Contains("Texture 'noise.png' could not be read; drawing plain colour."));
        // Unlit white where the floor is.
        Assert.True(pic.CountWhere(p => p.R > 240 && p.G > 240 && p.B > 240, 0, H / 2, W, H) > W * H / 4);
    }

    /// <summary>
    /// Builds a 24-bit uncompressed BMP: 54 bytes of headers (14 + 40), then the rows. Pixels are
    /// stored blue first, hence the swapped indices in the loop.
    /// </summary>
    static byte[] Bmp(byte[] rgb)
    {
        int rowBytes = Side * 3, size = 54 + rowBytes * Side;
        var b = new byte[size];
        void U32(int at, int v) => BitConverter.GetBytes(v).CopyTo(b, at);
        b[0] = (byte)'B'; b[1] = (byte)'M';
        U32(2, size); U32(10, 54); U32(14, 40); U32(18, Side); U32(22, -Side);   // top-down rows
        b[26] = 1; b[28] = 24; U32(34, rowBytes * Side);
        for (int i = 0; i < Side * Side; i++)
        {
            b[54 + i * 3] = rgb[i * 3 + 2];
            b[54 + i * 3 + 1] = rgb[i * 3 + 1];
            b[54 + i * 3 + 2] = rgb[i * 3];
        }
        return b;
    }

    static byte[] Png(byte[] rgb)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < Side; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the row's bytes are stored
            // unfiltered.
            raw.WriteByte(0);
            raw.Write(rgb, y * Side * 3, Side * 3);
        }
        var z = new MemoryStream();
        // The ZLibStream must be disposed before z is read, because its last data and checksum are
        // written only then.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, Side); BigEndian(ihdr, 4, Side);
        ihdr[8] = 8; ihdr[9] = 2;   // 8 bits, RGB
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, but the checksum
    /// covers the type as well, so it starts at byte 4 of head.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(head.AsSpan(4).ToArray().Concat(data)));
        s.Write(crc);
    }

    /// <summary>
    /// PNG numbers are stored with the highest byte first: 64 becomes 0, 0, 0, 64.
    /// </summary>
    static void BigEndian(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the lowest bit. The final inversion is part
    /// of the checksum; with no input it returns 0.
    /// </summary>
    static uint Crc(IEnumerable<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in bytes)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
