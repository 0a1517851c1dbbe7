/*
 * Checks how clip lengths are read from WAV and Ogg data, using small files built in memory, and
 * that unusable data gives null. A last test measures two shipped sounds on disk.
 */
using System.Buffers.Binary;
using System.Text;
using Rozede.Engine.Audio;

namespace Rozede.Engine.Tests.Audio;

[Collection("Runtime")]
public class ClipInfoTests
{
    [Fact]
    public void Wav_length_is_the_data_size_over_the_byte_rate_even_with_extra_chunks_or_a_cut_file()
    {
        // 33075 samples make 66150 data bytes, and at 44100 bytes a second that is 1.5 s. The cut
        // file below keeps 33075 of those bytes, hence 0.75 s.
        var wav = AudioFixture.WavBytes(1.5f, 22050);
        Assert.Equal(1.5f, ClipInfo.WavLength(wav)!.Value, 4);

        // A LIST chunk before the data, as many editors write.
        var list = new byte[8 + 10];
        Encoding.ASCII.GetBytes("LIST").CopyTo(list, 0);
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), 10);
        // The first 36 bytes are the RIFF header and the fmt chunk, so the extra chunk lands just
        // before "data".
        var withList = wav.Take(36).Concat(list).Concat(wav.Skip(36)).ToArray();
        Assert.Equal(1.5f, ClipInfo.WavLength(withList)!.Value, 4);

        // Cut in half: only what is there counts.
        Assert.InRange(ClipInfo.WavLength(wav.AsSpan(0, 44 + 22050 * 2 * 3 / 4))!.Value, 0.74f, 0.76f);
        // Ends right after the chunk name, with no size to read.
        Assert.Null(ClipInfo.WavLength(Encoding.ASCII.GetBytes("RIFF....WAVEdata")));
    }

    [Fact]
    public void Ogg_length_is_the_last_granule_over_the_sample_rate()
    {
        // 110250 / 44100 = 2.5.
        Assert.Equal(2.5f, ClipInfo.OggLength(Ogg(44100, 110250))!.Value, 4);
        // A sample rate of zero must give null, not a division by zero.
        Assert.Null(ClipInfo.OggLength(Ogg(0, 1000)));
        Assert.Null(ClipInfo.OggLength(Encoding.ASCII.GetBytes(new string('x', 80))));
    }

    // Two pages: the identification header, then a last page with the final granule position.
    static byte[] Ogg(int rate, long lastGranule)
    {
        var ms = new MemoryStream();
        void Page(long granule, byte[] body)
        {
            // 27 fixed bytes plus a segment table of one entry, which holds the body's length; a
            // body must therefore stay under 255 bytes.
            var h = new byte[27 + 1];
            Encoding.ASCII.GetBytes("OggS").CopyTo(h, 0);
            BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
            h[26] = 1;
            h[27] = (byte)body.Length;
            ms.Write(h); ms.Write(body);
        }
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        Page(0, id);
        Page(lastGranule, new byte[20]);
        return ms.ToArray();
    }

    [Fact]
    public void The_shipped_sounds_have_the_lengths_the_game_expects()
    {
        var sounds = Path.Combine(ContentPaths.FindContentRoot(), "sounds");
        // Ranges leave room for small edits to a sound; an unreadable file gives null and fails at
        // Value.
        Assert.InRange(ClipInfo.Length(Path.Combine(sounds, "ui-click.wav"))!.Value, 0.01f, 0.2f);
        Assert.InRange(ClipInfo.Length(Path.Combine(sounds, "music-loop.wav"))!.Value, 10f, 60f);
    }
}
