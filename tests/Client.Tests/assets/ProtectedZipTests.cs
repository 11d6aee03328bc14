/*
 * Runs password-protected archives through creation and extraction and checks what is left on disk
 * afterwards. Source writes a folder tree, Archive packs it, Extract unpacks an archive while
 * stepping the engine, and Tree lists a folder for comparison. The failure cases look beyond the
 * status: existing files must survive, and no partial output or working folder may remain.
 * Everything happens under one temporary base folder per case.
 */
using ICSharpCode.SharpZipLib.Zip;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

/// <summary>Archives protected by a password: written by the engine, unpacked by the zip helper with the same checks as plain ones.</summary>
public sealed class ProtectedZipTests : IDisposable
{
    private const string Password = "qjx";
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        // The engine goes first, and the folder its extractions worked in goes last.
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>The persistent folder's layout the test scene archives: three folders with sub-folders and two files at the root.</summary>
    private string Source()
    {
        string src = Path.Combine(_base.Root, "persistent");
        // The fixed seed gives the same sizes and bytes on each run. Sizes range from 0 to 39,999,
        // as the upper bound is exclusive.
        var rng = new Random(7);
        foreach (string file in new[] { "common/a.txt", "common/deep/er/b.bin", "game/c.bin", "lobby/d.txt", "StreamingAssets", "StreamingAssets.manifest" })
        {
            string path = Path.Combine(src, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[rng.Next(0, 40_000)];
            rng.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
        // No file path implies this folder, so it reaches the output only if the archive records
        // folders themselves.
        Directory.CreateDirectory(Path.Combine(src, "game", "empty"));
        return src;
    }

    private string Archive(string src)
    {
        // The archive lies inside the folder it packs, but only the listed folders and files go
        // in, so it does not contain itself.
        string zip = Path.Combine(src, "StreamingAssets.zip");
        ProtectedZip.Create(zip, Password,
            new[] { "common", "game", "lobby" }.Select(f => (Path.Combine(src, f), f)),
            new[] { "StreamingAssets", "StreamingAssets.manifest" }.Select(f => (Path.Combine(src, f), f)));
        return zip;
    }

    /// <summary>
    /// Returns the final status and the helper's error text. The callback is attached before
    /// extraction starts, so no report is missed, and the engine is stepped until the newest status
    /// is no longer "extracting".
    /// </summary>
    private (int status, string error) Extract(string zip, string password, string dest)
    {
        var calls = new List<int>();
        var helper = ZipFileHelper.create(zip, password);
        helper.onExtractProgress = (_, _, s) => calls.Add(s);
        helper.extract(dest);
        Assert.True(_engine.StepUntilReal(() => calls.Count > 0 && calls[^1] != ZipFileHelper.STATUS_EXTRACTING));
        // Exactly one final status may be reported; a second one would mean that completion was
        // signalled twice.
        Assert.Single(calls, s => s != ZipFileHelper.STATUS_EXTRACTING);
        return (calls[^1], helper.ErrorReason);
    }

    /// <summary>
    /// Lists folders as well as files, relative to the root and in ordinal order, so two trees
    /// compare equal whatever order the file system returns.
    /// </summary>
    private static IEnumerable<string> Tree(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal);

    [Fact]
    public void An_archive_of_folders_and_files_extracts_equal_to_its_source_with_the_password()
    {
        string src = Source();
        string zip = Archive(src);
        string dest = Path.Combine(_base.Root, "out");

        Assert.Equal(ZipFileHelper.STATUS_DONE, Extract(zip, Password, dest).status);

        // The archive was written into the source folder, so it is left out of the expected list.
        var expected = Tree(src).Where(p => p != "StreamingAssets.zip").ToList();
        Assert.Equal(expected, Tree(dest));
        // Folders were already matched by name; only files have bytes to compare.
        foreach (string p in expected.Where(p => File.Exists(Path.Combine(src, p))))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(src, p)), File.ReadAllBytes(Path.Combine(dest, p)));
        }
        // the entries really are encrypted: the base library's reader cannot unpack them
        using var plain = System.IO.Compression.ZipFile.OpenRead(zip);
        Assert.ThrowsAny<Exception>(() => plain.GetEntry("common/a.txt")!.Open().ReadByte());
    }

    /// <summary>
    /// "qjy" differs in one letter and "QJX" only in case, so the match must be exact. An empty or
    /// null password has to fail in the same way as a wrong one.
    /// </summary>
    [Theory]
    [InlineData("qjy")]
    [InlineData("QJX")]
    [InlineData("")]
    [InlineData(null)]
    public void A_wrong_or_missing_password_fails_with_status_3_and_writes_nothing(string password)
    {
        string zip = Archive(Source());
        string dest = Path.Combine(_base.Root, "out");
        Directory.CreateDirectory(dest);
        // An earlier file in the target shows that a failed run neither clears nor replaces what
        // was there.
        File.WriteAllText(Path.Combine(dest, "kept.txt"), "old");

        (int status, string error) = Extract(zip, password, dest);

        Assert.Equal(ZipFileHelper.STATUS_FAILED, status);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(new[] { "kept.txt" }, Tree(dest));
        // The working folder sits beside the target and carries its name, hence the pattern for
        // "out".
        Assert.Empty(Directory.EnumerateDirectories(_base.Root, ".out.unzip-*"));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    public void An_entry_that_would_land_outside_the_folder_is_refused(string entry)
    {
        string zip = Path.Combine(_base.Root, "evil.zip");
        // Written with the zip library directly, to choose the entry names freely. The block must
        // close before extraction, since disposing the stream finishes the archive.
        using (var output = new ZipOutputStream(File.Create(zip)) { Password = Password })
        {
            // The harmless entry comes first, so the missing target folder below also proves that
            // it was not left behind.
            foreach (string name in new[] { "good.txt", entry })
            {
                output.PutNextEntry(new ZipEntry(name) { AESKeySize = 256 });
                output.Write(new byte[] { 1, 2, 3 });
                output.CloseEntry();
            }
        }
        // Two levels deep, so an escape stays within the temporary folder. Both names resolve to
        // "sub/x": "a/../../x" goes down into "a", then up twice.
        string dest = Path.Combine(_base.Root, "sub", "out");

        (int status, string error) = Extract(zip, Password, dest);

        Assert.Equal(ZipFileHelper.STATUS_FAILED, status);
        // The text ties the failure to the path check rather than to the password.
        Assert.Contains("outside", error);
        Assert.False(Directory.Exists(dest));
        Assert.False(File.Exists(Path.Combine(_base.Root, "sub", "x")));
        Assert.False(File.Exists(Path.Combine(_base.Root, "x")));
    }

    [Fact]
    public void A_failed_creation_leaves_no_archive_behind()
    {
        string src = Source();
        string zip = Path.Combine(_base.Root, "made.zip");

        // The source tree exists and only "nowhere" is missing, so the exception comes from that
        // folder and not from the null file list.
        Assert.Throws<DirectoryNotFoundException>(() => ProtectedZip.Create(zip, Password, new[] { (Path.Combine(src, "nowhere"), "nowhere") }, null));

        Assert.False(File.Exists(zip));
        // Neither the finished name nor the ".part" name beside it may remain.
        Assert.False(File.Exists(zip + ".part"));
    }
}
