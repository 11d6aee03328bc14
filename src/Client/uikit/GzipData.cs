using System.Buffers.Binary;
using System.IO.Compression;
using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>
/// Reads gzip data (RFC 1952) whole: every member in turn, each with its header, deflate data and trailer, and
/// nothing after the last one. The result is the members' bytes end to end, within the cap; each member must match
/// its trailer's size and checksum. Every failure is an <see cref="InvalidDataException"/> that says which.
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
        var output = new Output(cap, FirstGuess(bytes, cap));
        int p = 0;
        while (true)
        {
            p = UnpackMember(bytes, p, output);
            if (p == bytes.Length)
            {
                return output.ToArray();
            }
            // what follows a member must be another one
            if (bytes.Length - p < 2 || bytes[p] != 0x1F || bytes[p + 1] != 0x8B)
            {
                throw Bad("gzip data has " + (bytes.Length - p) + " bytes after its last member");
            }
        }
    }

    /// <summary>
    /// Room for the result at first: the size the last trailer declares (all of it for one member) when it is within
    /// the cap and within what deflate can make of this many bytes (at most about 1032 to 1); past either, a lie or a
    /// bomb takes memory only as its bytes really come.
    /// </summary>
    private static int FirstGuess(byte[] bytes, int cap)
    {
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        long possible = (bytes.Length - HeaderSize - TrailerSize) * 1032L + 1024;
        return declared <= (uint)cap && declared <= possible ? (int)declared : Math.Min(cap, 64 * 1024);
    }

    /// <summary>Unpacks the member at <paramref name="start"/> onto the output; returns the offset past its trailer.</summary>
    private static int UnpackMember(byte[] bytes, int start, Output output)
    {
        if (bytes.Length - start < HeaderSize + TrailerSize)
        {
            throw CutHeader();
        }
        if (bytes[start + 2] != 8)
        {
            throw Bad("unsupported gzip compression method " + bytes[start + 2]);
        }
        int body = SkipHeader(bytes, start);
        int from = output.Count;
        // first guess: the member is the last one, its deflate data ending where the final trailer begins
        int guess = bytes.Length - TrailerSize;
        var input = new MemberInput(bytes, body, guess, Math.Max(body, guess - 1));
        Inflate(input, output.Append);
        int end = input.Offset;
        if (input.LastRead > 1)
        {
            // it ended inside a larger read, before the guess: another pass finds the exact byte, reading the last
            // stretch one byte at a time
            var exact = new MemberInput(bytes, body, input.Offset, input.LastReadFrom);
            long again = 0;
            byte[] scratch = new byte[81920];
            Inflate(exact, inflater =>
            {
                int n = inflater.Read(scratch, 0, scratch.Length);
                again += n;
                return n;
            });
            if (again != output.Count - from)
            {
                throw new InvalidOperationException("gzip member read twice gave " + again + " and " + (output.Count - from) + " bytes");
            }
            end = exact.Offset;
        }
        if (bytes.Length - end < TrailerSize)
        {
            throw Bad("gzip data is cut short");
        }
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end));
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 4));
        int produced = output.Count - from;
        if ((uint)produced != declared)
        {
            throw Bad("gzip data unpacks to " + produced + " bytes, but its trailer declares " + declared);
        }
        if (Crc32.Compute(output.Span(from, produced)) != crc)
        {
            throw Bad("gzip data is damaged (checksum mismatch)");
        }
        return end + TrailerSize;
    }

    /// <summary>Runs one raw deflate stream over the input to its end; <paramref name="read"/> takes each piece.</summary>
    private static void Inflate(MemberInput input, Func<DeflateStream, int> read)
    {
        try
        {
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            while (read(inflater) > 0)
            {
            }
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("gzip data", StringComparison.Ordinal))
        {
            throw Bad("gzip data is damaged: " + ex.Message);
        }
        // a deflate stream that has not ended when its bytes do asks for more: the input was cut
        if (input.AskedPastEnd)
        {
            throw Bad("gzip data is cut short");
        }
    }

    /// <summary>The offset of the deflate data: past the optional extra field, name, comment and header checksum.</summary>
    private static int SkipHeader(byte[] bytes, int start)
    {
        byte flags = bytes[start + 3];
        if ((flags & ReservedFlags) != 0)
        {
            throw Bad("gzip header has reserved flags set");
        }
        int end = bytes.Length - TrailerSize;
        int p = start + HeaderSize;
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
            if (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p)) != (ushort)Crc32.Compute(bytes.AsSpan(start, p - start)))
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

    /// <summary>The unpacked bytes of every member so far, never more than the cap.</summary>
    private sealed class Output(int cap, int firstRoom)
    {
        private byte[] _bytes = new byte[firstRoom];
        private readonly byte[] _probe = new byte[1];

        public int Count { get; private set; }

        public ReadOnlySpan<byte> Span(int from, int length) => _bytes.AsSpan(from, length);

        /// <summary>One read of the inflater onto the end; 0 once its stream has ended.</summary>
        public int Append(DeflateStream inflater)
        {
            if (Count < _bytes.Length)
            {
                int n = inflater.Read(_bytes, Count, _bytes.Length - Count);
                Count += n;
                return n;
            }
            // full: one byte tells whether more comes, before any more memory is taken
            if (inflater.Read(_probe, 0, 1) == 0)
            {
                return 0;
            }
            if (Count >= cap)
            {
                throw Bad("gzip data unpacks to more than the limit of " + cap + " bytes");
            }
            Array.Resize(ref _bytes, (int)Math.Min(cap, Math.Max(64 * 1024, _bytes.Length * 2L)));
            _bytes[Count++] = _probe[0];
            return 1;
        }

        public byte[] ToArray()
        {
            if (Count != _bytes.Length)
            {
                Array.Resize(ref _bytes, Count);
            }
            return _bytes;
        }
    }

    /// <summary>
    /// The deflate data of one member as the inflater reads it: from the start up to a limit, in large reads up to
    /// a mark and one byte a read from there. The inflater asks only once it has used every byte it was given, so a
    /// stream that ends after a one-byte read ends exactly at <see cref="Offset"/>.
    /// </summary>
    private sealed class MemberInput(byte[] bytes, int start, int limit, int fineFrom) : Stream
    {
        private int _position = start;

        public bool AskedPastEnd { get; private set; }

        /// <summary>Past the last byte handed out.</summary>
        public int Offset => _position;

        /// <summary>Where the last read began, and how many bytes it gave.</summary>
        public int LastReadFrom { get; private set; } = start;

        public int LastRead { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.Length == 0)
            {
                return 0;
            }
            int n = Math.Min(buffer.Length, limit - _position);
            if (n <= 0)
            {
                AskedPastEnd = true;
                return 0;
            }
            n = _position >= fineFrom ? 1 : Math.Min(n, fineFrom - _position);
            bytes.AsSpan(_position, n).CopyTo(buffer);
            LastReadFrom = _position;
            LastRead = n;
            _position += n;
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
