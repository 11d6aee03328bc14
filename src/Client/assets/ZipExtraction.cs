using System.IO.Compression;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// Unpacks every entry of an archive into a folder, all or nothing. Every entry is checked before anything is
/// written: its name (no absolute path, "..", drive, control character; no link), no name twice, no file where a
/// folder must be, no link already on its way in the target, the declared total within the cap. The entries are
/// then written into a staging folder beside the target, each checked against its declared size and checksum while
/// it is written, and moved into the target only when all of them are good; a failure removes the staging folder
/// and leaves the target as it was. A failure throws <see cref="IOException"/> or <see cref="InvalidDataException"/>.
/// </summary>
internal static class ZipExtraction
{
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;

    internal static readonly StringComparer PathComparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;

    private readonly record struct Item(ZipEntryInfo Entry, int Index, string Relative, bool Folder);

    /// <summary>An archive as the extraction reads it: its entries in order and a stream of each one's bytes.</summary>
    internal sealed class Source : IDisposable
    {
        private readonly Func<int, Stream> _open;
        private readonly IDisposable _owner;

        public Source(IReadOnlyList<ZipEntryInfo> entries, Func<int, Stream> open, IDisposable owner)
        {
            Entries = entries;
            _open = open;
            _owner = owner;
        }

        public IReadOnlyList<ZipEntryInfo> Entries { get; }

        public Stream Open(int index) => _open(index);

        public void Dispose() => _owner?.Dispose();

        /// <summary>A plain archive of the base library (the archive stays the caller's unless <paramref name="own"/>).</summary>
        public static Source Of(ZipArchive archive, bool own = false)
        {
            var entries = archive.Entries;
            var infos = entries.Select(e => new ZipEntryInfo(e.FullName, e.Length, e.Crc32, e.ExternalAttributes,
                e.FullName.EndsWith('/') || e.FullName.EndsWith('\\'))).ToList();
            return new Source(infos, i => entries[i].Open(), own ? archive : null);
        }

        /// <summary>A password-protected archive (the archive stays the caller's unless <paramref name="own"/>).</summary>
        public static Source Of(ProtectedZipArchive archive, bool own = false) => new(archive.Entries, archive.Open, own ? archive : null);
    }

    /// <summary>Below this many bytes in all an archive is unpacked on one thread: opening it again would cost more than it saves.</summary>
    private const long ParallelFromBytes = 4L * 1024 * 1024;

    /// <summary>Unpacks the archive; <paramref name="entryDone"/> is called after each entry, <paramref name="cancelled"/> is asked between pieces.</summary>
    public static void Run(ZipArchive archive, string target, long maxTotalBytes, Func<bool> cancelled, Action entryDone)
    {
        Run(archive, target, maxTotalBytes, cancelled, entryDone, null, null);
    }

    /// <summary>
    /// Unpacks the archive as above. With <paramref name="openAnother"/> (which opens the same archive once more) the
    /// files are unpacked on several threads, each reading its own copy, and <paramref name="entryDone"/> may be
    /// called from any of them. <paramref name="hashFrom"/>, when given, names for each file entry (by its relative
    /// path with "/" between folders) the offset from which the MD5 of its bytes is taken while they are written, or
    /// -1 for none; the hashes come back by the same paths, empty for an offset past the file's end.
    /// </summary>
    public static Dictionary<string, string> Run(ZipArchive archive, string target, long maxTotalBytes, Func<bool> cancelled, Action entryDone,
        Func<ZipArchive> openAnother, Func<string, long> hashFrom, long parallelFromBytes = ParallelFromBytes, ZipStreamStaging staged = null)
    {
        Func<Source> another = openAnother == null ? null : () => Source.Of(openAnother(), own: true);
        return Run(Source.Of(archive), target, maxTotalBytes, cancelled, entryDone, another, hashFrom, parallelFromBytes, staged);
    }

