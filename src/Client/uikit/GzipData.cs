using System.Buffers.Binary;
using System.IO.Compression;
using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>
/// Reads one gzip member (RFC 1952) whole: header, deflate data, trailer. The size the trailer declares is checked
/// against the cap before any memory is taken for it, and the result must match the trailer's size and checksum;
/// every failure is an <see cref="InvalidDataException"/> that says which.
/// </summary>
internal static class GzipData
{
    private const int HeaderSize = 10;
    private const int TrailerSize = 8;
    private const byte FlagHeaderCrc = 2;
    private const byte FlagExtra = 4;
    private const byte FlagName = 8;
    private const byte FlagComment = 16;
    private const byte ReservedFlags = 0xE0;

    public static byte[] Unpack(byte[] bytes, int cap)
    {
        if (bytes.Length < HeaderSize + TrailerSize)
        {
            throw Bad("gzip data too short: " + bytes.Length + " bytes");
        }
        if (bytes[0] != 0x1F || bytes[1] != 0x8B)
        {
            throw Bad("not gzip data (wrong signature)");
        }
        if (bytes[2] != 8)
        {
            throw Bad("unsupported gzip compression method " + bytes[2]);
        }
        int body = SkipHeader(bytes);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 8));
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        // memory for the result only once the declared size is within the cap and within what deflate can make of
        // this many bytes (at most about 1032 to 1); past either the data is still read, into a small buffer and within
        // the cap, to say what is wrong with it: cut short, a bomb, or a trailer that lies
        long possible = (bytes.Length - body) * 1032L + 1024;
        byte[] result = declared <= (uint)cap && declared <= possible ? new byte[declared] : null;
        var input = new EndProbe(new MemoryStream(bytes, body, bytes.Length - body, false));
        long produced = 0;
        try
        {
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            byte[] spare = null;
            while (true)
            {
                int n;
                if (result != null && produced < declared)
                {
                    n = inflater.Read(result, (int)produced, (int)(declared - produced));
                }
                else
                {
                    spare ??= new byte[81920];
                    n = inflater.Read(spare, 0, spare.Length);
                }
                if (n == 0)
                {
                    break;
                }
                produced += n;
                if (produced > cap)
                {
                    throw Bad("gzip data unpacks to more than the limit of " + cap + " bytes");
                }
            }
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("gzip data", StringComparison.Ordinal))
        {
            throw Bad("gzip data is damaged: " + ex.Message);
        }
        // a deflate stream that has not ended when the input does asks for more: the input was cut
        if (input.AskedPastEnd)
        {
            throw Bad("gzip data is cut short");
        }
        if (produced != declared)
        {
            throw Bad("gzip data unpacks to " + produced + " bytes, but its trailer declares " + declared);
        }
        if (Crc32.Compute(result) != crc)
        {
            throw Bad("gzip data is damaged (checksum mismatch)");
        }
        return result;
    }

    /// <summary>The offset of the deflate data: past the optional extra field, name, comment and header checksum.</summary>
    private static int SkipHeader(byte[] bytes)
    {
        byte flags = bytes[3];
        if ((flags & ReservedFlags) != 0)
        {
            throw Bad("gzip header has reserved flags set");
        }
        int end = bytes.Length - TrailerSize;
        int p = HeaderSize;
        if ((flags & FlagExtra) != 0)
        {
            if (end - p < 2)
            {
                throw CutHeader();
            }
            p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p));
        }
        if ((flags & FlagName) != 0)
        {
            p = PastZero(bytes, p, end);
        }
        if ((flags & FlagComment) != 0)
        {
            p = PastZero(bytes, p, end);
        }
        if ((flags & FlagHeaderCrc) != 0)
        {
            if (end - p < 2)
            {
                throw CutHeader();
            }
            if (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p)) != (ushort)Crc32.Compute(bytes.AsSpan(0, p)))
            {
                throw Bad("gzip header is damaged (checksum mismatch)");
            }
            p += 2;
        }
        if (p > end)
        {
            throw CutHeader();
        }
        return p;
    }

    private static int PastZero(byte[] bytes, int p, int end)
    {
        int zero = p < end ? Array.IndexOf(bytes, (byte)0, p, end - p) : -1;
        return zero < 0 ? throw CutHeader() : zero + 1;
    }

    private static InvalidDataException CutHeader() => Bad("gzip data is cut short (inside its header)");

    private static InvalidDataException Bad(string why) => new(why);

    /// <summary>The compressed input, noting whether the inflater asked for bytes after the last one.</summary>
    private sealed class EndProbe(Stream inner) : Stream
    {
        public bool AskedPastEnd { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Note(inner.Read(buffer, offset, count), count);

        public override int Read(Span<byte> buffer) => Note(inner.Read(buffer), buffer.Length);

        private int Note(int n, int asked)
        {
            if (n == 0 && asked > 0)
            {
                AskedPastEnd = true;
            }
            return n;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
