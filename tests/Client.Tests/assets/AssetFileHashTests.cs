/*
 * Checks the hash list that tells which asset bundles are current, and the name-length offset used
 * when bundles are decrypted. One test parses the plain text MD5 list. Another fills a list in
 * memory, saves it as XML and reads it back through a second AssetFileHash, then reuses that
 * reader on damaged input. Files go to a temporary base folder, which Dispose removes from use
 * after the test.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

public sealed class AssetFileHashTests : IDisposable
{
    private readonly TempBaseFolder _base = new();

    public void Dispose() => _base.Dispose();

    /// <summary>
    /// Thirty-two characters is the length the parser accepts for a hash; the 31 and 33 character
    /// ones in the text below are dropped.
    /// </summary>
    private static readonly string H = new('a', 32);

    [Fact]
    public void The_md5_list_cuts_each_line_at_its_last_space_and_keeps_the_first_line_of_a_name()
    {
        // Two names survive. "ui/main ab" contains a space, so cutting at the first one would give
        // the wrong name. "nospace" has no separator, and the last line ends without a newline yet
        // still counts.
        string text = "ui/main ab " + H + "\r\n"
                      + "short " + new string('b', 31) + "\n"
                      + "long " + new string('c', 33) + "\n"
                      + "nospace" + H + "\n"
                      + "ui/main ab " + new string('d', 32) + "\n"
                      + "common " + new string('e', 32);

        var map = AssetFileHash.ParseMD5List(text);

        // The later "ui/main ab" line, with its hash of d's, neither adds a key nor replaces the
        // first hash.
        Assert.Equal(new[] { "ui/main ab", "common" }, map.Keys);
        Assert.Equal(H, map["ui/main ab"].assetBundleHash);
        Assert.Equal("ui/main ab.manifest", map["ui/main ab"].assetBundleManifest);
    }

    [Fact]
    public void The_hash_list_round_trips_in_the_serializer_layout_and_reads_tolerantly()
    {
        var hashes = new AssetFileHash();
        hashes.SetAssetBundleData("a", "h1");
        // Two rows share the name "b", so the SetAssetBundleData call below must update both; the
        // done flag of the first has to survive that update.
        hashes.m_lisLocalAssetBundleData.Add(new AssetBundleData { assetBundleName = "b", assetBundleHash = "x", assetBundleDone = true });
        hashes.m_lisLocalAssetBundleData.Add(new AssetBundleData { assetBundleName = "b", assetBundleHash = "y" });
        hashes.SetAssetBundleData("b", "h2");
        string folder = Path.Combine(_base.Root, "pack") + "/";

        hashes.SaveAssetBundleData(folder, "AssetFileHash");

        string xml = File.ReadAllText(Path.Combine(folder, "AssetFileHash"));
        // A byte order mark is tolerated, because the check is about the declaration and not the
        // encoding prefix.
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", xml.TrimStart('\uFEFF'));
        Assert.Contains("<ArrayOfAssetBundleData xmlns:xsi=", xml);
        Assert.Contains("<assetBundleName>a</assetBundleName>", xml);
        Assert.True(xml.IndexOf("<assetBundleHash>", StringComparison.Ordinal) < xml.IndexOf("<assetBundleDone>false", StringComparison.Ordinal));
        var read = new AssetFileHash();
        read.OpenAssetBundleData(folder, "AssetFileHash");
        Assert.Equal(new[] { "a", "b", "b" }, read.m_lisLocalAssetBundleData.Select(d => d.assetBundleName));
        Assert.Equal(new[] { "h1", "h2", "h2" }, read.m_lisLocalAssetBundleData.Select(d => d.assetBundleHash));
        Assert.Equal("a.manifest", read.GetAssetBundleData("a").assetBundleManifest);
        Assert.True(read.m_lisLocalAssetBundleData[1].assetBundleDone);
        // An unknown name yields an entry with an empty hash, and the count of 3 shows that the
        // lookup added nothing to the list.
        Assert.Equal("", read.GetAssetBundleData("zzz").assetBundleHash);
        Assert.Equal(3, read.m_lisLocalAssetBundleData.Count);

        // A foreign default namespace is ignored, and elements left out come back as empty strings
        // instead of null.
        _base.Write("pack/Partial", "<ArrayOfAssetBundleData xmlns=\"urn:x\"><AssetBundleData><assetBundleName>q</assetBundleName></AssetBundleData></ArrayOfAssetBundleData>");
        read.OpenAssetBundleData(folder, "Partial");
        var q = Assert.Single(read.m_lisLocalAssetBundleData);
        Assert.Equal(("q", "", ""), (q.assetBundleName, q.assetBundleManifest, q.assetBundleHash));

        // The list still holds "q" here, so an empty result proves that a failed read clears
        // earlier rows.
        _base.Write("pack/Broken", "<ArrayOfAssetBundleData><AssetBundleData>");
        read.OpenAssetBundleData(folder, "Broken");
        Assert.Empty(read.m_lisLocalAssetBundleData);
        read.OpenAssetBundleData(folder, "Missing");
        Assert.Empty(read.m_lisLocalAssetBundleData);
    }

    /// <summary>
    /// The length is counted in bytes after the last slash: "é.ab" has four characters, but é takes
    /// two bytes in UTF-8, which gives 5.
    /// </summary>
    [Theory]
    [InlineData("common/btn_ok", 6)]
    [InlineData("btn_ok", 6)]
    [InlineData("/a/b/\u00e9.ab", 5)]
    [InlineData("", 0)]
    public void The_prefix_is_as_long_as_the_file_names_utf8_bytes(string path, int offset)
    {
        Assert.Equal(offset, AssetAesDec.GetAssetOffset(path));
        Assert.Equal(Encoding.UTF8.GetByteCount(path[(path.LastIndexOf('/') + 1)..]), offset);
    }
}
