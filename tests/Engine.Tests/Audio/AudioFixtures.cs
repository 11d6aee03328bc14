using System.Buffers.Binary;
using System.Text;

namespace Norva.Engine.Tests.Audio;

/// <summary>Small sound files made in memory: WAV with chosen headers, and a valid Ogg Vorbis stream of silence.</summary>
internal static class AudioFixtures
{
    /// <summary>A 16-bit PCM WAV of a quiet tone.</summary>
    public static byte[] Wav(int frequency, int channels, int frames)
    {
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(i / channels * 440f * 2f * MathF.PI / frequency);
        }
        return AudioClip.FromSamples("tone", samples, channels, frequency).EncodedBytes.ToArray();
    }

    /// <summary>A WAV file from raw chunks after "RIFF....WAVE" (the RIFF size is filled in).</summary>
    public static byte[] WavChunks(params (string id, byte[] body, uint? declaredSize)[] chunks)
    {
        var ms = new MemoryStream();
        ms.Write("RIFF\0\0\0\0WAVE"u8);
        Span<byte> size = stackalloc byte[4];
        foreach (var (id, body, declared) in chunks)
        {
            ms.Write(Encoding.ASCII.GetBytes(id));
            BinaryPrimitives.WriteUInt32LittleEndian(size, declared ?? (uint)body.Length);
            ms.Write(size);
            ms.Write(body);
            if (body.Length % 2 == 1 && declared == null)
            {
                ms.WriteByte(0);
            }
        }
        byte[] bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>The body of a "fmt " chunk.</summary>
    public static byte[] Fmt(int tag, int channels, int rate, int bits, int blockAlign = 0, int extensibleTag = -1)
    {
        int size = extensibleTag >= 0 ? 40 : 16;
        var b = new byte[size];
        if (blockAlign == 0)
        {
            blockAlign = channels * bits / 8;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)bits);
        if (extensibleTag >= 0)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(24), (ushort)extensibleTag);
        }
        return b;
    }

    public static byte[] U32(uint v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        return b;
    }

    /// <summary>Samples per short block: both block sizes are 256, so every packet after the first adds 128.</summary>
    public const int VorbisSamplesPerPacket = 128;

    /// <summary>
    /// A valid Ogg Vorbis file of silence: the three headers (with a one-codebook setup whose floor marks every channel
    /// unused) and <paramref name="packets"/> one-byte audio packets, <paramref name="packetsPerPage"/> to a page, with
    /// true granule positions. It decodes to (packets - 1) * 128 frames; with <paramref name="brokenSetup"/> its headers
    /// still read but no decoder accepts it.
    /// </summary>
    public static byte[] OggVorbis(int frequency, int channels, int packets, int packetsPerPage = 16, uint serial = 0x1234, bool brokenSetup = false)
    {
        var ogg = new OggWriter(serial);
        ogg.Page(new[] { IdentHeader(frequency, channels) }, 0, first: true);
        ogg.Page(new[] { CommentHeader(), SetupHeader(brokenSetup) }, 0);
        int done = 0;
        while (done < packets)
        {
            int n = Math.Min(packetsPerPage, packets - done);
            var page = new byte[n][];
            for (int i = 0; i < n; i++)
            {
                page[i] = new byte[] { 0 };
            }
            done += n;
            ogg.Page(page, (long)Math.Max(0, done - 1) * VorbisSamplesPerPacket, last: done == packets);
        }
        return ogg.ToArray();
    }

    private static byte[] IdentHeader(int rate, int channels)
    {
        var b = new byte[30];
        b[0] = 1;
        Encoding.ASCII.GetBytes("vorbis", b.AsSpan(1));
        b[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), 64000);
        b[28] = 0x88; // both block sizes 2^8
        b[29] = 1;
        return b;
    }

    private static byte[] CommentHeader()
    {
        var w = new BitWriter();
        w.Bits(3, 8);
        w.Ascii("vorbis");
        byte[] vendor = Encoding.ASCII.GetBytes("norva test");
        w.Bits((uint)vendor.Length, 32);
        foreach (byte c in vendor)
        {
            w.Bits(c, 8);
        }
        w.Bits(0, 32);
        w.Bits(1, 1);
        return w.ToArray();
    }

    private static byte[] SetupHeader(bool broken)
    {
        var w = new BitWriter();
        w.Bits(5, 8);
        w.Ascii("vorbis");
        // one codebook: 1 dimension, 2 entries of length 1, no lookup
        w.Bits(0, 8);
        w.Bits(broken ? 0x424242u : 0x564342u, 24);
        w.Bits(1, 16);
        w.Bits(2, 24);
        w.Bits(0, 1); // not ordered
        w.Bits(0, 1); // not sparse
        w.Bits(0, 5);
        w.Bits(0, 5);
        w.Bits(0, 4); // lookup type 0
        // one time-domain placeholder
        w.Bits(0, 6);
        w.Bits(0, 16);
        // one floor of type 1 without partitions
        w.Bits(0, 6);
        w.Bits(1, 16);
        w.Bits(0, 5);
        w.Bits(1, 2); // multiplier 2
        w.Bits(7, 4); // range bits
        // one residue of type 0 over nothing
        w.Bits(0, 6);
        w.Bits(0, 16);
        w.Bits(0, 24);
        w.Bits(0, 24);
        w.Bits(0, 24);
        w.Bits(0, 6);
        w.Bits(0, 8);
        w.Bits(0, 3);
        w.Bits(0, 1);
        // one mapping: one submap, no coupling
        w.Bits(0, 6);
        w.Bits(0, 16);
        w.Bits(0, 1);
        w.Bits(0, 1);
        w.Bits(0, 2);
        w.Bits(0, 8);
        w.Bits(0, 8);
        w.Bits(0, 8);
        // one mode: short blocks, mapping 0
        w.Bits(0, 6);
        w.Bits(0, 1);
        w.Bits(0, 16);
        w.Bits(0, 16);
        w.Bits(0, 8);
        w.Bits(1, 1); // framing
        return w.ToArray();
    }

    /// <summary>Bits packed from the least significant end, as Vorbis packs them.</summary>
    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = new();
        private int _bit;

        public void Bits(uint value, int count)
        {
            for (int i = 0; i < count; i++)
            {
                if (_bit == 0)
                {
                    _bytes.Add(0);
                }
                if (((value >> i) & 1) != 0)
                {
                    _bytes[^1] |= (byte)(1 << _bit);
                }
                _bit = (_bit + 1) & 7;
            }
        }

        public void Ascii(string s)
        {
            foreach (char c in s)
            {
                Bits(c, 8);
            }
        }

        public byte[] ToArray() => _bytes.ToArray();
    }

    /// <summary>Writes Ogg pages with lacing and checksums.</summary>
    internal sealed class OggWriter
    {
        private readonly MemoryStream _out = new();
        private readonly uint _serial;
        private uint _sequence;

        public OggWriter(uint serial) => _serial = serial;

        public void Page(byte[][] packets, long granule, bool first = false, bool last = false, byte extraFlags = 0)
        {
            var lacing = new List<byte>();
            var body = new MemoryStream();
            foreach (var p in packets)
            {
                int left = p.Length;
                while (left >= 255)
                {
                    lacing.Add(255);
                    left -= 255;
                }
                lacing.Add((byte)left);
                body.Write(p);
            }
            var page = new byte[27 + lacing.Count + body.Length];
            "OggS"u8.CopyTo(page);
            page[5] = (byte)((first ? 2 : 0) | (last ? 4 : 0) | extraFlags);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), _serial);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), _sequence++);
            page[26] = (byte)lacing.Count;
            lacing.CopyTo(page, 27);
            body.ToArray().CopyTo(page, 27 + lacing.Count);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggFormat.Crc(page));
            _out.Write(page);
        }

        public byte[] ToArray() => _out.ToArray();
    }
}
