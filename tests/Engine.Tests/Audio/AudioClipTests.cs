/*
 * Tests how AudioClip reads format, channels, rate and frame count from WAV and Ogg Vorbis bytes,
 * and how it treats bytes it can't read. The inputs are built in memory by AudioFixtures, so a
 * test can set one header field or page wrong and leave the rest intact. Besides parsing, the
 * tests cover the choice between streaming and decoding once, and clips made directly from
 * samples.
 */
using static Norva.Engine.Tests.Audio.AudioFixtures;

namespace Norva.Engine.Tests.Audio;

[Collection(nameof(AudioClipTests))]
public sealed class AudioClipTests
{
    /// <summary>
    /// Samples counts frames, not single channel values: 11025 stereo frames at 22050 Hz last 0.5
    /// s. A file with zero frames is still a valid clip of length 0.
    /// </summary>
    [Theory]
    [InlineData(44100, 1, 44100, 1.0)]
    [InlineData(22050, 2, 11025, 0.5)]
    [InlineData(48000, 2, 12000, 0.25)]
    [InlineData(8000, 1, 0, 0.0)]
    public void Wav_length_channels_and_rate_come_from_the_header(int rate, int channels, int frames, double seconds)
    {
        var clip = AudioClip.FromBytes("tone", Wav(rate, channels, frames));

        Assert.Equal((AudioClipFormat.Wav, channels, rate, (long)frames), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(seconds, clip.Length, 6);
        Assert.Equal("tone", clip.Name);
    }

    /// <summary>
    /// The expected count is mostly the data bytes present divided by the bytes per frame: 8000 / 8
    /// = 1000 for float stereo, 28800 / 6 = 4800 for 24-bit stereo. The cut file declares 4000
    /// bytes but holds 1000, which gives 500 frames of 2 bytes. IMA ADPCM packs samples in blocks,
    /// so a fact chunk decides when there is one. Without it, a 512-byte mono block holds 1 sample
    /// in its 4-byte header and 2 in each of the other 508 bytes, 1017 in all.
    /// </summary>
    public static TheoryData<string, byte[], long, int> WavVariants() => new()
    {
        { "32-bit float stereo", WavChunks(("fmt ", Fmt(3, 2, 32000, 32), null), ("data", new byte[8 * 1000], null)), 1000, 32000 },
        { "8-bit mono", WavChunks(("fmt ", Fmt(1, 1, 11025, 8), null), ("data", new byte[11025], null)), 11025, 11025 },
        { "extensible 24-bit", WavChunks(("fmt ", Fmt(0xFFFE, 2, 48000, 24, extensibleTag: 1), null), ("data", new byte[6 * 4800], null)), 4800, 48000 },
        // an odd-sized chunk is padded to an even length before the next one
        { "odd chunk before data", WavChunks(("fmt ", Fmt(1, 1, 8000, 16), null), ("LIST", new byte[3], null), ("data", new byte[1600], null)), 800, 8000 },
        { "data before format", WavChunks(("data", new byte[400], null), ("fmt ", Fmt(1, 2, 8000, 16), null)), 100, 8000 },
        // a size beyond the file (cut download, streaming writer) counts the bytes that are there
        { "data cut short", WavChunks(("fmt ", Fmt(1, 1, 8000, 16), null), ("data", new byte[1000], 4000u)), 500, 8000 },
        { "open data size", WavChunks(("fmt ", Fmt(1, 1, 8000, 16), null), ("data", new byte[200], 0xFFFFFFFFu)), 100, 8000 },
        { "IMA ADPCM with fact", WavChunks(("fmt ", Fmt(0x11, 1, 22050, 4, blockAlign: 512), null), ("fact", U32(3000), null), ("data", new byte[1024], null)), 3000, 22050 },
        { "IMA ADPCM without fact", WavChunks(("fmt ", Fmt(0x11, 1, 22050, 4, blockAlign: 512), null), ("data", new byte[1024], null)), 2 * 1017, 22050 },
    };

    [Theory]
    [MemberData(nameof(WavVariants))]
    public void Wav_headers_of_other_formats_and_layouts_give_their_frame_count(string variant, byte[] file, long frames, int rate)
    {
        var clip = AudioClip.FromBytes(variant, file);

        Assert.Equal((frames, rate), (clip.Samples, clip.Frequency));
    }

    /// <summary>
    /// Each entry should fail for the reason in its label. That is why "no channels" passes a
    /// blockAlign of 2: Fmt would otherwise derive 0 from the channel count, and the file would
    /// have two faults. The first two Ogg entries sit on well-formed pages with true checksums, so
    /// it is their content that gets refused.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not a sound", "hello, this is text"u8.ToArray() },
        { "no format", WavChunks(("data", new byte[100], null)) },
        { "no data", WavChunks(("fmt ", Fmt(1, 1, 8000, 16), null)) },
        { "no channels", WavChunks(("fmt ", Fmt(1, 0, 8000, 16, blockAlign: 2), null), ("data", new byte[100], null)) },
        { "no rate", WavChunks(("fmt ", Fmt(1, 1, 0, 16), null), ("data", new byte[100], null)) },
        { "unknown format", WavChunks(("fmt ", Fmt(0x55, 1, 8000, 16), null), ("data", new byte[100], null)) },
        { "format chunk too short", WavChunks(("fmt ", new byte[10], null), ("data", new byte[100], null)) },
        { "ogg page without vorbis", OggOf(new[] { "not a codec header"u8.ToArray() }) },
        { "ogg opus", OggOf(new[] { "OpusHead\u0001\u0002\0\0\0\0\0\0\0\0\0"u8.ToArray() }) },
        { "ogg garbage only", "OggS but nothing that holds together as a page"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_no_clip_fail_with_invalid_data(string what, byte[] file)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(what, file));
        Assert.False(string.IsNullOrEmpty(ex.Message));
    }

