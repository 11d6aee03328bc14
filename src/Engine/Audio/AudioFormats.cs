/*
 * Works out a clip's channels, sample rate and length in frames from the bytes of a WAV or Ogg
 * Vorbis file, and writes 16-bit WAV files. Both readers return an AudioHeader and throw
 * InvalidDataException for input they cannot use. The WAV reader walks the chunk list, gathers
 * fields as it meets them and computes the length only after the walk. The Ogg reader pulls pages
 * from a lazy iterator, which yields a page once its checksum holds, and follows the serial of the
 * first Vorbis stream. Nothing is kept between calls but the constant CRC table.
 */
using System.Buffers.Binary;
using System.Text;

namespace Norva.Engine;

/// <summary>What a clip's header says: enough to know its length without decoding a sample.</summary>
internal readonly record struct AudioHeader(AudioClipFormat Format, int Channels, int Frequency, long Samples);

/// <summary>Reads and writes RIFF WAVE headers.</summary>
internal static class WavFormat
{
    private const int Pcm = 1;
    private const int MsAdpcm = 2;
    private const int IeeeFloat = 3;
    private const int ALaw = 6;
    private const int MuLaw = 7;
    private const int ImaAdpcm = 0x11;
    private const int Extensible = 0xFFFE;

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size, which is not compared with the real length, so a truncated
    /// file still passes.
    /// </summary>
    public static bool IsWav(ReadOnlySpan<byte> b) => b.Length >= 12 && Tag(b, 0, "RIFF") && Tag(b, 8, "WAVE");

