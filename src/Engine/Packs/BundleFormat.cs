/*
 * Writes and reads the bundle file format. BundleWriter checks and collects assets, decides for
 * each whether its bytes are deflated, and hands the result to BundleFormat.WriteTable, which lays
 * out header, table and data. Reading starts with ReadTable, which checks the structure and
 * returns the entries together with the position where the data area starts. ReadEntry and
 * VerifyData need both, because offsets in the table count from that position. The readers hold no
 * state of their own but move the position of the stream they are given, so two reads must not
 * share a stream at the same time.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Norva.Engine;

/// <summary>One asset as the table of contents of a bundle file describes it.</summary>
public sealed class BundleEntryInfo
{
    /// <summary>
    /// Tests nothing itself: ReadTable checks the ranges first, and ReadEntry and Inflate rely on
    /// that when they size arrays from these values.
    /// </summary>
    internal BundleEntryInfo(string name, AssetKind kind, bool deflated, long offset, long storedLength, long length, uint crc)
    {
        Name = name;
        Kind = kind;
        Deflated = deflated;
        Offset = offset;
        StoredLength = storedLength;
        Length = length;
        Crc = crc;
    }

    public string Name { get; }

    public AssetKind Kind { get; }

    /// <summary>The bytes are stored deflated.</summary>
    public bool Deflated { get; }

    /// <summary>Start of the stored bytes, counted from the start of the data area.</summary>
    internal long Offset { get; }

    /// <summary>
    /// Size of the bytes as they lie in the file. ReadTable makes sure it equals Length when the
    /// entry is not deflated.
    /// </summary>
    public long StoredLength { get; }

    /// <summary>Size of the asset's bytes once inflated.</summary>
    public long Length { get; }

    internal uint Crc { get; }
}

/// <summary>
/// The bundle file: a 32-byte header, a table of contents and the data area, all little-endian.
/// Header: "NVBUNDLE", version (u16, 1), flags (u16, 0), entry count (i32), table length (i32), data length (i64),
/// CRC-32 (u32) of the first 28 header bytes followed by the table. Each table entry: name length (u16), UTF-8 name,
/// kind (u8), flags (u8, bit 0 deflated), offset (i64), stored length (i64), length (i64), CRC-32 of the stored bytes (u32).
/// </summary>
public static class BundleFormat
{
    public const int HeaderSize = 32;
    public const ushort Version = 1;
    public const int MaxEntries = 1_000_000;
    public const int MaxTableLength = 64 * 1024 * 1024;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and enforced by both BundleWriter.Add and ReadTable.
    /// It must stay within 65535, the most the u16 length field can hold.
    /// </summary>
    public const int MaxNameBytes = 1024;

    /// <summary>The largest asset a bundle may hold once inflated.</summary>
    public const long MaxAssetLength = int.MaxValue - 64;

    internal const byte FlagDeflated = 1;
    /// <summary>
    /// Size of a table entry without its name: 32 bytes. A name has at least one byte, so the
    /// smallest valid entry takes 33.
    /// </summary>
    private const int EntryFixedSize = 2 + 1 + 1 + 8 + 8 + 8 + 4;

    public static ReadOnlySpan<byte> Magic => "NVBUNDLE"u8;

    /// <summary>
    /// Throws on invalid bytes, where Encoding.UTF8 would put in replacement characters and could
    /// turn two different stored names into the same string. ReadTable depends on the throw to
    /// report a bad name.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>True when the bytes at the start look like a bundle file (magic only; opening checks the rest).</summary>
    public static bool HasMagic(ReadOnlySpan<byte> start) => start.Length >= Magic.Length && start[..Magic.Length].SequenceEqual(Magic);

    /// <summary>Reads and checks the header and table of a bundle that starts at <paramref name="start"/> and runs to the stream's end.</summary>
    internal static BundleEntryInfo[] ReadTable(Stream stream, long start, out long dataStart)
    {
        // Needs a stream that can seek. A start beyond the end gives a negative value here and is
        // refused by the next test.
        long available = stream.Length - start;
        if (start < 0 || available < HeaderSize)
        {
            throw Damaged("the file is shorter than a bundle header");
        }
        var header = new byte[HeaderSize];
        stream.Position = start;
        stream.ReadExactly(header);
        if (!HasMagic(header))
        {
            throw Damaged("the file is not a bundle (wrong signature)");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(8));
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(10));
        int count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(16));
        long dataLength = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(20));
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(28));
        if (version != Version)
        {
            throw Damaged("unsupported bundle version " + version);
        }
        if (flags != 0)
        {
            throw Damaged("unknown bundle flags");
        }
        // Runs before the table is allocated, so a nonsense header cannot ask for a huge array.
        // Three entries, for example, need a table of at least 99 bytes (3 * 33).
        if (count < 0 || count > MaxEntries || tableLength < 0 || tableLength > MaxTableLength || (long)count * (EntryFixedSize + 1) > tableLength)
        {
            throw Damaged("the table of contents has an impossible size");
        }
        // The lengths must add up exactly. With a 1000-byte stream, a start of 16 and a 100-byte
        // table, 984 bytes are available and the data length must be 852; trailing bytes are
        // refused as well as missing ones.
        if (dataLength < 0 || dataLength != available - HeaderSize - tableLength)
        {
            throw Damaged("the file length does not match its header (cut short or extended)");
        }
        // The stream already stands just behind the header, so the table is read without another
        // seek.
        var table = new byte[tableLength];
        stream.ReadExactly(table);
        uint actual = Crc32.Compute(header.AsSpan(0, 28), table);
        if (actual != crc)
        {
            throw Damaged("the table of contents is damaged (checksum mismatch)");
        }
        // A matching checksum shows that the table is as it was written, not that its values make
        // sense, so each entry is still checked below.
        var entries = new BundleEntryInfo[count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            if (tableLength - p < EntryFixedSize)
            {
                throw Damaged("the table of contents ends inside an entry");
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(p));
            p += 2;
            // The length field is already consumed, so what must remain is the name plus the other
            // 30 fixed bytes: a 5-byte name needs 35. This one test also covers the fixed-size
            // reads further down.
            if (nameLength == 0 || nameLength > MaxNameBytes || tableLength - p < nameLength + EntryFixedSize - 2)
            {
                throw Damaged("entry " + i + " has an impossible name length");
            }
            string name;
            try
            {
                name = StrictUtf8.GetString(table, p, nameLength);
            }
            catch (ArgumentException)
            {
                throw Damaged("entry " + i + " has a name that is not UTF-8");
            }
            p += nameLength;
            if (name.Contains('\0'))
            {
                throw Damaged("entry " + i + " has a name with a NUL character");
            }
            byte kind = table[p++];
            byte entryFlags = table[p++];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p));
            long stored = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p + 8));
            long length = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(p + 16));
            uint entryCrc = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(p + 24));
            p += 28;
            // Enum.IsDefined needs a value of the enum's underlying type, which is why the raw
            // byte is passed. If AssetKind stopped being a byte enum, this call would throw an
            // ArgumentException instead of answering.
            if (!Enum.IsDefined(typeof(AssetKind), kind))
            {
                throw Damaged("asset " + name + " has an unknown kind " + kind);
            }
            if ((entryFlags & ~FlagDeflated) != 0)
            {
                throw Damaged("asset " + name + " has unknown flags");
            }
            // The order of the tests below matters. Comparing stored with dataLength - offset
            // avoids the sum offset + stored, which could overflow, and stored is held to
            // MaxAssetLength before it is multiplied by 1032.
            bool deflated = (entryFlags & FlagDeflated) != 0;
            // deflate cannot shrink more than about 1032 to 1, so a larger stated length is a forgery
            if (offset < 0 || stored < 0 || offset > dataLength || stored > dataLength - offset || length < 0 || length > MaxAssetLength || stored > MaxAssetLength
                || (!deflated && stored != length) || (deflated && length > stored * 1032 + 1024))
            {
                throw Damaged("asset " + name + " lies outside the data area or has an impossible size");
            }
            if (!names.Add(name))
            {
                throw Damaged("asset name " + name + " appears twice");
            }
            entries[i] = new BundleEntryInfo(name, (AssetKind)kind, deflated, offset, stored, length, entryCrc);
        }
        // Entries must use up the table exactly; leftover bytes mean the count and the table
        // length disagree.
        if (p != tableLength)
        {
            throw Damaged("the table of contents has bytes after its last entry");
        }
        dataStart = start + HeaderSize + tableLength;
        return entries;
    }

    /// <summary>Reads the stored bytes of an entry, checks them and inflates them, to no more than <paramref name="maxInflated"/>, when needed.</summary>
    internal static byte[] ReadEntry(Stream stream, long dataStart, BundleEntryInfo e, long maxInflated)
    {
        // Tested before anything is read or allocated. The limit concerns deflated entries; an
        // entry stored as is takes no more memory than its stored length.
        if (e.Deflated && e.Length > maxInflated)
        {
            throw Damaged("asset " + e.Name + " declares " + e.Length + " bytes once inflated, more than the limit of " + maxInflated);
        }
        var stored = new byte[e.StoredLength];
        stream.Position = dataStart + e.Offset;
        stream.ReadExactly(stored);
        // The checksum covers the stored bytes, so damage is found before the inflater sees them.
        if (Crc32.Compute(stored) != e.Crc)
        {
            throw Damaged("asset " + e.Name + " is damaged (checksum mismatch)");
        }
        return e.Deflated ? Inflate(stored, e) : stored;
    }

    /// <summary>Checks the stored bytes of every entry against their checksums, reading the data area once.</summary>
    internal static void VerifyData(Stream stream, long dataStart, BundleEntryInfo[] entries)
    {
        var buffer = new byte[64 * 1024];
        // Going by offset keeps the reads moving forward through the file, whatever the order of
        // the table.
        foreach (var e in entries.OrderBy(x => x.Offset))
        {
            stream.Position = dataStart + e.Offset;
            long left = e.StoredLength;
            var crc = Crc32.Running();
            while (left > 0)
            {
                // Read may return less than asked for, so the checksum grows piece by piece until
                // the entry's stored length is used up. An empty entry skips the loop and is
                // compared with the checksum of no bytes.
                int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n <= 0)
                {
                    throw Damaged("asset " + e.Name + " is cut short");
                }
                crc.Append(buffer.AsSpan(0, n));
                left -= n;
            }
            if (crc.GetCurrentHashAsUInt32() != e.Crc)
            {
                throw Damaged("asset " + e.Name + " is damaged (checksum mismatch)");
            }
        }
    }

    // the entry's declared length was checked against the cap, so exactly that much is taken, once, and filled
    private static byte[] Inflate(byte[] stored, BundleEntryInfo e)
    {
        var result = new byte[e.Length];
        try
        {
            using var inflater = new DeflateStream(new MemoryStream(stored, false), CompressionMode.Decompress);
            int done = 0;
            int n;
            // The inflater may hand out its output in several pieces. The loop ends when the
            // result is full or the data runs out; the test after it tells the two apart.
            while (done < result.Length && (n = inflater.Read(result, done, result.Length - done)) > 0)
            {
                done += n;
            }
            if (done != result.Length)
            {
                throw Damaged("asset " + e.Name + " does not inflate to its stated length");
            }
            // The result is full, so one more byte from the inflater means the stated length was
            // too small.
            if (inflater.Read(new byte[1], 0, 1) > 0)
            {
                throw Damaged("asset " + e.Name + " inflates beyond its stated length");
            }
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("bundle:", StringComparison.Ordinal))
        {
            throw Damaged("asset " + e.Name + " does not inflate: " + ex.Message);
        }
        return result;
    }

    /// <summary>
    /// The "bundle:" prefix is also a marker: the catch filter in Inflate uses it to let these
    /// exceptions pass unwrapped. Change both together.
    /// </summary>
    internal static InvalidDataException Damaged(string why) => new("bundle: " + why);

    internal static void WriteTable(Stream output, IReadOnlyList<(string name, AssetKind kind, bool deflated, byte[] stored, long length)> items)
    {
        var table = new MemoryStream();
        // Holds everything of an entry after its name, and is reused because each pass overwrites
        // all 30 bytes.
        var fixedPart = new byte[EntryFixedSize - 2];
        long offset = 0;
        foreach (var it in items)
        {
            byte[] name = Encoding.UTF8.GetBytes(it.name);
            var len = new byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)name.Length);
            table.Write(len);
            table.Write(name);
            fixedPart[0] = (byte)it.kind;
            fixedPart[1] = it.deflated ? FlagDeflated : (byte)0;
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart.AsSpan(2), offset);
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart.AsSpan(10), it.stored.LongLength);
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart.AsSpan(18), it.length);
            BinaryPrimitives.WriteUInt32LittleEndian(fixedPart.AsSpan(26), Crc32.Compute(it.stored));
            table.Write(fixedPart);
            // Data is laid out without gaps in item order, so stored sizes of 100, 40 and 7 get
            // offsets 0, 100 and 140, and the final 147 becomes the data length in the header.
            offset += it.stored.LongLength;
        }
        byte[] tableBytes = table.ToArray();
        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(10), 0);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), items.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), tableBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(20), offset);
        uint crc = Crc32.Compute(header.AsSpan(0, 28), tableBytes);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(28), crc);
        output.Write(header);
        output.Write(tableBytes);
        // Must follow the same order as the table loop, since the offsets were summed in that
        // order.
        foreach (var it in items)
        {
            output.Write(it.stored);
        }
    }
}

/// <summary>Writes a bundle file from named assets, in the order they were added.</summary>
public sealed class BundleWriter
{
    private readonly List<(string name, AssetKind kind, byte[] bytes, bool? deflate)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    /// <summary>Adds an asset; <paramref name="deflate"/> null lets the writer deflate kinds that usually shrink.</summary>
    public BundleWriter Add(string name, AssetKind kind, byte[] bytes, bool? deflate = null)
    {
        // These tests mirror what ReadTable refuses, so a bad asset fails here and not when the
        // bundle is opened.
        if (string.IsNullOrEmpty(name) || name.Contains('\0') || Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException("asset name is empty, too long or has a NUL character: " + name);
        }
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentException("unknown asset kind " + kind);
        }
        if (bytes == null || bytes.LongLength > BundleFormat.MaxAssetLength)
        {
            throw new ArgumentException("asset " + name + " has no bytes or is too large");
        }
        // Comes after the other tests, so a refused asset does not leave its name taken. Names
        // differing only in case count as different.
        if (!_names.Add(name))
        {
            throw new ArgumentException("asset name " + name + " is used twice in one bundle");
        }
        // Keeps the caller's array, not a copy; changes made to it before Write end up in the
        // bundle.
        _assets.Add((name, kind, bytes, deflate));
        return this;
    }

    public BundleWriter AddText(string name, string text, AssetKind kind = AssetKind.Text) => Add(name, kind, Encoding.UTF8.GetBytes(text ?? string.Empty));

    /// <summary>Writes the bundle; <paramref name="prefix"/> bytes go in front of it (packs whose bundles start behind a prefix).</summary>
    public void Write(Stream output, ReadOnlySpan<byte> prefix = default)
    {
        // Offsets do not count the prefix, but a reader must pass its length as the start to
        // ReadTable.
        output.Write(prefix);
        var items = new List<(string, AssetKind, bool, byte[], long)>(_assets.Count);
        foreach (var a in _assets)
        {
            // An explicit choice wins. Otherwise textures and audio, and assets under 64 bytes,
            // are stored as they are.
            bool tryDeflate = a.deflate ?? (a.kind is not (AssetKind.Texture or AssetKind.Audio) && a.bytes.Length >= 64);
            byte[] stored = a.bytes;
            bool deflated = false;
            if (tryDeflate)
            {
                var ms = new MemoryStream();
                // Disposing the stream flushes the last deflated bytes, so it must happen before
                // ms.Length is read; leaveOpen keeps ms usable afterwards.
                using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
                {
                    d.Write(a.bytes);
                }
                // forced deflation keeps the result; otherwise only when it saves a tenth
                if (a.deflate == true || ms.Length < a.bytes.Length * 9L / 10)
                {
                    stored = ms.ToArray();
                    deflated = true;
                }
            }
            items.Add((a.name, a.kind, deflated, stored, a.bytes.LongLength));
        }
        BundleFormat.WriteTable(output, items);
    }

    public byte[] ToArray(ReadOnlySpan<byte> prefix = default)
    {
        var ms = new MemoryStream();
        Write(ms, prefix);
        return ms.ToArray();
    }

    public void WriteFile(string path, ReadOnlySpan<byte> prefix = default)
    {
        // The full path is taken first because a bare file name has an empty folder part, which
        // CreateDirectory rejects.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path));
        Directory.CreateDirectory(folder);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(fs, prefix);
    }
}
