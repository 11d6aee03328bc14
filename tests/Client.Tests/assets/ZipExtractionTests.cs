using System.IO.Compression;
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
        return ms.ToArray();
    }

    /// <summary>Bytes changed before the central directory only, so the archive opens and only the unpacking can find the damage.</summary>
    private static IEnumerable<byte[]> DamagedData(int seed, int count, byte[][] valid)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            byte[] copy = (byte[])valid[i % valid.Length].Clone();
            int directory = BitConverter.ToInt32(copy, copy.Length - 22 + 16);
            for (int k = 1 + rng.Next(3); k > 0; k--)
            {
                copy[rng.Next(directory)] ^= (byte)(1 << rng.Next(8));
            }
            yield return copy;
        }
    }

    [Fact]
    public void Damaged_archives_unpack_only_their_own_bytes_or_fail_leaving_the_target_as_it_was()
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
                    ZipExtraction.Run(archive, target, 1 << 20, () => false, () => { });
                    done++;
                    foreach (string file in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).Where(f => f != kept))
                    {
                        byte[] written = File.ReadAllBytes(file);
                        Assert.Contains(Entries, e => e.Data.AsSpan().SequenceEqual(written));
                    }
                }
                catch (Exception ex) when (ex is IOException or InvalidDataException)
                {
                    Assert.Equal(new[] { kept }, Directory.EnumerateFileSystemEntries(target));
                }
                catch (Exception ex)
                {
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
        Assert.InRange(done, 1, 1199);
    }
}
