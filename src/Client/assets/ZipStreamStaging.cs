using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// Unpacks a zip while it downloads: each entry is read from its local header as its bytes arrive and written into a
/// staging folder beside the target, checked against its declared size and checksum on the way (several entries at
/// once, each from a copy of its packed bytes). Nothing reaches the target from here: <see cref="Take"/> hands the
/// staging folder over only once the download was kept (so its hash checked out) and the finished file's directory
/// lists exactly the entries that were staged, at the offsets they were read from. Any other zip (entries with data
/// descriptors, zip64, names or sizes the unpacking refuses, a directory that disagrees) is unpacked from the file as
/// before, and what was staged is removed.
/// </summary>
internal sealed class ZipStreamStaging : IDownloadObserver, IDisposable
{
    private const uint LocalHeader = 0x04034b50;
    private const uint DirectoryHeader = 0x02014b50;
    private const uint DirectoryEnd = 0x06054b50;

    /// <summary>Pieces of the download waiting to be read; the download waits when this many are queued.</summary>
    private const int QueuedPieces = 64;

    /// <summary>Entries packed larger than this are unpacked as they arrive instead of from a copy.</summary>
    private const long CopyAtMost = 32L * 1024 * 1024;

    /// <summary>The most packed bytes held in copies at once.</summary>
    private const long CopiedAtMost = 64L * 1024 * 1024;

    private readonly record struct Staged(byte[] Name, ushort Flags, ushort Method, uint Crc, long Packed, long Size, long Offset);

    private readonly string m_root;
    private readonly string m_zipPath;
    private readonly Func<string, long> m_hashFrom;
    private readonly long m_maxTotalBytes;
    private readonly BlockingCollection<(byte[] piece, int count)> m_queue = new(QueuedPieces);
    private readonly ManualResetEventSlim m_done = new(false);
    private readonly List<Staged> m_staged = new();
    private readonly Dictionary<string, string> m_hashes = new(StringComparer.Ordinal);
    private readonly object m_lock = new();
    private readonly int m_parallel = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    private string m_folder;
    private long m_directoryAt = -1;
    private volatile string m_giveUp;
    private volatile bool m_drop;
    private volatile bool m_cancel;
    private bool m_kept;
    private bool m_exited;
    private bool m_discarded;
    private long m_copiedBytes;
    private int m_copiedCount;

    /// <summary>
    /// Starts the reader for a zip that downloads to <paramref name="zipPath"/> and unpacks into <paramref name="target"/>;
    /// <paramref name="hashFrom"/> is as in <see cref="ZipExtraction.Run(ZipArchive, string, long, Func{bool}, Action, Func{ZipArchive}, Func{string, long}, long, ZipStreamStaging)"/>.
    /// </summary>
    public ZipStreamStaging(string target, string zipPath, Func<string, long> hashFrom, long maxTotalBytes)
    {
        m_root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        m_zipPath = Path.GetFullPath(zipPath);
        m_hashFrom = hashFrom;
        m_maxTotalBytes = maxTotalBytes;
        Background.Run(Read, blocking: true);
    }

    /// <summary>Once <see cref="Take"/> gave the folder: the MD5 of every file <c>hashFrom</c> asked for, by its relative path with "/".</summary>
    public IReadOnlyDictionary<string, string> Hashes => m_hashes;

    /// <summary>Why the entries are not staged, or null while they are (for the log).</summary>
    public string GiveUpReason => m_giveUp;