    /// <summary>As above, for any archive the extraction can read (a password-protected one among them).</summary>
    internal static Dictionary<string, string> Run(Source archive, string target, long maxTotalBytes, Func<bool> cancelled, Action entryDone,
        Func<Source> openAnother, Func<string, long> hashFrom, long parallelFromBytes = ParallelFromBytes, ZipStreamStaging staged = null)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        List<Item> items = Plan(archive, root, maxTotalBytes, out HashSet<string> folders);
        CheckTarget(root, items, folders);
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!items.Any(i => !i.Folder))
        {
            // folders only (or nothing): nothing to check on the way, so nothing to stage
            Commit(root, null, items, folders, cancelled);
            items.ForEach(_ => entryDone());
            return hashes;
        }
        // entries unpacked while the archive was downloaded are used only when they are exactly what its directory lists
        string unpacked = staged?.Take(cancelled);
        if (unpacked != null)
        {
            Commit(root, unpacked, items, folders, cancelled);
            items.ForEach(_ => entryDone());
            return new Dictionary<string, string>(staged.Hashes, StringComparer.Ordinal);
        }
        if (cancelled())
        {
            return hashes;
        }
        string staging = StagingFolder(root);
        Directory.CreateDirectory(staging);
        try
        {
            foreach (string folder in folders.OrderBy(f => f.Length))
            {
                Directory.CreateDirectory(Path.Combine(staging, folder));
            }
            foreach (Item item in items.Where(i => i.Folder))
            {
                entryDone();
            }
            var shares = Shares(items.Where(i => !i.Folder).ToList(), openAnother == null ? 1 : Environment.ProcessorCount / 2, parallelFromBytes);
            if (!WriteShares(archive, staging, shares, cancelled, entryDone, openAnother, hashFrom, hashes) || cancelled())
            {
                return hashes;
            }
            Commit(root, staging, items, folders, cancelled);
        }
        finally
        {
            try
            {
                Directory.Delete(staging, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("zip staging folder " + staging + " could not be removed: " + ex.Message);
            }
        }
        return hashes;
    }

    /// <summary>A new folder beside the target (same disk, so moving out of it is a rename) where entries wait until all are good.</summary>
    internal static string StagingFolder(string root) =>
        Path.Combine(Path.GetDirectoryName(root) ?? root, "." + Path.GetFileName(root) + ".unzip-" + Guid.NewGuid().ToString("N"));

    /// <summary>The files split into at most <paramref name="most"/> shares (up to 4) of about equal size, largest first; one share below <paramref name="parallelFromBytes"/> in all.</summary>
    private static List<List<Item>> Shares(List<Item> files, int most, long parallelFromBytes)
    {
        long total = files.Sum(i => i.Entry.Length);
        int count = total < parallelFromBytes ? 1 : Math.Clamp(Math.Min(most, files.Count), 1, 4);
        var shares = Enumerable.Range(0, count).Select(_ => new List<Item>()).ToList();
        var sizes = new long[count];
        foreach (Item item in files.OrderByDescending(i => i.Entry.Length))
        {
            int lightest = Array.IndexOf(sizes, sizes.Min());
            shares[lightest].Add(item);
            sizes[lightest] += item.Entry.Length;
        }
        return shares;
    }

    /// <summary>
    /// Writes every share into the staging folder, the first from <paramref name="archive"/>, each other one from an
    /// archive of its own; the first failure stops the others and is thrown once all have stopped. False when cancelled.
    /// </summary>
    private static bool WriteShares(Source archive, string staging, List<List<Item>> shares, Func<bool> cancelled, Action entryDone,
        Func<Source> openAnother, Func<string, long> hashFrom, Dictionary<string, string> hashes)
    {
        Exception first = null;
        bool stopped = false;
        bool Stop() => Volatile.Read(ref first) != null || cancelled();
        void Share(int k)
        {
            Source own = null;
            try
            {
                Source source = archive;
                if (k > 0)
                {
                    own = openAnother();
                    source = own;
                }
                var buffer = new byte[81920];
                foreach (Item item in shares[k])
                {
                    if (Stop())
                    {
                        stopped = true;
                        return;
                    }
                    if (k > 0)
                    {
                        SameEntry(source, item);
                    }
                    string relative = item.Relative.Replace(Path.DirectorySeparatorChar, '/');
                    long from = hashFrom?.Invoke(relative) ?? -1;
                    string hash;
                    using (Stream bytes = source.Open(item.Index))
                    {
                        hash = WriteChecked(bytes, item.Entry.FullName, item.Entry.Length, item.Entry.Crc32, Path.Combine(staging, item.Relative), buffer, Stop, from);
                    }
                    if (Stop())
                    {
                        stopped = true;
                        return;
                    }
                    if (hash != null)
                    {
                        lock (hashes)
                        {
                            hashes[relative] = hash;
                        }
                    }
                    entryDone();
                }
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref first, ex, null);
            }
            finally
            {
                own?.Dispose();
            }
        }
        if (shares.Count == 1)
        {
            Share(0);
        }
        else
        {
            Parallel.For(0, shares.Count, new ParallelOptions { MaxDegreeOfParallelism = shares.Count }, Share);
        }
        if (first != null)
        {
            ExceptionDispatchInfo.Throw(first);
        }
        return !stopped;
    }

    /// <summary>Throws when the item's entry in another copy of the archive differs.</summary>
    private static void SameEntry(Source copy, Item item)
    {
        var entries = copy.Entries;
        if (item.Index >= entries.Count || entries[item.Index] != item.Entry)
        {
            throw new IOException("the archive changed while it was unpacked: " + item.Entry.FullName);
        }
    }

    /// <summary>The entries in archive order with their relative paths, and every folder they need; throws for the first bad one.</summary>
    private static List<Item> Plan(Source archive, string root, long maxTotalBytes, out HashSet<string> folders)
    {
        var items = new List<Item>();
        var files = new HashSet<string>(PathComparer);
        folders = new HashSet<string>(PathComparer);
        var seen = new HashSet<string>(PathComparer);
        long total = 0;
        int index = 0;
        foreach (ZipEntryInfo e in archive.Entries)
        {
            string relative = Relative(root, e);
            bool folder = e.IsFolder;
            if (!seen.Add(relative))
            {
                throw new IOException("zip entry " + e.FullName + " appears twice; refused");
            }
            (folder ? folders : files).Add(relative);
            for (string parent = Path.GetDirectoryName(relative); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
            {
                folders.Add(parent);
            }
            if (!folder)
            {
                total += e.Length;
                if (total > maxTotalBytes)
                {
                    throw new IOException("the archive unpacks to more than the limit of " + maxTotalBytes + " bytes; refused");
                }
            }
            items.Add(new Item(e, index++, relative, folder));
        }
        foreach (string file in files)
        {
            if (folders.Contains(file))
            {
                throw new IOException("zip entry " + file + " is both a file and a folder; refused");
            }
        }
        return items;
    }

    /// <summary>The entry's path relative to the target; throws for a link or a name that could land elsewhere or cannot be a file name.</summary>
    private static string Relative(string root, ZipEntryInfo e)
    {
        int unixMode = (e.ExternalAttributes >> 16) & UnixFileTypeMask;
        if (unixMode == UnixSymbolicLink)
        {
            throw new IOException("zip entry " + e.FullName + " is a link; refused");
        }
        return Relative(root, e.FullName);
    }

    /// <summary>The relative path of an entry name below <paramref name="root"/> (a full path without ending separator); throws as above.</summary>
    internal static string Relative(string root, string fullName)
    {
        string name = fullName.Replace('\\', '/');
        if (name.Any(c => c < ' ' || c == '\u007F'))
        {
            throw new IOException("zip entry " + ErrorText.Printable(fullName, 256) + " has a control character in its name; refused");
        }
        if (name.Length == 0 || name.StartsWith('/') || name.Contains(':') || name.Split('/').Any(p => p == ".."))
        {
            throw new IOException("zip entry " + fullName + " would land outside the folder; refused");
        }
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(root, name)));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new IOException("zip entry " + fullName + " would land outside the folder; refused");
        }
        return Path.GetRelativePath(root, full);
    }

    /// <summary>Throws when what is in the target already would be followed or would not make way: a link, a file where a folder goes, a folder where a file goes.</summary>
    private static void CheckTarget(string root, List<Item> items, HashSet<string> folders)
    {
        if (File.Exists(root))
        {
            throw new IOException("the target " + root + " is a file; refused");
        }
        foreach (string folder in folders)
        {
            string path = Path.Combine(root, folder);
            CheckNoLink(path);
            if (File.Exists(path))
            {
                throw new IOException("the target holds a file where the folder " + folder + " goes; refused");
            }
        }
        foreach (Item item in items.Where(i => !i.Folder))
        {
            string path = Path.Combine(root, item.Relative);
            CheckNoLink(path);
            if (Directory.Exists(path))
            {
                throw new IOException("the target holds a folder where the file " + item.Relative + " goes; refused");
            }
        }
    }

    private static void CheckNoLink(string path)
    {
        if (new FileInfo(path).LinkTarget != null)
        {
            throw new IOException("the target holds a link at " + path + "; refused, links are never followed");
        }
    }

    /// <summary>
    /// Writes one entry's unpacked bytes, checking them against the declared size while they come and the checksum
    /// (when the format has one) at their end; gives the MD5 of the bytes from <paramref name="hashFrom"/> on (null
    /// when that is negative or the write was stopped).
    /// </summary>
    internal static string WriteChecked(Stream source, string fullName, long length, uint? crc32, string path, byte[] buffer, Func<bool> cancelled, long hashFrom)
    {
        using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        using IncrementalHash md5 = hashFrom >= 0 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        long written = 0;
        var crc = Crc32.Running();
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (cancelled())
            {
                return null;
            }
            if (written + n > length)
            {
                throw new InvalidDataException("zip entry " + fullName + " is longer than the " + length + " bytes it declares");
            }
            crc.Append(buffer.AsSpan(0, n));
            if (md5 != null && written + n > hashFrom)
            {
                int skip = (int)Math.Max(0, hashFrom - written);
                md5.AppendData(buffer, skip, n - skip);
            }
            output.Write(buffer, 0, n);
            written += n;
        }
        if (written != length)
        {
            throw new InvalidDataException("zip entry " + fullName + " ends after " + written + " of the " + length + " bytes it declares");
        }
        if (crc32 is uint declared && crc.GetCurrentHashAsUInt32() != declared)
        {
            throw new InvalidDataException("zip entry " + fullName + " is damaged (checksum mismatch)");
        }
        if (md5 == null)
        {
            return null;
        }
        return hashFrom > written ? string.Empty : Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>Moves the staged entries into the target, folders first; a file there already is replaced, never written through.</summary>
    private static void Commit(string root, string staging, List<Item> items, HashSet<string> folders, Func<bool> cancelled)
    {
        // checked again: the target may have changed while the entries were unpacked
        CheckTarget(root, items, folders);
        Directory.CreateDirectory(root);
        foreach (string folder in folders.OrderBy(f => f.Length))
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
        }
        foreach (Item item in items.Where(i => !i.Folder))
        {
            if (cancelled())
            {
                return;
            }
            File.Move(Path.Combine(staging, item.Relative), Path.Combine(root, item.Relative), overwrite: true);
        }
    }
}
