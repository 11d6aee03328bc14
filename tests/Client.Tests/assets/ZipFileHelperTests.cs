/*
 * Drives ZipFileHelper from create through extract to the end report, against real zip files in a
 * temporary base folder. Zip writes an archive there, Extract runs the helper while stepping the
 * engine and returns the progress calls it collected, and FailedReason builds on Extract for cases
 * that must end in failure. The later tests check that extraction is all or nothing: Target
 * prepares a folder that already holds a file, and AssertUntouched checks after a failure that
 * nothing was added or changed. A test has to keep stepping the engine until the end status
 * arrives.
 */
using System.IO.Compression;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

public sealed class ZipFileHelperTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// The archive is complete once the method has returned, because the using declaration disposes
    /// it on the way out. Names are passed on unchecked: a trailing slash gives a folder entry, and
    /// the same name may be given twice.
    /// </summary>
    private string Zip(string name, params (string entry, byte[] data)[] entries)
    {
        string path = Path.Combine(_base.Root, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            using var s = zip.CreateEntry(entry, CompressionLevel.Fastest).Open();
            s.Write(data);
        }
        return path;
    }

    private List<(long done, long total, int status)> Extract(string zip, string dest, out ZipFileHelper helper)
    {
        var calls = new List<(long, long, int)>();
        helper = ZipFileHelper.create(zip);
        helper.onExtractProgress = (d, t, s) => calls.Add((d, t, s));
        helper.extract(dest);
        Assert.True(_engine.StepUntilReal(() => calls.Count > 0 && calls[^1].Item3 != ZipFileHelper.STATUS_EXTRACTING));
        // Three more frames give a repeated end report the time to arrive, which the tests that
        // expect a single one rely on.
        _engine.StepFrames(3);
        return calls;
    }

    [Fact]
    public void Entries_are_written_below_the_folder_and_the_end_is_reported_once()
    {
        var big = new byte[3_000_000];
        new Random(3).NextBytes(big);
        string zip = Zip("a.zip", ("one", new byte[] { 1 }), ("sub/dir/two", big), ("empty/", Array.Empty<byte>()));
        string dest = Path.Combine(_base.Root, "out");

        var calls = Extract(zip, dest, out var helper);

        // The folder entry counts too, hence a total of 3 for two files and one folder.
        Assert.Equal((3L, 3L, ZipFileHelper.STATUS_DONE), calls[^1]);
        Assert.Single(calls, c => c.status != ZipFileHelper.STATUS_EXTRACTING);
        Assert.All(calls.SkipLast(1), c => Assert.Equal((3L, ZipFileHelper.STATUS_EXTRACTING), (c.total, c.status)));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(dest, "sub/dir/two")));
        Assert.True(Directory.Exists(Path.Combine(dest, "empty")));
        helper.Dispose();
        _engine.Step();
        Assert.Null(SceneObject.Find("ZipFileHelper"));
    }

    [Fact]
    public void An_empty_archive_reports_a_total_of_one_and_then_done()
    {
        var calls = Extract(Zip("e.zip"), Path.Combine(_base.Root, "out"), out _);

        // The total is 1 although there are no entries, so done divided by total is 0 and not a
        // division by zero.
        Assert.Equal((0L, 1L, ZipFileHelper.STATUS_DONE), calls[^1]);
        Assert.True(calls.Count <= 2);
        Assert.All(calls, c => Assert.Equal((0L, 1L), (c.done, c.total)));
    }

    [Fact]
    public void A_damaged_entry_is_reported_as_failure_exactly_once()
    {
        var data = new byte[200_000];
        new Random(5).NextBytes(data);
        string zip = Zip("d.zip", ("good", new byte[] { 1, 2, 3 }), ("bad", data));
        byte[] bytes = File.ReadAllBytes(zip);
        // The entry "good" takes well under 2000 bytes, and the random data of "bad" fills about
        // 200,000 bytes after it, so this range falls inside the data of "bad". The directory at
        // the end stays intact, which lets create succeed and leaves the failure to extract.
        for (int i = 2000; i < 2200; i++)
        {
            bytes[i] ^= 0x5A;
        }
        File.WriteAllBytes(zip, bytes);

        var calls = Extract(zip, Path.Combine(_base.Root, "out"), out var helper);

        Assert.Equal(ZipFileHelper.STATUS_FAILED, calls[^1].status);
        Assert.Single(calls, c => c.status == ZipFileHelper.STATUS_FAILED);
        Assert.False(string.IsNullOrEmpty(helper.ErrorReason));
    }

    /// <summary>
    /// With the target out/pack, "../evil.txt" would land in out, and "a/../../evil.txt" would too:
    /// a is entered, left again, and then pack is left. The backslash form tests the other
    /// separator, and "link" has an ordinary name but is marked as a symbolic link.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/tmp/abs.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("link")]
    public void Entries_that_would_land_outside_the_folder_fail_the_extraction_before_anything_is_written(string entry)
    {
        string path = Path.Combine(_base.Root, "slip.zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // A valid entry comes first, so its absence afterwards shows that names are checked
            // before the first write.
            zip.CreateEntry("first.txt").Open().Dispose();
            var e = zip.CreateEntry(entry);
            if (entry == "link")
            {
                // a unix symbolic link: file type bits 0xA000 in the high half of the external attributes
                e.ExternalAttributes = unchecked((int)0xA1FF0000);
            }
            using var s = e.Open();
            // For a symbolic link the data of the entry is the path it points to.
            s.Write("/etc/passwd"u8);
        }
        string dest = Path.Combine(_base.Root, "out", "pack");

        var calls = Extract(path, dest, out var helper);

        Assert.Equal(ZipFileHelper.STATUS_FAILED, calls[^1].status);
        Assert.Contains("refused", helper.ErrorReason);
        Assert.False(File.Exists(Path.Combine(dest, "first.txt")));
        Assert.False(File.Exists(Path.Combine(_base.Root, "out", "evil.txt")));
        Assert.False(File.Exists(Path.Combine(_base.Root, "evil.txt")));
        // The file may exist from something else on the machine, so it counts against the
        // extraction only when it was written within the last minute.
        Assert.False(File.Exists("/tmp/abs.txt") && File.GetLastWriteTimeUtc("/tmp/abs.txt") > DateTime.UtcNow.AddMinutes(-1));
    }

    [Fact]
    public void Disposing_during_an_extraction_stops_it_and_no_report_follows()
    {
        // 200 files of 200,000 random bytes make about 40 MB, enough work for the extraction to be
        // still under way when Dispose is called right after extract.
        var entries = Enumerable.Range(0, 200).Select(i =>
        {
            var b = new byte[200_000];
            new Random(i).NextBytes(b);
            return ("f" + i, b);
        }).ToArray();
        string zip = Zip("big.zip", entries);
        var calls = new List<int>();
        var helper = ZipFileHelper.create(zip);
        helper.onExtractProgress = (d, t, s) => calls.Add(s);
        helper.extract(Path.Combine(_base.Root, "out"));
        int before = calls.Count;

        helper.Dispose();
        _engine.StepFrames(5);
        // Real time passes here without frames, so work outside the engine's steps could go on and
        // queue a report, which the frames that follow would deliver.
        Thread.Sleep(200);
        _engine.StepFrames(5);

        Assert.Equal(before, calls.Count);
        Assert.Null(SceneObject.Find("ZipFileHelper"));
        string dest = Path.Combine(_base.Root, "out");
        Assert.True(!Directory.Exists(dest) || Directory.GetFiles(dest).Length < 200);
    }

    [Fact]
    public void A_file_that_is_no_zip_fails_in_create_and_leaves_no_helper()
    {
        string path = _base.Write("no.zip", "this is no zip");

        Assert.ThrowsAny<Exception>(() => ZipFileHelper.create(path));
        _engine.Step();
        Assert.Null(SceneObject.Find("ZipFileHelper"));
    }

    // ---- all or nothing ------------------------------------------------------------------------------------------

    /// <summary>A target that already holds a file, so that "untouched" means more than "absent".</summary>
    private string Target()
    {
        string dest = Path.Combine(_base.Root, "target");
        Directory.CreateDirectory(dest);
        File.WriteAllText(Path.Combine(dest, "kept.txt"), "old");
        return dest;
    }

    private void AssertUntouched(string dest)
    {
        Assert.Equal(new[] { "kept.txt" }, Directory.EnumerateFileSystemEntries(dest).Select(Path.GetFileName));
        Assert.Equal("old", File.ReadAllText(Path.Combine(dest, "kept.txt")));
        // no staging folder is left beside it
        Assert.Equal(new[] { "target" }, Directory.EnumerateDirectories(_base.Root).Select(Path.GetFileName).Where(n => n.Contains("target")));
    }

    private string FailedReason(string zip, string dest)
    {
        var calls = Extract(zip, dest, out var helper);
        Assert.Equal(ZipFileHelper.STATUS_FAILED, calls[^1].status);
        return helper.ErrorReason;
    }

    /// <summary>
    /// "sub/./x" and "sub/x" differ as text but give the same path, and "same/" and "same" are
    /// compared without the slash, so they count as a duplicate and not as a clash between file and
    /// folder. That clash needs a file whose name is also a parent, as with "same" and
    /// "same/inner.txt".
    /// </summary>
    public static TheoryData<string[], string> BadNames => new()
    {
        { new[] { "a.txt", "b.txt", "a.txt" }, "appears twice" },
        { new[] { "a.txt", "sub/./x", "sub/x" }, "appears twice" },
        { new[] { "ok.txt", "line\nbreak.txt" }, "control character" },
        { new[] { "ok.txt", "cr\r.txt" }, "control character" },
        { new[] { "ok.txt", "tab\t.txt" }, "control character" },
        { new[] { "ok.txt", "same", "same/inner.txt" }, "both a file and a folder" },
        { new[] { "same/", "same" }, "appears twice" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Names_that_cannot_all_be_written_fail_before_anything_is_written(string[] names, string reason)
    {
        string zip = Zip("names.zip", names.Select(n => (n, new byte[] { 7 })).ToArray());
        string dest = Target();

        Assert.Contains(reason, FailedReason(zip, dest));
        AssertUntouched(dest);
    }

    /// <summary>
    /// In the file case the entry's own path is the link; in the folder case the entry goes through
    /// the link. Following it would overwrite victim.txt outside the target in both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_already_in_the_target_is_never_followed(bool fileLink)
    {
        string outside = Directory.CreateDirectory(Path.Combine(_base.Root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "victim.txt"), "mine");
        string dest = Target();
        string link = Path.Combine(dest, fileLink ? "victim.txt" : "dir");
        if (fileLink)
        {
            File.CreateSymbolicLink(link, Path.Combine(outside, "victim.txt"));
        }
        else
        {
            Directory.CreateSymbolicLink(link, outside);
        }
        string zip = Zip("link.zip", ("first.txt", new byte[] { 1 }), (fileLink ? "victim.txt" : "dir/victim.txt", "overwritten"u8.ToArray()));

        Assert.Contains("link", FailedReason(zip, dest));

        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "victim.txt")));
        Assert.False(File.Exists(Path.Combine(dest, "first.txt")));
    }

    [Fact]
    public void An_entry_whose_bytes_do_not_match_its_checksum_fails_and_the_good_ones_are_not_kept()
    {
        string path = Path.Combine(_base.Root, "crc.zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry("good.txt", CompressionLevel.NoCompression).Open())
            {
                s.Write("good"u8);
            }
            using (var s = zip.CreateEntry("bad.txt", CompressionLevel.NoCompression).Open())
            {
                s.Write("QQQQ-stored-bytes-QQQQ"u8);
            }
        }
        byte[] bytes = File.ReadAllBytes(path);
        int at = bytes.AsSpan().IndexOf("QQQQ-stored"u8);
        // Index 5 is the s of "stored", which becomes S. The data is stored uncompressed, so
        // length and structure stay valid and the checksum alone gives the damage away.
        bytes[at + 5] ^= 0x20;
        File.WriteAllBytes(path, bytes);
        string dest = Target();

        Assert.Contains("checksum", FailedReason(path, dest));
        AssertUntouched(dest);
    }

    [Fact]
    public void A_large_archive_is_unpacked_on_several_threads_with_its_hashes_and_one_damaged_entry_still_fails_it_whole()
    {
        var rng = new Random(11);
        var entries = Enumerable.Range(0, 8).Select(i =>
        {
            var b = new byte[900_000];
            rng.NextBytes(b);
            return ("part" + i + "/data", b);
        }).ToArray();
        string path = Path.Combine(_base.Root, "large.zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(data);
            }
        }
        string dest = Target();
        var calls = new List<(long, long, int)>();
        var helper = ZipFileHelper.create(path);
        // Extract is not used here, because hashFrom has to be set between create and extract. 0
        // asks for a hash of the whole file and -1 for none, so 7 of the 8 entries get one.
        helper.hashFrom = name => name.StartsWith("part3", StringComparison.Ordinal) ? -1 : 0;
        helper.onExtractProgress = (d, t, st) => calls.Add((d, t, st));
        helper.extract(dest);
        Assert.True(_engine.StepUntilReal(() => calls.Count > 0 && calls[^1].Item3 != ZipFileHelper.STATUS_EXTRACTING));

        Assert.Equal((8L, 8L, ZipFileHelper.STATUS_DONE), calls[^1]);
        Assert.Equal(7, helper.EntryHashes.Count);
        foreach (var (name, data) in entries)
        {
            Assert.Equal(data, File.ReadAllBytes(Path.Combine(dest, name)));
            Assert.Equal(name.StartsWith("part3", StringComparison.Ordinal) ? null : PackBuilder.Md5(data), helper.EntryHashes.GetValueOrDefault(name));
        }

        // the last entry's stored bytes damaged: whichever thread meets it, nothing of the archive is kept
        byte[] bytes = File.ReadAllBytes(path);
        // 64 random bytes from within the last entry are searched from the end of the file, so the
        // byte flipped next is at index 400,003 of that entry's data.
        int at = bytes.AsSpan().LastIndexOf(entries[^1].Item2.AsSpan(400_000, 64));
        bytes[at + 3] ^= 0x40;
        File.WriteAllBytes(path, bytes);
        string fresh = Path.Combine(_base.Root, "second");
        Directory.CreateDirectory(fresh);
        File.WriteAllText(Path.Combine(fresh, "kept.txt"), "old");

        Assert.Contains("checksum", FailedReason(path, fresh));
        Assert.Equal(new[] { "kept.txt" }, Directory.EnumerateFileSystemEntries(fresh).Select(Path.GetFileName));
        Assert.DoesNotContain(Directory.EnumerateDirectories(_base.Root), d => Path.GetFileName(d).Contains(".unzip-"));
    }

    [Fact]
    public void An_archive_that_declares_more_than_the_cap_is_refused_before_anything_is_written()
    {
        ZipFileHelper.MaxTotalBytes = 1 << 20;
        // The two entries unpack to 1,200,000 bytes, above the cap of 1,048,576, while the zip
        // itself is below 30,000 bytes because zeros compress well. The cap is thus held against
        // the unpacked size.
        string zip = Zip("bomb.zip", ("a", new byte[600_000]), ("b", new byte[600_000]));
        Assert.True(new FileInfo(zip).Length < 30_000);
        string dest = Target();

        Assert.Contains("more than the limit of 1048576", FailedReason(zip, dest));
        AssertUntouched(dest);

        // The cap now equals the total exactly, and the extraction must pass: the limit is
        // inclusive.
        ZipFileHelper.MaxTotalBytes = 1_200_000;
        var calls = Extract(zip, dest, out _);
        Assert.Equal(ZipFileHelper.STATUS_DONE, calls[^1].status);
        Assert.Equal(600_000, new FileInfo(Path.Combine(dest, "b")).Length);
    }

    [Fact]
    public void Files_already_in_the_target_are_replaced_and_others_kept()
    {
        string dest = Target();
        File.WriteAllText(Path.Combine(dest, "a.txt"), "older");
        string zip = Zip("over.zip", ("a.txt", "newer"u8.ToArray()), ("sub/b.txt", "b"u8.ToArray()));

        var calls = Extract(zip, dest, out _);

        Assert.Equal((2L, 2L, ZipFileHelper.STATUS_DONE), calls[^1]);
        // The archive is merged into the target: a.txt gives way to the new bytes, while kept.txt,
        // which the archive does not name, survives.
        Assert.Equal(("newer", "b", "old"), (File.ReadAllText(Path.Combine(dest, "a.txt")), File.ReadAllText(Path.Combine(dest, "sub/b.txt")), File.ReadAllText(Path.Combine(dest, "kept.txt"))));
        Assert.Equal(new[] { "target" }, Directory.EnumerateDirectories(_base.Root).Select(Path.GetFileName).Where(n => n.Contains("target")));
    }
}