    public void Piece(ReadOnlySpan<byte> piece)
    {
        if (m_drop || piece.IsEmpty)
        {
            return;
        }
        byte[] copy = ArrayPool<byte>.Shared.Rent(piece.Length);
        piece.CopyTo(copy);
        try
        {
            m_queue.Add((copy, piece.Length));
        }
        catch (InvalidOperationException)
        {
            // the reader has stopped taking pieces
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    public void End(bool kept)
    {
        lock (m_lock)
        {
            m_kept = kept;
        }
        CompleteQueue();
    }

    /// <summary>
    /// Waits for the reader (asking <paramref name="cancelled"/> meanwhile) and gives the staging folder when every entry
    /// of the kept download is in it as the file's directory lists them; null when the zip must be unpacked from the file.
    /// The caller moves the files out of the folder; <see cref="Dispose"/> removes it.
    /// </summary>
    public string Take(Func<bool> cancelled)
    {
        while (!m_done.Wait(20))
        {
            if (cancelled())
            {
                return null;
            }
        }
        bool kept;
        bool discarded;
        lock (m_lock)
        {
            kept = m_kept;
            discarded = m_discarded;
        }
        if (kept && m_giveUp != null)
        {
            Log.Info("zip unpacked from the file: " + m_giveUp);
        }
        if (!kept || discarded || m_giveUp != null)
        {
            return null;
        }
        string disagreement = Disagreement();
        if (disagreement != null)
        {
            Log.Warning("zip unpacked from the file: " + disagreement);
            return null;
        }
        return m_folder ?? CreateFolder();
    }

    /// <summary>Stops reading and removes the staging folder once the reader has ended (the reader does it when it has not yet; the main thread leaves it to a worker).</summary>
    public void Dispose()
    {
        m_cancel = true;
        CompleteQueue();
        bool exited;
        lock (m_lock)
        {
            exited = m_exited;
        }
        if (!exited)
        {
            return;
        }
        if (MainThread.IsMainThread)
        {
            Background.Run(Discard);
        }
        else
        {
            Discard();
        }
    }

    private void CompleteQueue()
    {
        try
        {
            m_queue.CompleteAdding();
        }
        catch (ObjectDisposedException)
        {
            // already ended
        }
    }

    private string CreateFolder()
    {
        m_folder = ZipExtraction.StagingFolder(m_root);
        Directory.CreateDirectory(m_folder);
        return m_folder;
    }

    /// <summary>The reader: every local entry up to the directory, then the rest of the download let go; owns the folder until it ends.</summary>
    private void Read()
    {
        var tasks = new List<Task>();
        using var source = new PieceStream(m_queue);
        try
        {
            ReadEntries(source, tasks);
        }
        catch (Exception ex)
        {
            GiveUp(ex is EndOfStreamException ? "the download ended before the zip's directory" : ex.Message);
        }
        m_drop = true;
        source.Drain();
        try
        {
            Task.WaitAll(tasks.ToArray());
        }
        catch (AggregateException)
        {
            // each entry gives up with its own reason
        }
        bool discard;
        lock (m_lock)
        {
            m_exited = true;
            discard = m_cancel || !m_kept || m_giveUp != null;
        }
        if (discard)
        {
            Discard();
        }
        m_done.Set();
    }

    private void ReadEntries(PieceStream source, List<Task> tasks)
    {
        var seen = new HashSet<string>(ZipExtraction.PathComparer);
        var header = new byte[30];
        long total = 0;
        while (m_giveUp == null && !m_cancel)
        {
            long at = source.Position;
            source.ReadExactly(header, 0, 4);
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(header);
            if (signature is DirectoryHeader or DirectoryEnd)
            {
                m_directoryAt = at;
                return;
            }
            if (signature != LocalHeader)
            {
                throw new InvalidDataException("no zip entry header at offset " + at);
            }
            source.ReadExactly(header, 4, 26);
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(6));
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(8));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(14));
            long packed = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(18));
            long size = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(22));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(26));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
            var nameBytes = new byte[nameLength];
            source.ReadExactly(nameBytes);
            source.Skip(extraLength);
            if ((flags & 0x0009) != 0 || method is not (0 or 8) || packed == uint.MaxValue || size == uint.MaxValue)
            {
                throw new InvalidDataException("entry " + at + " has a data descriptor, encryption, zip64 sizes or an unknown method");
            }
            if ((flags & 0x0800) == 0 && nameBytes.Any(b => b >= 0x80))
            {
                throw new InvalidDataException("entry " + at + " has a name that is not UTF-8");
            }
            string name = Encoding.UTF8.GetString(nameBytes);
            string relative = ZipExtraction.Relative(m_root, name);
            if (!seen.Add(relative))
            {
                throw new IOException("zip entry " + name + " appears twice");
            }
            total += size;
            if (total > m_maxTotalBytes)
            {
                throw new IOException("the archive unpacks to more than the limit of " + m_maxTotalBytes + " bytes");
            }
            m_staged.Add(new Staged(nameBytes, flags, method, crc, packed, size, at));
            string path = Path.Combine(m_folder ?? CreateFolder(), relative);
            if (name.EndsWith('/') || name.EndsWith('\\'))
            {
                Directory.CreateDirectory(path);
                source.Skip(packed);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var entry = new Entry(name, relative.Replace(Path.DirectorySeparatorChar, '/'), path, method, crc, size);
            if (packed > CopyAtMost)
            {
                // too large to hold a copy of: unpacked from the download itself, holding up the next entries
                source.Limit = source.Position + packed;
                Write(entry, source);
                source.Skip(source.Limit - source.Position);
                source.Limit = long.MaxValue;
                continue;
            }
            // the entry unpacks on a worker while its bytes are still being copied, so the last one ends soon after the download
            WaitForRoom(packed);
            var copy = new FillingBuffer(packed);
            tasks.Add(Task.Run(() =>
            {
                try
                {
                    Write(entry, copy);
                }
                finally
                {
                    copy.Release();
                    Release(packed);
                }
            }));
            try
            {
                copy.FillFrom(source);
            }
            finally
            {
                copy.Close();
                copy.Release();
            }
        }
    }

    private readonly record struct Entry(string Name, string Relative, string Path, ushort Method, uint Crc, long Size);

    /// <summary>Unpacks one entry into its staged file; a failure gives up the staging with its reason.</summary>
    private void Write(Entry entry, Stream packed)
    {
        try
        {
            using Stream bytes = entry.Method == 8 ? new DeflateStream(packed, CompressionMode.Decompress, leaveOpen: true) : null;
            long from = m_hashFrom?.Invoke(entry.Relative) ?? -1;
            string hash = ZipExtraction.WriteChecked(bytes ?? packed, entry.Name, entry.Size, entry.Crc, entry.Path, new byte[81920], () => m_cancel || m_giveUp != null, from);
            if (hash != null)
            {
                lock (m_hashes)
                {
                    m_hashes[entry.Relative] = hash;
                }
            }
        }
        catch (Exception ex)
        {
            GiveUp(ex.Message);
        }
    }

    private void WaitForRoom(long bytes)
    {
        lock (m_lock)
        {
            while (m_copiedCount > 0 && (m_copiedCount >= m_parallel || m_copiedBytes + bytes > CopiedAtMost))
            {
                Monitor.Wait(m_lock);
            }
            m_copiedCount++;
            m_copiedBytes += bytes;
        }
    }

    private void Release(long bytes)
    {
        lock (m_lock)
        {
            m_copiedCount--;
            m_copiedBytes -= bytes;
            Monitor.PulseAll(m_lock);
        }
    }

    private void GiveUp(string reason)
    {
        lock (m_lock)
        {
            m_giveUp ??= reason;
        }
    }

    /// <summary>Why the finished file's directory is not the list of staged entries, or null when it is.</summary>
    private string Disagreement()
    {
        List<Staged> listed;
        long directoryAt;
        try
        {
            (listed, directoryAt) = ReadDirectory(m_zipPath);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return "its directory cannot be read: " + ex.Message;
        }
        if (listed == null)
        {
            return "its directory has zip64 records";
        }
        if (directoryAt != m_directoryAt || listed.Count != m_staged.Count)
        {
            return "its directory lists " + listed.Count + " entries at " + directoryAt + ", the download had " + m_staged.Count + " before " + m_directoryAt;
        }
        for (int i = 0; i < listed.Count; i++)
        {
            Staged a = listed[i];
            Staged b = m_staged[i];
            if (!a.Name.AsSpan().SequenceEqual(b.Name) || a with { Name = b.Name } != b)
            {
                return "its directory and the local header of entry " + i + " (" + Encoding.UTF8.GetString(b.Name) + ") disagree";
            }
        }
        return null;
    }

    /// <summary>The entries a zip file's directory lists and where the directory starts; null entries for zip64 records.</summary>
    private static (List<Staged> entries, long directoryAt) ReadDirectory(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int tailLength = (int)Math.Min(file.Length, 22 + 0xFFFF);
        var tail = new byte[tailLength];
        file.Position = file.Length - tailLength;
        file.ReadExactly(tail);
        int end = -1;
        for (int i = tailLength - 22; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == DirectoryEnd)
            {
                end = i;
                break;
            }
        }
        if (end < 0)
        {
            throw new InvalidDataException("no end of directory record");
        }
        int count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(end + 10));
        long size = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end + 12));
        long at = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end + 16));
        if (count == ushort.MaxValue || size == uint.MaxValue || at == uint.MaxValue)
        {
            return (null, at);
        }
        if (at + size > file.Length)
        {
            throw new InvalidDataException("the directory lies past the end of the file");
        }
        var directory = new byte[size];
        file.Position = at;
        file.ReadExactly(directory);
        var entries = new List<Staged>(count);
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            if (p + 46 > directory.Length || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(p)) != DirectoryHeader)
            {
                throw new InvalidDataException("directory entry " + i + " is damaged");
            }
            ReadOnlySpan<byte> h = directory.AsSpan(p);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
            if (p + 46 + nameLength > directory.Length)
            {
                throw new InvalidDataException("directory entry " + i + " is cut short");
            }
            long packed = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
            long unpacked = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
            if (packed == uint.MaxValue || unpacked == uint.MaxValue || offset == uint.MaxValue)
            {
                return (null, at);
            }
            entries.Add(new Staged(h.Slice(46, nameLength).ToArray(), BinaryPrimitives.ReadUInt16LittleEndian(h[8..]), BinaryPrimitives.ReadUInt16LittleEndian(h[10..]),
                BinaryPrimitives.ReadUInt32LittleEndian(h[16..]), packed, unpacked, offset));
            p += 46 + nameLength + extraLength + commentLength;
        }
        return (entries, at);
    }

    private void Discard()
    {
        string folder;
        lock (m_lock)
        {
            if (m_discarded)
            {
                return;
            }
            m_discarded = true;
            folder = m_folder;
        }
        if (folder == null)
        {
            return;
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // never made, or already gone
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("zip staging folder " + folder + " could not be removed: " + ex.Message);
        }
    }

    /// <summary>
    /// A copy of an entry's packed bytes, read by its worker while the reader is still filling it: a read waits for
    /// bytes not yet copied and ends at the copy's end, or where the filling stopped when the download ended early.
    /// The bytes are pooled: they go back once both the reader and the worker have let go (<see cref="Release"/>).
    /// </summary>
    private sealed class FillingBuffer : Stream
    {
        private readonly byte[] m_bytes;
        private readonly int m_length;
        private readonly object m_gate = new();
        private int m_filled;
        private int m_read;
        private bool m_closed;
        private int m_holders = 2;

        public FillingBuffer(long length)
        {
            m_length = (int)length;
            m_bytes = ArrayPool<byte>.Shared.Rent(m_length);
        }

        /// <summary>One of the two holders is done with the bytes.</summary>
        public void Release()
        {
            if (Interlocked.Decrement(ref m_holders) == 0)
            {
                ArrayPool<byte>.Shared.Return(m_bytes);
            }
        }

        /// <summary>Copies the entry's bytes from the download; throws when it ends first.</summary>
        public void FillFrom(Stream source)
        {
            while (m_filled < m_length)
            {
                int n = source.Read(m_bytes, m_filled, Math.Min(m_length - m_filled, 256 * 1024));
                if (n <= 0)
                {
                    throw new EndOfStreamException();
                }
                lock (m_gate)
                {
                    m_filled += n;
                    Monitor.PulseAll(m_gate);
                }
            }
        }

        /// <summary>No more bytes will come (the copy is whole, or the download ended).</summary>
        public override void Close()
        {
            lock (m_gate)
            {
                m_closed = true;
                Monitor.PulseAll(m_gate);
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int available;
            lock (m_gate)
            {
                while (m_filled == m_read && !m_closed)
                {
                    Monitor.Wait(m_gate);
                }
                available = m_filled - m_read;
            }
            int n = Math.Min(available, buffer.Length);
            m_bytes.AsSpan(m_read, n).CopyTo(buffer);
            m_read += n;
            return n;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => m_length;

        public override long Position
        {
            get => m_read;
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>The download's pieces as one forward-only stream, read no further than <see cref="Limit"/>; it ends when the download does.</summary>
    private sealed class PieceStream : Stream
    {
        private readonly BlockingCollection<(byte[] piece, int count)> m_pieces;
        private byte[] m_piece;
        private int m_count;
        private int m_at;
        private long m_position;

        public PieceStream(BlockingCollection<(byte[] piece, int count)> pieces)
        {
            m_pieces = pieces;
        }

        public long Limit { get; set; } = long.MaxValue;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => m_position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int wanted = (int)Math.Min(buffer.Length, Limit - m_position);
            if (wanted <= 0 || !Next())
            {
                return 0;
            }
            int n = Math.Min(wanted, m_count - m_at);
            m_piece.AsSpan(m_at, n).CopyTo(buffer);
            m_at += n;
            m_position += n;
            return n;
        }

        /// <summary>Passes over <paramref name="bytes"/> bytes; throws when the download ends first.</summary>
        public void Skip(long bytes)
        {
            while (bytes > 0)
            {
                if (!Next())
                {
                    throw new EndOfStreamException();
                }
                int n = (int)Math.Min(bytes, m_count - m_at);
                m_at += n;
                m_position += n;
                bytes -= n;
            }
        }

        /// <summary>Lets go of every piece still to come.</summary>
        public void Drain()
        {
            Give();
            foreach (var (piece, _) in m_pieces.GetConsumingEnumerable())
            {
                ArrayPool<byte>.Shared.Return(piece);
            }
        }

        /// <summary>A piece with bytes left is at hand; false once the download has ended.</summary>
        private bool Next()
        {
            while (m_piece == null || m_at >= m_count)
            {
                Give();
                if (!m_pieces.TryTake(out var next, Timeout.Infinite))
                {
                    return false;
                }
                (m_piece, m_count, m_at) = (next.piece, next.count, 0);
            }
            return true;
        }

        private void Give()
        {
            if (m_piece != null)
            {
                ArrayPool<byte>.Shared.Return(m_piece);
                m_piece = null;
            }
        }

        protected override void Dispose(bool disposing)
        {
            Give();
            base.Dispose(disposing);
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
