using System.Buffers.Binary;

namespace Rozede.Engine.Audio;

/// <summary>
/// Clip lengths read from file headers (WAV and Ogg Vorbis), so a voice ends at the same moment
/// with a sound device or without one.
/// </summary>
public static class ClipInfo
{
    static readonly Dictionary<string, float?> cache = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Length in seconds, or null when the file is missing or not a clip we can read.</summary>
    public static float? Length(string path)
    {
        lock (gate) if (cache.TryGetValue(path, out var known)) return known;
        float? len = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            len = WavLength(bytes) ?? OggLength(bytes);
        }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException) { }
        lock (gate) cache[path] = len;
        return len;
    }

    /// <summary>Forgets lengths read so far (a tool rewrote the files).</summary>
    public static void Forget() { lock (gate) cache.Clear(); }

    /// <summary>RIFF/WAVE: the data chunk's size over the format's bytes per second.</summary>
    public static float? WavLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) return null;
        int byteRate = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            if (Tag(b, pos, "fmt ") && pos + 8 + 12 <= b.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 8 + 8, 4));
            else if (Tag(b, pos, "data"))
            {
                if (byteRate <= 0) return null;
                // A truncated file holds less than its header claims.
                long available = Math.Min(size, (long)b.Length - pos - 8);
                return (float)((double)available / byteRate);
            }
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - pos - 8);
        }
        return null;
    }

    /// <summary>Ogg Vorbis: the last page's granule position (samples) over the stream's sample rate.</summary>
    public static float? OggLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 58 || !Tag(b, 0, "OggS")) return null;
        // The first page holds the identification header: 0x01 "vorbis", version, channels, rate.
        int segs = b[26];
        int hdr = 27 + segs;
        if (hdr + 16 > b.Length || b[hdr] != 1 || !Tag(b, hdr + 1, "vorbis")) return null;
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(hdr + 12, 4));
        if (rate == 0) return null;
        for (int i = b.Length - 14; i >= 0; i--)
        {
            if (b[i] != (byte)'O' || !Tag(b, i, "OggS")) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(i + 6, 8));
            if (granule <= 0) return null;
            return (float)((double)granule / rate);
        }
        return null;
    }

    static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
    {
        if (at < 0 || at + tag.Length > b.Length) return false;
        for (int i = 0; i < tag.Length; i++) if (b[at + i] != (byte)tag[i]) return false;
        return true;
    }
}
