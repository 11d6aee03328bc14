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
            zip.CreateEntry("first.txt").Open().Dispose();
            var e = zip.CreateEntry(entry);
            if (entry == "link")
            {
                // a unix symbolic link: file type bits 0xA000 in the high half of the external attributes
                e.ExternalAttributes = unchecked((int)0xA1FF0000);
            }
            using var s = e.Open();
            s.Write("/etc/passwd"u8);
        }
        string dest = Path.Combine(_base.Root, "out", "pack");

        var calls = Extract(path, dest, out var helper);

        Assert.Equal(ZipFileHelper.STATUS_FAILED, calls[^1].status);
        Assert.Contains("refused", helper.ErrorReason);
        Assert.False(File.Exists(Path.Combine(dest, "first.txt")));
        Assert.False(File.Exists(Path.Combine(_base.Root, "out", "evil.txt")));
        Assert.False(File.Exists(Path.Combine(_base.Root, "evil.txt")));
        Assert.False(File.Exists("/tmp/abs.txt") && File.GetLastWriteTimeUtc("/tmp/abs.txt") > DateTime.UtcNow.AddMinutes(-1));
    }

    [Fact]
    public void Disposing_during_an_extraction_stops_it_and_no_report_follows()
    {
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
        Thread.Sleep(200);
        _engine.StepFrames(5);

        Assert.Equal(before, calls.Count);
        Assert.Null(SceneObject.Find("ZipFileHelper"));
        Assert.True(Directory.GetFiles(Path.Combine(_base.Root, "out")).Length < 200);
    }

    [Fact]
    public void A_file_that_is_no_zip_fails_in_create_and_leaves_no_helper()
    {
        string path = _base.Write("no.zip", "this is no zip");

        Assert.ThrowsAny<Exception>(() => ZipFileHelper.create(path));
        _engine.Step();
        Assert.Null(SceneObject.Find("ZipFileHelper"));
    }
}
