using System.IO.Compression;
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

    private static readonly StringComparer PathComparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;

    private readonly record struct Item(ZipArchiveEntry Entry, string Relative, bool Folder);

    /// <summary>Unpacks the archive; <paramref name="entryDone"/> is called after each entry, <paramref name="cancelled"/> is asked between pieces.</summary>
    public static void Run(ZipArchive archive, string target, long maxTotalBytes, Func<bool> cancelled, Action entryDone)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        List<Item> items = Plan(archive, root, maxTotalBytes, out HashSet<string> folders);
        CheckTarget(root, items, folders);
        if (!items.Any(i => !i.Folder))
        {
            // folders only (or nothing): nothing to check on the way, so nothing to stage
            Commit(root, null, items, folders, cancelled);
            items.ForEach(_ => entryDone());
            return;
        }
        string staging = Path.Combine(Path.GetDirectoryName(root) ?? root, "." + Path.GetFileName(root) + ".unzip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(staging);
        try
        {
            var buffer = new byte[81920];
            foreach (Item item in items)
            {
                if (cancelled())
                {
                    return;
                }
                string path = Path.Combine(staging, item.Relative);
                if (item.Folder)
                {
                    Directory.CreateDirectory(path);
                }
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path));
                    WriteChecked(item.Entry, path, buffer, cancelled);
                }
                entryDone();
            }
            if (cancelled())
            {
                return;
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
    }

    /// <summary>The entries in archive order with their relative paths, and every folder they need; throws for the first bad one.</summary>
    private static List<Item> Plan(ZipArchive archive, string root, long maxTotalBytes, out HashSet<string> folders)
    {
        var items = new List<Item>();
        var files = new HashSet<string>(PathComparer);
        folders = new HashSet<string>(PathComparer);
        var seen = new HashSet<string>(PathComparer);
        long total = 0;
        foreach (ZipArchiveEntry e in archive.Entries)
        {
            string relative = Relative(root, e);
            bool folder = e.FullName.EndsWith('/') || e.FullName.EndsWith('\\');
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
            items.Add(new Item(e, relative, folder));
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
    private static string Relative(string root, ZipArchiveEntry e)
    {
        int unixMode = (e.ExternalAttributes >> 16) & UnixFileTypeMask;
        if (unixMode == UnixSymbolicLink)
        {
            throw new IOException("zip entry " + e.FullName + " is a link; refused");
        }
        string name = e.FullName.Replace('\\', '/');
        if (name.Any(c => c < ' ' || c == '\u007F'))
        {
            throw new IOException("zip entry " + ErrorText.Printable(e.FullName, 256) + " has a control character in its name; refused");
        }
        if (name.Length == 0 || name.StartsWith('/') || name.Contains(':') || name.Split('/').Any(p => p == ".."))
        {
            throw new IOException("zip entry " + e.FullName + " would land outside the folder; refused");
        }
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(root, name)));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new IOException("zip entry " + e.FullName + " would land outside the folder; refused");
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

    /// <summary>Writes one entry, checking it against its declared size while it comes and its checksum at its end.</summary>
    private static void WriteChecked(ZipArchiveEntry entry, string path, byte[] buffer, Func<bool> cancelled)
    {
        using Stream source = entry.Open();
        using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        long written = 0;
        var crc = Crc32.Running();
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (cancelled())
            {
                return;
            }
            written += n;
            if (written > entry.Length)
            {
                throw new InvalidDataException("zip entry " + entry.FullName + " is longer than the " + entry.Length + " bytes it declares");
            }
            crc.Append(buffer.AsSpan(0, n));
            output.Write(buffer, 0, n);
        }
        if (written != entry.Length)
        {
            throw new InvalidDataException("zip entry " + entry.FullName + " ends after " + written + " of the " + entry.Length + " bytes it declares");
        }
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
        {
            throw new InvalidDataException("zip entry " + entry.FullName + " is damaged (checksum mismatch)");
        }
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