    /// <summary>
    /// The first Vorbis packet yields no frames, so 100 packets hold 99 * 128 = 12672 frames, about
    /// 0.287 s at 44100 Hz. The row with 2 packets is the shortest stream here that has any sound,
    /// 128 frames.
    /// </summary>
    [Theory]
    [InlineData(44100, 1, 100)]
    [InlineData(22050, 2, 345)]
    [InlineData(8000, 1, 2)]
    [InlineData(48000, 6, 1000)]
    public void Ogg_length_is_the_last_granule_position_over_the_rate(int rate, int channels, int packets)
    {
        long frames = (packets - 1L) * VorbisSamplesPerPacket;

        var clip = AudioClip.FromBytes("music", OggVorbis(rate, channels, packets));

        Assert.Equal((AudioClipFormat.Ogg, channels, rate, frames), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal((double)frames / rate, clip.Length, 5);
    }

    [Fact]
    public void Ogg_pages_that_end_no_packet_belong_to_other_streams_or_are_damaged_do_not_count()
    {
        // 33 packets at 16 to a page make audio pages of 16, 16 and 1. Dropping the last one
        // leaves a stream that ends at packet 32, and the pages appended below must not change
        // that. Except for the foreign stream they reuse serial 0x1234, the default of OggVorbis,
        // so a differing serial can't be what rules them out.
        byte[] valid = OggVorbis(8000, 1, 33, packetsPerPage: 16);
        var w = new OggWriter(0x1234);
        var other = new OggWriter(0x9999);
        var stream = new MemoryStream();
        stream.Write(valid.AsSpan(0, valid.Length - LastPageLength(valid)));
        // a page of a second logical stream with a far larger granule
        other.Page(new[] { new byte[] { 0 } }, 1_000_000);
        stream.Write(other.ToArray());
        // a page on which no packet ends carries -1
        w.Page(new[] { new byte[300] }, -1);
        stream.Write(w.ToArray());
        // a page whose checksum does not hold, and one cut off at the end
        var bad = new OggWriter(0x1234);
        bad.Page(new[] { new byte[] { 0 } }, 5_000_000);
        byte[] badPage = bad.ToArray();
        // The last byte belongs to the page body, so the header with its large granule stays
        // readable and only the checksum disagrees.
        badPage[^1] ^= 0xFF;
        stream.Write(badPage);
        var cut = new OggWriter(0x1234);
        cut.Page(new[] { new byte[40] }, 6_000_000);
        // The whole page is 27 header bytes, 1 lacing byte and 40 body bytes, 68 in all, so 50
        // bytes end inside the body.
        stream.Write(cut.ToArray().AsSpan(0, 50));

        var clip = AudioClip.FromBytes("mixed", stream.ToArray());

        // 2 pages of 16 packets: the last valid page of the stream ends packet 32, which holds 31 * 128 frames
        Assert.Equal(31L * VorbisSamplesPerPacket, clip.Samples);
    }

    [Fact]
    public void Truncated_and_scrambled_files_fail_with_invalid_data_or_read_what_is_there()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(7);
        foreach (byte[] file in new[] { Wav(8000, 2, 500), OggVorbis(8000, 2, 40) })
        {
            for (int n = 0; n <= file.Length; n += 7)
            {
                TryRead(file.AsSpan(0, n).ToArray());
            }
            for (int round = 0; round < 200; round++)
            {
                byte[] copy = (byte[])file.Clone();
                for (int k = 0; k < 8; k++)
                {
                    // Offsets start at 4 to keep the leading "RIFF" or "OggS", so the damage
                    // reaches the parser of that format instead of stopping at the file type
                    // check.
                    copy[rng.Next(4, copy.Length)] = (byte)rng.Next(256);
                }
                TryRead(copy);
            }
        }

        // Accepts two outcomes: a clip with plausible values, or InvalidDataException. Another
        // exception type isn't caught and fails the test.
        static void TryRead(byte[] bytes)
        {
            try
            {
                var clip = AudioClip.FromBytes("x", bytes);
                Assert.True(clip.Samples >= 0 && clip.Channels > 0 && clip.Frequency > 0);
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    /// <summary>
    /// The limit is 4 seconds and belongs to the streaming side: 3.9 s is decoded once, 4 s
    /// streams.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(2.1f, false)]
    [InlineData(3.9f, false)]
    [InlineData(4f, true)]
    [InlineData(8f, true)]
    public void Music_loops_stream_and_effects_are_decoded_once(float seconds, bool streams)
    {
        // Rounding keeps a float product just below a whole number from losing a frame.
        var clip = AudioClip.FromBytes("clip", AudioFixtures.Wav(22050, 1, (int)Math.Round(seconds * 22050)));

        Assert.Equal(streams, clip.Streaming);
    }

    [Fact]
    public void Clips_from_samples_keep_their_length_and_long_clips_stream()
    {
        // The array interleaves the channels: 2 * 4410 values in stereo are 4410 frames, 0.1 s at
        // 44100 Hz. An array that doesn't divide evenly by the channel count is refused, as the 3
        // values for 2 channels below show.
        var shortClip = AudioClip.FromSamples("click", new float[2 * 4410], 2, 44100);
        var longClip = AudioClip.FromSamples("bgm", new float[8000 * 12], 1, 8000);

        Assert.Equal(0.1f, shortClip.Length, 5);
        Assert.False(shortClip.Streaming);
        Assert.True(longClip.Streaming);
        // the samples survive as a WAV file a decoder reads
        var again = AudioClip.FromBytes("again", shortClip.EncodedBytes.ToArray());
        Assert.Equal((2, 44100, 4410L), (again.Channels, again.Frequency, again.Samples));
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", new float[3], 2, 8000));
    }

    private static byte[] OggOf(byte[][] firstPagePackets)
    {
        var w = new OggWriter(1);
        w.Page(firstPagePackets, 0, first: true);
        return w.ToArray();
    }

    /// <summary>
    /// Finds the last page by its "OggS" mark. This works because the audio packets made by
    /// OggVorbis are zero bytes and can't contain the mark; the input must hold at least one page.
    /// </summary>
    private static int LastPageLength(byte[] ogg)
    {
        int last = ogg.AsSpan().LastIndexOf("OggS"u8);
        return ogg.Length - last;
    }
}