    /// <summary>Channels, rate and frame count of a WAV file; a data chunk cut short counts the bytes that are there.</summary>
    public static AudioHeader Read(ReadOnlySpan<byte> b)
    {
        if (!IsWav(b))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        // The -1 in tag and dataSize means "chunk not met", which the checks after the loop tell
        // apart from a real value such as an empty data chunk of size 0.
        int tag = -1, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        long dataSize = -1;
        long factFrames = -1;
        // The position is a long because a chunk size can be close to 4 GB, and adding that to an
        // int would overflow. The loop condition keeps it within the span before it is cast back.
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            int at = (int)pos;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4));
            long body = pos + 8;
            long avail = b.Length - body;
            if (Tag(b, at, "fmt "))
            {
                // Both the declared size and the bytes really present must cover the 16 bytes read
                // below.
                if (size < 16 || avail < 16)
                {
                    throw new InvalidDataException("WAV format chunk too short");
                }
                var f = b.Slice((int)body);
                tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(2));
                // The rate is unsigned in the file; capping it at int.MaxValue keeps the cast from
                // turning negative.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f.Slice(4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(14));
                if (tag == Extensible && size >= 40 && avail >= 26)
                {
                    // the real format is the first two bytes of the sub-format GUID
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(24));
                }
            }
            else if (Tag(b, at, "fact") && size >= 4 && avail >= 4)
            {
                factFrames = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice((int)body));
            }
            else if (Tag(b, at, "data"))
            {
                dataSize = Math.Min(size, avail);
                if (size > avail)
                {
                    // streaming writers leave the size open; nothing can follow
                    break;
                }
            }
            // Chunks are padded to an even length and the pad byte is not in the size: a chunk of
            // 5 bytes moves the position by 6.
            pos = body + size + (size & 1);
        }
        if (tag < 0)
        {
            throw new InvalidDataException("WAV file without a format chunk");
        }
        if (dataSize < 0)
        {
            throw new InvalidDataException("WAV file without a data chunk");
        }
        if (channels <= 0 || rate <= 0)
        {
            throw new InvalidDataException($"WAV file with {channels} channels at {rate} Hz");
        }
        if (blockAlign <= 0)
        {
            // A missing block size is rebuilt from the sample width: 2 channels of 16 bits give 2
            // * 2 = 4 bytes a frame. The minimum of 1 keeps the divisor below above zero.
            blockAlign = channels * Math.Max(1, bits / 8);
        }
        // Uncompressed and A-law/mu-law frames are one block each. ADPCM packs many frames in a
        // block, so the fact chunk's count is preferred; without it, whole blocks are multiplied
        // by frames per block. For mono blocks of 256 bytes that is (256 - 7) * 2 + 2 = 500 for MS
        // and (256 - 4) * 8 / 4 + 1 = 505 for IMA.
        long frames = tag switch
        {
            Pcm or IeeeFloat or ALaw or MuLaw => dataSize / blockAlign,
            MsAdpcm => factFrames >= 0 ? factFrames : dataSize / blockAlign * ((blockAlign - 7 * channels) * 2 / channels + 2),
            ImaAdpcm => factFrames >= 0 ? factFrames : dataSize / blockAlign * ((blockAlign - 4 * channels) * 8 / (4 * channels) + 1),
            _ => throw new InvalidDataException("unsupported WAV format " + tag),
        };
        // A block size smaller than the ADPCM block header makes the estimate negative, so it is
        // raised to 0.
        return new AudioHeader(AudioClipFormat.Wav, channels, rate, Math.Max(0, frames));
    }

    /// <summary>16-bit PCM WAV bytes of interleaved samples in -1..1.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        // The span counts samples of all channels together, so the channel count does not enter
        // here; each sample takes 2 bytes.
        int dataSize = samples.Length * 2;
        var bytes = new byte[44 + dataSize];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + dataSize - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(4), 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ", s.Slice(8));
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(20), Pcm);
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(34), 16);
        Encoding.ASCII.GetBytes("data", s.Slice(36));
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(40), dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps a loud sample such as 1.5 from wrapping round in the cast to
            // short. Scaling by 32767 maps -1 to -32767, so both directions are symmetric.
            float v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s.Slice(44 + i * 2), (short)MathF.Round(v * short.MaxValue));
        }
        return bytes;
    }

    /// <summary>
    /// Compares four ASCII characters at an offset; too few bytes left is a mismatch, not an error.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
    {
        if (at + 4 > b.Length)
        {
            return false;
        }
        for (int i = 0; i < 4; i++)
        {
            if (b[at + i] != tag[i])
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>Reads Ogg pages: the Vorbis identification header and the last granule position give channels, rate and length.</summary>
internal static class OggFormat
{
    /// <summary>
    /// The fixed part of a page header, up to and including the segment count at byte 26; the
    /// segment table follows it.
    /// </summary>
    private const int HeaderSize = 27;
    private const byte FirstPage = 0x02;
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>One checked page: where it starts, its flags, granule position, stream serial and body.</summary>
    internal readonly record struct Page(int Offset, byte Flags, long Granule, uint Serial, int BodyOffset, int BodyLength)
    {
        /// <summary>
        /// Where the next page should start, which is how the iterator advances.
        /// </summary>
        public int End => BodyOffset + BodyLength;
    }

    public static bool IsOgg(ReadOnlySpan<byte> b) => b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S';

    /// <summary>
    /// Channels, rate and frame count of the first Vorbis stream; the frame count is the highest granule position of
    /// its pages, as players report the length. Damaged pages are skipped by searching for the next capture pattern.
    /// </summary>
    public static AudioHeader Read(byte[] data)
    {
        bool sawPage = false;
        uint serial = 0;
        bool found = false;
        int channels = 0, rate = 0;
        long frames = 0;
        foreach (var page in Pages(data))
        {
            sawPage = true;
            var body = data.AsSpan(page.BodyOffset, page.BodyLength);
            if (!found)
            {
                // Only a page that opens a stream can carry the identification header, so others
                // are passed over until a Vorbis stream is found.
                if ((page.Flags & FirstPage) == 0)
                {
                    continue;
                }
                if (body.Length >= 8 && Encoding.ASCII.GetString(body.Slice(0, 8)) == "OpusHead")
                {
                    throw new InvalidDataException("Ogg Opus audio is not supported (Vorbis only)");
                }
                // The identification packet has type byte 1, the name "vorbis", then version at 7,
                // channels at 11 and rate at 12. Another codec's stream is skipped, so Vorbis may
                // come later.
                if (body.Length < 30 || body[0] != 1 || Encoding.ASCII.GetString(body.Slice(1, 6)) != "vorbis")
                {
                    continue;
                }
                if (BinaryPrimitives.ReadUInt32LittleEndian(body.Slice(7)) != 0)
                {
                    throw new InvalidDataException("unknown Vorbis version");
                }
                channels = body[11];
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body.Slice(12)), int.MaxValue);
                if (channels == 0 || rate == 0)
                {
                    throw new InvalidDataException($"Vorbis stream with {channels} channels at {rate} Hz");
                }
                serial = page.Serial;
                found = true;
                continue;
            }
            // -1 marks a page on which no packet ends
            if (page.Serial == serial && page.Granule > frames)
            {
                // Taking the maximum makes page order irrelevant. At 44100 Hz a highest position
                // of 88200 means two seconds.
                frames = page.Granule;
            }
        }
        // Having seen any valid page only decides which message is thrown.
        if (!found)
        {
            throw new InvalidDataException(sawPage ? "Ogg file without a Vorbis stream" : "not an Ogg file");
        }
        return new AudioHeader(AudioClipFormat.Ogg, channels, rate, frames);
    }

    /// <summary>The pages whose header, size and checksum hold, in file order.</summary>
    public static IEnumerable<Page> Pages(byte[] data)
    {
        int pos = 0;
        while (pos <= data.Length - HeaderSize)
        {
            if (TryPage(data, pos, out var page))
            {
                yield return page;
                pos = page.End;
            }
            else
            {
                // The search starts one byte on, or it would find the rejected page again. A page
                // refused at 100 with the next pattern 49 bytes into the slice continues at 100 +
                // 1 + 49 = 150.
                int next = data.AsSpan(pos + 1).IndexOf("OggS"u8);
                if (next < 0)
                {
                    yield break;
                }
                pos += 1 + next;
            }
        }
    }

    /// <summary>
    /// Checks lengths in steps, so that no field is read before the bytes for it are known to
    /// exist. The page is left at its default when the result is false.
    /// </summary>
    private static bool TryPage(byte[] data, int pos, out Page page)
    {
        page = default;
        var b = data.AsSpan(pos);
        if (b.Length < HeaderSize || !IsOgg(b) || b[4] != 0)
        {
            return false;
        }
        int segments = b[26];
        if (b.Length < HeaderSize + segments)
        {
            return false;
        }
        // The body length is the sum of the segment table: entries 255, 255 and 40 give 550 bytes.
        int bodyLength = 0;
        for (int i = 0; i < segments; i++)
        {
            bodyLength += b[HeaderSize + i];
        }
        int headerLength = HeaderSize + segments;
        if (b.Length < headerLength + bodyLength)
        {
            return false;
        }
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(22));
        if (Crc(b.Slice(0, headerLength + bodyLength)) != stored)
        {
            return false;
        }
        page = new Page(pos, b[5], BinaryPrimitives.ReadInt64LittleEndian(b.Slice(6)), BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(14)), pos + headerLength, bodyLength);
        return true;
    }

    /// <summary>The page checksum: CRC-32 with polynomial 0x04C11DB7, MSB first, no reflection, computed with the checksum field as zero.</summary>
    internal static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte v = i >= 22 && i < 26 ? (byte)0 : page[i];
            // The top byte of the running value, mixed with the next input byte, picks the table
            // entry that stands for eight single-bit steps.
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ v];
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // Each entry is the index byte pushed through eight shift steps from the top. For
            // index 1 the bit reaches the top after seven shifts, and the eighth leaves the
            // polynomial itself.
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }
            t[i] = r;
        }
        return t;
    }
}
