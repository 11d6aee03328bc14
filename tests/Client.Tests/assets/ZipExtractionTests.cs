/*
 * Feeds damaged archives to ZipExtraction.Run and checks the MD5 hashes it returns. Archive builds
 * a valid zip in memory from the shared Entries table, and DamagedData flips bits in copies of it.
 * The first test takes these together with the output of Mutations.Of and uses one target folder
 * for the whole run, so it empties that folder after each archive. The second test unpacks an
 * undamaged archive and compares the returned hashes with ones computed from the files on disk.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Norva.Client.assets;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

/// <summary>Robustness of the extraction itself, on damaged archives, in a folder of its own (no process state).</summary>
[Collection(nameof(ZipExtractionTests))]
public sealed class ZipExtractionTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("unzip").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    /// <summary>
    /// 520 bytes of repeating text (13 characters times 40) that compress well, a folder entry, 700
    /// bytes whose values wrap at 256, and a one-byte file in a nested folder.
    /// </summary>
    private static readonly (string Name, byte[] Data)[] Entries =
    {
        ("a.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("isi berkas a ", 40)))),
        ("sub/", Array.Empty<byte>()),
        ("sub/b.bin", Enumerable.Range(0, 700).Select(i => (byte)(i * 7)).ToArray()),
        ("sub/deep/c.txt", "c"u8.ToArray()),
    };

    private static byte[] Archive(CompressionLevel level)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in Entries)
            {
                using Stream s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
        }
        // The central directory is written when the ZipArchive is disposed, so the bytes are
        // complete here and not inside the block above.
        return ms.ToArray();
    }

    /// <summary>Bytes changed before the central directory only, so the archive opens and only the unpacking can find the damage.</summary>
    private static IEnumerable<byte[]> DamagedData(int seed, int count, byte[][] valid)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            byte[] copy = (byte[])valid[i % valid.Length].Clone();
            // Without an archive comment the end record is the last 22 bytes, and the offset of
            // the central directory stands 16 bytes into it.
            int directory = BitConverter.ToInt32(copy, copy.Length - 22 + 16);
            for (int k = 1 + rng.Next(3); k > 0; k--)
            {
                // Next(directory) stays below the start of the directory, and the shift gives a
                // mask with a single bit. Two flips can hit the same bit and cancel out, which
                // leaves a valid archive that the test accepts as a success.
                copy[rng.Next(directory)] ^= (byte)(1 << rng.Next(8));
            }
            yield return copy;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Damaged_archives_unpack_only_their_own_bytes_or_fail_leaving_the_target_as_it_was(bool parallel)
    {
        string target = Path.Combine(_temp, "target");
        Directory.CreateDirectory(target);
        string kept = Path.Combine(target, "kept.txt");
        File.WriteAllText(kept, "old");
        byte[][] valid = { Archive(CompressionLevel.Optimal), Archive(CompressionLevel.NoCompression) };
        int done = 0;
        foreach (byte[] bytes in Mutations.Of(61, 700, valid).Concat(DamagedData(67, 500, valid)))
        {
            ZipArchive archive;
            try
            {
                archive = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            }
            catch (InvalidDataException)
            {
                continue; // not a zip: the helper's create fails, as documented
            }
            using (archive)
            {
                try
                {
                    // in parallel every file is hashed on the way, and each thread reads its own copy of the archive
                    var hashes = parallel
                        ? ZipExtraction.Run(archive, target, 1 << 20, () => false, () => { }, () => new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read), _ => 0, parallelFromBytes: 0)
                        : ZipExtraction.Run(archive, target, 1 << 20, () => false, () => { }, null, null);
                    done++;
                    foreach (string file in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).Where(f => f != kept))
                    {
                        byte[] written = File.ReadAllBytes(file);
                        Assert.Contains(Entries, e => e.Data.AsSpan().SequenceEqual(written));
                        if (parallel)
                        {
                            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(written)), hashes[Path.GetRelativePath(target, file).Replace('\\', '/')]);
                        }
                    }
                }
                catch (Exception ex) when (ex is IOException or InvalidDataException)
                {
                    Assert.Equal(new[] { kept }, Directory.EnumerateFileSystemEntries(target));
                }
                catch (Exception ex)
                {
                    // A failed assertion from the block above is caught here as well, since it is
                    // neither of the two accepted types, and its text ends up in this message.
                    Assert.Fail("escaped as " + ex.GetType().Name + ": " + ex);
                }
            }
            Assert.Equal("old", File.ReadAllText(kept));
            Assert.Equal(new[] { target }, Directory.EnumerateDirectories(_temp));
            foreach (string entry in Directory.EnumerateFileSystemEntries(target).Where(f => f != kept))
            {
                if (Directory.Exists(entry))
                {
                    Directory.Delete(entry, true);
                }
                else
                {
                    File.Delete(entry);
                }
            }
        }
        // The counts 700 and 500 make 1200 archives, so at least one must unpack and at least one
        // must fail; otherwise the checks of one side would never have run.
        Assert.InRange(done, 1, 1199);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_md5_taken_while_a_file_is_unpacked_is_the_md5_of_the_written_file_from_its_offset(bool parallel)
    {
        byte[] bytes = Archive(CompressionLevel.Optimal);
        string target = Path.Combine(_temp, "hashed");
        // The offset 1 equals the length of c.txt, so its expected hash is the MD5 of no bytes,
        // while the offset 2 used further down lies past the end and gives an empty string.
        var offsets = new Dictionary<string, long> { ["a.txt"] = 0, ["sub/b.bin"] = 9, ["sub/deep/c.txt"] = 1 };
        using var archive = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);

        var hashes = ZipExtraction.Run(archive, target, 1 << 20, () => false, () => { },
            parallel ? () => new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read) : null,
            name => offsets.GetValueOrDefault(name, -1), parallelFromBytes: 0);

        // Names that map to -1, such as the folder entry, must not appear among the hashes.
        Assert.Equal(offsets.Keys.Order(), hashes.Keys.Order());
        foreach (var (name, offset) in offsets)
        {
            byte[] written = File.ReadAllBytes(Path.Combine(target, name));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(written.AsSpan((int)offset))), hashes[name]);
        }
        // an offset past the end gives an empty hash, as the pack loader's reading of a file does
        var past = ZipExtraction.Run(new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read), Path.Combine(_temp, "past"), 1 << 20, () => false, () => { },
            null, name => name == "sub/deep/c.txt" ? 2 : -1);
        Assert.Equal(new Dictionary<string, string> { ["sub/deep/c.txt"] = string.Empty }, past);
    }
}
