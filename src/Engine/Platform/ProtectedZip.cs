using ICSharpCode.SharpZipLib.Zip;

namespace Norva.Engine;

/// <summary>One entry of an archive: its name, declared size and checksum (null where the format carries none), attributes, and whether it is a folder.</summary>
public readonly record struct ZipEntryInfo(string FullName, long Length, uint? Crc32, int ExternalAttributes, bool IsFolder);

/// <summary>
/// Zip archives protected by a password: every entry is encrypted with AES-256, which common unzip tools read, and
/// read back with the same password (older password-protected archives too). The work is done by SharpZipLib; the
/// plain archives of the pack builder and the downloads stay with the base library.
/// </summary>
public static class ProtectedZip
{
    /// <summary>
    /// Writes a new archive at <paramref name="zipPath"/>: every file below each folder under the folder's archive name
    /// (its sub-folders kept, empty ones too), then each file at its archive name. The archive is written beside the
    /// path and moved there once complete, so a failure leaves no half-written archive; it throws the failure.
    /// </summary>
    public static void Create(string zipPath, string password, IEnumerable<(string Path, string Name)> folders, IEnumerable<(string Path, string Name)> files)
    {
        ArgumentException.ThrowIfNullOrEmpty(password);
        string full = System.IO.Path.GetFullPath(zipPath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        string part = full + ".part";
        try
        {
            using (var output = new ZipOutputStream(File.Create(part)))
            {
                output.Password = password;
                output.SetLevel(6);
                foreach (var (path, name) in folders ?? Enumerable.Empty<(string, string)>())
                {
                    AddFolder(output, System.IO.Path.GetFullPath(path), EntryName(name));
                }
                foreach (var (path, name) in files ?? Enumerable.Empty<(string, string)>())
                {
                    AddFile(output, path, EntryName(name));
                }
                output.Finish();
            }
            File.Move(part, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(part);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // the write's own error is the one to report
            }
            throw;
        }
    }

    /// <summary>Opens an archive to read with a password; a file that is no zip throws <see cref="InvalidDataException"/>.</summary>
    public static ProtectedZipArchive Open(string zipPath, string password) => new(zipPath, password);

    private static string EntryName(string name)
    {
        string n = (name ?? string.Empty).Replace('\\', '/').Trim('/');
        if (n.Length == 0 || n.Split('/').Any(p => p is "" or "." or ".."))
        {
            throw new ArgumentException("archive name \"" + name + "\" is not a plain relative name");
        }
        return n;
    }

    private static void AddFolder(ZipOutputStream output, string folder, string name)
    {
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException("folder not found: " + folder);
        }
        // links are not followed: what an archive of a folder holds is what lies in it
        var walk = new Stack<(string dir, string name)>();
        walk.Push((folder, name));
        while (walk.Count > 0)
        {
            var (dir, at) = walk.Pop();
            output.PutNextEntry(new ZipEntry(at + "/") { DateTime = Directory.GetLastWriteTime(dir), AESKeySize = 256 });
            output.CloseEntry();
            foreach (string file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
            {
                if (new FileInfo(file).LinkTarget == null)
                {
                    AddFile(output, file, at + "/" + System.IO.Path.GetFileName(file));
                }
            }
            foreach (string sub in Directory.GetDirectories(dir).OrderByDescending(d => d, StringComparer.Ordinal))
            {
                if (new DirectoryInfo(sub).LinkTarget == null)
                {
                    walk.Push((sub, at + "/" + System.IO.Path.GetFileName(sub)));
                }
            }
        }
    }

    private static void AddFile(ZipOutputStream output, string path, string name)
    {
        using FileStream input = File.OpenRead(path);
        output.PutNextEntry(new ZipEntry(name) { DateTime = File.GetLastWriteTime(path), Size = input.Length, AESKeySize = 256 });
        input.CopyTo(output);
        output.CloseEntry();
    }
}

/// <summary>
/// A password-protected archive open for reading: its entries in archive order and a stream of each one's bytes. A
/// wrong password fails when an entry is opened or, where the format's check lets it pass, while it is read (its
/// authentication code or checksum), with <see cref="InvalidDataException"/>. One reader at a time.
/// </summary>
public sealed class ProtectedZipArchive : IDisposable
{
    private readonly ZipFile _zip;
    private readonly List<ZipEntry> _entries = new();

    internal ProtectedZipArchive(string path, string password)
    {
        try
        {
            _zip = new ZipFile(File.OpenRead(path), leaveOpen: false) { Password = password };
        }
        catch (ZipException ex)
        {
            throw new InvalidDataException(path + " is no zip archive: " + ex.Message, ex);
        }
        var infos = new List<ZipEntryInfo>();
        foreach (ZipEntry e in _zip)
        {
            _entries.Add(e);
            // an AES entry of the second kind carries no checksum: its authentication code guards it instead
            bool crc = e.HasCrc && !(e.AESKeySize > 0 && e.Crc == 0);
            infos.Add(new ZipEntryInfo(e.Name, e.Size, crc ? (uint)e.Crc : null, e.ExternalFileAttributes, e.IsDirectory));
        }
        Entries = infos;
    }

    public IReadOnlyList<ZipEntryInfo> Entries { get; }

    /// <summary>The unpacked bytes of entry <paramref name="index"/>; throws <see cref="InvalidDataException"/> for a wrong password or a damaged entry.</summary>
    public Stream Open(int index)
    {
        try
        {
            return new Checked(_zip.GetInputStream(_entries[index]));
        }
        catch (ZipException ex)
        {
            throw new InvalidDataException("zip entry " + _entries[index].Name + ": " + Reason(ex), ex);
        }
    }

    public void Dispose() => _zip.Close();

    private static string Reason(ZipException ex) =>
        ex.Message.Contains("password", StringComparison.OrdinalIgnoreCase) ? "wrong password" : ex.Message;

    // the library's own failures while reading become the reader's kind of error
    private sealed class Checked : Stream
    {
        private readonly Stream _inner;

        public Checked(Stream inner) => _inner = inner;

        public override int Read(byte[] buffer, int offset, int count)
        {
            try
            {
                return _inner.Read(buffer, offset, count);
            }
            catch (Exception ex) when (ex is ZipException or ICSharpCode.SharpZipLib.SharpZipBaseException)
            {
                throw new InvalidDataException("zip entry damaged or wrong password: " + ex.Message, ex);
            }
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
